/*
 * Checks that values given to RunSettings.Apply appear in the static settings other classes
 * expose, and that they vanish when the TestEngine of that run is disposed. One test runs two
 * engines in sequence to show the reset; the other examines how a RunSettings object derives its
 * IP echo address, without applying it.
 */
using Velmar.Base;
using Velmar.Testing;

namespace Velmar.Client.Tests.Framework;

[Collection(RuntimeCollection.Name)]
public sealed class RunSettingsTests
{
    private const string KeyA = "-----BEGIN PUBLIC KEY-----\nA\n-----END PUBLIC KEY-----";

    [Fact]
    public void Settings_given_to_one_run_end_with_it()
    {
        using (new TestEngine())
        {
            // Applied inside the engine's scope, because disposing the engine is what ends these
            // settings.
            RunSettings.Apply(new RunSettings
            {
                ContentHostBaseUrl = "https://content.example", TrustedPublicKeys = [KeyA], ScrambleKey = 9, IpEchoUrl = "https://echo.example/ip",
                AppKit = new AppKitRunSettings { ProjectId = "0123456789abcdef0123456789abcdef", IconHost = "https://icons.example" },
            });
            Assert.Equal([KeyA], ResourceComponent.TrustedPublicKeys);
            Assert.Equal(9, ResourceComponent.ScrambleKey);
            Assert.Equal("https://echo.example/ip", RunSettings.Current.IpEchoAddress);
            // The base address is filled in while {0}, {1} and {2} stay as placeholders for a
            // later format call.
            Assert.Equal("https://content.example/velmar-game/{0}/{1}/velmar_{2}.json", ProcedureHotfixInitGameBaseData.GAME_ROOT_URL);
            Assert.Equal("0123456789abcdef0123456789abcdef", AppKitSettings.ProjectId);
            Assert.Equal("https://icons.example", AppKitSettings.IconHost);
        }

        // a second run in the same process trusts nothing of the first and has no content host until one is named
        using (new TestEngine())
        {
            Assert.Empty(ResourceComponent.TrustedPublicKeys);
            Assert.Equal(0, ResourceComponent.ScrambleKey);
            Assert.Equal("", RunSettings.Current.ContentHostBaseUrl);
            // With no content host the derived address shrinks to its suffix.
            Assert.Equal("/ip", RunSettings.Current.IpEchoAddress);
            Assert.Equal("", AppKitSettings.ProjectId);
            Assert.Equal(new AppKitRunSettings().DefaultRecycleWalletAddress, AppKitSettings.DefaultRecycleWalletAddress);
            Assert.Equal(ProcedureHotfixInitGameBaseData.RefreshState.None, ProcedureHotfixInitGameBaseData.CurrentRefreshState);
        }
        // After both runs, repeated reads must give one instance rather than fresh defaults each
        // time.
        Assert.Same(RunSettings.Current, RunSettings.Current);
        Assert.Empty(RunSettings.Current.TrustedPublicKeys);
    }

    /// <summary>
    /// A null or blank echo address becomes the content host without its trailing slash, plus /ip.
    /// An explicit address is kept as given, including its slash.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:8080/ip")]
    [InlineData("  ", "http://127.0.0.1:8080/ip")]
    [InlineData("https://echo.example/", "https://echo.example/")]
    public void The_IP_echo_defaults_to_the_content_host_of_the_same_settings(string? echo, string expected)
    {
        var settings = new RunSettings { ContentHostBaseUrl = "http://127.0.0.1:8080/", IpEchoUrl = echo };
        Assert.Equal("http://127.0.0.1:8080", settings.ContentHostBaseUrl);
        Assert.Equal(expected, settings.IpEchoAddress);
    }
}
