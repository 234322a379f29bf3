/*
 * Checks how VelmarLog passes messages on to the framework log: text gets a tag and optional
 * formatting, while plain values go through untouched. Each test makes one call and inspects what
 * LogCapture recorded. The current culture is replaced for the length of a test and restored in
 * Dispose.
 */
using Velmar.Testing;
using System.Globalization;
using Velmar.Framework;

namespace Velmar.Client.Tests.Framework;

[Collection(RuntimeCollection.Name)]
public class VelmarLogTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture that was
    /// active before the switch.
    /// </summary>
    private readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Formatting depends on the culture: {1:F3} gives 1.235 here but would give 1,235 where the
    /// comma is the decimal sign.
    /// </summary>
    public VelmarLogTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() { CultureInfo.CurrentCulture = m_Culture; m_Log.Dispose(); }

    /// <summary>
    /// Fails on no entry as well as on several, so a call that logs twice is caught.
    /// </summary>
    private (FrameworkLogLevel, object?) Only() => Assert.Single(m_Log.Entries);

    public static TheoryData<string, Action, FrameworkLogLevel, string> Forms() => new()
    {
        { "text", () => VelmarLog.Info("ProcedureHotfixUploadDeviceInfo OnEnter."), FrameworkLogLevel.Info, "[velmar-game]ProcedureHotfixUploadDeviceInfo OnEnter." },
        { "one argument", () => VelmarLog.Error("GameBaseData. Get Data failure,key = {0}.", "cdn"), FrameworkLogLevel.Error, "[velmar-game]GameBaseData. Get Data failure,key = cdn." },
        { "two arguments", () => VelmarLog.Warning("{0}\r\n{1}", "m", "t"), FrameworkLogLevel.Warning, "[velmar-game]m\r\nt" },
        { "three arguments", () => VelmarLog.Info("[StartupTrace] {0} +{1:F3}s {2}", "Launch", 1.23456, "x"), FrameworkLogLevel.Info, "[velmar-game][StartupTrace] Launch +1.235s x" },
        { "four arguments", () => VelmarLog.Debug("{0}{1}{2}{3}", 1, 2, 3, 4), FrameworkLogLevel.Debug, "[velmar-game]1234" },
        { "argument list", () => VelmarLog.Fatal("{0}-{1}", new object[] { "a", "b" }), FrameworkLogLevel.Fatal, "[velmar-game]a-b" },
        { "empty list keeps braces", () => VelmarLog.Error("keep {0} {1}", Array.Empty<object>()), FrameworkLogLevel.Error, "[velmar-game]keep {0} {1}" },
        { "missing list keeps braces", () => VelmarLog.Warning("keep {0}", (object[]?)null), FrameworkLogLevel.Warning, "[velmar-game]keep {0}" },
        { "missing text", () => VelmarLog.Info((string?)null), FrameworkLogLevel.Info, "[velmar-game]" },
        { "number value", () => VelmarLog.Debug(42), FrameworkLogLevel.Debug, "42" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_reaches_the_framework_log_at_its_level(string form, Action call, FrameworkLogLevel level, string text)
    {
        // The form is just a label that tells the cases apart in the test results.
        _ = form;
        call();
        var (l, m) = Only();
        Assert.Equal(level, l);
        Assert.Equal(text, m?.ToString());
    }

    [Fact]
    public void A_value_goes_unchanged_and_untagged()
    {
        var ex = new InvalidOperationException("bad");
        VelmarLog.Error(ex);
        var (l, m) = Only();
        Assert.Equal(FrameworkLogLevel.Error, l);
        // Reference equality rules out that the exception was turned into text on the way.
        Assert.Same(ex, m);
    }

    [Fact]
    public void A_placeholder_without_its_argument_in_the_list_form_is_raised_to_the_caller()
    {
        // Four arguments cover {0} to {3}, so {4} has none. Formatting fails before anything is
        // written, hence the empty capture.
        Assert.Throws<FormatException>(() => VelmarLog.Info("{0}{1}{2}{3}{4}", 1, 2, 3, 4));
        Assert.Empty(m_Log.Entries);
    }
}
