using System.Security.Cryptography;
using Velmar.AssetPackages;
using Velmar.ContentHost;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>Two app instances started at once on one data folder: one owns it, the other waits, then gives up.</summary>
public class OneOwnerTests
{
    [Fact]
    public async Task The_second_instance_exits_with_code_5_and_neither_runs_bytes_that_fail_the_manifest()
    {
        using var w = new LaunchWorld();
        var manifest = PackageManifest.Parse(File.ReadAllBytes(Path.Combine(w.PackageDir, PackageManifest.ManifestFileName("DefaultPackage", "v1"))));
        int files = manifest.Files.Count;
        // the host serves each file once as packed (the first instance's fetch), and different bytes to every later request
        w.Server.Faults.Add(FaultRule.PassThrough(LaunchWorld.PackagePrefix + "/*.vpk", files));
        w.Server.Faults.Add(FaultRule.Corrupt(LaunchWorld.PackagePrefix + "/*.vpk"));
        // a wait shorter than the app's 10 s: the owner keeps the folder until it is stopped, long after that
        string[] args = ["--headless", "--data-dir", w.DataDir, "--data-dir-wait", "1", "--content-host", w.Host, "--trust-key", w.PublicKey, "--seconds", "60",
            .. LaunchWorld.FixedStep];

        using var a = AppProcess.Start(args);
        using var b = AppProcess.Start(args);
        Task aEnded = a.Exited, bEnded = b.Exited;
        var first = await Task.WhenAny(aEnded, bEnded).WaitAsync(TimeSpan.FromSeconds(60));
        var (loser, owner) = first == aEnded ? (a, b) : (b, a);

        Assert.True(loser.WaitForExit(TimeSpan.FromSeconds(10)) == ExitCodes.DataFolderInUse, loser.Output + loser.Errors);
        Assert.Contains($"The data folder {w.DataDir} is in use; waiting up to 1 s for the other instance.", loser.Output);
        Assert.Contains($"Another instance is running on the data folder {w.DataDir}; exiting.", loser.Errors);
        Assert.DoesNotContain("starting (headless)", loser.Output);

        await owner.Line(HostSignals.EntryReturnedLine).WaitAsync(TimeSpan.FromSeconds(60));
        owner.Terminate();
        Assert.True(owner.WaitForExit(TimeSpan.FromSeconds(30)) == ExitCodes.ForSignal(15), owner.Output + owner.Errors); // stopped by SIGTERM
        Assert.Contains("Load hotfix dll OK. Name=Game.Hotfix", owner.Output);

        // only the owner fetched, and only the packed bytes; the cache holds nothing else
        Assert.Equal(files, w.PackageFileGets().Count);
        Assert.DoesNotContain(w.Server.RequestLog.Items, r => r.Fault == FaultKind.WrongBody);
        string cache = Path.Combine(w.DataDir, "Packages", "DefaultPackage", "files");
        var cached = Directory.GetFiles(cache, "*", SearchOption.AllDirectories);
        Assert.Equal(files, cached.Length);
        foreach (var f in cached)
            Assert.Equal(manifest.FindFile(Path.GetFileName(f))!.Sha256, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f))));
    }
}
