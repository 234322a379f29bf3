using System.Reflection;

namespace Velmar
{
    /// <summary>
    /// The wallet's settings: the values the wallet-kit start-up and the wallet manager take from the deployment,
    /// read from the run's <see cref="RunSettings.AppKit"/> (the host gives them before the launcher scene loads).
    /// Addresses and identifiers only: nothing secret.
    /// </summary>
    public static class AppKitSettings
    {
        private static AppKitRunSettings Run => RunSettings.Current.AppKit;

        /// <summary>Project identifier of the wallet-connection cloud service: 32 lowercase hexadecimal characters, or "" while unset.</summary>
        public static string ProjectId => Run.ProjectId;

        /// <summary>The maker's web site (an https address), shown to wallets as the app's address.</summary>
        public static string SiteUrl => Run.SiteUrl;

        /// <summary>The maker's content host (an https address) that serves the app icon.</summary>
        public static string IconHost => Run.IconHost;

        /// <summary>Wallet-registry identifiers (64 lowercase hexadecimal characters each) of the wallets the connect view offers.</summary>
        public static IReadOnlyList<string> IncludedWalletIds => Run.IncludedWalletIds;

        /// <summary>The contract address every item type starts with in the wallet manager's table.</summary>
        public static string DefaultContractAddress => Run.DefaultContractAddress;

        /// <summary>The address items are transferred to by <c>SendToBackpack</c> until the game sets another.</summary>
        public static string DefaultRecycleWalletAddress => Run.DefaultRecycleWalletAddress;

        /// <summary>The ABI every item type starts with: an ERC-1155 token's errors, events and functions, without mint methods.</summary>
        public static string DefaultAbi { get; } = ReadDefaultAbi();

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

    /// <summary>The wallet's deployment values of one run (<see cref="RunSettings.AppKit"/>).</summary>
    public sealed record AppKitRunSettings
    {
        public string ProjectId { get; init; } = "";
        public string SiteUrl { get; init; } = "";
        public string IconHost { get; init; } = "";
        public IReadOnlyList<string> IncludedWalletIds { get; init; } = [];
        public string DefaultContractAddress { get; init; } = "0x0000000000000000000000000000000000000000";
        public string DefaultRecycleWalletAddress { get; init; } = "0x000000000000000000000000000000000000dEaD";
    }
}
