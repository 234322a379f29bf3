/*
 * Checks that the factory methods of the language switch and download check results set the
 * expected fields, comparing whole records by value.
 */
namespace Velmar.Client.Tests.Base.Utility;

public class LanguageResultTests
{
    [Fact]
    public void The_result_factories_fill_the_records()
    {
        Assert.Equal(new I18NLanguageSwitchResult(true, false, null), I18NLanguageSwitchResult.Success());
        Assert.Equal(new I18NLanguageSwitchResult(false, false, "no pack"), I18NLanguageSwitchResult.Fail("no pack"));
        Assert.Equal(new I18NLanguageSwitchResult(false, true, "User cancel."), I18NLanguageSwitchResult.Cancel());
        Assert.Equal(new I18NLanguageDownloadCheckResult(true, false, 3, 4096, null), I18NLanguageDownloadCheckResult.Success(false, 3, 4096));
        // Fail turns the second flag on and leaves both numbers at zero.
        Assert.Equal(new I18NLanguageDownloadCheckResult(false, true, 0, 0, "offline"), I18NLanguageDownloadCheckResult.Fail("offline"));
    }
}
