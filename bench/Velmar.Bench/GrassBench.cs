using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using InteractiveGrass.Scripts;
using Raylib_cs;
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Testing;
using RL = Raylib_cs.Raylib;
using Mesh = Velmar.Engine.Mesh;
using Material = Velmar.Engine.Material;

namespace Velmar.Bench;

/// <summary>
/// How many grass blades hold a steady 60 fps in a window: the engine's path (a grass field of the system's renderer
/// drawn by the engine's window, whole engine frames) against a plain raylib loop drawing the same blade mesh with
/// the same shader, instanced from a vertex buffer uploaded once. Both run in this process, one after the other, in
/// windows of the same size on the same display (run it under Xvfb for the software renderer).
/// A count holds when the 95th percentile of 120 frame times (after 30 warm-up frames, no frame cap, no vertical
/// sync) is at most 1/60 s.
/// Usage: Velmar.Bench grass [--width W] [--height H]
/// </summary>
public static class GrassBench
{
    private const double Budget = 1.0 / 60;
    private const int WarmUp = 30, Measured = 120;
    private const int Cells = 10; // 200 surface triangles
    private static readonly Vector2 Quad = new(0.12f, 0.5f);
    private const float FieldSize = 8;

    public static int Run(string[] args)
    {
        int width = Option(args, "--width", 800), height = Option(args, "--height", 600);
        string shaderFile = Path.Combine(AppContext.BaseDirectory, "Resources", "Shaders", "InteractiveGrass", "Grass.glsl");
        string source = File.ReadAllText(shaderFile);
        Console.WriteLine($"grass bench: {width}x{height} window, {Environment.ProcessorCount} cores, load average {LoadAverage()}");

        var viewProjection = CameraViewProjection(width, height);
        var plainSearch = new Search("plain raylib loop", n => PlainFrames(n, width, height, source, viewProjection));
        var engineSearch = new Search("engine", n => EngineFrames(n, width, height));
        // the two searches take turns, so a busy moment of the machine falls on both alike
        while (!plainSearch.Done || !engineSearch.Done)
        {
            plainSearch.Probe();
            engineSearch.Probe();
        }
        int plain = plainSearch.Good, engine = engineSearch.Good;
        double share = plain == 0 ? 0 : engine / (double)plain;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"blades at a steady 60 fps: engine {engine}, plain raylib {plain}: {share:P0} (goal: at least 90 %); load average {LoadAverage()}"));
        return 0;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    /// <summary>
    /// The most blades whose frame time fits the budget: doubling from 4000 until a count misses, then halving the gap
    /// down to 2 % of the count. Each count is measured three times and the best run kept (the machine may be shared).
    /// </summary>
    private sealed class Search(string what, Func<int, double> p95)
    {
        private const int Step = 2 * Cells * Cells;
        private int m_Bad;
        private int m_Next = 4000;

        public int Good { get; private set; }
        public bool Done { get; private set; }

        public void Probe()
        {
            if (Done) return;
            int n = Math.Max(1, m_Next / Step) * Step;
            double t = Math.Min(p95(n), Math.Min(p95(n), p95(n)));
            Report(what, n, t);
            if (t <= Budget) Good = n; else m_Bad = n;
            if (m_Bad == 0) { m_Next = n * 2; Done = n >= 4_000_000; return; }
            int mid = (Good + m_Bad) / 2 / Step * Step;
            Done = m_Bad - Good <= Math.Max(Step, Good / 50) || mid <= Good || mid >= m_Bad;
            m_Next = mid;
        }
    }

    private static void Report(string what, int blades, double p95) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-18} {blades,9} blades: p95 frame {p95 * 1000,6:F2} ms {(p95 <= Budget ? "holds" : "misses")} 60 fps"));

    private static double P95(List<double> times)
    {
        times.Sort();
        return times[(int)Math.Ceiling(times.Count * 0.95) - 1];
    }

    // ---- the engine's path ----

    private static double EngineFrames(int blades, int width, int height)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmar-grass-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = EngineRuntime.Create(new EngineOptions { DataDir = dir, RandomSeed = 7 });
        try
        {
            var window = new RaylibWindow("grass bench: engine", width, height) { FeedMouse = false };
            // measure what a frame costs, as in the plain loop: no frame cap and no waiting for the display
            RL.ClearWindowState(ConfigFlags.VSyncHint);
            RL.SetTargetFPS(0);
            runtime.Backend = window;
            var shader = Velmar.Engine.Shader.Define("InteractiveGrass/Grass", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Shaders", "InteractiveGrass", "Grass.glsl")));
            var target = new SceneObject("Player");
            var grass = GrassScene.Field(Mesh.Grid(FieldSize, Cells), new Dictionary<string, object?>
            {
                ["_grassCount"] = blades / (2 * Cells * Cells),
                ["_grassMesh"] = Mesh.Quad(3, "Blade"),
                ["_sharedMaterial"] = new Material(shader, "Grass"),
                ["_grassQuadSize"] = Quad,
                ["_offsetRadius"] = 1.2f,
                ["_strength"] = 1.5f,
            });
            grass.AddTarget(target.Transform);
            GrassScene.Camera(new Vector3(0, 7, -6), Vector3.Zero);
            var times = new List<double>(Measured);
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < WarmUp + Measured; i++)
            {
                window.BeforeFrame(runtime);
                runtime.Step();
                double t = watch.Elapsed.TotalSeconds;
                watch.Restart();
                if (i >= WarmUp) times.Add(t);
            }
            if (window.InstancedDrawCalls != WarmUp + Measured) throw new InvalidOperationException("The engine did not draw the grass every frame.");
            return P95(times);
        }
        finally
        {
            runtime.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Matrix4x4 CameraViewProjection(int width, int height)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmar-grass-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = EngineRuntime.Create(new EngineOptions { DataDir = dir });
        var camera = GrassScene.Camera(new Vector3(0, 7, -6), Vector3.Zero);
        var vp = camera.ViewMatrix * camera.ProjectionMatrix(width / (float)height);
        runtime.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return vp;
    }

    // ---- the plain raylib loop ----

    private static unsafe double PlainFrames(int blades, int width, int height, string source, Matrix4x4 viewProjection)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "grass bench: plain raylib");
        RL.SetTargetFPS(0);
        try
        {
            var shader = RL.LoadShaderFromMemory("#version 330\n#define VERTEX\n" + source, "#version 330\n#define FRAGMENT\n" + source);
            var blade = Mesh.Quad(3);
            var positions = blade.Vertices;
            var uv = blade.TextureCoordinates!;
            var indices = blade.Triangles.Select(i => (ushort)i).ToArray();

            // the same placement as the renderer: uniform over the field, upright, a whole-degree yaw
            var random = new Random(7);
            var records = new GrassInfo[blades];
            for (int i = 0; i < blades; i++)
            {
                var at = new Vector3((random.NextSingle() - 0.5f) * FieldSize, Quad.Y / 2, (random.NextSingle() - 0.5f) * FieldSize);
                records[i] = new GrassInfo
                {
                    localToWorld = SpaceMath.Trs(at, SpaceMath.Euler(0, random.Next(0, 180), 0), Vector3.One),
                    texParams = new Vector4(1, 1, 0, 0),
                };
            }

            uint vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            fixed (Vector3* p = positions) Rlgl.LoadVertexBuffer(p, positions.Length * 12, false);
            Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            fixed (Vector2* p = uv) Rlgl.LoadVertexBuffer(p, uv.Length * 8, false);
            Rlgl.SetVertexAttribute(1, 2, 0x1406, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
            fixed (ushort* p = indices) Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
            fixed (GrassInfo* p = records) Rlgl.LoadVertexBuffer(p, blades * GrassInfo.Stride, false);
            for (uint l = 0; l < 5; l++)
            {
                Rlgl.SetVertexAttribute(8 + l, 4, 0x1406, false, GrassInfo.Stride, (int)l * 16);
                Rlgl.EnableVertexAttribute(8 + l);
                Rlgl.SetVertexAttributeDivisor(8 + l, 1);
            }
            Rlgl.DisableVertexArray();

            int Loc(string name) => RL.GetShaderLocation(shader, name);
            int vpLoc = Loc("_ViewProjection"), timeLoc = Loc("_Time"), quadLoc = Loc("_QuadSize"), windLoc = Loc("_WindDirection"),
                windStrengthLoc = Loc("_WindStrength"), pushLoc = Loc("_PushStrength"), lengthLoc = Loc("_Length"), targetsLoc = Loc("_PlayerPositions");
            var quad = new Vector4(Quad.X, Quad.Y, 0, 0);
            var wind = new Vector4(1, 0, 1, 30);
            var target = new Vector4(0, 0, 0, 1.2f);
            float windStrength = 4, push = 1.5f;
            int length = 1;

            var times = new List<double>(Measured);
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < WarmUp + Measured; i++)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthTest();
                Rlgl.DisableBackfaceCulling();
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniformMatrix(vpLoc, Matrix4x4.Transpose(viewProjection));
                float time = (float)RL.GetTime();
                Rlgl.SetUniform(timeLoc, &time, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(quadLoc, &quad, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(windLoc, &wind, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.SetUniform(windStrengthLoc, &windStrength, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(pushLoc, &push, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(lengthLoc, &length, (int)ShaderUniformDataType.Int, 1);
                Rlgl.SetUniform(targetsLoc, &target, (int)ShaderUniformDataType.Vec4, 1);
                Rlgl.EnableVertexArray(vao);
                Rlgl.DrawVertexArrayElementsInstanced(0, indices.Length, null, blades);
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                Rlgl.EnableBackfaceCulling();
                Rlgl.DisableDepthTest();
                RL.EndDrawing();
                double t = watch.Elapsed.TotalSeconds;
                watch.Restart();
                if (i >= WarmUp) times.Add(t);
            }
            RL.UnloadShader(shader);
            Rlgl.UnloadVertexArray(vao);
            return P95(times);
        }
        finally { RL.CloseWindow(); }
    }
}
