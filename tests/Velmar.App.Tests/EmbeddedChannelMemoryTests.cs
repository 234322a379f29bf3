/*
 * Starts the app as a child process, reads the embedded host's port from its output and connects a
 * WebSocket client to it. The test sends messages of the largest accepted size, compares each echo
 * and measures the app's resident memory before and after. It then sends one message a byte too
 * long, expects the close, and stops the app with a signal to check that it still ends normally.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text.RegularExpressions;
using Velmar.ContentHost.GameChannel;
using Velmar.Framework;
using Velmar.Testing;

namespace Velmar.App.Tests;

/// <summary>
/// The embedded host's game-channel endpoint lives in the app's process: large messages from a local client are
/// echoed and then forgotten, and one the game's own channel could not take is refused with 1009.
/// </summary>
public sealed partial class EmbeddedChannelMemoryTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private const int Big = GameChannelRecorder.ClientMaxMessageBytes;
    private const int Messages = 20;
    /// <summary>
    /// Twenty messages of 16 MiB are 320 MiB, so an endpoint that kept them all would pass this 200
    /// MiB bound, while ordinary runtime growth has room below it.
    /// </summary>
    private const long GrowthBound = 200L * 1024 * 1024;
    private readonly string m_Data = AppProcess.TempDir();

    public void Dispose() { try { Directory.Delete(m_Data, true); } catch (IOException) { } }

    [GeneratedRegex(@"Embedded content host on http://127\.0\.0\.1:(\d+)")]
    private static partial Regex HostLine();

    /// <summary>Resident memory of the process, from /proc.</summary>
    private static long ResidentBytes(int pid)
    {
        // The line reads like "VmRSS: 2048 kB": the label's six characters are cut off, the first
        // number is taken and multiplied by 1024, here 2,097,152 bytes.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        throw new InvalidOperationException("no VmRSS");
    }

    private static async Task<byte[]> ReceiveWhole(ClientWebSocket ws, byte[] into)
    {
        int at = 0;
        while (true)
        {
            // One message can arrive in several pieces, so each is written behind the last until
            // EndOfMessage; the returned range is a copy, which lets the caller reuse the buffer.
            var r = await ws.ReceiveAsync(into.AsMemory(at), CancellationToken.None);
            at += r.Count;
            if (r.EndOfMessage) return into[..at];
        }
    }

    [Fact]
    public async Task Twenty_16_MiB_messages_are_echoed_without_the_app_keeping_them_and_a_larger_one_is_refused()
    {
        using var app = AppProcess.Start(["--headless", "--data-dir", m_Data, "--seconds", "300"]);
        await app.Line(HostSignals.EntryReturnedLine).WaitAsync(Patience);
        // Needs the host's line to be in the output already, which is why the wait for the entry's
        // line comes first.
        int port = int.Parse(HostLine().Match(app.Output).Groups[1].Value, CultureInfo.InvariantCulture);

        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), CancellationToken.None);
        var message = new byte[Big];
        new Random(7).NextBytes(message);
        var echo = new byte[Big + 1];
        // one message first, so the growth counts what the messages leave behind, not the endpoint's first use
        await ws.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);
        Assert.Equal(Big, (await ReceiveWhole(ws, echo)).Length);
        long before = ResidentBytes(app.Id);

        for (int i = 0; i < Messages; i++)
        {
            // Changes the first byte each round, so an echo of the previous message would not
            // compare equal.
            message[0] = (byte)i;
            await ws.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);
            byte[] back = await ReceiveWhole(ws, echo);
            Assert.True(message.AsSpan().SequenceEqual(back), $"echo {i} differs");
        }
        long growth = ResidentBytes(app.Id) - before;
        Assert.True(growth < GrowthBound, $"the app grew by {growth / 1048576} MiB over {Messages} messages of 16 MiB");

        await ws.SendAsync(new byte[Big + 1], WebSocketMessageType.Binary, true, CancellationToken.None);
        // A small buffer is enough, since a close is expected here and not an echo.
        var r = await ws.ReceiveAsync(new byte[16], CancellationToken.None);
        Assert.Equal(WebSocketMessageType.Close, r.MessageType);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, ws.CloseStatus);

        app.Terminate();
        // The exit code for signal 15 also shows that the app was still running after it refused
        // the message.
        Assert.Equal(ExitCodes.ForSignal(15), app.WaitForExit(Patience));
    }
}
