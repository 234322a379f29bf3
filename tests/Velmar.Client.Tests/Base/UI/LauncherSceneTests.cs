using Velmar.Engine;
using Velmar.Engine.UI;
using Velmar.Testing;

namespace Velmar.Client.Tests.Base.UI;

[Collection(RuntimeCollection.Name)]
public sealed class LauncherSceneTests
{
    [Fact]
    public void The_launcher_scene_loads_and_its_views_are_registered_and_hidden_after_the_first_frame()
    {
        using var e = ViewFixture.Engine();
        var scene = e.Runtime.LoadScene(ViewFixture.LauncherScenePath);
        Assert.Equal("Launcher", scene.Name);
        var root = SceneObject.Find("UIInstanceRoot");
        Assert.NotNull(root);
        Assert.NotNull(root!.GetComponent<UiCanvas>());
        var view = SceneObject.FindAll<UpdateResourceForm>(includeInactive: true).Single();
        Assert.Same(UpdateVersionForm.Instance, SceneObject.FindAll<UpdateVersionForm>(includeInactive: true).Single());
        // after the first-frame hooks (seen at the physics step of a 0.02 s frame) the view is hidden; the launch
        // procedure, entered at the end of that frame, shows it again
        bool? hiddenAfterFirstFrameHooks = null;
        void OnPhysics(EngineRuntime rt) => hiddenAfterFirstFrameHooks ??= !view.SceneObject.ActiveSelf;
        e.Runtime.PhysicsStepped += OnPhysics;
        e.Frames(1, 0.02);
        e.Runtime.PhysicsStepped -= OnPhysics;
        Assert.True(hiddenAfterFirstFrameHooks);
        Assert.False(UpdateVersionForm.Instance!.SceneObject.ActiveSelf);
        Assert.Contains("[StartupProcedure] Start entrance procedure: Velmar.Base.ProcedureHotfixLaunch", e.Messages);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.NotNull(GameEntryComponents_Resource());
        Assert.DoesNotContain(e.Errors, m => m.Contains("scene", StringComparison.OrdinalIgnoreCase) && m.Contains(".json"));

        // the chain (or its absence) runs on; the progress view is driven as the launcher drives it
        e.Frames(3);
        UpdateResourceForm.Show();
        UpdateResourceForm.BeginStep("Loading game settings...", 0.45f, false);
        UpdateResourceForm.Progress(1, "Loading game settings complete");
        e.FramesUntil(() => UpdateResourceForm.IsProgressVisibleComplete(), 120);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Contains(SceneObject.FindAll<CustomsHelper>(), c => c == CustomsHelper.Instance);
    }

    private static ResourceComponent? GameEntryComponents_Resource() => Velmar.Framework.GameEntry.GetComponent<ResourceComponent>();
}
