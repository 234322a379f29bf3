/*
 * Runs ReownManager's operations against a local chain and compares its results and log lines with
 * what the chain itself recorded. ReownWorld supplies the engine, the deployed "ITEM" contract and
 * the manager; StartKit has to run, or the kit be initialised by hand, before an operation can
 * connect. World.Run pumps frames until a task ends and notes the prompts it answers. Tests that
 * expect nothing to be sent compare the first account's nonce before and after, while others read
 * balances or decode the transaction input.
 */
using System.Numerics;
using System.Text;
using Velmar.Engine;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Client.Tests.Reown;

/// <summary>The wallet manager against the real local chain, connected through the wallet view.</summary>
[Collection(RuntimeCollection.Name)]
public class ReownManagerTests(LocalChains chains) : IClassFixture<LocalChains>
{
    /// <summary>
    /// The doubled space after the operation name is part of the line, as the tests compare it
    /// whole.
    /// </summary>
    private static string ConnectedLine(string op) =>
        $"[AppKit] {op}  AppKit.IsAccountConnected:True AppKit.NetworkController.ActiveChain:Base";

    /// <summary>
    /// Null leaves "Web3Enable" out of the map and false puts it in switched off; both must stop an
    /// operation.
    /// </summary>
    public static TheoryData<string, bool?> SwitchOff => new()
    {
        { "CheckConnect", null }, { "CheckConnect", false }, { "GetBalance", null }, { "OnMint", false },
        { "OnMintItem", null }, { "SendToBackpack", false }, { "OpenWallet", null },
    };

    [Theory]
    [MemberData(nameof(SwitchOff))]
    public void With_the_switch_off_or_missing_every_operation_stops_with_its_warning_and_opens_nothing(string op, bool? web3Enable)
    {
        using var w = new ReownWorld(chains, web3Enable);
        w.StartKit();
        var m = w.Manager;
        BigInteger nonce = w.Run(w.Base.NonceAsync(LocalChain.FirstAccount));
        // The arms give a bool, a count or a string, boxed as object for one comparison below.
        // OpenWallet returns nothing, so the local Run turns a call that did not throw into true.
        object result = op switch
        {
            "CheckConnect" => w.Run(m.CheckConnect("Deposit")),
            "GetBalance" => w.Run(m.GetBalance("ITEM", [1])).Count,
            "OnMint" => w.Run(m.OnMint("ITEM", "o1", 1, 1)),
            "OnMintItem" => w.Run(m.OnMintItem("ITEM", "o1", [1], [1])),
            "SendToBackpack" => w.Run(m.SendToBackpack("ITEM", [1], [1], "o1")),
            _ => Run(() => m.OpenWallet()),
        };

        Assert.Equal(op switch { "CheckConnect" => false, "GetBalance" => 0, "OpenWallet" => true, _ => (object)"" }, result);
        // CheckConnect logs the name its caller passes in, here "Deposit"; the other operations
        // log their own.
        string named = op == "CheckConnect" ? "Deposit" : op;
        Assert.Contains(("[AppKit] " + named + " Web3功能已被配置关闭。", LogKind.Warning), w.Logged);
        Assert.Null(WalletView.Current);
        Assert.Empty(w.Answered);
        Assert.Equal(nonce, w.Run(w.Base.NonceAsync(LocalChain.FirstAccount))); // no transaction went to the chain

        static bool Run(Action a) { a(); return true; }
    }

