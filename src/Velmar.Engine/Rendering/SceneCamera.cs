using System.Numerics;

namespace Velmar.Engine;

/// <summary>The extra textures a camera renders for its shaders (flags).</summary>
[Flags]
public enum DepthTextures { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// A perspective camera looking along its object's +Z with +Y up. The window draws every enabled camera of the
/// loaded scenes, by <see cref="Order"/> then in the order they were enabled, before the UI: the frame's draws whose
/// layer is in <see cref="CullingMask"/>. Depth runs from -1 at the near plane to 1 at the far plane (GL style).
/// </summary>
public sealed class SceneCamera : SceneComponent
{
    /// <summary>The run's enabled cameras, in enabling order.</summary>
    private sealed class EnabledCameras
    {
        public readonly List<SceneCamera> List = new();
    }

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public int Order { get; set; }

    /// <summary>Layers drawn, one bit per layer (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Filled over the window before this camera draws; nothing is filled while its alpha is 0.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>The extra textures the camera renders.</summary>
    public DepthTextures DepthTextureMode { get; set; }

    /// <summary>Enabled cameras of the current runtime, by <see cref="Order"/> then enabling order.</summary>
    public static IReadOnlyList<SceneCamera> Drawing(EngineRuntime runtime)
    {
        var list = runtime.State<EnabledCameras>().List;
        return list.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Order).ToList();
    }

    /// <summary>World to view: view space has the camera at the origin looking along +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View to clip space for a viewport of this width-to-height ratio.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float n = NearClip, far = FarClip;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + n) / (far - n), 1,
            0, 0, -2 * far * n / (far - n), 0);
    }

    /// <summary>A world point in window pixels (y downward) and its view depth; depth ≤ 0 lies behind the camera.</summary>
    public (Vector2 Pixel, float Depth) WorldToScreen(Vector3 world, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(width / (float)height));
        if (clip.W <= 0) return (new Vector2(float.NaN), clip.W);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return (new Vector2((ndc.X + 1) / 2 * width, (1 - ndc.Y) / 2 * height), clip.W);
    }

    /// <summary>The ray from the camera through a window pixel (y downward): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel, int width, int height)
    {
        float f = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = width / (float)height;
        float x = (pixel.X / width * 2 - 1) * f * aspect;
        float y = (1 - pixel.Y / height * 2) * f;
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1), Transform.Rotation));
        return (Transform.Position, dir);
    }

    private void WhenEnabled()
    {
        var list = EngineRuntime.Require().State<EnabledCameras>().List;
        list.Remove(this);
        list.Add(this);
    }

    private void WhenDisabled() => EngineRuntime.Require().State<EnabledCameras>().List.Remove(this);
}
