/*
 * Checks how GameBaseDataConfig reduces its list of entries to one version code per folder type,
 * which defaults it falls back to, and how long its Instance lives.
 */
using Velmar.Base;
using Velmar.Engine;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.Config;

[Collection(RuntimeCollection.Name)]
public class GameBaseDataConfigTests
{
    [Fact]
    public void Version_codes_are_trimmed_blank_ones_default_and_a_later_entry_wins()
    {
        using var e = new TestEngine();
        var config = new SceneObject("cfg").AddComponent<GameBaseDataConfig>();
        // The release type appears twice: the later, blank entry overrides "1.0" and yields the
        // default "2.7.0_01". The null entry must be passed over without an exception.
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
        Assert.Equal("2.7.0_01", config.GetVersionCode(GameBaseDataVersionFolderType.release));
        Assert.Equal("2.7.0_01", config.VelmarVersionCode);
        Assert.Equal("pre-versions", config.VersionFolderName);
        Assert.Equal("pre-versions", GameBaseDataConfig.DefaultVersionFolderName);
        // The folder name follows the field without another rebuild. Type 7 has no entry, so its
        // version code is the default.
        config.versionFolderType = (GameBaseDataVersionFolderType)7;
        Assert.Equal("release-versions", config.VersionFolderName);
        Assert.Equal("2.7.0_01", config.GetVersionCode((GameBaseDataVersionFolderType)7));
        // Destroyed immediately because no frame is run before Instance is checked.
        EngineObject.DestroyImmediate(config.SceneObject);
        Assert.Null(GameBaseDataConfig.Instance);
    }
}
