using Velmar.Engine.Scenes;

namespace Velmar.Engine;

/// <summary>A window or other presentation of the engine's frames.</summary>
public interface IEngineBackend : IDisposable
{
    /// <summary>Before each frame: window events and input.</summary>
    void BeforeFrame(EngineRuntime runtime);
    /// <summary>
    /// Between frames, while the engine waits for the next one: polls input again and keeps what changed, so that a
    /// press and release shorter than a frame both reach the next frame. Called many times per frame.
    /// </summary>
    void PollInput() { }
    /// <summary>Frame step 7.</summary>
    void Draw(EngineRuntime runtime);
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}

/// <summary>
/// One running engine: scenes, clock, main loop, routines and the frame.
///
/// One frame (<see cref="Step"/>), in this order:
/// 1. Advance the clock: scaled and unscaled frame time.
/// 2. First-frame hooks of components that became active since the last frame.
/// 3. Physics steps at the fixed rate: physics-step hooks, then trigger contacts.
/// 4. Drain the main-loop queue (posts from other threads, synchronisation-context posts, task continuations
///    due this frame) from a snapshot: what is posted during the drain runs next frame.
/// 5. Per-frame hooks (the framework's base component updates its modules here).
/// 6. Routines resumed after the per-frame hooks (one-frame yields, timed waits).
/// 7. Draw (window) or nothing (headless).
/// 8. End-of-frame routines.
/// 9. Deferred destructions: disabled, then destroyed hooks.
///
/// A hook, routine, continuation or posted callback that throws is logged as an exception on the engine log; the
/// loop goes on. One runtime is current per process at a time (<see cref="Current"/>).
/// <para>
/// A run's state. Everything that belongs to one run hangs off its runtime in one way: <see cref="State{T}()"/> gives
/// the run's one object of a state type, made on first use (or given before with <see cref="SetState{T}"/>), and it
/// ends with the runtime; a state object that is <see cref="IDisposable"/> is disposed in <see cref="Dispose"/>, after
/// the scene's objects. Each owner keeps its state in a type of its own, usually private and nested in the static
/// facade that reads it, so no two owners share one; the host builds what it gives a run (settings, services) once,
/// before the scene loads. Process statics hold only what is the same for every run: types and constants, facts of
/// the process (loaded assemblies and modules, fonts, the engine log's output) and the singletons the system itself
/// keeps for the process.
/// </para>
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    internal const int PhaseIdle = 0, PhaseFirstFrame = 2, PhasePhysics = 3, PhaseDrain = 4, PhaseFrame = 5,
        PhaseRoutines = 6, PhaseDraw = 7, PhaseEndOfFrame = 8, PhaseDestroy = 9;

    private static EngineRuntime? s_Current;

    private readonly IClock m_Clock;
    private readonly double m_StartSeconds;
    private double m_LastSeconds;
    private double m_PhysicsAccumulator;
    private readonly int m_MainThreadId;
    private readonly SynchronizationContext? m_PreviousContext;
    private readonly MainLoopSynchronizationContext m_Context;
    private readonly HookList m_FrameHooks = new(static c => ref c.m_FrameSlot);
    private readonly HookList m_PhysicsHooks = new(static c => ref c.m_PhysicsSlot);
    private List<SceneComponent> m_Pending = new();
    private readonly List<EngineObject> m_DestroyQueue = new();
    private readonly HashSet<EngineObject> m_DestroyQueued = new();
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<(string Path, Type Type), object> m_Resources = new();
    internal readonly List<SceneTemplate> m_Templates = new();
    private int m_NextSceneHandle = 1;

    internal double m_DeltaTime, m_UnscaledDeltaTime, m_Time, m_UnscaledTime, m_TimeScale = 1;
    internal long m_FrameCount;
    internal int m_Phase;
    internal bool m_Focused = true;

    public static EngineRuntime? Current => s_Current;

    public static EngineRuntime Require() =>
        s_Current ?? throw new InvalidOperationException("No engine runtime is running: create one with EngineRuntime.Create.");

    private EngineRuntime(EngineOptions options)
    {
        Options = options;
        if (options.FixedFrameStep is <= 0 or > 1 || options.FixedFrameStep is double.NaN)
            throw new ArgumentOutOfRangeException(nameof(options), "The fixed frame step is more than 0 and at most 1 second.");
        m_Clock = options.Clock ?? (options.FixedFrameStep is null ? new SystemClock() : new ManualClock());
        m_StartSeconds = m_LastSeconds = m_Clock.Seconds;
        m_MainThreadId = Environment.CurrentManagedThreadId;
        MainLoop = new MainLoop(this);
        Routines = new RoutineScheduler(this);
        m_Context = new MainLoopSynchronizationContext(this);
        m_PreviousContext = SynchronizationContext.Current;
        Random = new EngineRandom(options.RandomSeed);
        KeptScene = new Scene("KeepAcrossSceneLoads", "", -1);
        ActiveScene = new Scene("Untitled", "", m_NextSceneHandle++);
    }

    /// <summary>Creates the runtime and makes it current; the calling thread becomes the main thread.</summary>
    public static EngineRuntime Create(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (s_Current is not null) throw new InvalidOperationException("An engine runtime is already running in this process.");
        Directory.CreateDirectory(options.DataDir);
        var rt = new EngineRuntime(options);
        s_Current = rt;
        SynchronizationContext.SetSynchronizationContext(rt.m_Context);
        rt.Preferences = PreferenceStore.Open(Path.Combine(options.DataDir, PreferenceStore.FileName));
        rt.App = new AppFacts(rt);
        return rt;
    }

    public EngineOptions Options { get; }
    public MainLoop MainLoop { get; }
    public RoutineScheduler Routines { get; }
    public PreferenceStore Preferences { get; private set; } = null!;
    public AppFacts App { get; private set; } = null!;
    public EngineRandom Random { get; }
    public IEngineBackend? Backend { get; set; }
    public SynchronizationContext SynchronizationContext => m_Context;

    /// <summary>The scene that new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;
    public bool IsDisposed { get; private set; }
    public bool QuitRequested { get; private set; }
    public long FrameCount => m_FrameCount;
    public double RealtimeSinceStart => m_Clock.Seconds - m_StartSeconds;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> m_States = new();

    /// <summary>This run's object of type <typeparamref name="T"/>, made with its constructor on first use (see the class summary). Any thread.</summary>
    public T State<T>() where T : class, new() => State(static _ => new T());

    /// <summary>
    /// This run's object of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use (once, also
    /// when two threads ask at the same time). The owner of a state type makes it the same way at every call. Any thread.
    /// </summary>
    public T State<T>(Func<EngineRuntime, T> create) where T : class
    {
        if (m_States.TryGetValue(typeof(T), out var found)) return (T)found;
        ArgumentNullException.ThrowIfNull(create);
        lock (m_States)
        {
            if (m_States.TryGetValue(typeof(T), out found)) return (T)found;
            var made = create(this) ?? throw new InvalidOperationException($"The state of type {typeof(T).Name} was made null.");
            m_States[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Gives this run its object of type <typeparamref name="T"/>, in place of one made before (see <see cref="State{T}()"/>).</summary>
    public void SetState<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (m_States) m_States[typeof(T)] = value;
    }

    /// <summary>Disposes the run's state objects that are disposable; one that throws is logged and the others still go.</summary>
    private void DisposeStates()
    {
        object[] states;
        lock (m_States) states = m_States.Values.ToArray();
        foreach (var state in states)
            if (state is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception e) { EngineLog.Exception(e); }
            }
    }

    private readonly HashSet<WebSocketConnection> m_Sockets = new();

    internal void TrackSocket(WebSocketConnection socket) { lock (m_Sockets) m_Sockets.Add(socket); }
    internal void ForgetSocket(WebSocketConnection socket) { lock (m_Sockets) m_Sockets.Remove(socket); }

    /// <summary>Drops the WebSocket connections of this run that are still open or opening.</summary>
    private void DropSockets()
    {
        WebSocketConnection[] open;
        lock (m_Sockets) open = m_Sockets.ToArray();
        foreach (var socket in open)
        {
            try { socket.Abort(); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Raised after each frame's last step.</summary>
    public event Action<EngineRuntime>? FrameEnded;

    /// <summary>Raised after each physics step, for trigger contacts.</summary>
    public event Action<EngineRuntime>? PhysicsStepped;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    internal void AssertMainThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("This engine call is only allowed on the main thread.");
    }

    internal IEnumerable<SceneObject> LoadedRoots()
    {
        foreach (var o in ActiveScene.m_Roots.ToArray()) yield return o;
        foreach (var o in KeptScene.m_Roots.ToArray()) yield return o;
    }

    internal IEnumerable<SceneTemplate> Templates() => m_Templates;

    /// <summary>Runs one frame (see the class summary for its steps).</summary>
    public void Step()
    {
        AssertMainThread();
        if (IsDisposed) throw new ObjectDisposedException(nameof(EngineRuntime));
        if (SynchronizationContext.Current != m_Context) SynchronizationContext.SetSynchronizationContext(m_Context);

        // 1. clock
        double now = m_Clock.Seconds;
        double raw = Math.Clamp(now - m_LastSeconds, 0, Options.MaxDeltaTime);
        m_LastSeconds = now;
        m_FrameCount++;
        m_UnscaledDeltaTime = raw;
        m_DeltaTime = raw * m_TimeScale;
        m_UnscaledTime += raw;
        m_Time += m_DeltaTime;

        // 2. first-frame hooks
        m_Phase = PhaseFirstFrame;
        RunFirstFrames();

        // 3. physics
        m_Phase = PhasePhysics;
        m_PhysicsAccumulator += m_DeltaTime;
        double fixedDt = Options.FixedDeltaTime;
        for (int steps = 0; m_PhysicsAccumulator >= fixedDt && steps < 8; steps++)
        {
            m_PhysicsAccumulator -= fixedDt;
            m_PhysicsHooks.Run();
            var ps = PhysicsStepped;
            if (ps is not null) Guard(() => ps(this));
        }
        if (m_PhysicsAccumulator > fixedDt) m_PhysicsAccumulator = 0;

        // 4. main-loop queue
        m_Phase = PhaseDrain;
        MainLoop.Drain();

        // 5. per-frame hooks
        m_Phase = PhaseFrame;
        m_FrameHooks.Run();

        // 6. routines
        m_Phase = PhaseRoutines;
        Routines.ResumeFramePhase();

        // 7. draw
        m_Phase = PhaseDraw;
        if (Backend is { } b) Guard(() => b.Draw(this));

        // 8. end of frame
        m_Phase = PhaseEndOfFrame;
        Routines.ResumeEndOfFrame();

        // 9. deferred destructions
        m_Phase = PhaseDestroy;
        RunDestroyQueue();

        m_Phase = PhaseIdle;
        var fe = FrameEnded;
        if (fe is not null) Guard(() => fe(this));
    }

    /// <summary>Runs frames of <paramref name="deltaSeconds"/> each on a <see cref="ManualClock"/>.</summary>
    public void RunFrames(int frames, double deltaSeconds = 1.0 / 60)
    {
        if (m_Clock is not ManualClock manual) throw new InvalidOperationException("RunFrames needs a ManualClock.");
        for (int i = 0; i < frames; i++) { manual.Advance(deltaSeconds); Step(); }
    }

    /// <summary>
    /// Runs frames until <paramref name="stop"/> says so, the app quits or the window closes. With a
    /// <see cref="EngineOptions.FixedFrameStep"/> on a <see cref="ManualClock"/>, each frame first advances the clock by
    /// that step and frames follow each other without pacing. On the system clock with a
    /// <see cref="EngineOptions.TargetFrameRate"/>, a frame starts at the rate's interval after the previous one, or
    /// earlier when work is due now (a post from another thread, the continuation of a finished operation or task; see
    /// <see cref="MainLoop.HasDueWork"/>): one-frame yields (also a task yield of the main thread) and timed waits still
    /// resume a frame or their time later at the frame rate, while work that is due is not held back by the pacing. A window polls its input while the loop
    /// waits (about every millisecond) and at least once a frame, paced or not.
    /// </summary>
    public void Run(Func<EngineRuntime, bool>? stop = null)
    {
        var pacer = System.Diagnostics.Stopwatch.StartNew();
        var stepped = Options.FixedFrameStep is null ? null : m_Clock as ManualClock;
        double step = Options.FixedFrameStep ?? 0;
        bool paced = m_Clock is SystemClock && Options.TargetFrameRate > 0;
        double frame = paced ? 1.0 / Options.TargetFrameRate : 0;
        while (!QuitRequested && !(Backend?.CloseRequested ?? false) && !(stop?.Invoke(this) ?? false))
        {
            pacer.Restart();
            Backend?.BeforeFrame(this);
            stepped?.Advance(step);
            Step();
            if (!paced || QuitRequested)
            {
                if (!paced) Backend?.PollInput();
                continue;
            }
            // the engine paces the frame, a window polls its input all the while, and work due now ends the wait
            if (Backend is null)
            {
                double left = frame - pacer.Elapsed.TotalSeconds;
                if (left > 0.0005) MainLoop.WaitForWork(TimeSpan.FromSeconds(left));
            }
            else
            {
                do
                {
                    Backend.PollInput();
                    double left = frame - pacer.Elapsed.TotalSeconds;
                    if (left <= 0 || MainLoop.WaitForWork(TimeSpan.FromSeconds(Math.Min(left, 0.001)))) break;
                } while (!QuitRequested);
            }
        }
    }

    private static void Guard(Action a)
    {
        try { a(); } catch (Exception e) { EngineLog.Exception(e); }
    }

    private static void Invoke(Action<SceneComponent>? hook, SceneComponent c)
    {
        if (hook is null) return;
        try { hook(c); } catch (Exception e) { EngineLog.Exception(e); }
    }

    // ---- component states ----

    internal void ActivateComponent(SceneComponent c)
    {
        if (!c.m_Created)
        {
            c.m_Created = true;
            Invoke(c.m_Hooks.Created, c);
            if (c.m_Destroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) EnableComponent(c);
    }

    internal void EnableComponent(SceneComponent c)
    {
        if (c.m_EnabledState || c.m_Destroyed) return;
        c.m_EnabledState = true;
        Invoke(c.m_Hooks.Enabled, c);
        if (!c.m_EnabledState || !c.IsActiveAndEnabled) return;
        if (!c.m_Started)
        {
            if (!c.m_InPending) { c.m_InPending = true; m_Pending.Add(c); }
        }
        else Register(c);
    }

    internal void DisableComponent(SceneComponent c)
    {
        if (!c.m_EnabledState) return;
        c.m_EnabledState = false;
        Unregister(c);
        Invoke(c.m_Hooks.Disabled, c);
    }

    internal void RunDestroyedHook(SceneComponent c) => Invoke(c.m_Hooks.Destroyed, c);

    internal void Forget(SceneComponent c)
    {
        Unregister(c);
        c.m_InPending = false;
    }

    private void Register(SceneComponent c)
    {
        if (c.m_Hooks.Frame is { } f) m_FrameHooks.Add(c, f);
        if (c.m_Hooks.PhysicsStep is { } p) m_PhysicsHooks.Add(c, p);
    }

    private void Unregister(SceneComponent c)
    {
        m_FrameHooks.Remove(c);
        m_PhysicsHooks.Remove(c);
    }

    private void RunFirstFrames()
    {
        if (m_Pending.Count == 0) return;
        var batch = m_Pending;
        m_Pending = new List<SceneComponent>();
        foreach (var c in batch)
        {
            if (!c.m_InPending) continue;
            c.m_InPending = false;
            if (c.m_Destroyed || c.m_Started || !c.m_EnabledState) continue;
            c.m_Started = true;
            Invoke(c.m_Hooks.FirstFrame, c);
            if (c.m_EnabledState && c.IsActiveAndEnabled) Register(c);
        }
    }

    /// <summary>Application pause and focus reach every active, enabled component; focus also sets <see cref="AppFacts.IsFocused"/> first.</summary>
    public void NotifyApplicationPause(bool paused) => Broadcast(c => c.m_Hooks.AppPaused, paused);
    public void NotifyApplicationFocus(bool focused)
    {
        Volatile.Write(ref m_Focused, focused);
        Broadcast(c => c.m_Hooks.AppFocused, focused);
    }

    private void Broadcast(Func<SceneComponent, Action<SceneComponent, bool>?> pick, bool value)
    {
        foreach (var root in LoadedRoots())
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o.m_Components.ToArray())
                    if (c.IsActiveAndEnabled && pick(c) is { } h)
                    {
                        try { h(c, value); } catch (Exception e) { EngineLog.Exception(e); }
                    }
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject obj)
    {
        if (m_DestroyQueued.Add(obj)) m_DestroyQueue.Add(obj);
    }

    /// <summary>Frame step 9. Destructions asked for by destroyed hooks run in further rounds of the same step.</summary>
    private void RunDestroyQueue()
    {
        for (int round = 0; m_DestroyQueue.Count > 0 && round < 32; round++)
        {
            var batch = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            m_DestroyQueued.Clear();
            foreach (var o in batch)
            {
                try { o.DestroyNow(); } catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }

    private static void DestroyRoots(Scene scene)
    {
        // destroyed hooks may make new objects in the scene: those go too
        for (int round = 0; scene.m_Roots.Count > 0 && round < 32; round++)
            foreach (var root in scene.m_Roots.ToArray())
            {
                try { root.DestroyNow(); } catch (Exception e) { EngineLog.Exception(e); }
            }
    }

    // ---- scenes ----

    /// <summary>
    /// Replaces the active scene: the new scene's objects are built and their fields set (a faulty file throws here
    /// and the current scene stays), then every object not kept across scene loads is destroyed (hooks inside this
    /// call), then the new objects' creation and enabled hooks run.
    /// </summary>
    public Scene LoadScene(Scenes.SceneDocument document)
    {
        AssertMainThread();
        ArgumentNullException.ThrowIfNull(document);
        var roots = Scenes.SceneBuilder.Build(document, null, template: true);
        DestroyRoots(ActiveScene);
        ActiveScene.IsLoaded = false;
        var scene = new Scene(document.Name, document.SourcePath, m_NextSceneHandle++);
        ActiveScene = scene;
        Scenes.SceneBuilder.Attach(roots, scene);
        return scene;
    }

    /// <summary>Loads a scene file and makes it the active scene.</summary>
    public Scene LoadScene(string path) => LoadScene(Scenes.SceneDocument.Load(path));

    /// <summary>
    /// Ends the runtime: on the main thread every object of the loaded scenes is destroyed first (disabled and
    /// destroyed hooks run, so components release what they hold), then the WebSocket connections of the run still
    /// open are dropped, the run's disposable state objects disposed, then the preference store is saved.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (IsMainThread)
        {
            m_Phase = PhaseDestroy;
            DestroyRoots(ActiveScene);
            DestroyRoots(KeptScene);
            RunDestroyQueue();
            m_Phase = PhaseIdle;
        }
        DropSockets();
        DisposeStates();
        try { Preferences?.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Error(DiskFull.Describe("Preferences not saved", e)); }
        catch (Exception e) { EngineLog.Exception(e); }
        try { Backend?.Dispose(); } catch (Exception e) { EngineLog.Exception(e); }
        IsDisposed = true;
        if (ReferenceEquals(s_Current, this)) s_Current = null;
        if (SynchronizationContext.Current == m_Context) SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
    }

    /// <summary>Components with one kind of hook, in registration order; removal leaves a hole filled at compaction.</summary>
    private sealed class HookList(HookList.SlotOf slotOf)
    {
        public delegate ref int SlotOf(SceneComponent c);

        private struct Entry { public SceneComponent? C; public Action<SceneComponent> H; }

        private Entry[] m_Items = new Entry[64];
        private int m_Count, m_Dead, m_Running;

        public void Add(SceneComponent c, Action<SceneComponent> h)
        {
            ref int slot = ref slotOf(c);
            if (slot >= 0) return;
            if (m_Count == m_Items.Length) Array.Resize(ref m_Items, m_Items.Length * 2);
            m_Items[m_Count] = new Entry { C = c, H = h };
            slot = m_Count++;
        }

        public void Remove(SceneComponent c)
        {
            ref int slot = ref slotOf(c);
            if (slot < 0) return;
            m_Items[slot].C = null;
            slot = -1;
            m_Dead++;
        }

        public void Run()
        {
            int n = m_Count;
            m_Running++;
            try
            {
                var items = m_Items;
                for (int i = 0; i < n; i++)
                {
                    var c = items[i].C;
                    if (c is null) continue;
                    try { items[i].H(c); }
                    catch (Exception e) { EngineLog.Exception(e); }
                    items = m_Items; // may have grown
                }
            }
            finally { m_Running--; }
            if (m_Running == 0 && m_Dead > 0 && m_Dead * 4 >= m_Count) Compact();
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < m_Count; r++)
            {
                var c = m_Items[r].C;
                if (c is null) continue;
                m_Items[w] = m_Items[r];
                slotOf(c) = w;
                w++;
            }
            Array.Clear(m_Items, w, m_Count - w);
            m_Count = w;
            m_Dead = 0;
        }
    }
}
