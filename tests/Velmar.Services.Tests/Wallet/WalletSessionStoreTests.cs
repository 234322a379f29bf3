/*
 * Covers the wallet's stored session, both as a file on disk and as the input to the kit's start.
 * The corrupt cases write bad text where the store expects its file, then start the kit and look
 * at the error and the state left behind. The other test saves, loads and clears a session
 * directly through the store. Asynchronous calls go through WalletPump.Run with the test's engine,
 * which must exist first because the profile folder lies inside its data folder.
 */
using Velmar.Services.Wallet;
using Velmar.Testing;

namespace Velmar.Services.Tests.Wallet;

[Collection(RuntimeCollection.Name)]
public class WalletSessionStoreTests
{
    /// <summary>
    /// None of these holds a complete session: the text is not JSON, has the wrong shape, or lacks
    /// a method or an account. The start must report all of them alike, even the last, where the
    /// method is present.
    /// </summary>
    public static TheoryData<string> CorruptStores => new()
    {
        "not json {",
        "[]",
        "{}",
        """{"sessions":{}}""",
        """{"sessions":[1]}""",
        """{"sessions":[{"account":"0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266","chainId":8453}]}""",
        """{"sessions":[{"method":"","account":"0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266"}]}""",
        """{"sessions":[{"method":"local-dev-account"}]}""",
    };

    [Theory]
    [MemberData(nameof(CorruptStores))]
    public void A_corrupt_store_fails_the_start_with_an_argument_null_error_naming_method_and_leaves_no_controller(string text)
    {
        using var e = new TestEngine();
        var store = new WalletSessionStore(Velmar.Engine.AppInfo.UserProfilePath);
        // The fresh profile has no store folder yet, and WriteAllText does not create one.
        Directory.CreateDirectory(Path.GetDirectoryName(store.FilePath)!);
        File.WriteAllText(store.FilePath, text);

        var error = Assert.Throws<ArgumentNullException>(() => WalletPump.Run(e, WalletKit.InitializeAsync(new WalletKitConfig())));
        Assert.Equal("method", error.ParamName);
        Assert.Null(WalletKit.NetworkController);
        Assert.False(WalletKit.IsAccountConnected);
    }

    [Fact]
    public void The_store_lives_under_dot_wc_of_the_profile_folder_and_round_trips_a_session()
    {
        using var e = new TestEngine();
        string profile = Velmar.Engine.AppInfo.UserProfilePath;
        Assert.StartsWith(e.DataDir, profile, StringComparison.Ordinal);
        var store = new WalletSessionStore(profile);
        Assert.Equal(Path.Combine(profile, ".wc", "store.json"), store.FilePath);

        var session = new WalletSession(WalletSigner.KeyFileMethod, LocalChain.SecondAccount, 84532);
        store.Save(session);
        // No temporary file may remain beside the store after a save.
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        Assert.DoesNotContain("59c6995e", File.ReadAllText(store.FilePath), StringComparison.OrdinalIgnoreCase);

        Assert.Equal(session, WalletPump.Run(e, store.LoadAsync()));

        store.Clear();
        Assert.False(File.Exists(store.FilePath));
        // An absent store loads as null, unlike a corrupt one, which makes the start throw.
        Assert.Null(WalletPump.Run(e, store.LoadAsync()));
    }
}
