namespace Velmar.Engine;

/// <summary>Raw bytes (and their UTF-8 text) loaded as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    private string m_Name;
    private readonly byte[] m_Bytes;
    private string? m_Text;

    public TextAsset(string name, byte[] bytes) { m_Name = name; m_Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes)); }
    public TextAsset(string name, string text) : this(name, System.Text.Encoding.UTF8.GetBytes(text)) => m_Text = text;

    public override string Name { get => m_Name; set => m_Name = value; }
    public byte[] Bytes => m_Bytes;
    public string Text => m_Text ??= System.Text.Encoding.UTF8.GetString(m_Bytes);
    public override string ToString() => Text;
}

/// <summary>A shader by name; the window backend decides how it draws.</summary>
public sealed partial class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_ByName = new(StringComparer.Ordinal);
    private string m_Name;
    private Shader(string name) => m_Name = name;
    public override string Name { get => m_Name; set => m_Name = value; }

    /// <summary>The shader of that name (made on first use).</summary>
    public static Shader Find(string name)
    {
        lock (s_ByName)
        {
            if (!s_ByName.TryGetValue(name, out var s)) s_ByName[name] = s = new Shader(name);
            return s;
        }
    }
}

/// <summary>A material: a shader and named parameters.</summary>
public partial class Material : EngineObject
{
    private string m_Name;
    public Material(Shader shader, string name = "Material") { Shader = shader; m_Name = name; }
    /// <summary>A copy with its own parameters.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Name = source.m_Name;
        Shader = source.Shader;
        foreach (var p in source.Floats) Floats[p.Key] = p.Value;
        foreach (var p in source.Colors) Colors[p.Key] = p.Value;
        foreach (var p in source.Textures) Textures[p.Key] = p.Value;
        CopyPropertiesFrom(source);
    }

    public override string Name { get => m_Name; set => m_Name = value; }
    public Shader Shader { get; set; }
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture?> Textures { get; } = new(StringComparer.Ordinal);

    public Color Color { get => GetColor("_Color", Color.White); set => Colors["_Color"] = value; }
    public float GetFloat(string name, float fallback = 0f) => Floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetFloat(string name, float value) => Floats[name] = value;
    public Color GetColor(string name, Color fallback) => Colors.TryGetValue(name, out var v) ? v : fallback;
    public void SetColor(string name, Color value) => Colors[name] = value;
}

/// <summary>An image in memory: RGBA bytes, 8 bits per channel, rows from the top.</summary>
public sealed class Texture : EngineObject
{
    private string m_Name;

    private readonly byte[]? m_Pixels;
    private readonly Lazy<byte[]>? m_Decoded; // a failed decode is kept: every later read throws the same, none decodes again

    public Texture(int width, int height, byte[] rgba, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Expected width × height × 4 bytes.", nameof(rgba));
        Width = width; Height = height; m_Pixels = rgba; m_Name = name;
    }

    /// <summary>A texture whose pixels <paramref name="decode"/> makes on their first use, once.</summary>
    internal Texture(int width, int height, Func<byte[]> decode, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width; Height = height; m_Name = name;
        m_Decoded = new Lazy<byte[]>(() =>
        {
            var rgba = decode();
            if (rgba.Length != width * height * 4) throw new InvalidDataException("The decoded image does not have the size its header gives.");
            return rgba;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public override string Name { get => m_Name; set => m_Name = value; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The RGBA bytes; an image loaded from a file is decoded here on first use, and a failure is thrown here (the
    /// same failure on every read: it is decoded once).
    /// </summary>
    public byte[] Pixels => m_Pixels ?? m_Decoded!.Value;

    /// <summary>Raised when the pixels changed, so a backend can upload them again.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    /// <summary>Decodes a PNG image; set by the image decoder of the engine (see <see cref="PngDecoder"/>).</summary>
    public static Func<byte[], string, Texture>? PngDecoder { get; set; }

    public static Texture FromPng(byte[] png, string name = "Texture") =>
        (PngDecoder ?? throw new NotSupportedException("No PNG decoder is installed."))(png, name);
}
