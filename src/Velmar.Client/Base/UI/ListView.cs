using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;

namespace Velmar;

/// <summary>
/// A long vertical list in the scroll view on the same object, shown with a small fixed ring of row objects: enough
/// to cover the viewport plus two, copied from the scene-set row template in <see cref="Init"/>. When the content
/// scrolls, rows that leave at one end move to the other and are bound to the rows coming into view.
/// Invariant: ring position wrap(<see cref="childBufferStart"/> + j) shows data row <see cref="preRowStartIndex"/> + j;
/// a row object whose data row lies outside the data is inactive. The ring keeps one data row above the first
/// visible one. Nothing is created or destroyed while scrolling; a scroll change rebinds only the rows that came
/// into view (a jump longer than the ring rebinds each ring row once). A list shorter than the ring never rebinds.
/// A game list derives from it and overrides <see cref="UpdateItem"/> to bind its own row type; its engine hooks
/// (creation, enabled, disabled) are virtual, so a game list with hooks of its own overrides them and calls the base's.
/// </summary>
public class ListView : SceneComponent
{
    [StoredField] private float spacing = 10f;
    [StoredField] private ListItem? item;
    [StoredField] private float prestoreViewPortHeight = 10f;

    protected UiScrollView? scrollRect;
    protected float viewPortHeight;
    protected float itemHeight;
    protected float rowHeight;
    protected int preRowStartIndex;
    protected int maxItemCount;
    protected List<ListItem>? items;
    protected RectLayout? itemRt;
    protected int childBufferStart;
    private List<ListItemData>? itemDatas;

    private readonly Action<Vector2> m_OnValueChanged;

    public ListView() => m_OnValueChanged = _ => Refresh();

    /// <summary>
    /// The creation hook: reads the template's height and the viewport and sizes the ring. A row step (template
    /// height plus spacing) that is not above 0 is an error line naming the list, and the ring stays empty.
    /// A game list with hooks of its own overrides these three and calls the base's.
    /// </summary>
    protected virtual void WhenCreated()
    {
        itemRt = item != null ? item.Transform as RectLayout : null;
        itemHeight = itemRt?.Size.Y ?? 0f;
        rowHeight = itemHeight + spacing;
        scrollRect = GetComponent<UiScrollView>();
        viewPortHeight = Math.Max(scrollRect?.Viewport?.Size.Y ?? 0f, prestoreViewPortHeight);
        EngineLog.Info("viewPortHeight:" + viewPortHeight + " - " + rowHeight);
        if (!(rowHeight > 0))
        {
            EngineLog.Error($"{this}: the row step (template height {itemHeight} + spacing {spacing}) is {rowHeight}; it must be above 0, so the list makes no rows.");
            maxItemCount = 0;
            return;
        }
        maxItemCount = (int)MathF.Round(viewPortHeight / rowHeight + 0.5f, MidpointRounding.ToEven) + 2;
    }

    /// <summary>The enabled hook: listens to the scroll view's moves.</summary>
    protected virtual void WhenEnabled() => scrollRect?.ValueChanged.AddListener(m_OnValueChanged);

    /// <summary>The disabled hook: stops listening.</summary>
    protected virtual void WhenDisabled() => scrollRect?.ValueChanged.RemoveListener(m_OnValueChanged);

    /// <summary>
    /// Builds the ring for a data list (the list itself is kept, not copied) and sizes the content to the rows.
    /// A second call destroys the first ring's rows and binds the new ring for where the content stands now.
    /// </summary>
    public void Init(List<ListItemData> itemDatas)
    {
        ArgumentNullException.ThrowIfNull(itemDatas);
        bool again = items != null;
        if (items != null)
        {
            foreach (var old in items)
            {
                if (old == null) continue;
                old.SceneObject.SetActive(false);
                Destroy(old.SceneObject);
            }
            preRowStartIndex = 0;
            childBufferStart = 0;
        }
        int n = Math.Min(itemDatas.Count, maxItemCount);
        items = new List<ListItem>(n);
        this.itemDatas = itemDatas;
        if (item == null) return;
        for (int r = 0; r < n; r++)
        {
            var copy = SceneTemplate.Instantiate(item.SceneObject, item.Transform.Parent).GetComponent<ListItem>()!;
            items.Add(copy);
            UpdateItem(copy, r);
        }
        if (scrollRect?.Content is { } content)
            content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(rowHeight * itemDatas.Count - spacing, viewPortHeight));
        if (again) Refresh();
    }

    /// <summary>Places a row object for a data row and binds it, or hides it when the row lies outside the data.</summary>
    protected virtual void UpdateItem(ListItem newItem, int rowIdx)
    {
        if (itemDatas != null && rowIdx >= 0 && rowIdx < itemDatas.Count && itemRt != null)
        {
            if (newItem.Transform is RectLayout rt)
            {
                var pivot = itemRt.Pivot;
                rt.AnchoredPosition = new Vector2(pivot.X, -(rowHeight * rowIdx + itemRt.Size.Y * (1 - pivot.Y)));
            }
            newItem.Init(itemDatas[rowIdx]);
            newItem.SceneObject.SetActive(true);
        }
        else newItem.SceneObject.SetActive(false);
    }

    private void Refresh()
    {
        var ring = items;
        if (ring == null || ring.Count == 0 || itemDatas == null || scrollRect?.Content is not { } content) return;
        // a list the ring holds whole never moves its rows
        if (itemDatas.Count < maxItemCount) return;
        int a = (int)(content.LocalPosition.Y / rowHeight) - 1;
        if (a == preRowStartIndex) return;
        int d = a - preRowStartIndex;
        int n = ring.Count;
        if (Math.Abs(d) >= n)
        {
            // a jump past the whole ring: each row object once, to the row it shows at the end
            int start = (childBufferStart + d) % n;
            for (int j = 0; j < n; j++) UpdateItem(ring[Wrap(start + j, n)], a + j);
        }
        else if (d > 0)
        {
            for (int i = 0; i < d; i++) UpdateItem(ring[Wrap(childBufferStart + n + i, n)], preRowStartIndex + n + i);
        }
        else
        {
            for (int i = 1; i <= -d; i++) UpdateItem(ring[Wrap(childBufferStart - i, n)], preRowStartIndex - i);
        }
        preRowStartIndex = a;
        childBufferStart = (childBufferStart + d) % n;
    }

    private static int Wrap(int p, int n)
    {
        p %= n;
        return p < 0 ? p + n : p;
    }
}