    [Fact]
    public void Mint_and_batch_mint_show_up_in_the_balances_of_the_connected_account()
    {
        using var w = new ReownWorld(chains);
        w.StartKit();

        string single = w.Run(w.Manager.OnMint("ITEM", "order-1", 1, 5));
        // The third amount has no id to go with it and is ignored: ids 2 and 3 get 7 and 8, and
        // the 99 appears nowhere. A list that is too long is accepted, while one that is too short
        // is an index error.
        string batch = w.Run(w.Manager.OnMintItem("ITEM", "order-2", [2, 3], [7, 8, 99]));
        var balances = w.Run(w.Manager.GetBalance("ITEM", [1, 2, 3, 4]));

        // Only the first operation has to connect. After that each mint asks for one approval, and
        // reading balances asks for none.
        Assert.Equal(["Connect wallet", "Approve transaction", "Approve transaction"], w.Answered);
        // Id 4 was not minted but still has an entry, with the value 0.
        Assert.Equal(new Dictionary<int, BigInteger> { [1] = 5, [2] = 7, [3] = 8, [4] = 0 }, balances);
        Assert.Equal(
            ["[AppKit Sample] Mint transaction successful. Transaction Hash: " + single, "[AppKit Sample] Mint transaction successful. Transaction Hash: " + batch],
            w.Lines("[AppKit Sample]"));
        Assert.Equal([ConnectedLine("OnMint"), ConnectedLine("OnMintItem"), ConnectedLine("GetBalance")], w.Lines("[AppKit] "));
        foreach (var hash in new[] { single, batch }) Assert.Equal(1, w.Run(w.Base.ReceiptAsync(hash)).Status.Value);
    }

    [Fact]
    public void A_batch_transfer_goes_to_the_recycle_wallet_with_the_estimate_times_120_over_100()
    {
        using var w = new ReownWorld(chains);
        w.StartKit();
        w.Run(w.Manager.OnMintItem("ITEM", "mint", [1, 2], [10, 20]));
        // This repeats the call SendToBackpack is expected to make, including the order id JSON,
        // because the call data affects the gas needed.
        var write = new WriteContractParams
        {
            ContractAddress = w.Items, Abi = LocalChain.ItemsAbi, MethodName = "safeBatchTransferFrom",
            Arguments = [LocalChain.FirstAccount, LocalChain.SecondAccount, new object[] { 1, 2 }, new object[] { 4, 6 },
                Encoding.UTF8.GetBytes("""{"orderId":"back-1"}""")],
        };
        // The estimate has to be taken before the transfer: writing a recipient's first balance
        // costs more gas than changing an existing one, so a later estimate would differ.
        BigInteger estimate = w.Run(WalletKit.EstimateGasAsync(write));

        string hash = w.Run(w.Manager.SendToBackpack("ITEM", [1, 2], [4, 6], "back-1"));

        // Integer arithmetic, multiplied first: an estimate of 50001 gives 6000120 / 100 = 60001,
        // with the fraction dropped.
        BigInteger gas = estimate * 120 / 100;
        Assert.Contains($"[AppKit] SendToBackpack txHash:{hash} gas:{gas}", w.Lines("[AppKit] SendToBackpack"));
        Assert.Equal(gas, w.Run(w.Base.TransactionAsync(hash)).Gas.Value);
        Assert.Equal(4, w.Run(w.Base.BalanceOfAsync(w.Items, LocalChain.SecondAccount, 1)));
        Assert.Equal(6, w.Run(w.Base.BalanceOfAsync(w.Items, LocalChain.SecondAccount, 2)));
        // 20 were minted and 6 sent, so 14 stay with the sender.
        Assert.Equal(14, w.Run(w.Base.BalanceOfAsync(w.Items, LocalChain.FirstAccount, 2)));
    }

    [Fact]
    public void Empty_id_and_amount_lists_are_sent_as_empty_arrays()
    {
        using var w = new ReownWorld(chains);
        w.StartKit();
        string hash = w.Run(w.Manager.SendToBackpack("ITEM", [], [], "nothing"));
        var input = DecodeInput(w, "safeBatchTransferFrom", hash);
        // Inputs 2 and 3 are the ids and the amounts, after the sender and the recipient.
        Assert.Empty((System.Collections.IList)input[2]!);
        Assert.Empty((System.Collections.IList)input[3]!);
    }

    [Fact]
    public void A_transfer_that_would_revert_is_not_sent_and_its_error_names_the_revert()
    {
        using var w = new ReownWorld(chains);
        w.StartKit();
        w.Run(w.Manager.OnMint("ITEM", "mint", 1, 3));
        // Read after the mint, so that the mint's own transaction does not count as one sent by
        // the transfer.
        BigInteger nonce = w.Run(w.Base.NonceAsync(LocalChain.FirstAccount));

        string hash = w.Run(w.Manager.SendToBackpack("ITEM", [1], [500], "too-many"));

        Assert.Equal("", hash);
        var error = Assert.Single(w.Logged, l => l.Message.StartsWith("[AppKit] SendToBackpack 交易将回滚，未发送：", StringComparison.Ordinal));
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.Contains("ERC1155InsufficientBalance(", error.Message);
        Assert.Contains("balance: 3, needed: 500, tokenId: 1", error.Message);
        // A revert must not be handled like a failed estimate, which would go on to send the
        // transaction with the default gas.
        Assert.DoesNotContain(w.Logged, l => l.Message.StartsWith("[AppKit] Gas 估算失败", StringComparison.Ordinal));
        Assert.Equal(nonce, w.Run(w.Base.NonceAsync(LocalChain.FirstAccount)));
    }

