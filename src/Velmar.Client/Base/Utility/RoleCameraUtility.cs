namespace Velmar
{
    /// <summary>Makes the role camera's component reachable from anywhere: <see cref="Instance"/> is the last one created (never cleared).</summary>
    public class RoleCameraUtility : BaseBehaviour
    {
        public static RoleCameraUtility? Instance;

        public override void OnAwake() => Instance = this;
    }
}
