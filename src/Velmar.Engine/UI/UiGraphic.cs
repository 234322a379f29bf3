namespace Velmar.Engine.UI;

/// <summary>
/// Carries what a graphic hands to the renderer. Added with every graphic; <see cref="Cull"/> hides the graphic
/// without disabling it, <see cref="DrawIndex"/> is its place in the last draw list built (-1 when not drawn).
/// Material slots: the graphic puts its material in slot 0 when its material is set and when it is first drawn;
/// slot 0, while it holds a live material, is what the graphic draws with (until the graphic's material changes).
/// </summary>
public sealed class UiRenderer : SceneComponent
{
    private readonly List<Material?> m_Materials = new(1);

    public bool Cull { get; set; }
    public int DrawIndex { get; internal set; } = -1;

    /// <summary>The number of material slots; setting it adds empty slots or drops the last ones.</summary>
    public int MaterialCount
    {
        get => m_Materials.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (m_Materials.Count > value) m_Materials.RemoveAt(m_Materials.Count - 1);
            while (m_Materials.Count < value) m_Materials.Add(null);
        }
    }

    /// <summary>The material in a slot (null when empty or destroyed).</summary>
    public Material? GetMaterial(int index = 0)
    {
        if ((uint)index >= (uint)m_Materials.Count) throw new ArgumentOutOfRangeException(nameof(index), $"The renderer has {m_Materials.Count} material slots.");
        return m_Materials[index] is { } m && EngineObject.IsAlive(m) ? m : null;
    }

    /// <summary>Puts a material into a slot, adding slots up to it when needed.</summary>
    public void SetMaterial(Material? material, int index = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (m_Materials.Count <= index) MaterialCount = index + 1;
        m_Materials[index] = material;
    }

    /// <summary>The material a draw uses: slot 0 when it holds a live one, otherwise the graphic's.</summary>
    internal Material DrawMaterial(UiGraphic graphic)
    {
        if (m_Materials.Count == 0) m_Materials.Add(graphic.Material);
        return m_Materials[0] is { } m && EngineObject.IsAlive(m) ? m : graphic.Material;
    }
}

/// <summary>
/// Something the UI draws in its rectangle: a colour, a material and whether it takes pointer hits.
/// Without a material of its own it draws with <see cref="DefaultMaterial"/>, which is also what <see cref="Material"/>
/// returns then; setting null restores the default.
/// </summary>
[RequiresComponent(typeof(UiRenderer))]
public abstract class UiGraphic : SceneComponent
{
    private static Material? s_Default;
    [StoredField] private Color m_Color = Color.White;
    [StoredField] private Material? m_Material;
    [StoredField] private bool m_RaycastTarget = true;

    /// <summary>The material of graphics that have none of their own.</summary>
    public static Material DefaultMaterial => s_Default ??= new Material(Shader.Find("Velmar/UI/Default"), "Default UI Material");

    public Color Color { get => m_Color; set => m_Color = value; }

    public Material Material
    {
        get => m_Material is { } m && EngineObject.IsAlive(m) ? m : DefaultMaterial;
        set
        {
            m_Material = ReferenceEquals(value, DefaultMaterial) ? null : value;
            if (!IsDestroyed) Renderer.SetMaterial(Material);
        }
    }

    /// <summary>True when it draws with its own material.</summary>
    public bool HasOwnMaterial => m_Material is { } m && EngineObject.IsAlive(m);

    /// <summary>Takes pointer hits (and so blocks the graphics below it).</summary>
    public bool RaycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    /// <summary>A colour that multiplies <see cref="Color"/> when drawn (a button's state tint, for instance).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The rect transform, or null when the object was made with a plain transform.</summary>
    public RectLayout? Rect => Transform as RectLayout;

    public UiRenderer Renderer => GetComponent<UiRenderer>() ?? AddComponent<UiRenderer>();
}

/// <summary>How an image is drawn.</summary>
public enum ImageKind { Simple, Filled }

/// <summary>Direction of an image's fill.</summary>
public enum FillMethod { Horizontal, Vertical }

/// <summary>An image: a colour, optionally a sprite, and a fill amount for bars (with <see cref="ImageKind.Filled"/>).</summary>
public sealed class UiImage : UiGraphic
{
    [StoredField] private Sprite? m_Sprite;
    [StoredField] private ImageKind m_Kind;
    [StoredField] private FillMethod m_FillMethod;
    [StoredField] private bool m_FillFromEnd;
    [StoredField] private float m_FillAmount = 1f;

    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    public ImageKind Kind { get => m_Kind; set => m_Kind = value; }
    public FillMethod FillMethod { get => m_FillMethod; set => m_FillMethod = value; }
    /// <summary>Fill from the right (horizontal) or the top (vertical) instead of the left or bottom.</summary>
    public bool FillFromEnd { get => m_FillFromEnd; set => m_FillFromEnd = value; }
    /// <summary>Fraction shown, 0 to 1 (only with <see cref="ImageKind.Filled"/>).</summary>
    public float FillAmount { get => m_FillAmount; set => m_FillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1); }
}
