using System.Numerics;
using Nethereum.Hex.HexTypes;
using Nethereum.RPC.Eth.DTOs;
using Nethereum.Web3;
using Nethereum.Web3.Accounts;

namespace Velmar.Testing;

/// <summary>
/// A local EVM development chain (anvil, installed by ./test.sh into tools/evm-chain) on 127.0.0.1 on a free port,
/// with the given chain id, mining each transaction at once. Started by <see cref="Start"/>, stopped by Dispose.
/// Its first funded account deploys the test contract and reads the chain for the tests.
/// </summary>
public sealed class LocalChain : IDisposable
{
    /// <summary>The published key of the chain's first funded account (the key the wallet kit signs with when none is set).</summary>
    public const string FirstAccountKey = "0xac0974bec39a17e36ba4a6b4d238ff944bacb478cbed5efcae784d7bf4f2ff80";
    public const string FirstAccount = "0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266";

    /// <summary>The published key of the chain's second funded account.</summary>
    public const string SecondAccountKey = "0x59c6995e998f97a5a0044966f0945389dc9e86dae88c7a8412f4603b6b78690d";
    public const string SecondAccount = "0x70997970C51812dc3A010C7d01b50e0d17dc79C8";

    private readonly ChildProcess m_Process;

    private LocalChain(ChildProcess process, string rpcUrl, long chainId)
    {
        m_Process = process;
        RpcUrl = rpcUrl;
        ChainId = chainId;
        Web3 = new Web3(new Account(FirstAccountKey, chainId), rpcUrl);
    }

    public string RpcUrl { get; }
    public long ChainId { get; }
    public Web3 Web3 { get; }

    public static string RepoRoot { get; } = FindRoot();

    public static string ContractsDir => Path.Combine(RepoRoot, "tools", "evm-chain", "contracts");

    /// <summary>The test contract's ABI: the ERC-1155 functions and its two mint methods.</summary>
    public static string ItemsAbi { get; } = File.ReadAllText(Path.Combine(ContractsDir, "VelmarTestItems.abi.json"));

    private static string ItemsBytecode { get; } = File.ReadAllText(Path.Combine(ContractsDir, "VelmarTestItems.bin")).Trim();

    /// <summary>The anvil binary: $VELMAR_ANVIL, else the npm package of this machine's processor under tools/evm-chain.</summary>
    public static string AnvilPath =>
        Environment.GetEnvironmentVariable("VELMAR_ANVIL") is { Length: > 0 } p ? p
            : Path.Combine(RepoRoot, "tools", "evm-chain", "node_modules", "@foundry-rs", "anvil-linux-" + NpmArchitecture, "bin", "anvil");

    private static string NpmArchitecture => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture switch
    {
        System.Runtime.InteropServices.Architecture.Arm64 => "arm64",
        _ => "amd64",
    };

    /// <summary>Starts a chain and returns once it listens (it prints its address; the test reads that line and goes on).</summary>
    public static LocalChain Start(long chainId)
    {
        string anvil = AnvilPath;
        if (!File.Exists(anvil))
            throw new InvalidOperationException($"The local EVM chain is not installed ({anvil}): run ./test.sh, or npm ci in tools/evm-chain.");
        var process = ChildProcess.Start(anvil, ["--host", "127.0.0.1", "--port", "0", "--chain-id", chainId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--accounts", "3", "--no-request-size-limit"]);
        try
        {
            const string marker = "Listening on ";
            var listening = process.Line(l => l.Contains(marker, StringComparison.Ordinal));
            if (Task.WhenAny(listening, process.Exited).Wait(TimeSpan.FromSeconds(30)) && listening.IsCompleted)
            {
                string line = process.Output.Split('\n').First(l => l.Contains(marker, StringComparison.Ordinal));
                return new LocalChain(process, "http://" + line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Trim(), chainId);
            }
            throw new InvalidOperationException((process.HasExited ? "anvil ended: " : "anvil did not say where it listens: ") + process.Output + process.Errors);
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    /// <summary>Deploys a fresh test contract and returns its address.</summary>
    public async Task<string> DeployItemsAsync()
    {
        var receipt = await Web3.Eth.DeployContract.SendRequestAndWaitForReceiptAsync(ItemsAbi, ItemsBytecode, FirstAccount, new HexBigInteger(3_000_000));
        return receipt.ContractAddress;
    }

    public async Task<BigInteger> BalanceOfAsync(string contract, string owner, int id) =>
        await Web3.Eth.GetContract(ItemsAbi, contract).GetFunction("balanceOf").CallAsync<BigInteger>(owner, id);

    public async Task<BigInteger> NonceAsync(string account) => (await Web3.Eth.Transactions.GetTransactionCount.SendRequestAsync(account)).Value;

    public Task<Transaction> TransactionAsync(string hash) => Web3.Eth.Transactions.GetTransactionByHash.SendRequestAsync(hash);

    public Task<TransactionReceipt> ReceiptAsync(string hash) => Web3.Eth.Transactions.GetTransactionReceipt.SendRequestAsync(hash);

    public void Dispose() => m_Process.Dispose();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmar.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The chains of one test class (its class fixture): Base's id, and Base Sepolia's for the tests that write there. Started once, stopped at the end.</summary>
public sealed class LocalChains : IDisposable
{
    private LocalChain? m_Sepolia;

    public LocalChains() => Base = LocalChain.Start(8453);

    public LocalChain Base { get; }

    /// <summary>The Base Sepolia chain, started on first use.</summary>
    public LocalChain Sepolia => m_Sepolia ??= LocalChain.Start(84532);

    public void Dispose()
    {
        Base.Dispose();
        m_Sepolia?.Dispose();
    }
}
