using System.Reflection;
using System.Runtime.Loader;
using Velmar.App.Tests.Views;
using Velmar.Engine;

namespace Velmar.App.Tests;

/// <summary>
/// Every component type of the projects under src/ and of the hot-update modules under samples/: none declares a
/// method named like a hook that is no hook (a misspelt hook is never called), and none hides a base class's hook.
/// </summary>
public sealed class HookDeclarationScanTests
{
    private static IEnumerable<string> Projects(string folder) =>
        Directory.GetFiles(Path.Combine(LauncherSamples.Root, folder), "*.csproj", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().Order();

    [Fact]
    public void No_component_type_in_src_or_samples_has_a_misnamed_or_a_hiding_hook()
    {
        var assemblies = Projects("src").Select(name => Assembly.Load(new AssemblyName(name))).ToList();
        // the hot-update modules as the launcher loads them: from the sample package's bytes, beside each other
        var modules = new AssemblyLoadContext("hook scan", isCollectible: true);
        string moduleDir = Path.Combine(LauncherSamples.Root, "artifacts", "sample-content", "Assets", "Game", "YooResources", "HotfixDll");
        foreach (string name in Projects(Path.Combine("samples", "Hotfix")))
        {
            using var bytes = File.OpenRead(Path.Combine(moduleDir, name + ".dll.bytes"));
            assemblies.Add(modules.LoadFromStream(bytes));
        }
        try
        {
            var components = assemblies.SelectMany(a => a.GetTypes()).Where(t => typeof(SceneComponent).IsAssignableFrom(t)).ToList();
            Assert.Contains(components, t => t.FullName == "Velmar.UGuiForm");
            Assert.Contains(components, t => t.FullName == "Velmar.Showcase.ShowcaseListForm");
            var found = new List<string>();
            foreach (var t in components)
            {
                found.AddRange(HookDeclarations.Misnamed(t).Select(m => $"{t.FullName}: {HookDeclarations.Describe(m)} is named like a hook but is none"));
                found.AddRange(HookDeclarations.Hiding(t).Select(h => $"{t.FullName}: {HookDeclarations.Describe(h.Hook)} hides the hook of {h.Hidden.DeclaringType!.FullName}"));
            }
            Assert.True(found.Count == 0, string.Join("\n", found));
        }
        finally { modules.Unload(); }
    }
}
