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
using RlShader = Raylib_cs.Shader;

namespace Velmar.Bench;

/// <summary>
/// How many grass blades hold a steady 60 fps in a window: the engine's path (a grass field of the system's renderer
/// drawn by the engine's window, whole engine frames) against a plain raylib loop drawing the same blade mesh with
/// the same shader, instanced from a vertex buffer uploaded once. Both run in the same run, each count in a fresh
/// process with one window of the same size on the same display (run it under Xvfb for the software renderer).
/// A count holds when the 95th percentile of 120 frame times (after 30 warm-up frames, no frame cap, no vertical
/// sync), best of three, is at most 1/60 s. Both processes keep freed native heap as the engine's window does
/// (<see cref="NativeHeap"/>).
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
        Console.WriteLine($"grass bench: {width}x{height} window, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
        // each count is measured in a fresh process of its own (raylib has one window per process), the two sides
        // taking turns, so a busy stretch of a shared machine falls on both alike
        var plainSearch = new Search("plain raylib loop", n => ProbeInChild("plain", n, width, height));
        var engineSearch = new Search("engine", n => ProbeInChild("engine", n, width, height));
        while (!plainSearch.Done || !engineSearch.Done)
        {
            plainSearch.Probe();
            engineSearch.Probe();
        }
        int plain = plainSearch.Good, engine = engineSearch.Good;
        double share = plain == 0 ? 0 : engine / (double)plain;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"blades at a steady 60 fps: engine {engine}, plain raylib {plain}: {share:P0} (goal: at least 90 %); load average {LoadAverage()}"));
        if (s_Overheads.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"engine work per frame outside the window's draw (in process): {s_Overheads.Average() * 1e6:F0} µs on average, {s_Overheads.Max() * 1e6:F0} µs at most"));
        return 0;
    }

    /// <summary>
    /// "grass-probe plain|engine BLADES WIDTH HEIGHT": one window, a measurement thrown away (the first frames of a
    /// window run slower), then the best 95th percentile of three, printed as "p95 SECONDS".
    /// </summary>
    public static int Probe(string[] args)
    {
        string side = args[0];
        int blades = int.Parse(args[1], CultureInfo.InvariantCulture);
        int width = int.Parse(args[2], CultureInfo.InvariantCulture), height = int.Parse(args[3], CultureInfo.InvariantCulture);
        string source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Shaders", "InteractiveGrass", "Grass.glsl"));
        Func<int, double> measure;
        IDisposable loop;
        EngineLoop? engine = null;
        if (side == "plain")
        {
            var plain = new PlainLoop(width, height, source, CameraViewProjection(width, height));
            (measure, loop) = (plain.Measure, plain);
        }
        else
        {
            engine = new EngineLoop(width, height, source);
            (measure, loop) = (engine.Measure, engine);
        }
        using (loop)
        {
            measure(blades);
            double best = Math.Min(measure(blades), Math.Min(measure(blades), measure(blades)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p95 {best:R}"));
            if (engine is not null) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"overhead {engine.Overhead:R}"));
        }
        return 0;
    }

    private static readonly List<double> s_Overheads = new();

    private static double ProbeInChild(string side, int blades, int width, int height)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(GrassBench).Assembly.Location);
        foreach (var a in new[] { "grass-probe", side, blades.ToString(CultureInfo.InvariantCulture), width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("p95 ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The {side} probe of {blades} blades ended with {child.ExitCode} and no figure: {output}");
        var overhead = output.Split('\n').FirstOrDefault(l => l.StartsWith("overhead ", StringComparison.Ordinal));
        if (overhead is not null) s_Overheads.Add(double.Parse(overhead[9..], CultureInfo.InvariantCulture));
        return double.Parse(line[4..], CultureInfo.InvariantCulture);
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
    /// down to 2 % of the count. A count that misses is measured once more in a new process, and the better figure counts.
    /// </summary>
    private sealed class Search(string what, Func<int, double> p95)
    {
        private const int Step = 2 * Cells * Cells;
        private int m_Bad;
        private int m_Next = 4000;

        public int Good { get; private set; }
        public bool Done { get; private set; }

        public int Run()
        {
            while (!Done) Probe();
            return Good;
        }

        public void Probe()
        {
            if (Done) return;
            int n = Math.Max(1, m_Next / Step) * Step;
            double t = p95(n);
            // a miss is taken only when a second process misses too: load from elsewhere only ever slows a frame
            if (t > Budget) t = Math.Min(t, p95(n));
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

    /// <summary>The 95th-percentile time of <see cref="Measured"/> frames after <see cref="WarmUp"/>, in seconds.</summary>
    private static double Frames(Action frame)
    {
        var times = new List<double>(Measured);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < WarmUp + Measured; i++)
        {
            frame();
            double t = watch.Elapsed.TotalSeconds;
            watch.Restart();
            if (i >= WarmUp) times.Add(t);
        }
        return P95(times);
    }

    // ---- the engine's path ----

    /// <summary>Whole engine frames in the engine's window; a new blade count rebuilds the field's buffer.</summary>
    private sealed class EngineLoop : IDisposable
    {
        private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-grass-bench-" + Guid.NewGuid().ToString("N"));
        private readonly EngineRuntime m_Runtime;
        private readonly RaylibWindow m_Window;
        private readonly DynamicGrassShaderCtrl m_Grass;
        private readonly TimedWindow m_Timed;

        /// <summary>Mean seconds per frame of engine work outside the window's draw, over all measured frames.</summary>
        public double Overhead => m_Frames == 0 ? 0 : (m_StepSeconds - m_Timed.DrawSeconds) / m_Frames;
        private double m_StepSeconds;
        private int m_Frames;

        public EngineLoop(int width, int height, string source)
        {
            m_Runtime = EngineRuntime.Create(new EngineOptions { DataDir = m_Dir, RandomSeed = 7 });
            m_Window = new RaylibWindow("grass bench: engine", width, height) { FeedMouse = false };
            // measure what a frame costs, as in the plain loop: no frame cap and no waiting for the display
            RL.ClearWindowState(ConfigFlags.VSyncHint);
            RL.SetTargetFPS(0);
            m_Runtime.Backend = m_Timed = new TimedWindow(m_Window);
            var shader = Velmar.Engine.Shader.Define("InteractiveGrass/Grass", source);
            var target = new SceneObject("Player");
            m_Grass = GrassScene.Field(Mesh.Grid(FieldSize, Cells), new Dictionary<string, object?>
            {
                ["_grassCount"] = 1,
                ["_grassMesh"] = Mesh.Quad(3, "Blade"),
                ["_sharedMaterial"] = new Material(shader, "Grass"),
                ["_grassQuadSize"] = Quad,
                ["_offsetRadius"] = 1.2f,
                ["_strength"] = 1.5f,
            });
            m_Grass.AddTarget(target.Transform);
            SceneCameras.LookingAt(new Vector3(0, 7, -6), Vector3.Zero);
        }

        public double Measure(int blades)
        {
            GrassScene.Set(m_Grass, "_grassCount", blades / (2 * Cells * Cells));
            int before = m_Window.InstancedDrawCalls;
            var watch = new Stopwatch();
            double t = Frames(() =>
            {
                m_Window.BeforeFrame(m_Runtime);
                watch.Restart();
                m_Runtime.Step();
                m_StepSeconds += watch.Elapsed.TotalSeconds;
                m_Frames++;
            });
            if (m_Window.InstancedDrawCalls - before != WarmUp + Measured) throw new InvalidOperationException("The engine did not draw the grass every frame.");
            return t;
        }

        public void Dispose()
        {
            m_Runtime.Dispose();
            try { Directory.Delete(m_Dir, true); } catch (IOException) { }
        }
    }

    private static Matrix4x4 CameraViewProjection(int width, int height)
    {
        string dir = Path.Combine(Path.GetTempPath(), "velmar-grass-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = EngineRuntime.Create(new EngineOptions { DataDir = dir });
        var camera = SceneCameras.LookingAt(new Vector3(0, 7, -6), Vector3.Zero);
        var vp = camera.ViewMatrix * camera.ProjectionMatrix(width / (float)height);
        runtime.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return vp;
    }

    /// <summary>The engine's window, with the time spent in its draw step added up.</summary>
    private sealed class TimedWindow(RaylibWindow window) : IEngineBackend, IGpuBufferUploader
    {
        public double DrawSeconds { get; private set; }

        public void Draw(EngineRuntime runtime)
        {
            long start = Stopwatch.GetTimestamp();
            window.Draw(runtime);
            DrawSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        public void BeforeFrame(EngineRuntime runtime) => window.BeforeFrame(runtime);
        public bool CloseRequested => window.CloseRequested;
        public int ScreenWidth => window.ScreenWidth;
        public int ScreenHeight => window.ScreenHeight;
        public void Upload(GpuBuffer buffer) => ((IGpuBufferUploader)window).Upload(buffer);
        public void Release(GpuBuffer buffer) => ((IGpuBufferUploader)window).Release(buffer);
        public void Dispose() => window.Dispose();
    }

    // ---- the plain raylib loop ----

    /// <summary>A raylib window drawing the blade mesh instanced from a vertex buffer uploaded once per blade count.</summary>
    private sealed unsafe class PlainLoop : IDisposable
    {
        private readonly RlShader m_Shader;
        private readonly uint m_Vao;
        private readonly int m_IndexCount;
        private readonly Matrix4x4 m_ViewProjection;
        private readonly int[] m_Locations;
        private uint m_Instances;
        private int m_Blades;

        public PlainLoop(int width, int height, string source, Matrix4x4 viewProjection)
        {
            m_ViewProjection = viewProjection;
            // the process's heap set as the engine's window sets it, so the two differ only in how they draw
            NativeHeap.KeepFreedMemory();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.InitWindow(width, height, "grass bench: plain raylib");
            RL.SetTargetFPS(0);
            m_Shader = RL.LoadShaderFromMemory("#version 330\n#define VERTEX\n" + source, "#version 330\n#define FRAGMENT\n" + source);
            var blade = Mesh.Quad(3);
            var positions = blade.Vertices;
            var uv = blade.TextureCoordinates!;
            var indices = blade.Triangles.Select(i => (ushort)i).ToArray();
            m_IndexCount = indices.Length;
            m_Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(m_Vao);
            fixed (Vector3* p = positions) Rlgl.LoadVertexBuffer(p, positions.Length * 12, false);
            Rlgl.SetVertexAttribute(0, 3, 0x1406, false, 0, 0);
            Rlgl.EnableVertexAttribute(0);
            fixed (Vector2* p = uv) Rlgl.LoadVertexBuffer(p, uv.Length * 8, false);
            Rlgl.SetVertexAttribute(1, 2, 0x1406, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
            fixed (ushort* p = indices) Rlgl.LoadVertexBufferElement(p, indices.Length * 2, false);
            Rlgl.DisableVertexArray();
            m_Locations = [.. new[] { "_ViewProjection", "_Time", "_QuadSize", "_WindDirection", "_WindStrength", "_PushStrength", "_Length", "_PlayerPositions" }
                .Select(n => RL.GetShaderLocation(m_Shader, n))];
        }

        /// <summary>The renderer's placement and order: the same surface, triangle by triangle, a random point of
        /// each triangle lifted half the quad height, upright, a whole-degree yaw.</summary>
        private static GrassInfo[] Records(int blades)
        {
            var random = new Random(7);
            var surface = Mesh.Grid(FieldSize, Cells);
            var sv = surface.Vertices;
            var st = surface.Triangles;
            int perTriangle = blades / (st.Length / 3), k = 0;
            var records = new GrassInfo[perTriangle * (st.Length / 3)];
            for (int tri = 0; tri < st.Length; tri += 3)
                for (int j = 0; j < perTriangle; j++)
                {
                    float r1 = random.NextSingle(), r2 = random.NextSingle() * (1 - r1);
                    var at = sv[st[tri]] * r1 + sv[st[tri + 1]] * r2 + sv[st[tri + 2]] * (1 - r1 - r2) + new Vector3(0, Quad.Y / 2, 0);
                    records[k++] = new GrassInfo
                    {
                        localToWorld = SpaceMath.Trs(at, SpaceMath.Euler(0, random.Next(0, 180), 0), Vector3.One),
                        texParams = new Vector4(1, 1, 0, 0),
                    };
                }
            return records;
        }

        public double Measure(int blades)
        {
            var records = Records(blades);
            m_Blades = records.Length;
            Rlgl.EnableVertexArray(m_Vao);
            if (m_Instances != 0) Rlgl.UnloadVertexBuffer(m_Instances);
            fixed (GrassInfo* p = records) m_Instances = Rlgl.LoadVertexBuffer(p, records.Length * GrassInfo.Stride, false);
            for (uint l = 0; l < 5; l++)
            {
                Rlgl.SetVertexAttribute(8 + l, 4, 0x1406, false, GrassInfo.Stride, (int)l * 16);
                Rlgl.EnableVertexAttribute(8 + l);
                Rlgl.SetVertexAttributeDivisor(8 + l, 1);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            return Frames(Frame);
        }

        private void Frame()
        {
            var quad = new Vector4(Quad.X, Quad.Y, 0, 0);
            var wind = new Vector4(1, 0, 1, 30);
            var target = new Vector4(0, 0, 0, 1.2f);
            float windStrength = 4, push = 1.5f, time = (float)RL.GetTime();
            int length = 1;
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(24, 28, 40, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableShader(m_Shader.Id);
            Rlgl.SetUniformMatrix(m_Locations[0], Matrix4x4.Transpose(m_ViewProjection));
            Rlgl.SetUniform(m_Locations[1], &time, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(m_Locations[2], &quad, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(m_Locations[3], &wind, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(m_Locations[4], &windStrength, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(m_Locations[5], &push, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(m_Locations[6], &length, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(m_Locations[7], &target, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.EnableVertexArray(m_Vao);
            Rlgl.DrawVertexArrayElementsInstanced(0, m_IndexCount, null, m_Blades);
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            RL.EndDrawing();
        }

        public void Dispose()
        {
            RL.UnloadShader(m_Shader);
            RL.CloseWindow();
        }
    }
}
