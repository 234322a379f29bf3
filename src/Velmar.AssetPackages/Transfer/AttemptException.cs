namespace Velmar.AssetPackages;

/// <summary>One failed attempt; the transfer may try again.</summary>
internal sealed class AttemptException(string message) : Exception(message);
