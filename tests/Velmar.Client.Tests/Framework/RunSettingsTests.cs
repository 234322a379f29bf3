/*
 * Checks that RunSettings lives and ends with one engine run, and that static properties on
 * ResourceComponent and the two hotfix procedures are views of the current settings. One test
 * plays two runs in sequence and looks for leftovers; the other writes through the properties and
 * compares the whole settings object.
 */
using Velmar.Base;
using Velmar.Testing;

namespace Velmar.Client.Tests.Framework;

public sealed class RunSettingsTests
{
    private const string KeyA = "-----BEGIN PUBLIC KEY-----\nA\n-----END PUBLIC KEY-----";

    [Fact]
    public void Settings_given_to_one_run_end_with_it()
    {
        using (new TestEngine())
        {
            RunSettings.Apply(new RunSettings { TrustedPublicKeys = [KeyA], ScrambleKey = 9, IpEchoUrl = "https://echo.example/ip" });
            ProcedureHotfixInitGameBaseData.ContentHostBaseUrl = "https://content.example";
            Assert.Equal([KeyA], ResourceComponent.TrustedPublicKeys);
            Assert.Equal(9, ResourceComponent.ScrambleKey);
            Assert.Equal("https://echo.example/ip", ProcedureHotfixUploadDeviceInfo.IpEchoUrl);
            // Written through the procedure's property and read back from Current, which shows
            // that both use the same settings.
            Assert.Equal("https://content.example", RunSettings.Current.ContentHostBaseUrl);
        }

        // a second run in the same process trusts nothing of the first and has no content host until one is named
        using (new TestEngine())
        {
            Assert.Empty(ResourceComponent.TrustedPublicKeys);
            Assert.Equal(0, ResourceComponent.ScrambleKey);
            Assert.Equal("", ProcedureHotfixInitGameBaseData.ContentHostBaseUrl);
            Assert.Equal("/ip", ProcedureHotfixUploadDeviceInfo.IpEchoUrl);
            Assert.Equal(ProcedureHotfixInitGameBaseData.RefreshState.None, ProcedureHotfixInitGameBaseData.CurrentRefreshState);
        }
        // With no engine alive, Current still answers, gives the same object on repeated reads,
        // and holds no keys.
        Assert.Same(RunSettings.Current, RunSettings.Current);
        Assert.Empty(RunSettings.Current.TrustedPublicKeys);
    }

    [Fact]
    public void The_facades_change_only_their_own_value_of_the_run()
    {
        using var e = new TestEngine();
        RunSettings.Apply(new RunSettings { TrustedPublicKeys = [KeyA], ScrambleKey = 3 });
        ProcedureHotfixInitGameBaseData.ContentHostBaseUrl = "http://127.0.0.1:8080/";
        ProcedureHotfixUploadDeviceInfo.IpEchoUrl = "https://echo.example/";
        // The content host loses its trailing slash when stored, while the echo address keeps its
        // own. The key list is taken from the property so that the comparison does not depend on
        // two separate lists with equal contents counting as equal.
        Assert.Equal(new RunSettings
        {
            TrustedPublicKeys = ResourceComponent.TrustedPublicKeys, ScrambleKey = 3,
            ContentHostBaseUrl = "http://127.0.0.1:8080", IpEchoUrl = "https://echo.example/",
        }, RunSettings.Current);
    }
}
