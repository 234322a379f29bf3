using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar;

/// <summary>The data of one row of a <see cref="ListView"/>.</summary>
public class ListItemData
{
    public int Index;
}

/// <summary>A row object of a <see cref="ListView"/>: a scene-set label that shows the row's index.</summary>
public class ListItem : SceneComponent
{
    [StoredField] private UiLabel? txtId;

    /// <summary>Shows the data's index as decimal text.</summary>
    public void Init(ListItemData data)
    {
        if (txtId != null) txtId.Text = data.Index.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }
}
