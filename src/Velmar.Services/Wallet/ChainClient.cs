/*
 * Talks JSON-RPC to one chain through Nethereum on behalf of the wallet kit. Create checks the
 * configured address and the signer before it builds a client; WalletKit keeps one client per
 * chain id and drops them all when the account changes. Each instance call awaits VerifyAsync
 * first, then reads, estimates, sends or deploys. Custom-error reverts from reads and write
 * estimates pass through Named, so callers see a readable contract-revert error. Asking the owner
 * for approval is not done here: WalletKit prompts between the estimate and the send.
 */
using System.Numerics;
using Nethereum.ABI.FunctionEncoding;
using Nethereum.Contracts;
using Nethereum.Hex.HexTypes;
using Nethereum.Web3;
using Nethereum.Web3.Accounts;

namespace Velmar.Services.Wallet;

/// <summary>
/// One chain's RPC server, used with the connected account's key. Before its first call it checks that the server
/// serves the chain it is set for; the local development key is used only with a loopback server.
/// </summary>
internal sealed class ChainClient
{
    private readonly Web3 m_Web3;
    /// <summary>
    /// Set only after the server reported the right chain id, so a failed or mismatched check is
    /// repeated on the next call.
    /// </summary>
    private bool m_Verified;

    private ChainClient(WalletChain chain, Uri rpc, WalletSigner signer)
    {
        Chain = chain;
        Rpc = rpc;
        Signer = signer;
        // The account carries the chain id, so transactions are signed for this chain and another
        // chain rejects them.
        m_Web3 = new Web3(new Account(signer.Key, chain.Id), rpc.AbsoluteUri);
    }

    public WalletChain Chain { get; }
    public Uri Rpc { get; }
    public WalletSigner Signer { get; }

    public static ChainClient Create(WalletChain chain, WalletKitSettings settings, WalletSigner signer)
    {
        if (!settings.RpcUrls.TryGetValue(chain.Id, out string? url) || string.IsNullOrWhiteSpace(url))
            throw new InvalidOperationException($"No RPC address is set for {chain}.");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var rpc) || (rpc.Scheme != Uri.UriSchemeHttp && rpc.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException($"The RPC address of {chain} is not an http or https address: '{url}'.");
        bool loopback = WalletSigner.IsLoopback(rpc);
        if (rpc.Scheme == Uri.UriSchemeHttp && !loopback)
            throw new InvalidOperationException($"The RPC address of {chain} must be https unless it is on loopback: '{url}'.");
        // An https address on a remote host passes the check above, yet is still refused when the
        // signer is the local development account.
        if (signer.IsLocalDevAccount && !loopback)
            throw new InvalidOperationException(
                $"No wallet key is set (a key file or an environment variable), and the local development account signs only for a chain on loopback, not {rpc.Host}.");
        return new ChainClient(chain, rpc, signer);
    }

    private async Task VerifyAsync()
    {
        if (m_Verified) return;
        var id = await m_Web3.Eth.ChainId.SendRequestAsync();
        if (id.Value != Chain.Id)
            throw new InvalidOperationException($"The RPC server at {Rpc} serves chain {id.Value}, not {Chain}.");
        m_Verified = true;
    }

    private Function Function(string address, string abi, string method) =>
        m_Web3.Eth.GetContract(abi, address).GetFunction(method);

    public async Task<T> ReadAsync<T>(string address, string abi, string method, object[] args)
    {
        await VerifyAsync();
        var f = Function(address, abi, method);
        // Only custom-error reverts are translated; transport and other RPC errors reach the
        // caller unchanged.
        try { return await f.CallAsync<T>(args); }
        catch (SmartContractCustomErrorRevertException e) { throw Named(e, abi); }
    }

    public async Task<BigInteger> EstimateGasAsync(WriteContractParams p)
    {
        await VerifyAsync();
        var f = Function(p.ContractAddress, p.Abi, p.MethodName);
        try
        {
            // The sender is the signer's own address, so contract checks on the caller run as they
            // will in the real write. The null leaves the estimate without a gas cap.
            var gas = await f.EstimateGasAsync(Signer.Address, null, new HexBigInteger(p.Value), p.Arguments);
            return gas.Value;
        }
        catch (SmartContractCustomErrorRevertException e) { throw Named(e, p.Abi); }
    }

