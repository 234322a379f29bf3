using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EMaterial = Velmar.Engine.Material;
using GpuShader = Raylib_cs.Shader;

namespace Velmar.Engine.Raylib;

/// <summary>
/// Maps the UI's materials to GPU shaders (GLSL 330, the window's GL is 3.3): the default UI shader for
/// "Velmar/UI/Default" and every shader name it does not know, and the grey shader for "Velmar/UI/Gray" (also
/// "UI/Gray"), which draws the luminance of what the default would draw; its float "_Amount" (default 1) blends
/// from the colour (0) to grey (1). Shaders are compiled on first use, on the window's thread.
/// </summary>
internal sealed class UiShaders : IDisposable
{
    public const string DefaultName = "Velmar/UI/Default";
    public const string GrayName = "Velmar/UI/Gray";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float amount;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), amount), c.a);
        }
        """;

    private GpuShader m_Default, m_Gray;
    private bool m_DefaultLoaded, m_GrayLoaded;
    private int m_AmountLocation = -1;
    private uint m_Current;
    private float m_CurrentAmount = float.NaN;
    private bool m_Active;

    /// <summary>True for the names drawn with the grey shader.</summary>
    public static bool IsGray(string name) => name is GrayName or "UI/Gray";

    /// <summary>Makes the material's shader the one that draws next (flushing the batch when it changes).</summary>
    public void Use(EMaterial material)
    {
        bool gray = IsGray(material.Shader?.Name ?? "");
        var shader = gray ? Gray() : Default();
        float amount = gray ? Math.Clamp(material.GetFloat("_Amount", 1f), 0, 1) : 0;
        if (m_Active && shader.Id == m_Current && (!gray || amount == m_CurrentAmount)) return;
        if (m_Active) RL.EndShaderMode();
        if (gray) RL.SetShaderValue(shader, m_AmountLocation, amount, ShaderUniformDataType.Float);
        RL.BeginShaderMode(shader);
        m_Active = true;
        m_Current = shader.Id;
        m_CurrentAmount = amount;
    }

    /// <summary>Back to raylib's own shader.</summary>
    public void End()
    {
        if (!m_Active) return;
        RL.EndShaderMode();
        m_Active = false;
        m_CurrentAmount = float.NaN;
    }

    private GpuShader Default()
    {
        if (!m_DefaultLoaded) { m_Default = RL.LoadShaderFromMemory(Vertex, DefaultFragment); m_DefaultLoaded = true; }
        return m_Default;
    }

    private GpuShader Gray()
    {
        if (!m_GrayLoaded)
        {
            m_Gray = RL.LoadShaderFromMemory(Vertex, GrayFragment);
            m_AmountLocation = RL.GetShaderLocation(m_Gray, "amount");
            m_GrayLoaded = true;
        }
        return m_Gray;
    }

    public void Dispose()
    {
        End();
        if (m_DefaultLoaded) RL.UnloadShader(m_Default);
        if (m_GrayLoaded) RL.UnloadShader(m_Gray);
        m_DefaultLoaded = m_GrayLoaded = false;
    }
}
