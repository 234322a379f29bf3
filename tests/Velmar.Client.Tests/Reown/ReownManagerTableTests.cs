/*
 * Checks the parts of ReownManager that can be seen without sending a transaction: the contract
 * table, list errors, the connection wait, unknown types and OpenWallet's warnings. The tests
 * drive a TestEngine directly, and WalletPump runs its frames and answers prompts until a task
 * ends. The switch map in GameBaseData and the WalletKit state are shared statics, so tests that
 * fill the map empty it again in a finally block, and those that end connected also disconnect.
 */
using Velmar.Engine;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Client.Tests.Reown;

/// <summary>The wallet manager's table, caller errors and connection wait, which need no chain.</summary>
[Collection(RuntimeCollection.Name)]
public class ReownManagerTableTests
{
    /// <summary>
    /// The row with a null key adds nothing and looks up "UNKNOWN", which must give an empty string
    /// and not throw.
    /// </summary>
    [Theory]
    [InlineData("ITEM", "0x1111111111111111111111111111111111111111", "0x1111111111111111111111111111111111111111")]
    [InlineData("PET", "0x2222222222222222222222222222222222222222", "0x2222222222222222222222222222222222222222")]
    [InlineData(null, null, "")]
    public void The_contract_table_starts_with_the_three_types_and_takes_any_key(string? key, string? address, string expected)
    {
        var m = new ReownManager();
        // The defaults are checked before the update, because a key such as "ITEM" then gets a new
        // address.
        foreach (var type in Enum.GetNames<ContractType>()) Assert.Equal(AppKitSettings.DefaultContractAddress, m.GetContractAddressByType(type));
        if (key is not null) m.UpdateContractDic(key, address!, "[]");
        Assert.Equal(expected, m.GetContractAddressByType(key ?? "UNKNOWN"));
        // The default ABI has the transfer and balance functions but not the mint function, so
        // minting needs an entry with another ABI.
        Assert.DoesNotContain("safeMintWithData", AppKitSettings.DefaultAbi);
        Assert.Contains("\"safeBatchTransferFrom\"", AppKitSettings.DefaultAbi);
        Assert.Contains("\"balanceOfBatch\"", AppKitSettings.DefaultAbi);
    }

    /// <summary>
    /// SendToBackpack runs with the switch on and off: the error comes in both cases, so the lists
    /// are paired before the switch can end the operation.
    /// </summary>
    [Theory]
    [InlineData("OnMintItem", true)]
    [InlineData("SendToBackpack", true)]
    [InlineData("SendToBackpack", false)]
    public void An_amount_list_shorter_than_the_id_list_ends_the_operation_with_an_index_error(string op, bool web3Enable)
    {
        using var e = new TestEngine();
        GameBaseData.Instance.InitData(new Dictionary<string, object?> { ["Web3Enable"] = web3Enable });
        try
        {
            WalletPump.Run(e, WalletKit.InitializeAsync(new WalletKitConfig()));
            var m = new ReownManager();
            // Two ids with one amount leave index 1 without an amount. The call itself must return
            // a task, as only the pump below stands inside Assert.Throws; an error thrown directly
            // here would fail the test.
            Task<string> run = op == "OnMintItem" ? m.OnMintItem("ITEM", "o", [1, 2], [1]) : m.SendToBackpack("ITEM", [1, 2], [1], "o");
            Assert.Throws<ArgumentOutOfRangeException>(() => WalletPump.Run(e, run));
        }
        finally { GameBaseData.Instance.InitData(new Dictionary<string, object?>()); }
    }

    [Fact]
    public void With_the_time_scale_at_0_the_connection_wait_does_not_time_out()
    {
        using var e = new TestEngine();
        GameBaseData.Instance.InitData(new Dictionary<string, object?> { ["Web3Enable"] = true });
        try
        {
            WalletPump.Run(e, WalletKit.InitializeAsync(new WalletKitConfig()));
            FrameTime.TimeScale = 0;
            var check = new ReownManager().CheckConnect("Deposit");
            // 3000 frames of 0.25 s are 750 s, far beyond the 30 s limit, but at scale 0 none of
            // it counts towards the wait.
            e.Frames(3000, 0.25);
            Assert.False(check.IsCompleted);

            // Once time runs again the same call can still be approved, which shows the wait was
            // held and not ended.
            FrameTime.TimeScale = 1;
            Assert.True(WalletPump.Run(e, check));
            Assert.DoesNotContain(e.Messages, m => m.Contains("连接超时", StringComparison.Ordinal));
        }
        finally { GameBaseData.Instance.InitData(new Dictionary<string, object?>()); }
    }

