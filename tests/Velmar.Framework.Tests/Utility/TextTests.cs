/*
 * Checks the text that FileSizeText and FrameworkText produce and the on/off switch of
 * DebuggerComponent. Both formatters follow the current culture, so the tests set it themselves
 * before they format, and Dispose puts the earlier one back.
 */
using System.Globalization;
using Velmar.Engine;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.Framework.Tests.Utility;

[Collection(RuntimeCollection.Name)]
public class TextTests : IDisposable
{
    /// <summary>
    /// Read when xUnit creates the instance for a test, before the test body can change it.
    /// </summary>
    private readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = m_Culture;

    /// <summary>
    /// Below 1024, negative numbers included, the plain count is shown; from there on the value is
    /// divided and gets two decimals, as in 1536 / 1024 = 1.50.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(-5L, "-5 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")] // single-precision quotient rounds up
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(1099511627776L, "1024.00 GB")] // stops at GB
    public void File_size_text_in_an_english_culture(long bytes, string expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Assert.Equal(expected, FileSizeText.Get(bytes));
    }

    [Fact]
    public void File_size_text_uses_the_current_culture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,50 KB", FileSizeText.Get(1536));
    }

    [Fact]
    public void Format_uses_the_current_culture_and_raises_format_errors()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,50 / a / b / c", FrameworkText.Format("{0:F2} / {1} / {2} / {3}", 1.5, "a", "b", "c"));
        Assert.Equal("x1", FrameworkText.Format("x{0}", 1));
        // Index 1 needs a second argument, and only one is given.
        Assert.Throws<FormatException>(() => FrameworkText.Format("{1}", 1));
        Assert.Throws<ArgumentNullException>(() => FrameworkText.Format(null!, 1));
    }

    [Fact]
    public void The_debugger_switch_keeps_its_flag_and_logs_each_change()
    {
        using var log = new LogCapture();
        using var e = new TestEngine();
        var d = new SceneObject("GameEntry").AddComponent<DebuggerComponent>();
        Assert.Same(d, GameEntry.Debugger);
        var seen = new List<bool>();
        d.ActiveWindowChanged += seen.Add;
        d.ActiveWindow = true;
        // Setting the value it already has raises no event and logs no line, so three assignments
        // give two changes.
        d.ActiveWindow = true;
        d.ActiveWindow = false;
        Assert.Equal([true, false], seen);
        Assert.Equal(["Debugger window on.", "Debugger window off."], log.Entries.Select(x => x.Message?.ToString()));
    }
}
