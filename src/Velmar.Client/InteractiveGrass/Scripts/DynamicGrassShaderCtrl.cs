using System.Numerics;
using Velmar.Engine;

namespace InteractiveGrass.Scripts
{
    /// <summary>
    /// Scatters <c>_grassCount</c> blades over each triangle of a surface mesh into one GPU buffer of
    /// <see cref="GrassInfo"/> records and draws them all each frame with one instanced draw of the blade mesh. Each
    /// frame it gives its own copy of the grass material the wind and the world positions of the targets, around
    /// which the shader bends the blades away. The buffer is rebuilt (with a new random placement) only when the
    /// blade count or the quad size changed, or after a disable; never per frame.
    /// A build without blades, or one over <c>_maxGrassTotalCount</c>, leaves no buffer and draws nothing, but
    /// counts as a build. Missing scene data (no surface mesh and no mesh holder, no blade mesh, no shared material)
    /// is logged once and draws nothing; a mesh holder without a mesh logs "mesh is null" at every build attempt.
    /// Main thread only.
    /// </summary>
    public class DynamicGrassShaderCtrl : SceneComponent
    {
        private static readonly int WindDirection = MaterialProperty.Id("_WindDirection");
        private static readonly int WindStrength = MaterialProperty.Id("_WindStrength");
        private static readonly int GrassInfoBuffer = MaterialProperty.Id("_GrassBuffer");
        private static readonly int GrassQuadSize = MaterialProperty.Id("_QuadSize");
        private static readonly int TargetPositions = MaterialProperty.Id("_PlayerPositions");
        private static readonly int Strength = MaterialProperty.Id("_PushStrength");
        private static readonly int Length = MaterialProperty.Id("_Length");

        private Vector3 _windDirection = new(1, 0, 1);
        private float _windStrength = 4;
        private int _grassCount = 1;
        private Mesh? _grassMesh;
        private Material? _sharedMaterial;
        private Vector2 _grassQuadSize = new(1, 1);
        private List<Transform> _targets = new();
        private float _offsetRadius;
        private float _strength;
        private float _boundsRadius = 100;
        /// <summary>The most blades one build may make; a build past it is refused with one error line.</summary>
        private int _maxGrassTotalCount = 1_000_000;

        private Material? _grassMaterial;
        private Mesh? _mesh;
        private int _cachedGrassCount = -1;
        private Vector2 _cachedGrassQuadSize;
        private GpuBuffer? _grassBuffer;
        private int _grassTotalCount;
        private readonly List<GrassInfo> _grassInfoBuffer = new();
        private readonly List<Vector4> _positions = new();

        // a build completed since creation or the last disable (with or without a buffer)
        private bool _built;
        private bool _toldNoMeshHolder, _toldNoGrassMesh;

        /// <summary>Adds a transform that pushes the grass; duplicates are not checked.</summary>
        public void AddTarget(Transform target) => _targets.Add(target);

        /// <summary>Forgets every target (the blades stay bent around the last positions sent).</summary>
        public void Clear() => _targets.Clear();

        private void WhenCreated()
        {
            if (_sharedMaterial == null)
            {
                EngineLog.Error($"DynamicGrassShaderCtrl on '{Name}': no shared material; the grass is not drawn");
                return;
            }
            _grassMaterial = new Material(_sharedMaterial);
        }

        private void WhenFirstFrame()
        {
            if (_grassMaterial is null) return;
            UpdateBuffers();
        }

