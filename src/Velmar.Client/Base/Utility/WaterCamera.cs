using Velmar.Engine;

namespace Velmar.Water
{
    /// <summary>
    /// Makes the camera of its object render the depth and depth-normals textures that water needs, keeping every
    /// flag already set. Without a camera it logs once and does nothing.
    /// </summary>
    public class WaterCamera : SceneComponent
    {
        private SceneCamera? cam;

        private void WhenCreated()
        {
            cam = GetComponent<SceneCamera>();
            if (cam is null)
            {
                EngineLog.Error($"WaterCamera on '{Name}': no camera on the object; nothing to do");
                return;
            }
            cam.DepthTextureMode |= (DepthTextures)3; // depth (1) and depth-normals (2)
        }
    }
}