    /// <summary>
    /// With frames of 0.25 s the 30 s limit is 120 frames. The first call starts at 0 s and ends at
    /// 30 s; the second starts at 10 s and ends at 40 s. The calls go through two different
    /// managers, so the shared prompt does not depend on using one instance.
    /// </summary>
    [Fact]
    public void Calls_waiting_together_share_one_prompt_each_with_its_own_time_out_and_the_last_time_out_closes_it()
    {
        using var e = new TestEngine();
        GameBaseData.Instance.InitData(new Dictionary<string, object?> { ["Web3Enable"] = true });
        try
        {
            WalletPump.Run(e, WalletKit.InitializeAsync(new WalletKitConfig()));
            var first = new ReownManager().CheckConnect("First");
            var prompt = WalletView.Current!.Shown;
            e.Frames(40, 0.25); // 10 s
            var second = ReownManager.Instance.CheckConnect("Second");
            Assert.Same(prompt, Assert.Single(WalletView.Current!.Prompts));

            // 40 of the first call's 120 frames have passed, so about 80 remain; 90 leaves a
            // little room without reaching the second call's limit.
            e.FramesUntil(() => first.IsCompleted, maxFrames: 90, dt: 0.25);
            Assert.False(WalletPump.Run(e, first)); // done: runs no frame
            Assert.False(second.IsCompleted);
            // The prompt has to outlive the first time-out, because the second call is still
            // waiting on it.
            Assert.Same(prompt, WalletView.Current?.Shown);

            // The second call has used about 80 of its 120 frames here, so some 40 remain.
            e.FramesUntil(() => second.IsCompleted, maxFrames: 50, dt: 0.25);
            Assert.False(WalletPump.Run(e, second));
            Assert.Equal(["UIPageAccountDeposit==First===连接超时", "UIPageAccountDeposit==Second===连接超时"],
                e.Messages.Where(m => m.Contains("连接超时", StringComparison.Ordinal)));
            Assert.Null(WalletView.Current);
            // Closing the view settles the prompt's answer as false, so code awaiting it does not
            // hang.
            Assert.False(WalletPump.Run(e, prompt!.Answer));
            // The view's scene object is looked for only after one more frame has run.
            e.Frames(1);
            Assert.Null(SceneObject.Find(WalletView.ObjectName));
            Assert.False(WalletKit.IsAccountConnected);

            // the next call puts up a prompt of its own, and its approval connects
            var third = ReownManager.Instance.CheckConnect("Third");
            Assert.NotSame(prompt, WalletView.Current!.Shown);
            Assert.True(WalletPump.Run(e, third));
        }
        finally
        {
            // The third call leaves an account connected in the static kit, which would let a
            // later test skip its prompt.
            WalletKit.Disconnect();
            GameBaseData.Instance.InitData(new Dictionary<string, object?>());
        }
    }

    [Fact]
    public void One_click_on_approve_answers_every_waiting_call()
    {
        using var e = new TestEngine();
        GameBaseData.Instance.InitData(new Dictionary<string, object?> { ["Web3Enable"] = true });
        try
        {
            WalletPump.Run(e, WalletKit.InitializeAsync(new WalletKitConfig()));
            var m = new ReownManager();
            // Three calls from two managers start before a frame is run, so they are all waiting
            // when the pump gives its first answer.
            var calls = new[] { m.CheckConnect("A"), m.CheckConnect("B"), ReownManager.Instance.CheckConnect("C") };
            var answered = new List<string>();
            Assert.Equal([true, true, true], WalletPump.Run(e, Task.WhenAll(calls), answered: answered));
            // The list holds the prompts the pump answered: one entry for three successful calls.
            Assert.Equal(["Connect wallet"], answered);
        }
        finally
        {
            WalletKit.Disconnect();
            GameBaseData.Instance.InitData(new Dictionary<string, object?>());
        }
    }

    [Fact]
    public void An_unknown_contract_type_gives_empty_results_without_a_log()
    {
        using var e = new TestEngine();
        // The switch must be on here. With it off these operations give the same empty results,
        // but because of the switch and not because of the unknown type.
        GameBaseData.Instance.InitData(new Dictionary<string, object?> { ["Web3Enable"] = true });
        try
        {
            WalletPump.Run(e, WalletKit.InitializeAsync(new WalletKitConfig()));
            var m = new ReownManager();
            Assert.Equal("", WalletPump.Run(e, m.OnMint("NOPE", "o", 1, 1)));
            Assert.Equal("", WalletPump.Run(e, m.OnMintItem("NOPE", "o", [1], [1])));
            Assert.Equal("", WalletPump.Run(e, m.SendToBackpack("NOPE", [1], [1], "o")));
            Assert.Empty(WalletPump.Run(e, m.GetBalance("NOPE", [1])));
            Assert.Empty(e.Errors);
        }
        finally { GameBaseData.Instance.InitData(new Dictionary<string, object?>()); }
    }

    /// <summary>
    /// Each row leaves one thing missing: the first has a started kit but no network, the second a
    /// network but no started kit.
    /// </summary>
    [Theory]
    [InlineData(false, "[AppKit] OpenWallet failed. Network is not reachable.")]
    [InlineData(true, "[AppKit] OpenWallet failed. Network:ViaLocalAreaNetwork, Message:The wallet kit is not initialised.")]
    public void Opening_the_wallet_without_a_network_or_a_started_kit_logs_why_and_opens_nothing(bool reachable, string warning)
    {
        // The profile folder is put inside the engine's own data folder, so the store written
        // below lands there.
        using var e = new TestEngine((dir, clock) => new EngineOptions
        {
            DataDir = dir, Clock = clock, UserProfileDir = Path.Combine(dir, "home"),
            Reachability = reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable,
        });
        GameBaseData.Instance.InitData(new Dictionary<string, object?> { ["Web3Enable"] = true });
        try
        {
            // a corrupt store leaves the kit without a controller: not started
            string store = Path.Combine(AppInfo.UserProfilePath, ".wc", "store.json");
            Directory.CreateDirectory(Path.GetDirectoryName(store)!);
            File.WriteAllText(store, "corrupt");
            // The failed start is expected and caught here; the second row goes on from this
            // state.
            Assert.Throws<ArgumentNullException>(() => WalletPump.Run(e, WalletKit.InitializeAsync(new WalletKitConfig())));
            // For the row without a network the kit is started properly after all, so that the
            // warning can only be about the network.
            if (!reachable)
            {
                File.Delete(store);
                WalletPump.Run(e, WalletKit.InitializeAsync(new WalletKitConfig()));
            }

            new ReownManager().OpenWallet();

            Assert.Contains((warning, "", LogKind.Warning), e.Logs);
            Assert.Null(WalletView.Current);
        }
        finally { GameBaseData.Instance.InitData(new Dictionary<string, object?>()); }
    }
}
