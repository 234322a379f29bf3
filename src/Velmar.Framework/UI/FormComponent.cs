using System.Numerics;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Engine.UI;

namespace Velmar.Framework;

/// <summary>
/// The framework's UI component, reached as <c>GameEntry.UI</c>: groups of forms, each with a depth, and forms made
/// from templates loaded by asset path through a <see cref="IFormTemplateLoader"/> (<see cref="TemplateLoader"/>, or
/// the registered framework component that is one, such as the client's asset component).
/// <para>
/// Opening a form: its template is loaded, copied under its group's object, given a <see cref="FormInstance"/>, then
/// its logic's init and open hooks run and the group is refreshed. Closing: the form leaves its group, its close hook
/// runs, the group is refreshed, then its recycle hook runs and its object is destroyed.
/// </para>
/// <para>
/// The refresh after every open and close walks the group from the top: each form whose depth in the group (0 at the
/// bottom) or group depth changed gets its depth-change hook; below a form opened with "pause covered forms" every
/// form is covered and paused; otherwise a paused form resumes, the top form is revealed and the others covered.
/// </para>
/// <para>
/// A close or open that completes while an open, close or refresh is running (from inside a hook) is carried out
/// when that has ended. A hook that throws is logged and the groups stay as the operation leaves them. Closing a form
/// that is not open is logged as a framework error, never thrown. Main thread only.
/// </para>
/// </summary>
public sealed class FormComponent : FrameworkComponent
{
    /// <summary>Sorting-order steps per unit of group depth.</summary>
    public const int DepthFactor = 100;

    /// <summary>The name of the root object of the form groups.</summary>
    public const string InstanceRootName = "UI Form Instances";

    private readonly List<FormGroup> m_Groups = new();
    private readonly Dictionary<int, (string AssetPath, FormGroup Group, bool PauseCovered, object? UserData)> m_Loading = new();
    private readonly HashSet<int> m_CancelledLoads = new();
    private readonly Queue<Action> m_Deferred = new();
    private FormInstance[] m_UpdateScratch = [];
    private SceneObject? m_InstanceRoot;
    private int m_Serial;
    private int m_Busy;

    /// <summary>The reference resolution of the groups' root canvas (scaled to fit the screen).</summary>
    public Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Loads form templates; null: the registered framework component that is a loader.</summary>
    public IFormTemplateLoader? TemplateLoader { get; set; }

    /// <summary>Raised when a form opened (its open hook has run), with the caller's data.</summary>
    public event Action<FormInstance, object?>? FormOpened;

    /// <summary>Raised when an open failed (serial id, asset path, error text).</summary>
    public event Action<int, string, string>? FormOpenFailed;

    public IReadOnlyList<FormGroup> Groups => m_Groups;

    public int GroupCount => m_Groups.Count;

    /// <summary>The root canvas object the groups lie under (made on first use).</summary>
    public SceneObject InstanceRoot
    {
        get
        {
            if (m_InstanceRoot is { } r && EngineObject.IsAlive(r)) return r;
            var root = new SceneObject(InstanceRootName, typeof(RectLayout));
            if (SceneObject.Scene is { } scene && scene == EngineRuntime.Require().KeptScene) SceneObject.KeepAcrossSceneLoads(root);
            root.AddComponent<UiCanvas>().SortingOrder = 0;
            var scaler = root.AddComponent<UiScaler>();
            scaler.ReferenceResolution = ReferenceResolution;
            scaler.Match = ScaleMatch.Fit;
            root.AddComponent<UiRaycaster>();
            m_InstanceRoot = root;
            return root;
        }
    }

    /// <summary>Adds a group; false (and nothing changes) when one of that name exists.</summary>
    public bool AddGroup(string name, int depth = 0)
    {
        if (string.IsNullOrEmpty(name)) throw new FrameworkException("UI group name is invalid.");
        if (HasGroup(name)) return false;
        var o = new SceneObject("UI Group - " + name, typeof(RectLayout));
        o.Transform.SetParent(InstanceRoot.Transform, false);
        ((RectLayout)o.Transform).Stretch();
        var canvas = o.AddComponent<UiCanvas>();
        canvas.OverrideSorting = true;
        o.AddComponent<UiRaycaster>();
        var group = new FormGroup(name, depth, o);
        group.Changed += g => Run(() => Refresh(g));
        m_Groups.Add(group);
        return true;
    }

    public bool HasGroup(string name) => GetGroup(name) is not null;

    public FormGroup? GetGroup(string name)
    {
        foreach (var g in m_Groups) if (g.Name == name) return g;
        return null;
    }

