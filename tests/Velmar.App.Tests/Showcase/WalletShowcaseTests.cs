using Velmar.App.Tests.Views;
using Velmar.Engine;
using Velmar.Engine.Raylib;
using Velmar.Engine.UI;
using Velmar.Services.Wallet;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests;

/// <summary>The sample game's wallet screen in the whole app, its buttons pressed as a click presses them.</summary>
[Collection(WindowCollection.Name)]
public sealed class WalletShowcaseTests(ITestOutputHelper output)
{
    private static UiButton? Button(string name) =>
        SceneObject.FindAll<UiButton>().FirstOrDefault(b => b.SceneObject.Name == name && b.IsInteractable);

    private static string Text(string name) =>
        SceneObject.FindAll<UiLabel>().FirstOrDefault(l => l.SceneObject.Name == name)?.Text ?? "";

    private static AppSettings Settings(string baseRpc)
    {
        var settings = AppSettings.Load(null);
        settings.Wallet.RpcUrls["8453"] = baseRpc;
        return settings;
    }

    private static void ServeWalletOn(LaunchWorld w) =>
        w.ServeDocument(w.Document().Replace("\"Web3Enable\": false", "\"Web3Enable\": true", StringComparison.Ordinal));

    [WindowFact]
    public void The_wallet_screen_connects_deploys_mints_and_sends_on_the_local_chain()
    {
        using var chain = LocalChain.Start(8453);
        using var w = new LaunchWorld();
        ServeWalletOn(w);
        string shot = Path.Combine(Path.GetTempPath(), "velmar-wallet-screen.png"), prompted = Path.Combine(Path.GetTempPath(), "velmar-wallet-view.png");
        var approved = new List<string>();
        var done = new List<string>();
        int step = 0;
        AppHost.FrameObserver = (rt, window) =>
        {
            if (WalletView.Current is { Shown: { } prompt } view)
            {
                if (approved.Count == 0) window?.SaveScreenshot(prompted);
                approved.Add(prompt.Title);
                view.ApproveButton.Press();
                return;
            }
            string status = Text("Status"), balances = Text("Balances");
            switch (step)
            {
                case 0 when Button("Open Wallet") is { } open: open.Press(); step++; break;
                case 1 when status.StartsWith("A local chain runs", StringComparison.Ordinal) && Button("Connect") is { } b: b.Press(); step++; break;
                case 2 when status.StartsWith("Connected as", StringComparison.Ordinal) && balances.Contains("Item 1: 0") && Button("Mint") is { } b:
                    done.Add(balances); b.Press(); step++; break;
                case 3 when status.StartsWith("Mint mined", StringComparison.Ordinal) && balances.Contains("Item 1: 5") && Button("Send") is { } b:
                    done.Add(balances); b.Press(); step++; break;
                case 4 when status.StartsWith("Transfer mined", StringComparison.Ordinal) && balances.Contains("Item 1: 4"):
                    done.Add(balances);
                    window?.SaveScreenshot(shot);
                    rt.RequestQuit();
                    step++;
                    break;
            }
        };
        int rc;
        try
        {
            rc = AppHost.Run(HostOptions.Parse(["--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey,
                "--seconds", "90"]), Settings(chain.RpcUrl));
        }
        finally { AppHost.FrameObserver = null; }
        output.WriteLine($"screenshots: {prompted} {shot}; steps {step}; approved: {string.Join(", ", approved)}");

        Assert.Equal(0, rc);
        Assert.Equal(5, step);
        Assert.Equal(["Connect wallet", "Approve deployment", "Approve transaction", "Approve transaction"], approved);
        Assert.True(File.Exists(shot));
        Assert.True(File.Exists(prompted));
    }

    [Fact]
    public void Without_a_local_chain_the_wallet_screen_says_so_plainly()
    {
        int closedPort = Loopback.UnusedPort();
        using var w = new LaunchWorld();
        ServeWalletOn(w);
        string status = "";
        bool opened = false, mintShown = true;
        AppHost.FrameObserver = (rt, _) =>
        {
            if (!opened && Button("Open Wallet") is { } open) { open.Press(); opened = true; return; }
            status = Text("Status");
            if (!status.StartsWith("No local chain", StringComparison.Ordinal)) return;
            mintShown = Button("Mint") is not null;
            rt.RequestQuit();
        };
        try
        {
            AppHost.Run(HostOptions.Parse(["--headless", "--fps", "0", "--data-dir", w.DataDir, "--content-host", w.Host, "--trust-key", w.PublicKey,
                "--seconds", "60"]), Settings($"http://127.0.0.1:{closedPort}"));
        }
        finally { AppHost.FrameObserver = null; }

        Assert.StartsWith($"No local chain is running at http://127.0.0.1:{closedPort} with Base's chain id 8453", status);
        Assert.False(mintShown);
    }
}
