/*
 * Each test writes one settings text to a file in a new temporary folder through Load and reads it
 * with AppSettings.Load, the call that is also made on the shipped file beside the test binaries.
 * Accepted texts are checked member by member, with defaults for what is absent or null and a
 * warning for an unknown name. Refused texts must end in an ArgumentException whose message holds
 * the place or the member. The Fact methods cover reading, the two Theory methods cover refusal,
 * one for broken JSON and one for wrong types and values.
 */
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>The settings file as the host reads it: what it accepts, what it refuses and how it says so.</summary>
[Collection(RuntimeCollection.Name)]
public class AppSettingsReaderTests
{
    /// <summary>
    /// Repeats one character 64 times, the length a wallet id must have, so Id('a') and Id('b') are
    /// two valid and distinct ids.
    /// </summary>
    private static string Id(char c) => new(c, 64);

    /// <summary>
    /// "0x" and 40 repeats of one character; c and d are hexadecimal digits, so the results pass
    /// the address check.
    /// </summary>
    private static string Address(char c) => "0x" + new string(c, 40);

    private static AppSettings Load(string json)
    {
        // TempDir makes a new folder on each call, so the file can carry its real name, which the
        // messages must quote, without two tests writing to the same path.
        string file = Path.Combine(AppProcess.TempDir(), AppSettings.FileName);
        File.WriteAllText(file, json);
        return AppSettings.Load(file);
    }

    [Fact]
    public void Every_member_is_read_in_any_letter_case_with_comments_and_trailing_commas()
    {
        // The two dollar signs make double braces the interpolation, so single braces stay plain
        // JSON. The text mixes letter cases (TRUSTEDKEYS), and has a comment, a comma before two
        // closing braces and an unknown object with nested values; the reader must step over that
        // object whole to reach the wallet after it.
        var s = Load($$"""
            {
              // a comment
              "ContentHost": "http://127.0.0.1:5443", "TRUSTEDKEYS": ["keys/public.pem"], "ipEchoUrl": "http://127.0.0.1:1/ip",
              "scrambleKey": 90, "hostActivityClass": "a.B", "pushService": "http://127.0.0.1:2", "androidApiLevel": 30,
              "adVideoSeconds": 2.5, "slowTransferBytes": 5000000000, "slowTransferSeconds": 0.25,
              "NotificationsEnabled": false, "batteryOptimizationExempt": false,
              "unknown": { "ignored": [1, 2] },
              "wallet": { "rpcUrls": { "8453": "http://127.0.0.1:8545" }, "keyFile": "k", "keyEnvironmentVariable": "K",
                "profileDir": "p", "projectId": "0123456789abcdef0123456789abcdef", "siteUrl": "s", "iconHost": "i",
                "includedWalletIds": ["{{Id('a')}}", "{{Id('b')}}"], "defaultContractAddress": "{{Address('c')}}", "recycleWalletAddress": "{{Address('d')}}", },
            }
            """);
        Assert.Equal("http://127.0.0.1:5443", s.ContentHost);
        Assert.Equal(["keys/public.pem"], s.TrustedKeys);
        Assert.Equal("http://127.0.0.1:1/ip", s.IpEchoUrl);
        Assert.Equal(90, s.ScrambleKey);
        Assert.Equal("a.B", s.HostActivityClass);
        Assert.Equal("http://127.0.0.1:2", s.PushService);
        Assert.Equal(30, s.AndroidApiLevel);
        Assert.Equal(2.5f, s.AdVideoSeconds);
        // Five billion is above the int maximum of 2,147,483,647, so this passes only when the
        // member is read as a long.
        Assert.Equal(5_000_000_000L, s.SlowTransferBytes);
        Assert.Equal(0.25, s.SlowTransferSeconds);
        // Both switches are on by default, so false here shows that the file's values were taken.
        Assert.Equal((false, false), (s.NotificationsEnabled, s.BatteryOptimizationExempt));
        Assert.Equal("http://127.0.0.1:8545", s.Wallet.RpcUrls["8453"]);
        Assert.Equal(("k", "K", "p", "0123456789abcdef0123456789abcdef", "s", "i"), (s.Wallet.KeyFile, s.Wallet.KeyEnvironmentVariable, s.Wallet.ProfileDir, s.Wallet.ProjectId, s.Wallet.SiteUrl, s.Wallet.IconHost));
        Assert.Equal([Id('a'), Id('b')], s.Wallet.IncludedWalletIds);
        Assert.Equal((Address('c'), Address('d')), (s.Wallet.DefaultContractAddress, s.Wallet.RecycleWalletAddress));
    }

