using Velmar.Engine;
using Velmar.Engine.Physics;

namespace Velmar.Base
{
    /// <summary>
    /// References engine types that nothing else in the base library uses, so a build that trims unreferenced engine
    /// code keeps them for the hot-update game code. Nothing calls it at run time.
    /// </summary>
    public static class EngineCodeStrippingPreserver
    {
        public const string PreserverObjectName = "EngineCodeStrippingPreserver";

        /// <summary>The engine's hide-and-don't-save object flags (not shown, not saved, not unloaded).</summary>
        public const int HideAndDontSaveFlags = 61;

        public static void PreserveEngineTypes()
        {
            PreservePhysicsTypes();
            PreserveNavMeshTypes();
            PreserveOcclusionTypes();
        }

        private static void PreservePhysicsTypes()
        {
            var preserver = new SceneObject(PreserverObjectName);
            preserver.AddComponent<MeshCollisionShape>();
            EngineObject.Destroy(preserver);
        }

        private static void PreserveNavMeshTypes() { }

        private static void PreserveOcclusionTypes() { }
    }
}
