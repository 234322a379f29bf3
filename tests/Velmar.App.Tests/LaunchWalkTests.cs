using Velmar.Base;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>A whole host-mode launch in this process, headless, with every procedure and view step it goes through.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class LaunchWalkTests
{
    private static (int ExitCode, List<string> Procedures, List<string> Steps) Walk(LaunchWorld w)
    {
        var procedures = new List<string>();
        var steps = new List<string>();
        int rc = WholeApp.Run(["--headless", "--data-dir", w.DataDir, "--content-host", w.Host,
            "--trust-key", w.PublicKey, "--exit-after-entry", "--seconds", "60", .. LaunchWorld.FixedStep], (rt, _) =>
        {
            string? p = GameEntry.Procedure?.CurrentProcedure?.GetType().Name;
            if (p is not null && (procedures.Count == 0 || procedures[^1] != p)) procedures.Add(p);
            // hidden views too: the entry hides the view, in the same frame when the modules were loaded already
            var view = Velmar.Engine.SceneObject.FindFirst<UpdateResourceForm>(includeInactive: true);
            string? d = view?.CurrentDescription;
            if (d is { Length: > 0 } && d.StartsWith("Remaining", StringComparison.Ordinal)) d = "Remaining …";
            if (d is { Length: > 0 } && (steps.Count == 0 || steps[^1] != d)) steps.Add(d);
        });
        return (rc, procedures, steps);
    }

    [Fact]
    public void A_first_start_walks_the_whole_graph_with_the_view_steps_in_order_and_a_second_skips_the_download()
    {
        using var w = new LaunchWorld();
        var (rc, procedures, steps) = Walk(w);
        Assert.Equal(0, rc);
        // procedures seen at frame ends: the device step, the forced-upgrade check and the play-mode choice are left
        // inside the call that entered them, and the end of the download leaves in its first update, which comes in the
        // frame it was entered from the download's continuation
        Assert.Equal(
            ["ProcedureHotfixLaunch", "ProcedureHotfixInitGameBaseData", "ProcedureHotfixYooAssetInit", "ProcedureHotfixYaCheckVersion",
             "ProcedureHotfixYaUpdateManifest", "ProcedureHotfixYaCreateDownloader", "ProcedureHotfixYaDownloadFile",
             "ProcedureHotfixCodeInit"],
            procedures);
        Assert.Equal(
            ["Loading game settings...", "Loading game settings complete", "Checking version...", "Version check complete",
             "Updating manifest...", "Manifest update complete", "Comparing resource files...", "Resource comparison complete.",
             "Downloading resources...", "Remaining …", "Installing update...", "Starting update..."],
            steps);

        // the second start finds everything in its cache: no download step
        (rc, procedures, steps) = Walk(w);
        Assert.Equal(0, rc);
        Assert.DoesNotContain("ProcedureHotfixYaDownloadFile", procedures);
        Assert.Contains("Resource check complete.", steps);
        Assert.DoesNotContain("Downloading resources...", steps);
    }
}
