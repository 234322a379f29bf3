using System.Numerics;
using Velmar.Engine;

namespace Velmar.Testing;

/// <summary>Cameras for scenes built in code.</summary>
public static class SceneCameras
{
    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>, up along y.</summary>
    public static SceneCamera LookingAt(Vector3 position, Vector3 target, float fieldOfView = 50)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.Rotation = EngineMath.LookRotation(target - position, Vector3.UnitY);
        var cam = obj.AddComponent<SceneCamera>();
        cam.FieldOfView = fieldOfView;
        return cam;
    }
}
