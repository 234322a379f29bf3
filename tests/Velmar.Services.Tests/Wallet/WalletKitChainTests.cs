/*
 * Runs the wallet kit end to end against local chains: connecting through the view, restoring a
 * session, reading, estimating and writing contracts. Each test builds a WalletWorld over the
 * shared LocalChains fixture, connects, usually deploys a fresh items contract, and drives the
 * kit's tasks with w.Run, which also answers prompts. Outcomes are checked on the chain itself
 * through receipts, balances and the account's nonce, so a claim that nothing was sent does not
 * rest on the kit's own word. Since the chains are shared between tests, nonces are compared with
 * a value read earlier in the same test and never with a fixed number.
 */
using System.Numerics;
using Nethereum.ABI.FunctionEncoding;
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Services.Tests.Wallet;

/// <summary>The kit against the real local chain: connection through the view, reads, estimates and writes.</summary>
[Collection(RuntimeCollection.Name)]
public class WalletKitChainTests(LocalChains chains) : IClassFixture<LocalChains>
{
    /// <summary>
    /// Leaving gas out passes 0, which the kit treats as no limit and replaces with its own
    /// estimate.
    /// </summary>
    private static WriteContractParams Mint(string contract, string to, int id, int amount, BigInteger gas = default) => new()
    {
        ContractAddress = contract, Abi = LocalChain.ItemsAbi, MethodName = "safeMintWithData",
        Arguments = [to, id, amount, Array.Empty<byte>()], Gas = gas,
    };

    /// <summary>
    /// Uses the batch method with one id and one amount, hence the single-element arrays. The
    /// receiver is always the second account.
    /// </summary>
    private static WriteContractParams Transfer(string contract, string from, int id, int amount, BigInteger gas = default) => new()
    {
        ContractAddress = contract, Abi = LocalChain.ItemsAbi, MethodName = "safeBatchTransferFrom",
        Arguments = [from, LocalChain.SecondAccount, new object[] { id }, new object[] { amount }, Array.Empty<byte>()], Gas = gas,
    };

    [Fact]
    public void The_owner_connects_in_the_view_the_session_is_stored_and_a_new_start_restores_it_without_asking()
    {
        using var w = new WalletWorld(chains);
        w.Run(WalletKit.InitializeAsync(WalletWorld.Config()));
        // Before a connection the active chain is a nameless one, not null.
        Assert.Equal("", WalletKit.NetworkController!.ActiveChain.Name);
        Assert.False(WalletKit.IsAccountConnected);

        Assert.True(w.Connect());
        Assert.Equal(["Connect wallet"], w.Answered);
        Assert.Equal(LocalChain.FirstAccount, WalletKit.Account!.Address);
        string stored = File.ReadAllText(w.StorePath);
        Assert.Contains(WalletSigner.LocalDevMethod, stored);
        Assert.DoesNotContain("ac0974bec", stored, StringComparison.OrdinalIgnoreCase);

        // Moves off the chain of the first connection, so the restart below shows that the stored
        // chain is restored too, not just the account.
        w.Run(WalletKit.NetworkController.ChangeActiveChainAsync(WalletChains.BaseSepolia));
        w.Run(WalletKit.InitializeAsync(WalletWorld.Config()));
        Assert.True(WalletKit.IsAccountConnected);
        Assert.Equal(WalletChains.BaseSepolia, WalletKit.NetworkController!.ActiveChain);
        // Still the one prompt from the first connection: the second start asked nothing.
        Assert.Equal(["Connect wallet"], w.Answered);
        Assert.Null(WalletView.Current);
    }

    [Fact]
    public void A_rejected_connection_connects_nothing_and_stores_nothing()
    {
        using var w = new WalletWorld(chains);
        w.Run(WalletKit.InitializeAsync(WalletWorld.Config()));
        Assert.False(w.Connect(approve: false));
        Assert.False(File.Exists(w.StorePath));
        Assert.Null(WalletView.Current);
    }

