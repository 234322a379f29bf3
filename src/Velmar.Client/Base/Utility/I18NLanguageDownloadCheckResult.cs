namespace Velmar;

/// <summary>The outcome of checking whether a language pack must be downloaded.</summary>
public readonly record struct I18NLanguageDownloadCheckResult(bool Succeeded, bool NeedDownload, int TotalDownloadCount, long TotalDownloadBytes, string? Error)
{
    public static I18NLanguageDownloadCheckResult Success(bool needDownload, int totalDownloadCount, long totalDownloadBytes) =>
        new(true, needDownload, totalDownloadCount, totalDownloadBytes, null);

    /// <summary>A failed check reports that a download is needed, with no counts.</summary>
    public static I18NLanguageDownloadCheckResult Fail(string? error) => new(false, true, 0, 0, error);
}
