using System.Reflection;

namespace Velmar
{
    /// <summary>
    /// The wallet's settings: the values the wallet-kit start-up and the wallet manager take from the deployment
    /// (the host sets them before the launcher scene loads). Addresses and identifiers only: nothing secret.
    /// </summary>
    public static class AppKitSettings
    {
        /// <summary>Project identifier of the wallet-connection cloud service: 32 lowercase hexadecimal characters, or "" while unset.</summary>
        public static string ProjectId { get; set; } = "";

        /// <summary>The maker's web site (an https address), shown to wallets as the app's address.</summary>
        public static string SiteUrl { get; set; } = "";

        /// <summary>The maker's content host (an https address) that serves the app icon.</summary>
        public static string IconHost { get; set; } = "";

        /// <summary>Wallet-registry identifiers (64 lowercase hexadecimal characters each) of the wallets the connect view offers.</summary>
        public static IReadOnlyList<string> IncludedWalletIds { get; set; } = [];

        /// <summary>The contract address every item type starts with in the wallet manager's table.</summary>
        public static string DefaultContractAddress { get; set; } = "0x0000000000000000000000000000000000000000";

        /// <summary>The address items are transferred to by <c>SendToBackpack</c> until the game sets another.</summary>
        public static string DefaultRecycleWalletAddress { get; set; } = "0x000000000000000000000000000000000000dEaD";

        /// <summary>The ABI every item type starts with: an ERC-1155 token's errors, events and functions, without mint methods.</summary>
        public static string DefaultAbi { get; set; } = ReadDefaultAbi();

        private static string ReadDefaultAbi()
        {
            using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Velmar.Reown.Erc1155.abi.json")
                ?? throw new InvalidOperationException("The ERC-1155 ABI resource is missing from the build.");
            using var reader = new StreamReader(s);
            return reader.ReadToEnd().Trim();
        }

        /// <summary>Whether <paramref name="text"/> is <paramref name="length"/> lowercase hexadecimal characters.</summary>
        public static bool IsLowerHex(string? text, int length) =>
            text is not null && text.Length == length && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

        /// <summary>Whether <paramref name="text"/> is "0x" followed by 40 hexadecimal characters.</summary>
        public static bool IsAddress(string? text) =>
            text is { Length: 42 } && text.StartsWith("0x", StringComparison.Ordinal) && text.Skip(2).All(Uri.IsHexDigit);
    }
}
