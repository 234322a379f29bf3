using Velmar.Engine;
using Velmar.Engine.UI;

namespace Velmar.Framework;

/// <summary>
/// A group of forms of the UI component with a depth: its object (under the UI component's root canvas) carries its
/// own sorted canvas at <see cref="FormComponent.DepthFactor"/> × depth and a raycaster. Its forms are kept top
/// first; the most recently opened or refocused form is the top one.
/// </summary>
public sealed class FormGroup
{
    private int m_Depth;
    internal readonly List<FormInstance> m_Forms = new();

    internal FormGroup(string name, int depth, SceneObject root)
    {
        Name = name;
        Root = root;
        m_Depth = depth;
        ApplyDepth();
    }

    public string Name { get; }

    /// <summary>The group's object; its forms are made below it.</summary>
    public SceneObject Root { get; }

    /// <summary>The group canvas's sorting order is <see cref="FormComponent.DepthFactor"/> × this.</summary>
    public int Depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            ApplyDepth();
            Changed?.Invoke(this);
        }
    }

    /// <summary>The open forms, top first.</summary>
    public IReadOnlyList<FormInstance> Forms => m_Forms;

    public int FormCount => m_Forms.Count;

    /// <summary>The top form, or null.</summary>
    public FormInstance? CurrentForm => m_Forms.Count > 0 ? m_Forms[0] : null;

    internal event Action<FormGroup>? Changed;

    private void ApplyDepth()
    {
        if (EngineObject.IsAlive(Root) && Root.GetComponent<UiCanvas>() is { } canvas) canvas.SortingOrder = FormComponent.DepthFactor * m_Depth;
    }
}