    [Fact]
    public void A_write_without_a_limit_is_estimated_asked_for_once_and_returns_after_its_receipt()
    {
        using var w = new WalletWorld(chains);
        w.StartConnected();
        string items = w.Run(chains.Base.DeployItemsAsync());
        // Drops the connection prompt, so the list checked later holds only what the write asked.
        w.Answered.Clear();

        var mint = Mint(items, LocalChain.FirstAccount, 3, 40);
        BigInteger estimate = w.Run(WalletKit.EstimateGasAsync(mint));
        string hash = w.Run(WalletKit.WriteContractAsync(mint));

        Assert.Equal(["Approve transaction"], w.Answered);
        var receipt = w.Run(chains.Base.ReceiptAsync(hash));
        Assert.Equal(1, receipt.Status.Value);
        // The limit sent is exactly the estimate, with no margin added.
        Assert.Equal(estimate, w.Run(chains.Base.TransactionAsync(hash)).Gas.Value);
        Assert.Equal(40, w.Run(chains.Base.BalanceOfAsync(items, LocalChain.FirstAccount, 3)));

        // Accounts and ids are paired by position: id 3 holds the 40 just minted and id 4 was
        // never minted, giving [40, 0].
        var balances = w.Run(WalletKit.ReadContractAsync<List<BigInteger>>(items, LocalChain.ItemsAbi, "balanceOfBatch",
            [new object[] { LocalChain.FirstAccount, LocalChain.FirstAccount }, new object[] { 3, 4 }]));
        Assert.Equal([40, 0], balances);
    }

    [Fact]
    public void A_transaction_mined_with_status_0_is_an_error_and_its_fees_are_spent()
    {
        using var w = new WalletWorld(chains);
        w.StartConnected();
        string items = w.Run(chains.Base.DeployItemsAsync());
        BigInteger nonce = w.Run(chains.Base.NonceAsync(LocalChain.FirstAccount));

        // The explicit limit skips the estimate, which would have caught the revert before
        // sending, as the Reverts cases show for this same transfer. That is how the transaction
        // gets mined and fails with status 0.
        var write = WalletKit.WriteContractAsync(Transfer(items, LocalChain.FirstAccount, 1, 5, gas: 100_000));
        var error = Assert.Throws<WalletTransactionFailedException>(() => w.Run(write));

        Assert.Equal(0, w.Run(chains.Base.ReceiptAsync(error.TransactionHash)).Status.Value);
        Assert.True(error.GasUsed > 0);
        // The nonce moved by one, so the failed transaction did take its place on the chain.
        Assert.Equal(nonce + 1, w.Run(chains.Base.NonceAsync(LocalChain.FirstAccount)));
    }

    /// <summary>
    /// Each row is the kind of write, the id, the amount and the full expected message. The
    /// transfer needs 5 of an id whose balance is 0; the mint asks for 5000 where the limit is
    /// 1000. Both have to name the contract's own error with its decoded arguments.
    /// </summary>
    public static TheoryData<string, int, int, string> Reverts => new()
    {
        { "transfer", 1, 5, "Smart contract error: execution reverted: ERC1155InsufficientBalance(sender: 0xf39fd6e51aad88f6f4ce6ab8827279cfffb92266, balance: 0, needed: 5, tokenId: 1)" },
        { "mint", 7, 5000, "Smart contract error: execution reverted: MintAmountTooLarge(id: 7, amount: 5000, limit: 1000)" },
    };

