/*
 * Drives the wallet screen through connecting, deploying, minting and sending against a chain
 * started on this machine, and separately checks its message when no chain answers. The screen's
 * own labels tell the steps how far it has come, read through Status and Balances. ApproveUntil
 * stands in for the person at the wallet view: it answers each prompt once and lets the script go
 * on when the view has closed and the labels show the result. The chain and the served document
 * must be ready before the app starts, and the chain's address reaches it through Settings.
 */
using Velmar.Engine;
using Velmar.Services.Wallet;
using Velmar.Testing;
using Xunit.Abstractions;

namespace Velmar.App.Tests.Showcase;

/// <summary>
/// The sample game's wallet screen in the whole app on the real main loop: every prompt of the wallet view approved
/// with a click on its "Approve" button.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WalletShowcaseTests(ITestOutputHelper output)
{
    /// <summary>
    /// Looked up anew on each read, so a polling step sees the current text, or "" while no such
    /// label is active.
    /// </summary>
    private static string Status => ShowcaseNames.Text("Status");
    private static string Balances => ShowcaseNames.Text("Balances");

    /// <summary>
    /// Starts from the default settings and replaces only the RPC address for chain id 8453, which
    /// is how a test points the app at its own chain or at a closed port.
    /// </summary>
    private static AppSettings Settings(string baseRpc)
    {
        var settings = AppSettings.Load(null);
        settings.Wallet.RpcUrls["8453"] = baseRpc;
        return settings;
    }

    /// <summary>
    /// A step that clicks "Approve" on each prompt the wallet view shows until <paramref name="done"/> holds and the
    /// view is closed; the titles of the prompts go to <paramref name="approved"/>.
    /// </summary>
    private static Func<ShowcaseFrame, bool> ApproveUntil(Func<bool> done, List<string> approved)
    {
        // Lives in the closure, so it lasts across the frames of one step and starts as null for
        // each new ApproveUntil.
        WalletPrompt? clicked = null; // the click reaches the view in the next frame
        return _ =>
        {
            // Prompts are compared by identity, not by title, because two different ones may both
            // be called "Approve transaction". For a prompt A followed by B: A is clicked once,
            // the frames that still show A fall through and return false, then B is clicked.
            if (WalletView.Current is { Shown: { } prompt } && !ReferenceEquals(prompt, clicked) && Person.Clickable("Approve") is { } approve)
            {
                approved.Add(prompt.Title);
                Person.Click(approve);
                clicked = prompt;
                return false;
            }
            // Both parts are needed: the labels may already match while a prompt is open, and the
            // view may be closed between prompts before the result is in.
            return WalletView.Current is null && done();
        };
    }

    [WindowFact]
    public void The_wallet_screen_connects_deploys_mints_and_sends_on_the_local_chain()
    {
        using var chain = LocalChain.Start(8453);
        using var w = new LaunchWorld();
        w.ServeDocument(w.Document(web3Enable: true));
        // Shared by the three approving steps, so it holds the titles of the whole run in the
        // order they were clicked.
        var approved = new List<string>();
        new ShowcaseScript(output)
            .Open("Wallet")
            .Then("a local chain found", _ => Status.StartsWith("A local chain runs", StringComparison.Ordinal))
            .Click("Connect")
            .Then("the wallet view asks to connect", f =>
            {
                // No view yet, or a view with no prompt, gives null here and the step waits.
                if (WalletView.Current?.Shown?.Title != "Connect wallet") return false;
                var shot = f.Shot("wallet-view");
                // beside the button's text
                var (x0, y0, _, y1) = ShowcaseFrame.WindowBox(WalletView.Current.ApproveButton.SceneObject);
                var green = Pixels.At(shot, (int)x0 + 12, (int)((y0 + y1) / 2));
                Assert.True(green.G > 120 && green.R < 90, $"the view's \"Approve\" button is not seen: {green}");
                // the screen's "Mint" button lies under the view's backdrop: a click there reaches nothing
                Person.Click(Person.Clickable("Mint")!);
                // The outcome is left to the next step, which lets two frames pass so that the
                // click has had time to arrive.
                return true;
            })
            .Then("the click beneath the view taken by its backdrop", f =>
                f.StepFrames >= 2 && Assert.Single(WalletView.Current!.Prompts).Title == "Connect wallet"
                && Status.StartsWith("Approve the connection", StringComparison.Ordinal))
            .Then("connected, the items contract deployed", ApproveUntil(() =>
                Status.StartsWith("Connected as", StringComparison.Ordinal) && Balances.Contains("Item 1: 0", StringComparison.Ordinal), approved))
            .Click("Mint")
            .Then("the mint mined", ApproveUntil(() =>
                Status.StartsWith("Mint mined", StringComparison.Ordinal) && Balances.Contains("Item 1: 5", StringComparison.Ordinal), approved))
            .Click("Send")
            .Then("the transfer mined", ApproveUntil(() =>
                Status.StartsWith("Transfer mined", StringComparison.Ordinal) && Balances.Contains("Item 1: 4", StringComparison.Ordinal), approved))
            .Then("the result seen", f =>
            {
                var shot = f.Shot("wallet-end");
                Assert.True(ShowcaseFrame.TextPixels(shot, SceneObject.Find("Status")!) > 300, "the status is not drawn");
                Assert.True(ShowcaseFrame.TextPixels(shot, SceneObject.Find("Balances")!) > 300, "the balances are not drawn");
                return true;
            })
            .Back()
            .Run(w, Settings(chain.RpcUrl), realClock: true);

        // The first step contributes the connection and the deployment, Mint and Send one
        // transaction each. An extra or missing prompt fails here even if the balances went from 0
        // to 5 to 4 as expected.
        Assert.Equal(["Connect wallet", "Approve deployment", "Approve transaction", "Approve transaction"], approved);
    }

    [Fact]
    public void Without_a_local_chain_the_wallet_screen_says_so_plainly()
    {
        // Nothing should be listening on this port, so the app's attempt to reach a chain there
        // fails.
        int closedPort = Loopback.UnusedPort();
        using var w = new LaunchWorld();
        w.ServeDocument(w.Document(web3Enable: true));
        new ShowcaseScript(output)
            .Open("Wallet")
            .Then("says there is no chain", _ =>
            {
                // The prefix decides when to stop waiting; the longer text is asserted only once,
                // so a wrong port or chain id fails at once instead of timing out.
                if (!Status.StartsWith("No local chain", StringComparison.Ordinal)) return false;
                Assert.StartsWith($"No local chain is running at http://127.0.0.1:{closedPort} with Base's chain id 8453", Status);
                Assert.Null(Person.Clickable("Mint"));
                return true;
            })
            .Run(w, Settings($"http://127.0.0.1:{closedPort}"), headless: true);
    }
}
