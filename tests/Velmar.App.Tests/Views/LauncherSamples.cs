/*
 * Finds the repository root by walking up from the test binaries, and derives from it the sample
 * paths and the engine options that the view tests share. RegisterTypes has to run before the
 * launcher scene is loaded, since scene files name their components by type.
 */
using System.Reflection;
using Velmar.Engine;
using Velmar.Engine.Scenes;
using Velmar.Framework;

namespace Velmar.App.Tests.Views;

/// <summary>The repository's sample folders and an engine set up to load the launcher scene from them.</summary>
internal static class LauncherSamples
{
    /// <summary>
    /// Resolved once by the static initializer, so a failed search reaches the caller wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string ScenePath => Path.Combine(Root, "samples", "Scenes", "Launcher.scene.json");

    public static string ResourceDir => Path.Combine(Root, "samples", "Resources");

    /// <summary>Makes the client's and the framework's types findable by the scene files.</summary>
    public static void RegisterTypes()
    {
        TypeResolver.Register(typeof(UpdateResourceForm).Assembly);
        TypeResolver.Register(typeof(GameEntry).Assembly);
    }

    /// <summary>
    /// The manual clock and the fixed seed keep runs repeatable. Without an opener, an address
    /// counts as opened and nothing is launched.
    /// </summary>
    public static EngineOptions Options(string dataDir, ManualClock clock, SystemLanguage language = SystemLanguage.English,
        Func<string, bool>? urlOpener = null) => new()
    {
        DataDir = dataDir,
        Clock = clock,
        RandomSeed = 7,
        ResourceDirs = [ResourceDir],
        Language = language,
        AppVersion = "2.7.0",
        UrlOpener = urlOpener ?? (_ => true),
    };

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmar.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (Velmar.slnx) was not found above " + Assembly.GetExecutingAssembly().Location);
    }
}