    /// <summary>Sends the write with the given gas limit and waits for its receipt; status 0 fails.</summary>
    public async Task<string> SendAsync(WriteContractParams p, BigInteger gas, TimeSpan receiptTimeout)
    {
        await VerifyAsync();
        var f = Function(p.ContractAddress, p.Abi, p.MethodName);
        // The clock starts before the send, so submitting counts towards the limit too. Running
        // out ends only the wait: a transaction already submitted can still be mined.
        using var timeout = new CancellationTokenSource(receiptTimeout);
        var receipt = await f.SendTransactionAndWaitForReceiptAsync(Signer.Address, new HexBigInteger(gas), new HexBigInteger(p.Value),
            timeout, p.Arguments);
        // A receipt without a status counts as failed, like status 0; only status 1 returns the
        // hash.
        if (receipt.Status is null || receipt.Status.Value != 1)
            throw new WalletTransactionFailedException(receipt.TransactionHash, receipt.GasUsed?.Value ?? 0);
        return receipt.TransactionHash;
    }

    /// <summary>Deploys a contract from its ABI and bytecode with the given gas limit; its address once the receipt is in.</summary>
    public async Task<string> DeployAsync(string abi, string bytecode, BigInteger gas, TimeSpan receiptTimeout)
    {
        await VerifyAsync();
        using var timeout = new CancellationTokenSource(receiptTimeout);
        var receipt = await m_Web3.Eth.DeployContract.SendRequestAndWaitForReceiptAsync(abi, bytecode, Signer.Address, new HexBigInteger(gas), timeout);
        if (receipt.Status is null || receipt.Status.Value != 1)
            throw new WalletTransactionFailedException(receipt.TransactionHash, receipt.GasUsed?.Value ?? 0);
        return receipt.ContractAddress;
    }

    public async Task<BigInteger> EstimateDeployAsync(string abi, string bytecode)
    {
        await VerifyAsync();
        // No constructor arguments are passed, here or in DeployAsync, so the bytecode must
        // already contain any that the contract needs.
        return (await m_Web3.Eth.DeployContract.EstimateGasAsync(abi, bytecode, Signer.Address)).Value;
    }

    /// <summary>The chain id the server at <paramref name="rpc"/> reports.</summary>
    public static async Task<long> ChainIdAsync(Uri rpc)
    {
        // Built without an account and without VerifyAsync, because the caller wants the reported
        // id itself, to compare it with the one it expects.
        var web3 = new Web3(rpc.AbsoluteUri);
        return (long)(await web3.Eth.ChainId.SendRequestAsync()).Value;
    }

    public async Task<BigInteger> BalanceAsync(string address)
    {
        await VerifyAsync();
        return (await m_Web3.Eth.GetBalance.SendRequestAsync(address)).Value;
    }

    /// <summary>A custom-error revert as the contract-revert error, its message naming the error and its values from the ABI.</summary>
    private static SmartContractRevertException Named(SmartContractCustomErrorRevertException e, string abi)
    {
        // Set before decoding, so an ABI that cannot be parsed or lacks the error still gives a
        // message with the selector.
        string text = "unknown error " + Selector(e.ExceptionEncodedData);
        try
        {
            var errors = new Nethereum.ABI.ABIDeserialisation.ABIJsonDeserialiser().DeserialiseContract(abi).Errors;
            var error = errors?.ToList().FindErrorABIForExceptionData(e.ExceptionEncodedData);
            if (error is not null)
            {
                var values = e.DecodeErrorToDefault(error);
                // An error Short with parameters have = 5 and need = 10 becomes "Short(have: 5,
                // need: 10)".
                text = error.Name + "(" + string.Join(", ", values.Select(v => v.Parameter.Name + ": " + Format(v.Result))) + ")";
            }
        }
        catch (Exception decode) when (decode is not OutOfMemoryException) { }
        return new SmartContractRevertException("execution reverted: " + text, e.ExceptionEncodedData, e);
    }

    /// <summary>
    /// "0x" plus eight hex digits is ten characters, the four-byte error selector: "0x1234abcd0000"
    /// gives "0x1234abcd". Shorter data is returned whole, null as an empty text.
    /// </summary>
    private static string Selector(string? data) => data is { Length: >= 10 } ? data[..10] : data ?? "";

    /// <summary>
    /// Case order matters: byte arrays and strings are enumerable too, so bytes are matched first
    /// and strings excluded from the list case. Bytes 1 and 171 give "0x01ab"; a list of 1 and 2
    /// gives "[1, 2]", and nested lists recurse.
    /// </summary>
    private static string Format(object? v) => v switch
    {
        null => "null",
        byte[] b => "0x" + Convert.ToHexString(b).ToLowerInvariant(),
        System.Collections.IEnumerable list and not string => "[" + string.Join(", ", list.Cast<object?>().Select(Format)) + "]",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
