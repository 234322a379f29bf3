/*
 * Checks the launcher's helpers: URL joining, version code lookup, the stripping preserver,
 * byte-size text and the legacy hot-update procedures. The URL and size theories call static
 * methods directly, while the other tests open their own TestEngine or LauncherFixture and dispose
 * it at the end. The procedure test moves the state machine by hand, because updates alone leave
 * it where it is.
 */
using System.Globalization;
using Velmar.Base;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Client.Tests.Procedures;

public class LauncherUtilityTests
{
    [Theory]
    [InlineData(new[] { "https://cdn.example/", "/1.2.0/", "Android", "7" }, "https://cdn.example/1.2.0/Android/7")]
    [InlineData(new[] { "https://cdn.example//", null, "", "a\\b\\", "c" }, "https://cdn.example/a/b/c")]
    [InlineData(new[] { "x", "///" }, "x/")]
    [InlineData(new[] { "x", "///", "y" }, "x/y")]
    [InlineData(new string[0], "")]
    public void Combine_joins_with_single_slashes(string?[] parts, string expected) =>
        Assert.Equal(expected, HotfixUrlUtility.Combine(parts!));

    [Fact]
    public void Version_codes_are_trimmed_blank_ones_default_and_a_later_entry_wins()
    {
        using var e = new TestEngine();
        var config = new SceneObject("cfg").AddComponent<GameBaseDataConfig>();
        // Covers a padded code, a type listed twice with a blank second code, and a null entry
        // that the rebuild must pass over without throwing.
        config.versionCodes =
        [
            new() { versionFolderType = GameBaseDataVersionFolderType.dev, versionCode = " 3.0.0_02 " },
            new() { versionFolderType = GameBaseDataVersionFolderType.release, versionCode = "1.0" },
            new() { versionFolderType = GameBaseDataVersionFolderType.release, versionCode = "   " },
            null!,
        ];
        // the cache is built when created; a rebuild picks up the new entries
        typeof(GameBaseDataConfig).GetMethod("RebuildVersionCodeCache", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(config, null);

        Assert.Same(config, GameBaseDataConfig.Instance);
        Assert.Equal("3.0.0_02", config.GetVersionCode(GameBaseDataVersionFolderType.dev));
        // The blank later entry replaces "1.0" and then falls back to the default 2.7.0_01; if the
        // first entry won, this would read "1.0".
        Assert.Equal("2.7.0_01", config.GetVersionCode(GameBaseDataVersionFolderType.release));
        Assert.Equal("2.7.0_01", config.VelmarVersionCode);
        Assert.Equal("pre-versions", config.VersionFolderName);
        Assert.Equal("pre-versions", GameBaseDataConfig.DefaultVersionFolderName);
        // No entry has the type 7, so the folder name falls back to the release one and the code
        // to the default.
        config.versionFolderType = (GameBaseDataVersionFolderType)7;
        Assert.Equal("release-versions", config.VersionFolderName);
        Assert.Equal("2.7.0_01", config.GetVersionCode((GameBaseDataVersionFolderType)7));
        // No frame runs between the destroy and the check, so Instance must be cleared by the
        // destroy itself.
        EngineObject.DestroyImmediate(config.SceneObject);
        Assert.Null(GameBaseDataConfig.Instance);
    }

    [Fact]
    public void The_preserver_leaves_no_object_behind()
    {
        using var e = new TestEngine();
        EngineCodeStrippingPreserver.PreserveEngineTypes();
        // Gives a removal that is deferred to the frame's end the chance to happen before the
        // lookup.
        e.Frames(1);
        Assert.Null(SceneObject.Find(EngineCodeStrippingPreserver.PreserverObjectName));
        Assert.Equal("Android", PlatformUtility.GetPlatformName());
    }

    /// <summary>
    /// The unit changes at exactly 1024, and whole bytes carry no decimals. 1536 * 1024 bytes are
    /// 1536 KB, shown as 1.50 MB. The L suffixes matter, as 5 GB does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L * 1024, "1.50 MB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5.00 GB")]
    public void Legacy_sizes_use_the_first_unit_below_the_next_power(long bytes, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected texts use a decimal point, which a machine culture with a decimal comma
        // would not produce.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, ProcedureHotfixResourcesUpdate.GetByteLengthString(bytes)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Legacy_procedures_wait_for_completions_nothing_reports()
    {
        using var f = new LauncherFixture(PlayMode.HostPlayMode);
        f.Start<ProcedureHotfixCheckResources>(new ProcedureHotfixCheckResources(), new ProcedureHotfixVersionUpdate(),
            new ProcedureHotfixResourcesUpdate(), new ProcedureHotfixCheckVersion(), new ProcedureHotfixCodeInit());
        // Set while the first state is active; the key must be gone after the change of state, so
        // the transition consumes it. UpdateResourceCount is checked in the same way below.
        f.Owner!.SetData("VersionListLength", 3);
        f.Update(5);
        Assert.IsType<ProcedureHotfixCheckResources>(f.Owner.CurrentState);
        f.Owner.ChangeState<ProcedureHotfixVersionUpdate>();
        Assert.False(f.Owner.HasData("VersionListLength"));
        f.Owner.SetData("UpdateResourceCount", 2);
        f.Owner.ChangeState<ProcedureHotfixResourcesUpdate>();
        Assert.False(f.Owner.HasData("UpdateResourceCount"));
        f.Update(5);
        Assert.IsType<ProcedureHotfixResourcesUpdate>(f.Owner.CurrentState);
        // without a web-request component the version check does nothing at all
        f.Owner.ChangeState<ProcedureHotfixCheckVersion>();
        f.Update(5);
        Assert.IsType<ProcedureHotfixCheckVersion>(f.Owner.CurrentState);
    }
}