        private void WhenFrame()
        {
            var material = _grassMaterial;
            if (material is null) return;
            if (_grassCount != _cachedGrassCount || _grassQuadSize.X != _cachedGrassQuadSize.X
                || _grassQuadSize.Y != _cachedGrassQuadSize.Y || !_built)
                UpdateBuffers();

            _positions.Clear();
            foreach (var target in _targets)
            {
                if (target == null) continue; // destroyed (or never set): skipped
                var p = target.Position;
                _positions.Add(new Vector4(p, _offsetRadius));
            }
            if (_positions.Count > 0)
            {
                material.SetVectorArray(TargetPositions, _positions);
                material.SetInt(Length, _positions.Count);
            }
            material.SetFloat(Strength, _strength);
            material.SetVector(WindDirection, new Vector4(_windDirection, 30));
            material.SetFloat(WindStrength, _windStrength);

            if (_grassBuffer is null || _grassTotalCount == 0) return;
            if (_grassMesh == null)
            {
                if (!_toldNoGrassMesh) EngineLog.Error($"DynamicGrassShaderCtrl on '{Name}': no grass mesh; the grass is not drawn");
                _toldNoGrassMesh = true;
                return;
            }
            var bounds = new BoxBounds(Transform.Position, new Vector3(_boundsRadius));
            DrawQueue.Current.Submit(new InstancedDraw(_grassMesh, 0, material, bounds, _grassTotalCount,
                ShadowCasting.On, ReceiveShadows: true, Layer: 0, Camera: null, LightProbeMode.BlendProbes));
        }

        private void WhenDisabled()
        {
            _grassBuffer?.Release();
            _grassBuffer = null;
            _built = false;
        }

        private void WhenDestroyed()
        {
            if (_grassMaterial is not null) EngineObject.DestroyImmediate(_grassMaterial);
            _grassMaterial = null;
        }

        private void UpdateBuffers()
        {
            if (_mesh == null)
            {
                var holder = GetComponent<MeshHolder>();
                if (holder is null)
                {
                    if (!_toldNoMeshHolder) EngineLog.Error($"DynamicGrassShaderCtrl on '{Name}': no surface mesh and no mesh holder on the object; the grass is not drawn");
                    _toldNoMeshHolder = true;
                    return;
                }
                _mesh = holder.Mesh;
            }
            if (_mesh == null)
            {
                EngineLog.Error("mesh is null");
                return;
            }

            _positions.Clear();
            _grassBuffer?.Release();
            _grassBuffer = null;
            _grassInfoBuffer.Clear();
            _grassTotalCount = 0;

            int[] triangles = _mesh.Triangles;
            Vector3[] vertices = _mesh.Vertices;
            long total = (long)(triangles.Length / 3) * Math.Max(0, _grassCount);
            if (total > _maxGrassTotalCount)
            {
                EngineLog.Error($"DynamicGrassShaderCtrl on '{Name}': {total} blades are more than the cap of {_maxGrassTotalCount}; the grass is not drawn");
                Record();
                return;
            }

            var transform = Transform;
            float lift = 0.5f * _grassQuadSize.Y;
            var random = EngineRandom.Shared;
            for (int i = 0; i < triangles.Length; i += 3)
            {
                Vector3 a = vertices[triangles[i]], b = vertices[triangles[i + 1]], c = vertices[triangles[i + 2]];
                var n = EngineMath.Normalize(Utils.CalculateTriangleNormal(a, b, c));
                for (int k = 0; k < _grassCount; k++)
                {
                    var p = Utils.CalculateRandomTriangle(a, b, c);
                    var m = EngineMath.Normalize(n);
                    var world = transform.TransformPoint(p + m * lift);
                    int yaw = random.Range(0, 180);
                    var rotation = SpaceMath.FromToRotation(Vector3.UnitY, n) * SpaceMath.Euler(0, yaw, 0);
                    _grassInfoBuffer.Add(new GrassInfo
                    {
                        localToWorld = SpaceMath.Trs(world, rotation, Vector3.One),
                        texParams = new Vector4(1, 1, 0, 0),
                    });
                    _grassTotalCount++;
                }
            }

            if (_grassTotalCount > 0)
            {
                _grassBuffer = new GpuBuffer(_grassTotalCount, GrassInfo.Stride) { Name = "GrassBuffer" };
                _grassBuffer.SetData(_grassInfoBuffer);
                _grassMaterial?.SetBuffer(GrassInfoBuffer, _grassBuffer);
            }
            _grassMaterial?.SetVector(GrassQuadSize, new Vector4(_grassQuadSize.X, _grassQuadSize.Y, 0, 0));
            Record();
        }

        private void Record()
        {
            _cachedGrassCount = _grassCount;
            _cachedGrassQuadSize = _grassQuadSize;
            _built = true;
        }
    }
}
