/*
 * Exercises ResourceComponent against a LauncherFixture that brings its own content server, a
 * steppable engine and captured log lines. A typical test builds the fixture for a play mode, sets
 * hosts where they matter, calls Install, starts loads whose callbacks fill lists, and steps
 * frames until those lists have grown. Hosts meant to take part in initialisation have to be set
 * before Install. The server's request log is cleared after Install, so that the path checks see
 * just the requests under test.
 */
using System.Reflection;
using System.Text;
using Velmar.Client.Tests.Base.Procedure;
using Velmar.ContentHost;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Framework.Resource;

/// <summary>
/// xUnit does not run the tests of one collection in parallel. That matters here because they go
/// through process-wide state such as FrameTime, FrameworkModules and AssetPackageManager.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ResourceComponentTests
{
    /// <summary>
    /// The fixture takes the path without the Assets/ prefix, while loads ask for GrayLocation,
    /// which carries it.
    /// </summary>
    private const string Gray = "Game/YooResources/Shaders/Gray/mat_ui_gray.mat";
    private const string GrayLocation = "Assets/" + Gray;
    private static readonly byte[] GrayBytes = Encoding.UTF8.GetBytes("""{ "shader": "UI/Gray", "floats": { "_Amount": 1 } }""");

    private static LauncherFixture WithMaterial(PlayMode mode) => new LauncherFixture(mode).Add(Gray, GrayBytes);

    /// <summary>
    /// Asks the package for the file name behind a location, which is the last part of the request
    /// path on the server. Both callers run Install first, since the lookup goes through the
    /// fixture's package.
    /// </summary>
    private static string FileOf(LauncherFixture f, string location)
    {
        var p = Velmar.AssetPackages.AssetPackageManager.GetPackage(f.Resource.PackageName);
        return p.GetAssetInfo(location)!.FileName;
    }

    /// <summary>
    /// Returns at once with two lists that the callback fills later. Entry i of both lists belongs
    /// to the same callback, and a failed load adds a null asset. A count of 1 therefore means the
    /// load has ended, not that it succeeded.
    /// </summary>
    private static (List<object?> Assets, List<long> Frames) Load(LauncherFixture f, string location, Type type)
    {
        var got = (new List<object?>(), new List<long>());
        f.Resource.LoadAsset(location, type, a => { got.Item1.Add(a); got.Item2.Add(FrameTime.FrameCount); });
        return got;
    }

    /// <summary>
    /// Reads the private field as well as the property, so a component that converted the mode
    /// merely on reading would fail here.
    /// </summary>
    [Fact]
    public void A_stored_editor_simulation_runs_as_offline_and_the_stored_value_becomes_offline()
    {
        using var f = new LauncherFixture(PlayMode.EditorSimulateMode);
        var field = typeof(ResourceComponent).GetField("playMode", BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.Equal(PlayMode.OfflinePlayMode, field.GetValue(f.Resource));
        Assert.Equal(PlayMode.OfflinePlayMode, f.Resource.PlayMode);
        Assert.Contains("ResourceComponent Run Mode：OfflinePlayMode", f.Lines);
        Assert.Equal(ReadWritePathType.PersistentData, f.Resource.ReadWritePathType);
        Assert.Equal(AppInfo.PersistentDataPath, f.Resource.ReadWritePath);
        Assert.Equal(AppInfo.StreamingAssetsPath, f.Resource.ReadOnlyPath);
    }

    [Fact]
    public async Task Before_its_first_frame_the_component_reports_no_hosts_and_cannot_initialise()
    {
        using var f = new LauncherFixture(PlayMode.HostPlayMode);
        // No frame is stepped after this line; that is the condition the test depends on.
        var fresh = new SceneObject("Other").AddComponent<ResourceComponent>();
        Assert.Equal("", fresh.CurrentHostServerURL);
        Assert.Equal("", fresh.CurrentFallbackHostServerURL);
        var init = fresh.InitPackage();
        // Completion is checked before the await because nothing steps frames here, so a pending
        // task would hang the test.
        Assert.True(init.IsCompleted);
        Assert.Null(await init);
        Assert.Contains("Resource component is invalid.", f.Engine.Errors);
    }

    [Fact]
    public void A_second_host_changes_only_the_host_and_files_fall_back_to_the_first_without_its_trailing_slash()
    {
        using var f = WithMaterial(PlayMode.HostPlayMode);
        // The slash stays in the reported fallback address, yet the request checked at the end has
        // a single slash after /mirror.
        string a = f.MirrorHost + "/";
        f.Resource.HostServerURL(a);
        // The first call filled both host and fallback; this one replaces the host and leaves the
        // mirror as fallback.
        f.Resource.HostServerURL(f.MainHost);
        Assert.Equal(f.MainHost, f.Resource.CurrentHostServerURL);
        Assert.Equal(a, f.Resource.CurrentFallbackHostServerURL);
        f.Install();

        string file = FileOf(f, GrayLocation);
        f.Server.RequestLog.Clear();
        // The fault matches the main host's path but not the one under /mirror, so the file can
        // arrive through the fallback alone.
        f.Server.Faults.Add(FaultRule.Status("/" + LauncherFixture.HostPath + "/" + file, 404));
        var got = Load(f, GrayLocation, typeof(Material));
        f.RunUntil(() => got.Assets.Count == 1);

        Assert.IsType<Material>(got.Assets[0]);
        var paths = f.Server.RequestLog.Items.Where(r => r.Path.EndsWith(file, StringComparison.Ordinal)).Select(r => (r.Path, r.Status)).ToList();
        // The first and last requests are pinned, which leaves the number of tries in between
        // open.
        Assert.Equal(("/" + LauncherFixture.HostPath + "/" + file, 404), paths[0]);
        Assert.Equal(("/mirror/" + LauncherFixture.HostPath + "/" + file, 200), paths[^1]);
    }

    [Fact]
    public void A_fallback_that_is_empty_at_initialisation_is_the_main_address()
    {
        using var f = WithMaterial(PlayMode.HostPlayMode);
        FrameworkModules.Get<ResourceManager>()!.HostServerURL = f.MainHost; // the host without a fallback, as the settings path sets it
        Assert.Equal("", f.Resource.CurrentFallbackHostServerURL);
        f.Install();

        string path = "/" + LauncherFixture.HostPath + "/" + FileOf(f, GrayLocation);
        f.Server.RequestLog.Clear();
        // With times: 1 the first request gets a 500 and the next one to the same path succeeds.
        // Two requests on that path and none under /mirror show that the fallback resolved to the
        // main host.
        f.Server.Faults.Add(FaultRule.Status(path, 500, times: 1));
        var got = Load(f, GrayLocation, typeof(Material));
        f.RunUntil(() => got.Assets.Count == 1);

        Assert.IsType<Material>(got.Assets[0]);
        Assert.Equal(2, f.Server.RequestLog.Count(path));
        Assert.DoesNotContain(f.Server.RequestLog.Items, r => r.Path.StartsWith("/mirror", StringComparison.Ordinal));
    }

    [Fact]
    public void A_host_set_after_initialisation_is_used_by_the_next_request()
    {
        using var f = WithMaterial(PlayMode.HostPlayMode);
        f.Resource.HostServerURL(f.MirrorHost);
        // Initialisation happens while the mirror is both host and fallback, so the version
        // request below proves that the host is read again afterwards.
        f.Install(update: false);
        f.Resource.HostServerURL(f.MainHost); // a launcher restart with a new configuration
        f.Server.RequestLog.Clear();

        var version = f.Run(f.Resource.UpdatePackageVersionAsync(false, 5));

        Assert.True(version.Succeeded, version.Error);
        Assert.Equal(LauncherFixture.Version, version.PackageVersion);
        Assert.Equal(1, f.Server.RequestLog.Count($"/{LauncherFixture.HostPath}/DefaultPackage.version"));
        Assert.DoesNotContain(f.Server.RequestLog.Items, r => r.Path.StartsWith("/mirror", StringComparison.Ordinal));
        Assert.Equal(f.MirrorHost, f.Resource.CurrentFallbackHostServerURL);
    }

    [Fact]
    public void An_empty_location_is_logged_and_never_called_back()
    {
        using var f = WithMaterial(PlayMode.OfflinePlayMode);
        f.Install();
        int calls = 0;
        f.Resource.LoadAsset("", typeof(Material), _ => calls++);
        // Ten frames give a late callback time to show up; without them a count of 0 would prove
        // little.
        f.Update(10);
        Assert.Equal(0, calls);
        Assert.Contains("Asset name is invalid.", f.Engine.Errors);
    }

    /// <summary>
    /// The first case swaps Assets/Game/Resources for the new root and finds the material. The
    /// second is already new, so nothing is logged. ResourcesX shares the old root's text but not
    /// its folder boundary, and the bare folder has nothing after it, so both stay as they are and
    /// end in null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Game/Resources/Shaders/Gray/mat_ui_gray.mat", true, true)]
    [InlineData(GrayLocation, false, true)]
    [InlineData("Assets/Game/ResourcesX/Shaders/Gray/mat_ui_gray.mat", false, false)]
    [InlineData("Assets/Game/Resources", false, false)]
    public void Old_roots_are_remapped_only_at_a_folder_boundary_when_the_new_location_is_known(string location, bool remapped, bool loads)
    {
        using var f = WithMaterial(PlayMode.OfflinePlayMode);
        f.Install();
        var got = Load(f, location, typeof(Material));
        f.RunUntil(() => got.Assets.Count == 1);

        string line = "资源仍在使用旧路径加载，已自动切换到新路径：" + location + " -> " + GrayLocation;
        Assert.Equal(remapped, f.Engine.Errors.Contains(line));
        // Matching on the prefix also catches a remap message with an unexpected target, which the
        // exact comparison above would miss.
        Assert.Equal(remapped, f.Engine.Errors.Any(e => e.StartsWith("资源仍在使用旧路径加载", StringComparison.Ordinal)));
        Assert.Equal(loads, got.Assets[0] is Material);
    }

    [Fact]
    public void Two_loads_of_one_location_in_a_frame_load_once_and_the_second_is_served_from_the_pool_a_frame_later()
    {
        using var f = WithMaterial(PlayMode.OfflinePlayMode);
        f.Install();
        var first = Load(f, GrayLocation, typeof(Material));
        var second = Load(f, GrayLocation, typeof(Material));
        // Waiting for the second load is enough, because its callback comes at least a frame after
        // the first.
        f.RunUntil(() => second.Assets.Count == 1);

        Assert.Single(first.Assets);
        Assert.IsType<Material>(first.Assets[0]);
        Assert.Same(first.Assets[0], second.Assets[0]);
        Assert.True(second.Frames[0] > first.Frames[0]);
        // One pooled asset for two requests shows that the second did not build its own.
        Assert.Equal(1, f.Resource.AssetCount);

        // the pooled asset asked for as another kind gives null; unloading it makes the next load build a new one
        var asText = Load(f, GrayLocation, typeof(Texture));
        f.RunUntil(() => asText.Assets.Count == 1);
        Assert.Null(asText.Assets[0]);
        f.Resource.UnloadAsset(first.Assets[0]!);
        var again = Load(f, GrayLocation, typeof(Material));
        f.RunUntil(() => again.Assets.Count == 1);
        Assert.NotSame(first.Assets[0], again.Assets[0]);
    }

    [Fact]
    public void A_failed_load_and_a_callback_that_throws_reach_neither_the_caller_nor_the_loop()
    {
        using var f = WithMaterial(PlayMode.OfflinePlayMode);
        f.Install();
        var missing = Load(f, "Assets/Game/YooResources/none.mat", typeof(Material));
        f.Resource.LoadAsset(GrayLocation, typeof(Material), _ => throw new InvalidDataException("caller broken"));
        // Waits for both outcomes, the null from the missing file and the logged exception.
        // RunUntil returning normally is itself the proof that the thrown exception did not escape
        // into the frame loop.
        f.RunUntil(() => missing.Assets.Count == 1 && f.Engine.Logs.Any(l => l.Kind == LogKind.Exception));
        Assert.Null(missing.Assets[0]);
        Assert.Contains(f.Engine.Logs, l => l.Kind == LogKind.Exception && l.Message == "System.IO.InvalidDataException: caller broken");
    }

    [Fact]
    public void Unloads_run_when_forced_and_after_the_minimum_interval_when_requested_with_the_collection_after_them()
    {
        using var f = new LauncherFixture(PlayMode.OfflinePlayMode);
        // Counts over the whole captured log, so the expected numbers below are running totals.
        int Unloads() => f.Lines.Count(l => l == "Unload unused assets...");

        f.Resource.ForceUnloadUnusedAssets(true);
        f.Engine.Frames(1);
        Assert.Equal(1, Unloads());
        f.Engine.Frames(3);
        Assert.Single(f.Lines, l => l == "GC.Collect...");

        // unscaled time counts: a time scale of 0 does not hold the unload back
        FrameTime.TimeScale = 0f;
        f.Resource.UnloadUnusedAssets(false);
        f.Engine.Frames(235, 0.25); // 58.75 s since the last unload
        Assert.Equal(1, Unloads());
        // Six more frames add 1.5 s, taking the count above to 60.25 s. The test thus places the
        // end of the interval between 58.75 s and 60.25 s.
        f.Engine.Frames(6, 0.25);
        Assert.Equal(2, Unloads());
        // The request passed false, so the second unload adds no collection line.
        Assert.Single(f.Lines, l => l == "GC.Collect...");
    }
}
