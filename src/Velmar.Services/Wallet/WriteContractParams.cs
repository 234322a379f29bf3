using System.Numerics;

namespace Velmar.Services.Wallet;

/// <summary>A contract write: the contract, its ABI, the method and its arguments, and an optional gas limit.</summary>
public sealed class WriteContractParams
{
    public string ContractAddress { get; set; } = "";

    /// <summary>The contract's ABI as JSON text.</summary>
    public string Abi { get; set; } = "";

    public string MethodName { get; set; } = "";

    public object[] Arguments { get; set; } = [];

    /// <summary>The gas limit; 0: the kit estimates it before it sends.</summary>
    public BigInteger Gas { get; set; }

    /// <summary>Native currency sent along, in wei.</summary>
    public BigInteger Value { get; set; }
}