    /// <summary>
    /// Opens a form from the template at <paramref name="assetPath"/> on top of the group and returns its serial id.
    /// The form opens when its template has loaded (at once when the loader calls back inside the call).
    /// An empty path, an unknown group or no loader is a misuse and throws.
    /// </summary>
    public int OpenForm(string assetPath, string groupName, bool pauseCoveredForm = false, object? userData = null)
    {
        if (string.IsNullOrEmpty(assetPath)) throw new FrameworkException("UI form asset name is invalid.");
        var group = GetGroup(groupName) ?? throw new FrameworkException($"UI group '{groupName}' is not exist.");
        var loader = Loader() ?? throw new FrameworkException("No form template loader: set TemplateLoader or register one.");
        int serial = ++m_Serial;
        m_Loading[serial] = (assetPath, group, pauseCoveredForm, userData);
        loader.LoadFormTemplate(assetPath, template => Run(() => Loaded(serial, template)));
        return serial;
    }

    /// <summary>The template of that serial id is still loading.</summary>
    public bool IsLoadingForm(int serialId) => m_Loading.ContainsKey(serialId) && !m_CancelledLoads.Contains(serialId);

    /// <summary>The open form of that serial id, or null.</summary>
    public FormInstance? GetForm(int serialId)
    {
        foreach (var g in m_Groups)
            foreach (var f in g.m_Forms)
                if (EngineObject.IsAlive(f) && f.SerialId == serialId) return f;
        return null;
    }

    public bool HasForm(int serialId) => GetForm(serialId) is not null;

    /// <summary>The form is open in one of the groups.</summary>
    public bool HasForm(FormInstance? form) => EngineObject.IsAlive(form) && m_Groups.Any(g => g.m_Forms.Contains(form));

    /// <summary>The open forms made from that asset path, top first per group.</summary>
    public List<FormInstance> GetForms(string assetPath)
    {
        var list = new List<FormInstance>();
        foreach (var g in m_Groups)
            foreach (var f in g.m_Forms)
                if (EngineObject.IsAlive(f) && f.AssetPath == assetPath) list.Add(f);
        return list;
    }

    /// <summary>Closes the open form of that serial id, or cancels its loading; otherwise a logged error.</summary>
    public void CloseForm(int serialId, object? userData = null)
    {
        if (IsLoadingForm(serialId)) { m_CancelledLoads.Add(serialId); return; }
        var form = GetForm(serialId);
        if (form is null)
        {
            FrameworkLog.Error("Can not find UI form '{0}'.", serialId);
            return;
        }
        CloseForm(form, userData);
    }

    /// <summary>Closes an open form (see the class summary); a form that is not open is a logged error.</summary>
    public void CloseForm(FormInstance? form, object? userData = null) => Run(() => Close(form, userData, isShutdown: false));

    /// <summary>Closes every open form and cancels every load.</summary>
    public void CloseAllForms(object? userData = null)
    {
        foreach (var id in m_Loading.Keys) m_CancelledLoads.Add(id);
        foreach (var g in m_Groups)
            foreach (var f in g.m_Forms.ToArray())
                CloseForm(f, userData);
    }

    /// <summary>Moves an open form to the top of its group and calls its refocus hook.</summary>
    public void RefocusForm(FormInstance? form, object? userData = null) => Run(() =>
    {
        if (!HasForm(form)) { FrameworkLog.Error("Can not refocus UI form: it is not open."); return; }
        var g = form!.Group;
        g.m_Forms.Remove(form);
        g.m_Forms.Insert(0, form);
        Hook(form, l => l.OnRefocus(userData));
        Refresh(g);
    });

    private IFormTemplateLoader? Loader() => TemplateLoader ?? GameEntry.GetComponent<IFormTemplateLoader>();

    /// <summary>Runs an operation now, or after the running one has ended when called from inside it.</summary>
    private void Run(Action operation)
    {
        if (m_Busy > 0) { m_Deferred.Enqueue(operation); return; }
        m_Busy++;
        try { operation(); }
        catch (Exception e) { EngineLog.Exception(e); }
        finally { m_Busy--; }
        while (m_Busy == 0 && m_Deferred.Count > 0)
        {
            var next = m_Deferred.Dequeue();
            m_Busy++;
            try { next(); }
            catch (Exception e) { EngineLog.Exception(e); }
            finally { m_Busy--; }
        }
    }

