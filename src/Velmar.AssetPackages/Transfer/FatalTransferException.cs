namespace Velmar.AssetPackages;

/// <summary>A failure no retry can mend (a full disk); the downloader stops.</summary>
internal sealed class FatalTransferException(string message) : Exception(message);