    [Fact]
    public void An_estimate_lost_to_the_transport_falls_back_to_100000_for_a_transfer_and_is_an_rpc_error_for_a_mint()
    {
        using var w = new ReownWorld(chains);
        w.StartKit();
        // The balance is minted while estimates still work, since a mint needs one as well.
        w.Run(w.Manager.OnMint("ITEM", "mint", 1, 3));
        using var outage = new RpcEstimateOutage(w.Base.RpcUrl);
        // The kit is initialised again with its existing config so that it uses the new address,
        // and Base is then made active again.
        WalletKit.Settings = new WalletKitSettings { RpcUrls = new() { [8453] = outage.Url } };
        w.Run(WalletKit.InitializeAsync(WalletKit.Config!));
        w.Run(WalletKit.NetworkController!.ChangeActiveChainAsync(WalletChains.Base));

        string hash = w.Run(w.Manager.SendToBackpack("ITEM", [1], [2], "flaky"));

        // One refusal means the estimate was not tried a second time.
        Assert.Equal(1, outage.Refused);
        var warning = Assert.Single(w.Logged, l => l.Message.StartsWith("[AppKit] Gas 估算失败，使用默认值：", StringComparison.Ordinal));
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains($"[AppKit] SendToBackpack txHash:{hash} gas:100000", w.Lines("[AppKit] SendToBackpack"));
        // The default is sent as it is. With the 120/100 margin applied it would be 120000.
        Assert.Equal(100_000, w.Run(w.Base.TransactionAsync(hash)).Gas.Value);
        Assert.Equal(2, w.Run(w.Base.BalanceOfAsync(w.Items, LocalChain.SecondAccount, 1)));

        // a mint estimates inside the kit: the same outage is the mint handler's RPC error
        Assert.Equal("", w.Run(w.Manager.OnMint("ITEM", "flaky", 1, 1)));
        Assert.Equal(2, outage.Refused);
        Assert.Contains(w.Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("RPC error occurred during minting: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first word picks the setup: "revert" keeps the test contract's ABI and exceeds its limit
    /// of 1000, while "default ABI" lacks the mint function and fails before a call can be built.
    /// </summary>
    public static TheoryData<string, string> MintFailures => new()
    {
        { "revert", "An unexpected error occurred during minting: Smart contract error: execution reverted: MintAmountTooLarge(id: 4, amount: 5000, limit: 1000)" },
        { "default ABI", "An unexpected error occurred during minting: Function not found:safeMintWithData" },
    };

    [Theory]
    [MemberData(nameof(MintFailures))]
    public void A_mint_that_fails_in_the_kit_gives_an_empty_hash_logs_the_error_and_sends_nothing(string failure, string line)
    {
        using var w = new ReownWorld(chains);
        // Replaces the entry ReownWorld made: same address, different ABI.
        if (failure == "default ABI") w.Manager.UpdateContractDic("ITEM", w.Items, AppKitSettings.DefaultAbi);
        w.StartKit();
        BigInteger nonce = w.Run(w.Base.NonceAsync(LocalChain.FirstAccount));

        string single = w.Run(w.Manager.OnMint("ITEM", "o", 4, 5000));

        Assert.Equal("", single);
        Assert.Contains((line, LogKind.Error), w.Logged);
        Assert.Contains(w.Logged, l => l.Kind == LogKind.Exception);
        Assert.Empty(w.Lines("[AppKit Sample]"));
        Assert.Equal(nonce, w.Run(w.Base.NonceAsync(LocalChain.FirstAccount)));
    }

    /// <summary>
    /// In the raw strings a backslash is a real character, so the second row expects quotes,
    /// backslashes, the line break and the tab to be escaped but the non-ASCII letters to stay as
    /// they are. The third id, pasted in without escaping, would end the value and close the object
    /// early.
    /// </summary>
    public static TheoryData<string, string> OrderIds => new()
    {
        { "A1b2C3", """{"orderId":"A1b2C3"}""" },
        { "say \"hi\" \\ 订单-ü ñ\n\t", """{"orderId":"say \"hi\" \\ 订单-ü ñ\n\t"}""" },
        { "\"},\"x\":\"", """{"orderId":"\"},\"x\":\""}""" },
    };

    [Theory]
    [MemberData(nameof(OrderIds))]
    public void The_order_id_reaches_the_chain_as_a_one_member_json_object_byte_for_byte(string orderId, string json)
    {
        using var w = new ReownWorld(chains);
        w.StartKit();

        string hash = w.Run(w.Manager.OnMint("ITEM", orderId, 1, 1));

        var data = Assert.IsType<byte[]>(DecodeInput(w, "safeMintWithData", hash)[3]);
        Assert.Equal(Encoding.UTF8.GetBytes(json), data);
        using var doc = System.Text.Json.JsonDocument.Parse(data);
        // Parsing the bytes again shows that the id survives the round trip and that the object
        // has no second member.
        Assert.Equal(orderId, Assert.Single(doc.RootElement.EnumerateObject()).Value.GetString());
    }

    [Fact]
    public void A_repeated_id_fails_the_balance_table_after_the_entries_before_it()
    {
        using var w = new ReownWorld(chains);
        w.StartKit();
        // The third id repeats the first, and adding it to the table throws. The error is logged,
        // and the caller gets the entries made so far and no exception.
        var balances = w.Run(w.Manager.GetBalance("ITEM", [1, 2, 1]));
        Assert.Equal([1, 2], balances.Keys);
        Assert.Contains(w.Logged, l => l.Kind == LogKind.Exception && l.Message.StartsWith(typeof(ArgumentException).FullName + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_turned_down_times_out_after_30_seconds_of_scaled_time()
    {
        using var w = new ReownWorld(chains);
        w.StartKit();
        var check = w.Manager.CheckConnect("Deposit");
        long start = w.Engine.Runtime.FrameCount;

        // Turning the prompt down does not end the wait: the call returns false only at the
        // time-out, and the prompt is not shown again.
        Assert.False(w.Run(check, approve: false, dt: 0.25));

        Assert.Contains(("UIPageAccountDeposit==Deposit===连接超时", LogKind.Warning), w.Logged);
        // 30 s / 0.25 s = 120 frames, with up to three more allowed for the steps around the wait.
        Assert.InRange(w.Engine.Runtime.FrameCount - start, 120, 123);
        Assert.Equal(["Connect wallet"], w.Answered);
    }

    [Fact]
    public void A_connected_account_on_a_chain_without_a_name_gets_base_before_the_line()
    {
        using var w = new ReownWorld(chains);
        // The kit is initialised directly, not through StartKit, because AppKitInit would already
        // make Base the active chain.
        w.Run(WalletKit.InitializeAsync(new WalletKitConfig()));
        w.Connect();
        Assert.Equal("", WalletKit.NetworkController!.ActiveChain.Name);

        Assert.True(w.Run(w.Manager.CheckConnect("Deposit")));

        Assert.Equal(WalletChains.Base, WalletKit.NetworkController.ActiveChain);
        // The line names Base, so the chain was changed before it was written.
        Assert.Equal([ConnectedLine("Deposit")], w.Lines("[AppKit] "));
    }

    /// <summary>
    /// Reads the transaction back from the chain and decodes its input, so the tests see what was
    /// really sent and not what the manager logged. The values come in the order of the function's
    /// parameters, and the method name must be that of the function the transaction called.
    /// </summary>
    private static List<object?> DecodeInput(ReownWorld w, string method, string hash)
    {
        var tx = w.Run(w.Base.TransactionAsync(hash));
        var function = w.Base.Web3.Eth.GetContract(LocalChain.ItemsAbi, w.Items).GetFunction(method);
        return function.DecodeInput(tx.Input).Select(p => (object?)p.Result).ToList();
    }
}
