using System.Text.Json;
using System.Text.RegularExpressions;

namespace Velmar.Engine;

/// <summary>
/// Where a JSON text is broken, as a person counts: lines and columns from 1 (the reader's own numbers in its message
/// count from 0, so they are taken out of it).
/// </summary>
public static partial class JsonErrorText
{
    /// <summary>"line L, column C" (column in bytes of the line, as the reader counts), or "" when the error has no place.</summary>
    public static string Place(JsonException e) =>
        e.LineNumber is long line ? $"line {line + 1}" + (e.BytePositionInLine is long at ? $", column {at + 1}" : "") : "";

    /// <summary>The reader's message without its own zero-based place.</summary>
    public static string Problem(JsonException e) => ReaderPlace().Replace(e.Message, "").Trim();

    /// <summary>"line L, column C: problem", or the message alone when the error has no place.</summary>
    public static string Describe(JsonException e) => Place(e) is { Length: > 0 } place ? $"{place}: {Problem(e)}" : Problem(e);

    [GeneratedRegex(@"\s*\|?\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?")]
    private static partial Regex ReaderPlace();
}
