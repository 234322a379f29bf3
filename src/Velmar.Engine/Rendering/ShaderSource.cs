using System.Text.RegularExpressions;

namespace Velmar.Engine;

/// <summary>
/// The program text of a shader: one GLSL 3.30 file without its <c>#version</c> line, compiled twice by the window,
/// once with <c>VERTEX</c> and once with <c>FRAGMENT</c> defined. The window's GL is 3.3: no storage buffers, so a
/// GPU buffer reaches the vertex stage as per-instance vertex inputs (see the window). The capacity of each uniform
/// array is read from its declaration (<c>uniform vec4 _Points[16];</c>).
/// </summary>
public sealed partial class Shader
{
    private static readonly Regex s_ArrayUniform = new(@"uniform\s+\w+\s+(\w+)\s*\[\s*(\d+)\s*\]\s*;", RegexOptions.CultureInvariant);
    private Dictionary<string, int> m_ArrayCapacities = new(StringComparer.Ordinal);

    /// <summary>The GLSL text, or null for a shader only known by name (the window's own, or none).</summary>
    public string? Source { get; private set; }

    /// <summary>Goes up when the text changes, so a window compiles it again.</summary>
    public int Version { get; private set; }

    /// <summary>Elements of the uniform array of that name, or null when the text declares no such array.</summary>
    public int? ArrayCapacity(string name) => m_ArrayCapacities.TryGetValue(name, out int n) ? n : null;

    /// <summary>Gives the shader of that name its program text (replacing an earlier one) and returns it.</summary>
    public static Shader Define(string name, string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var shader = Find(name);
        var caps = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in s_ArrayUniform.Matches(source)) caps[m.Groups[1].Value] = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        lock (shader)
        {
            shader.m_ArrayCapacities = caps;
            shader.Source = source;
            shader.Version++;
        }
        return shader;
    }

    /// <summary>Resources under "Shaders/" load as shaders: "Shaders/Grass/Blades" (file "Blades.glsl") defines "Grass/Blades".</summary>
    internal static Shader LoadResource(string file, string path)
    {
        const string prefix = "Shaders/";
        string name = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
        return Define(name, File.ReadAllText(file));
    }
}