    [Fact]
    public void Missing_and_null_members_keep_their_defaults_and_the_shipped_file_reads_as_its_comments_say()
    {
        // An explicit null is allowed for these four members: the text falls back to empty, the
        // list to no entries, the key to null and the wallet to an object. Members left out, such
        // as androidApiLevel, are compared with a new AppSettings.
        var empty = Load("""{ "contentHost": null, "trustedKeys": null, "scrambleKey": null, "wallet": null }""");
        var defaults = new AppSettings();
        Assert.Equal(("", 0, (int?)null, defaults.AndroidApiLevel, defaults.SlowTransferBytes), (empty.ContentHost, empty.TrustedKeys.Count, empty.ScrambleKey, empty.AndroidApiLevel, empty.SlowTransferBytes));
        Assert.NotNull(empty.Wallet);

        // Pins the values of the settings file that is deployed with the app; changing one of them
        // there means changing it here.
        var shipped = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName));
        Assert.Equal(("", 34, 5f, 1024L, 30.0), (shipped.ContentHost, shipped.AndroidApiLevel, shipped.AdVideoSeconds, shipped.SlowTransferBytes, shipped.SlowTransferSeconds));
        // notifications and the battery exemption are on, in the shipped file and without it
        Assert.Equal((true, true, true, true), (shipped.NotificationsEnabled, shipped.BatteryOptimizationExempt, empty.NotificationsEnabled, empty.BatteryOptimizationExempt));
        Assert.Equal("http://127.0.0.1:8546", shipped.Wallet.RpcUrls["84532"]);
    }

    [Fact]
    public void A_member_the_reader_does_not_know_is_ignored_with_a_warning_naming_it_and_the_file()
    {
        // Each misspelt name stands beside its correct twin with another value, at the top level
        // and inside the wallet.
        var s = Load("""
            { "adVideoSecnds": 2, "adVideoSeconds": 3, "ContentHost": "",
              "wallet": { "keyFlie": "k", "keyFile": "f" } }
            """);
        // The results 3 and "f" come from the correct names, so a misspelling neither stops the
        // read nor leaks its value into the member it resembles.
        Assert.Equal((3f, "f"), (s.AdVideoSeconds, s.Wallet.KeyFile));
        Assert.Equal(2, s.Warnings.Count);
        // Warnings are expected in file order, with the full path from the root $, so a nested
        // name can be told from a top-level one.
        Assert.Contains("unknown setting $.adVideoSecnds is ignored", s.Warnings[0]);
        Assert.Contains("unknown setting $.wallet.keyFlie is ignored", s.Warnings[1]);
        Assert.All(s.Warnings, w => Assert.Contains(AppSettings.FileName, w));

        var shipped = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName));
        Assert.Empty(shipped.Warnings);
    }

    [Theory]
    [InlineData("{\n  \"contentHost\": \"x\",\n  \"scrambleKey\": 9 9\n}", "line 3, column 20: ")]
    [InlineData("{ \"contentHost\": \"x\" ", "line 1, column ")]
    [InlineData("\n\n\n  nope", "line 4, column 4: ")]
    public void A_file_that_is_not_json_is_refused_with_its_line_counted_from_1(string json, string place)
    {
        var e = Assert.Throws<ArgumentException>(() => Load(json));
        Assert.Contains(place, e.Message);
        // The JSON library's own message ends with a LineNumber counted from 0; showing it as well
        // would give two different places for one error.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    /// <summary>
    /// The first rows hold values of the wrong JSON type, named by their path from $, with list
    /// indexes and dictionary keys included. 3000000000 counts as no whole number because it does
    /// not fit an int, and null is refused for androidApiLevel, which has no empty state. The later
    /// rows have the right type but break a rule: 256 is one above the key's range, and 0 is
    /// refused for slowTransferSeconds but not for adVideoSeconds, whose limit is "0 or more".
    /// </summary>
    [Theory]
    [InlineData("""{ "androidApiLevel": "34" }""", "$.androidApiLevel must be a whole number")]
    [InlineData("""{ "androidApiLevel": 34.5 }""", "$.androidApiLevel must be a whole number")]
    [InlineData("""{ "androidApiLevel": null }""", "$.androidApiLevel must be a whole number")]
    [InlineData("""{ "scrambleKey": 3000000000 }""", "$.scrambleKey must be a whole number")]
    [InlineData("""{ "adVideoSeconds": true }""", "$.adVideoSeconds must be a number")]
    [InlineData("""{ "notificationsEnabled": "no" }""", "$.notificationsEnabled must be true or false")]
    [InlineData("""{ "batteryOptimizationExempt": 1 }""", "$.batteryOptimizationExempt must be true or false")]
    [InlineData("""{ "trustedKeys": "one.pem" }""", "$.trustedKeys must be a list of texts")]
    [InlineData("""{ "trustedKeys": ["a.pem", 1] }""", "$.trustedKeys[1] must be a text")]
    [InlineData("""{ "wallet": { "rpcUrls": { "8453": 8545 } } }""", "$.wallet.rpcUrls.8453 must be a text")]
    [InlineData("""{ "wallet": [] }""", "$.wallet must be an object")]
    [InlineData("""[]""", "$ must be an object")]
    [InlineData("""{ "contentHost": "x" """, "Settings '")]
    [InlineData("""{ "scrambleKey": 256 }""", "scrambleKey must be 0 to 255")]
    [InlineData("""{ "adVideoSeconds": -1 }""", "adVideoSeconds must be 0 or more")]
    [InlineData("""{ "slowTransferSeconds": 0 }""", "slowTransferSeconds must be above 0")]
    [InlineData("""{ "wallet": { "projectId": "0123" } }""", "wallet.projectId must be 32 lowercase hexadecimal characters")]
    [InlineData("""{ "wallet": { "rpcUrls": { "base": "http://127.0.0.1:8545" } } }""", "wallet.rpcUrls names 'base', which is not a chain id")]
    [InlineData("""{ "wallet": { "includedWalletIds": ["AB"] } }""", "wallet.includedWalletIds holds 'AB', which is not 64 lowercase hexadecimal characters")]
    [InlineData("""{ "wallet": { "recycleWalletAddress": "0x12" } }""", "wallet.recycleWalletAddress must be \"0x\" and 40 hexadecimal characters")]
    public void A_bad_file_is_refused_with_the_member_named(string json, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => Load(json));
        Assert.Contains(message, e.Message);
        // The file name must be there too, in every refusal, so that the reader of the message
        // knows which file to correct.
        Assert.Contains(AppSettings.FileName, e.Message);
    }
}