    [Theory]
    [MemberData(nameof(Reverts))]
    public void A_write_that_would_revert_fails_its_estimate_with_the_revert_named_and_sends_nothing(string kind, int id, int amount, string message)
    {
        using var w = new WalletWorld(chains);
        w.StartConnected();
        string items = w.Run(chains.Base.DeployItemsAsync());
        BigInteger nonce = w.Run(chains.Base.NonceAsync(LocalChain.FirstAccount));
        w.Answered.Clear();
        var write = kind == "mint" ? Mint(items, LocalChain.FirstAccount, id, amount) : Transfer(items, LocalChain.FirstAccount, id, amount);

        var estimate = Assert.Throws<SmartContractRevertException>(() => w.Run(WalletKit.EstimateGasAsync(write)));
        // No limit is given, so the write estimates first and throws there, before any prompt.
        // That is why Answered stays empty and the nonce stands still.
        var send = Assert.Throws<SmartContractRevertException>(() => w.Run(WalletKit.WriteContractAsync(write)));

        // Case is ignored because the message holds a hex address, whose letters may be written in
        // either case.
        Assert.Equal(message, estimate.Message, ignoreCase: true);
        Assert.Equal(message, send.Message, ignoreCase: true);
        Assert.Empty(w.Answered);
        Assert.Equal(nonce, w.Run(chains.Base.NonceAsync(LocalChain.FirstAccount)));
    }

    [Fact]
    public void A_transaction_rejected_in_the_view_is_not_sent()
    {
        using var w = new WalletWorld(chains);
        w.StartConnected();
        string items = w.Run(chains.Base.DeployItemsAsync());
        BigInteger nonce = w.Run(chains.Base.NonceAsync(LocalChain.FirstAccount));

        // The connection was approved in StartConnected; only the prompt for this write is
        // answered with a rejection.
        Assert.Throws<WalletRequestRejectedException>(() => w.Run(WalletKit.WriteContractAsync(Mint(items, LocalChain.FirstAccount, 1, 1)), approve: false));
        Assert.Equal(nonce, w.Run(chains.Base.NonceAsync(LocalChain.FirstAccount)));
        Assert.Equal(0, w.Run(chains.Base.BalanceOfAsync(items, LocalChain.FirstAccount, 1)));
    }

    [Fact]
    public void Only_a_configured_chain_becomes_active_so_writes_go_only_to_configured_chains()
    {
        using var w = new WalletWorld(chains);
        w.StartConnected(WalletChains.Base);
        // Only Base is configured here. The task is not pumped through w.Run: it must already have
        // failed on return, or its Exception would be null. Task.Exception is an
        // AggregateException, so the real error is its inner one.
        var change = WalletKit.NetworkController!.ChangeActiveChainAsync(WalletChains.BaseSepolia);
        Assert.IsType<ArgumentException>(change.Exception?.InnerException);
        Assert.Equal(WalletChains.Base, WalletKit.NetworkController.ActiveChain);
    }

    [Fact]
    public void A_write_on_base_sepolia_goes_to_its_own_chain()
    {
        using var w = new WalletWorld(chains, WalletWorld.Settings(chains.Base.RpcUrl, chains.Sepolia.RpcUrl));
        w.StartConnected();
        string items = w.Run(chains.Sepolia.DeployItemsAsync());
        w.Run(WalletKit.NetworkController!.ChangeActiveChainAsync(WalletChains.BaseSepolia));

        string hash = w.Run(WalletKit.WriteContractAsync(Mint(items, LocalChain.FirstAccount, 2, 9)));

        Assert.Equal(1, w.Run(chains.Sepolia.ReceiptAsync(hash)).Status.Value);
        // The same hash is unknown on the other chain, so the write went to the active chain
        // alone.
        Assert.Null(w.Run(chains.Base.ReceiptAsync(hash)));
        Assert.Equal(9, w.Run(chains.Sepolia.BalanceOfAsync(items, LocalChain.FirstAccount, 2)));
    }

    public enum KeySource { KeyFile, Environment, None }

