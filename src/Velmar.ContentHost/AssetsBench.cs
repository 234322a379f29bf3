namespace Velmar.ContentHost;

public static class AssetsBench
{
    public static Task<int> Run(string? work, bool skipCurl, bool quick) => Task.FromResult(0);
}
