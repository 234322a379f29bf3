using System.Diagnostics;
using Velmar.App.Tests.Showcase;
using Velmar.Engine;
using Velmar.Services.Wallet;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests;

/// <summary>The frame loop on the real clock while the game code waits for a wallet connection that nobody answers.</summary>
[Collection(WindowCollection.Name)]
public sealed class WalletPacingTests(ITestOutputHelper output)
{
    private const int TargetFps = 60;
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(2);

    [WindowFact]
    public void While_a_wallet_connection_waits_the_frame_loop_keeps_its_pacing_rate()
    {
        using var chain = LocalChain.Start(8453);
        using var w = new LaunchWorld();
        w.ServeDocument(w.Document(web3Enable: true));
        var settings = AppSettings.Load(null);
        settings.Wallet.RpcUrls["8453"] = chain.RpcUrl;
        // no wallet session kept by an earlier run of this process (the wallet tests share one collection, so none
        // runs meanwhile); the profile folder itself stays the one every app run of these tests inherits
        File.Delete(Path.Combine(Environment.GetEnvironmentVariable(WalletAppSettings.ProfileVariable)!, ".wc", "store.json"));

        int step = 0;
        long firstFrame = 0, frames = 0;
        var clock = new Stopwatch();
        string status = "";
        void AfterFrame(EngineRuntime rt, Velmar.Engine.Raylib.RaylibWindow? _)
        {
            status = Status();
            switch (step)
            {
                case 0 when Person.Clickable("Open Wallet") is { } open: Person.Click(open); step++; break;
                case 1 when Status().StartsWith("A local chain runs", StringComparison.Ordinal) && Person.Clickable("Connect") is { } connect:
                    Person.Click(connect); step++; break;
                case 2 when WalletView.Current is { Shown: not null }:
                    // the prompt stays unanswered: the connection waits, yielding a frame at a time
                    firstFrame = rt.FrameCount;
                    clock.Start();
                    step++;
                    break;
                case 3 when clock.Elapsed >= Measured:
                    frames = rt.FrameCount - firstFrame;
                    step++;
                    rt.RequestQuit();
                    break;
            }
        }
        WholeApp.Run(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey,
            "--fps", TargetFps.ToString(), "--seconds", "90"], AfterFrame, settings);

        double rate = frames / clock.Elapsed.TotalSeconds;
        output.WriteLine($"{frames} frames in {clock.Elapsed.TotalSeconds:0.000} s while the connection waited: {rate:0.0} per second (target {TargetFps})");
        Assert.True(step == 4, $"stopped at step {step}; the wallet screen says: {status}");
        // generous: a busy machine may draw slower, but never much faster than the pacing lets it
        Assert.InRange(rate, TargetFps * 0.4, TargetFps * 1.5);
    }

    private static string Status() => ShowcaseNames.Text("Status");
}