    private void Loaded(int serial, SceneObject? template)
    {
        if (!m_Loading.Remove(serial, out var request)) return;
        if (m_CancelledLoads.Remove(serial)) return;
        if (template is null || !EngineObject.IsAlive(template))
        {
            Fail(serial, request.AssetPath, $"Can not load UI form template '{request.AssetPath}'.");
            return;
        }
        if (!m_Groups.Contains(request.Group) || !EngineObject.IsAlive(request.Group.Root))
        {
            Fail(serial, request.AssetPath, $"UI group '{request.Group.Name}' is gone.");
            return;
        }
        SceneObject copy;
        try { copy = SceneTemplate.Instantiate(template, request.Group.Root.Transform); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or SceneFileException)
        {
            Fail(serial, request.AssetPath, $"Can not make UI form '{request.AssetPath}': {e.Message}");
            return;
        }
        var logic = copy.GetComponent<FormLogic>();
        if (logic is null)
        {
            EngineObject.Destroy(copy);
            Fail(serial, request.AssetPath, $"UI form '{request.AssetPath}' has no form logic on its root object.");
            return;
        }
        var form = copy.AddComponent<FormInstance>();
        form.SerialId = serial;
        form.AssetPath = request.AssetPath;
        form.Group = request.Group;
        form.PauseCoveredForm = request.PauseCovered;
        form.Logic = logic;
        logic.Form = form;
        Hook(form, l => l.OnInit(request.UserData));
        request.Group.m_Forms.Insert(0, form);
        Hook(form, l => l.OnOpen(request.UserData));
        Refresh(request.Group);
        var opened = FormOpened;
        if (opened is not null)
        {
            try { opened(form, request.UserData); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void Fail(int serial, string assetPath, string error)
    {
        FrameworkLog.Error(error);
        var failed = FormOpenFailed;
        if (failed is null) return;
        try { failed(serial, assetPath, error); } catch (Exception e) { EngineLog.Exception(e); }
    }

    private void Close(FormInstance? form, object? userData, bool isShutdown)
    {
        if (!HasForm(form))
        {
            FrameworkLog.Error("Can not close UI form '{0}': it is not open.", form is null ? "null" : form.IsDestroyed ? "(destroyed)" : form.Name);
            return;
        }
        var g = form!.Group;
        g.m_Forms.Remove(form);
        Hook(form, l => l.OnClose(isShutdown, userData));
        if (!isShutdown) Refresh(g);
        Hook(form, l => l.OnRecycle());
        if (EngineObject.IsAlive(form.SceneObject)) EngineObject.Destroy(form.SceneObject);
    }

    private void Refresh(FormGroup g)
    {
        g.m_Forms.RemoveAll(f => !EngineObject.IsAlive(f) || !EngineObject.IsAlive(f.Logic));
        bool pause = false, cover = false;
        var forms = g.m_Forms.ToArray();
        for (int i = 0; i < forms.Length; i++)
        {
            var f = forms[i];
            if (!EngineObject.IsAlive(f)) continue;
            int depth = forms.Length - 1 - i;
            if (!f.DepthGiven || f.DepthInGroup != depth || f.GivenGroupDepth != g.Depth)
            {
                f.DepthGiven = true;
                f.DepthInGroup = depth;
                f.GivenGroupDepth = g.Depth;
                Hook(f, l => l.OnDepthChanged(g.Depth, depth));
            }
            if (pause)
            {
                if (!f.Covered) { f.Covered = true; Hook(f, l => l.OnCover()); }
                if (!f.Paused) { f.Paused = true; Hook(f, l => l.OnPause()); }
                continue;
            }
            if (f.Paused) { f.Paused = false; Hook(f, l => l.OnResume()); }
            if (f.PauseCoveredForm) pause = true;
            if (cover)
            {
                if (!f.Covered) { f.Covered = true; Hook(f, l => l.OnCover()); }
            }
            else
            {
                if (f.Covered) { f.Covered = false; Hook(f, l => l.OnReveal()); }
                cover = true;
            }
        }
    }

    private static void Hook(FormInstance form, Action<FormLogic> hook)
    {
        if (!EngineObject.IsAlive(form.Logic)) return;
        try { hook(form.Logic); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void WhenFrame()
    {
        float dt = FrameTime.DeltaTime, real = FrameTime.UnscaledDeltaTime;
        foreach (var g in m_Groups)
        {
            int n = g.m_Forms.Count;
            if (n == 0) continue;
            if (m_UpdateScratch.Length < n) m_UpdateScratch = new FormInstance[Math.Max(n, m_UpdateScratch.Length * 2)];
            g.m_Forms.CopyTo(m_UpdateScratch);
            for (int i = 0; i < n; i++)
            {
                var f = m_UpdateScratch[i];
                m_UpdateScratch[i] = null!;
                if (!EngineObject.IsAlive(f) || !EngineObject.IsAlive(f.Logic) || !g.m_Forms.Contains(f)) continue;
                try { f.Logic.OnUpdate(dt, real); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }

    protected override void WhenDestroyed()
    {
        foreach (var g in m_Groups)
            foreach (var f in g.m_Forms.ToArray())
                Run(() => Close(f, null, isShutdown: true));
        m_Groups.Clear();
        m_Loading.Clear();
        if (m_InstanceRoot is { } r && EngineObject.IsAlive(r)) EngineObject.Destroy(r);
        base.WhenDestroyed();
    }
}