    [Theory]
    [InlineData(KeySource.KeyFile, LocalChain.SecondAccount)]
    [InlineData(KeySource.Environment, LocalChain.SecondAccount)]
    [InlineData(KeySource.None, LocalChain.FirstAccount)]
    public void The_account_signs_with_the_key_the_settings_name_else_with_the_local_dev_account(KeySource source, string account)
    {
        string keyDir = Path.Combine(Path.GetTempPath(), "velmar-key-" + Guid.NewGuid().ToString("N"));
        // Environment variables are shared by the whole process, so a unique name keeps this one
        // from clashing with another.
        string variable = "VELMAR_TEST_WALLET_KEY_" + Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(keyDir);
        try
        {
            string keyFile = Path.Combine(keyDir, "wallet.key");
            // The trailing newline, as a text editor would leave, must not spoil the key.
            File.WriteAllText(keyFile, LocalChain.SecondAccountKey + "\n");
            // File and variable both exist in every case; only the settings differ. The None case
            // therefore also shows that a key which the settings do not name is not picked up.
            Environment.SetEnvironmentVariable(variable, LocalChain.SecondAccountKey);
            var settings = WalletWorld.Settings(chains.Base.RpcUrl,
                keyFile: source == KeySource.KeyFile ? keyFile : null, keyVariable: source == KeySource.Environment ? variable : null);
            using var w = new WalletWorld(chains, settings);
            w.StartConnected();
            string items = w.Run(chains.Base.DeployItemsAsync());

            string hash = w.Run(WalletKit.WriteContractAsync(Mint(items, account, 5, 2)));

            Assert.Equal(account, WalletKit.Account!.Address);
            Assert.Equal(account, w.Run(chains.Base.TransactionAsync(hash)).From, ignoreCase: true);
            // Leaves out the key's first two characters, so the key is found even if it were
            // stored without them.
            Assert.DoesNotContain(LocalChain.SecondAccountKey[2..], File.ReadAllText(w.StorePath), StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            // Null removes the variable. The world, declared inside the try block, is already
            // disposed when this runs, so nothing of it still uses the key folder.
            Environment.SetEnvironmentVariable(variable, null);
            Directory.Delete(keyDir, true);
        }
    }

    /// <summary>
    /// The rows cover a remote node over https, a remote node over plain http, a loopback node
    /// serving the wrong chain, and no address at all. Each must stop the write with its own
    /// message.
    /// </summary>
    [Theory]
    [InlineData("https://192.0.2.10:8545", "only for a chain on loopback")]
    [InlineData("http://192.0.2.10:8545", "must be https unless it is on loopback")]
    [InlineData("sepolia-is-base", "serves chain 8453, not Base Sepolia")]
    [InlineData("", "No RPC address is set for Base Sepolia")]
    public void The_local_dev_account_signs_only_on_loopback_for_the_expected_chain_id_and_nothing_goes_elsewhere(string sepoliaRpc, string error)
    {
        // Points Base Sepolia at the local Base node: the address is on loopback and passes that
        // check, but the node reports 8453, so only the chain id comparison can stop the write.
        string rpc = sepoliaRpc == "sepolia-is-base" ? chains.Base.RpcUrl : sepoliaRpc;
        using var w = new WalletWorld(chains, WalletWorld.Settings(chains.Base.RpcUrl, rpc));
        w.StartConnected();
        w.Run(WalletKit.NetworkController!.ChangeActiveChainAsync(WalletChains.BaseSepolia));
        BigInteger nonce = w.Run(chains.Base.NonceAsync(LocalChain.FirstAccount));

        // The contract address is merely an account, because the write has to fail before any
        // contract matters.
        var e = Assert.Throws<InvalidOperationException>(() => w.Run(WalletKit.WriteContractAsync(Mint(LocalChain.SecondAccount, LocalChain.FirstAccount, 1, 1))));

        Assert.Contains(error, e.Message);
        // Base is the chain watched because in the wrong-chain case a write that slipped through
        // would land there.
        Assert.Equal(nonce, w.Run(chains.Base.NonceAsync(LocalChain.FirstAccount)));
    }
}
