namespace Velmar.Engine;

/// <summary>
/// Where the default text font comes from. The default pairs a Latin face with a CJK face: the first face that maps
/// a code point draws it. A missing file is logged once and left out; with no face at all the built-in metrics are
/// used (and a window draws with its own default font).
/// </summary>
public static class FontSettings
{
    public const string DefaultLatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DefaultCjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static string s_Latin = DefaultLatinFontPath, s_Cjk = DefaultCjkFontPath;

    /// <summary>The Latin face of the default font (first in the chain).</summary>
    public static string LatinFontPath { get => s_Latin; set { s_Latin = value ?? ""; TextFont.ResetDefault(); } }

    /// <summary>The CJK face of the default font (second in the chain).</summary>
    public static string CjkFontPath { get => s_Cjk; set { s_Cjk = value ?? ""; TextFont.ResetDefault(); } }
}

/// <summary>
/// A text font: a chain of faces; a code point is drawn with the first face that has it. Code points no face has are
/// shown as U+FFFD (or "?").
/// </summary>
public sealed class TextFont : EngineObject
{
    private static readonly object s_Lock = new();
    private static TextFont? s_Default;
    private string m_Name;
    private readonly FontFace[] m_Faces;
    private readonly Dictionary<int, (FontFace Face, int Codepoint)> m_Resolved = new();

    public TextFont(string name, params FontFace[] faces)
    {
        m_Name = name;
        m_Faces = faces.Length > 0 ? faces : [FontFace.Builtin];
    }

    public override string Name { get => m_Name; set => m_Name = value ?? ""; }
    public IReadOnlyList<FontFace> Faces => m_Faces;
    public FontFace Primary => m_Faces[0];

    /// <summary>True when no real face could be loaded.</summary>
    public bool IsBuiltin => m_Faces.Length == 1 && m_Faces[0].IsBuiltin;

    /// <summary>The default font from <see cref="FontSettings"/>, loaded on first use.</summary>
    public static TextFont Default
    {
        get
        {
            lock (s_Lock) return s_Default ??= LoadChain("Default", [FontSettings.LatinFontPath, FontSettings.CjkFontPath]);
        }
    }

    internal static void ResetDefault() { lock (s_Lock) s_Default = null; }

    /// <summary>A font of these files in order; files that are missing or unreadable are logged and skipped.</summary>
    public static TextFont LoadChain(string name, IEnumerable<string> paths)
    {
        var faces = new List<FontFace>();
        foreach (var p in paths)
        {
            if (string.IsNullOrWhiteSpace(p)) continue;
            try { faces.Add(FontFace.Load(p)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log($"Font '{p}' cannot be used ({e.Message}); falling back to the default font.");
            }
        }
        return new TextFont(name, faces.ToArray());
    }

    private static void Log(string message)
    {
        if (EngineRuntime.Current is not null) EngineLog.Warning(message);
        else Console.Error.WriteLine(message);
    }

    /// <summary>The face that draws a code point and the code point it draws (a replacement when no face has it).</summary>
    public (FontFace Face, int Codepoint) Resolve(int codepoint)
    {
        lock (m_Resolved)
        {
            if (m_Resolved.TryGetValue(codepoint, out var r)) return r;
            r = Find(codepoint) ?? Find(0xFFFD) ?? Find('?') ?? (Primary, codepoint);
            m_Resolved[codepoint] = r;
            return r;
        }

        (FontFace, int)? Find(int cp)
        {
            foreach (var f in m_Faces) if (f.HasGlyph(cp)) return (f, cp);
            return null;
        }
    }

    /// <summary>Advance of a code point at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        var (face, cp) = Resolve(codepoint);
        return face.Advance(cp, size);
    }

    /// <summary>Width of a one-line text at a pixel size (line breaks are not handled here).</summary>
    public float Measure(string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    /// <summary>Height of one line at a pixel size.</summary>
    public float LineHeight(float size) => size;

    /// <summary>Vertical offset that puts a glyph of <paramref name="face"/> on the primary face's baseline.</summary>
    public float BaselineShift(FontFace face, float size) => Primary.BaselineAt(size) - face.BaselineAt(size);
}
