/*
 * Checks the sender key and the tokens of PushService by direct calls, with no server running.
 * SenderKeyFile is tried on real files in a directory of the instance's own. The other tests build
 * services from a key in memory and compare what they return, because tokens have to follow from
 * the key and the install and not from the state of one service.
 */
using Velmar.ContentHost.Push;

namespace Velmar.ContentHost.Tests.Push;

public sealed class PushServiceTests : IDisposable
{
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "velmar-pushkey-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests that write no file never create the directory, and deleting it then throws
    /// DirectoryNotFoundException, which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    [Fact]
    public void The_sender_key_file_is_made_once_readable_by_its_owner_only_and_kept()
    {
        // Neither the directory nor its "keys" folder exists yet, so the call has to create the
        // path as well as the file.
        string path = Path.Combine(m_Dir, "keys", "push-sender-key");
        string first = PushService.SenderKeyFile(path);
        Assert.True(first.Length >= 32);
        Assert.Equal(first, PushService.SenderKeyFile(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.NotEqual(first, PushService.SenderKeyFile(Path.Combine(m_Dir, "other")));
    }

    [Fact]
    public void Only_the_exact_key_is_a_sender_and_tokens_are_per_install()
    {
        var service = new PushService("k-123");
        Assert.True(service.IsSender("k-123"));
        // One character short, one too many and null: a comparison by prefix would let one of the
        // first two through.
        Assert.False(service.IsSender("k-12"));
        Assert.False(service.IsSender("k-1234"));
        Assert.False(service.IsSender(null));
        string a = service.Register("install-a");
        Assert.Equal(a, service.Register("install-a"));
        Assert.NotEqual(a, service.Register("install-b"));
        Assert.Null(service.Post("not-a-token", "s", null, null));
        Assert.NotNull(service.Post(a, "s", null, null));
        // Only the post to a known token counts; the one that returned null does not.
        Assert.Equal(1, service.SentCount);
    }

    [Fact]
    public void An_install_gets_the_same_token_from_every_service_with_the_same_sender_key()
    {
        string token = new PushService("k-1").Register("install-a");
        Assert.Equal(token, new PushService("k-1").Register("install-a")); // a restart of the service
        Assert.NotEqual(token, new PushService("k-2").Register("install-a"));
        // The token must not show the install's name to those who see it.
        Assert.DoesNotContain("install-a", token);
        // without a sender key each service has a key of its own
        Assert.NotEqual(new PushService(null).Register("install-a"), new PushService(null).Register("install-a"));
    }
}
