using System.Security.Cryptography;
using Velmar.AssetPackages;

namespace Velmar.App;

/// <summary>
/// Runs the launch's first-use work once on a thread of its own (a manifest written and read back, a signature made
/// and checked, a hash, and on the thread pool an HTTP GET answered by a loopback socket of its own) while the main
/// thread reads the settings, starts the engine and the launcher runs its first steps, so the launch's own first use
/// finds that code compiled and the crypto library loaded. The thread pool itself starts on that thread, not on the
/// main thread. Touches no file and no other host.
/// </summary>
internal static class StartupWarmUp
{
    private static int s_Started;

    /// <summary>Starts the warm-up, once per process; returns at once.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_Started, 1) == 1) return;
        new Thread(static () =>
        {
            _ = Task.Run(HttpAsync);
            Run();
        }) { IsBackground = true, Name = "Velmar warm-up" }.Start();
    }

    private static async Task HttpAsync()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        try
        {
            listener.Start();
            int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var answer = AnswerAsync(listener);
            using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(5) };
            using var response = await client.GetAsync($"http://127.0.0.1:{port}/", HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            await body.CopyToAsync(Stream.Null).ConfigureAwait(false);
            await answer.ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException or OperationCanceledException)
        {
            // a warm-up only
        }
    }

    private static async Task AnswerAsync(System.Net.Sockets.TcpListener listener)
    {
        using var socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
        var buf = new byte[4096];
        await socket.ReceiveAsync(buf).ConfigureAwait(false);
        await socket.SendAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray()).ConfigureAwait(false);
    }

    private static void Run()
    {
        try
        {
            var manifest = new PackageManifest("WarmUp", "w1", DateTimeOffset.UnixEpoch,
                [new PackageFile("warm.vpk", 1, new string('0', 64), 0, false, [])], []);
            byte[] bytes = manifest.ToJson();
            PackageManifest.Parse(bytes);
            var (privatePem, publicPem) = ManifestSignature.NewKeyPair();
            using var key = ECDsa.Create();
            key.ImportFromPem(privatePem);
            ManifestSignature.Check(bytes, ManifestSignature.Sign(bytes, key), [publicPem]);
            SHA256.HashData(bytes);
        }
        catch (Exception e) when (e is CryptographicException or PackageException or ArgumentException or FormatException)
        {
            // a warm-up only: the launch's own use reports its own failures
        }
    }
}
