/*
 * Brings package files over HTTP, to disk or to memory, and accepts them only after size and
 * SHA-256 match the manifest. FileTransfer.RunAsync takes the file's lock, skips a file already in
 * place, then calls AttemptAsync once per try; the partial file and the credited byte count carry
 * progress from one try to the next. The exception type steers control: AttemptException leads to
 * another try, while FatalTransferException and cancellation leave the loop. Http serves small
 * bodies with a size limit and an overall time-out, and FetchToMemoryAsync puts a similar retry
 * loop around it.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Velmar.AssetPackages;

/// <summary>Retry and time-out settings of file transfers.</summary>
internal sealed record TransferSettings(int Retries, TimeSpan IdleTimeout, TimeSpan RetryDelayBase)
{
    /// <summary>
    /// With a base of 1 s, attempt 3 gives 1 × 4 × [0.5, 1.5), so 2 to 6 s; attempt 5 gives 8 to 24
    /// s, cut to at most 10. The random factor spreads out clients that failed together.
    /// </summary>
    public TimeSpan Backoff(int attempt)
    {
        // attempt 1, 2, 3...: base × 2^(attempt-1) × [0.5, 1.5), at most 10 s
        double s = RetryDelayBase.TotalSeconds * Math.Pow(2, attempt - 1) * (0.5 + Random.Shared.NextDouble());
        return TimeSpan.FromSeconds(Math.Min(s, 10));
    }
}

/// <summary>One failed attempt; the transfer may try again.</summary>
internal sealed class AttemptException(string message) : Exception(message);

/// <summary>A failure no retry can mend (a full disk); the downloader stops.</summary>
internal sealed class FatalTransferException(string message) : Exception(message);

internal static class Http
{
    /// <summary>GET a small body into memory within an overall time-out. Throws <see cref="AttemptException"/>.</summary>
    public static async Task<byte[]> GetSmallAsync(string url, long maxBytes, TimeSpan timeout, CancellationToken cancel)
    {
        var uri = Names.CheckAddress(url, out string refused) ?? throw new AttemptException(refused);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The linked source fires on the caller's cancel or on the time-out, and both surface as
        // OperationCanceledException. The catch filter below looks at the caller's token to tell
        // them apart: a time-out becomes AttemptException, a real cancel passes through.
        cts.CancelAfter(timeout);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            using var resp = await AssetPackageManager.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new AttemptException($"{url}: HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
            // A missing Content-Length is null, and null > maxBytes is false, so such an answer
            // passes here and the count in the read loop limits it.
            if (resp.Content.Headers.ContentLength > maxBytes) throw new AttemptException($"{url}: answer too large");
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var ms = new MemoryStream();
            byte[] buf = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > maxBytes) throw new AttemptException($"{url}: answer too large");
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new AttemptException($"{url}: timed out after {timeout.TotalSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new AttemptException($"{url}: {e.Message}");
        }
    }

    /// <summary>GET from the main address, then from the fallback. Throws <see cref="PackageException"/> with both reasons.</summary>
    public static async Task<byte[]> GetWithFallbackAsync(string main, string fallback, long maxBytes, TimeSpan timeout, CancellationToken cancel)
    {
        try { return await GetSmallAsync(main, maxBytes, timeout, cancel).ConfigureAwait(false); }
        catch (AttemptException e1)
        {
            if (fallback == main) throw new PackageException(e1.Message);
            try { return await GetSmallAsync(fallback, maxBytes, timeout, cancel).ConfigureAwait(false); }
            catch (AttemptException e2) { throw new PackageException($"{e1.Message}; fallback {e2.Message}"); }
        }
    }

    public static bool IsDiskFull(IOException e)
    {
        // The low 16 bits hold the system's error number: on Windows 0x80070070 & 0xFFFF gives
        // 0x70, on Linux the HResult is the errno itself.
        int code = e.HResult & 0xFFFF;
        return code == 28 /* ENOSPC */ || code == 0x70 /* ERROR_DISK_FULL */ || code == 0x27 /* ERROR_HANDLE_DISK_FULL */;
    }
}

/// <summary>
/// Fetches one file of a manifest into the sandbox: streamed to tmp/&lt;name&gt;.part, size and SHA-256 checked, then
/// moved into place. Attempts alternate between the main and the fallback address with jittered exponential
/// back-off; an attempt ends when no byte arrives for the idle time-out. A retry resumes the .part only on a 206
/// whose Content-Range starts where the .part ends; otherwise it starts from byte 0.
/// </summary>
internal sealed class FileTransfer(PackageStore store, PackageFile file, IFileAddressProvider addresses, TransferSettings settings,
    Action<long> onBytes, Action<string>? onAttemptFailed)
{
    private const int BufferSize = 1 << 16;
    /// <summary>
    /// Bytes of this file reported through onBytes so far, less those taken back. Change it through
    /// Credit, or the listener's sum drifts.
    /// </summary>
    private long m_Credited;

    public int Attempts { get; private set; }

    /// <summary>Runs until the file is in place; throws <see cref="PackageException"/> or <see cref="FatalTransferException"/>.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        // The lock is held through all attempts. The in-place check comes after it, so a file that
        // another holder finished while this one waited is not fetched again.
        using var held = await store.LockFileAsync(file.Name, cancel).ConfigureAwait(false);
        if (store.IsInPlace(file) || store.CheckCached(file, CacheVerifyLevel.Middle))
        {
            Credit(file.Size);
            return;
        }
        Directory.CreateDirectory(store.TmpDir);
        Directory.CreateDirectory(Path.GetDirectoryName(store.CachePath(file.Name))!);
        string last = "";
        // Retries counts the tries after the first: with 2 there are up to three, main, fallback,
        // main, and no wait before the first.
        for (int attempt = 0; attempt <= settings.Retries; attempt++)
        {
            if (attempt > 0) await Task.Delay(settings.Backoff(attempt), cancel).ConfigureAwait(false);
            string url = attempt % 2 == 0 ? addresses.GetMainAddress(file.Name) : addresses.GetFallbackAddress(file.Name);
            Attempts++;
            try
            {
                await AttemptAsync(url, cancel).ConfigureAwait(false);
                return;
            }
            catch (AttemptException e)
            {
                last = e.Message;
                onAttemptFailed?.Invoke(e.Message);
            }
        }
        throw new PackageException(last);
    }

    private void Credit(long total)
    {
        // onBytes gets the change, not the total, and it can be negative: after 300 credited
        // bytes, Credit(0) sends -300, while Credit(450) would send +150.
        long delta = total - m_Credited;
        m_Credited = total;
        if (delta != 0) onBytes(delta);
    }

    private void DropPart(string part)
    {
        PackageStore.TryDelete(part);
        Credit(0);
    }

    private async Task AttemptAsync(string url, CancellationToken cancel)
    {
        var uri = Names.CheckAddress(url, out string refused) ?? throw new AttemptException(refused);
        string part = store.PartPath(file.Name);
        string final = store.CachePath(file.Name);
        long have = Math.Max(0, PackageStore.FileLength(part));
        // A partial file of the full size or more leaves nothing to ask for, so it is dropped. For
        // a size of 1000, a part of 400 resumes at 400, one of 1000 starts over.
        if (have >= file.Size && have > 0) { PackageStore.TryDelete(part); have = 0; }
        Credit(have);

        var idle = settings.IdleTimeout;
        using var watch = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // Covers the wait for the headers; each read that brings bytes arms it anew, so a long
        // transfer is not limited as a whole.
        watch.CancelAfter(idle);
        using var req = new HttpRequestMessage(HttpMethod.Get, uri);
        if (have > 0) req.Headers.Range = new RangeHeaderValue(have, null);
        HttpResponseMessage resp;
        try
        {
            resp = await AssetPackageManager.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, watch.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new AttemptException($"no answer for {idle.TotalSeconds:0.###} s (idle time-out)");
        }
        catch (HttpRequestException e) { throw new AttemptException(e.Message); }

        using (resp)
        {
            if (!resp.IsSuccessStatusCode) throw new AttemptException($"HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
            bool append = false;
            if (resp.StatusCode == HttpStatusCode.PartialContent)
            {
                var range = resp.Content.Headers.ContentRange;
                // With 400 bytes on disk, a start of 400 appends and a start of 0 is taken as a
                // fresh copy. Another start, or no Content-Range, drops the part, since the new
                // bytes would land at the wrong offset.
                if (have > 0 && range?.From == have) append = true;
                else if (range?.From != 0)
                {
                    DropPart(part);
                    throw new AttemptException($"unexpected Content-Range '{range}' (expected start {have})");
                }
            }
            if (!append) { have = 0; Credit(0); }

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            byte[] buf = ArrayPool<byte>.Shared.Rent(BufferSize);
            long pos = have;
            try
            {
                // The hash must cover the whole file, so the bytes kept from earlier are fed in
                // first. This comes before the open below, whose FileShare.None would clash with a
                // second reader.
                if (append) HashPrefix(part, have, hash, buf);
                // Preallocation can make a full disk show at the open instead of midway.
                // BufferSize 0 turns off FileStream's own buffer, so a full disk is reported by
                // the Write itself, inside the try that handles it.
                var fo = new FileStreamOptions
                {
                    Mode = append ? FileMode.Open : FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0,
                    PreallocationSize = append ? 0 : file.Size,
                };
                FileStream fs;
                try { fs = new FileStream(part, fo); }
                catch (IOException e) when (Http.IsDiskFull(e)) { DropPart(part); throw new FatalTransferException($"disk full: cannot write '{file.Name}'"); }
                using (fs)
                {
                    // FileMode.Open starts at byte 0; without the seek the new bytes would
                    // overwrite the kept prefix.
                    if (append) fs.Seek(have, SeekOrigin.Begin);
                    Stream body;
                    try { body = await resp.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { throw new AttemptException($"no data for {idle.TotalSeconds:0.###} s (idle time-out)"); }
                    await using (body)
                    {
                        while (true)
                        {
                            int n;
                            try { n = await body.ReadAsync(buf.AsMemory(0, BufferSize), watch.Token).ConfigureAwait(false); }
                            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                            {
                                throw new AttemptException($"no data for {idle.TotalSeconds:0.###} s after {pos} bytes (idle time-out)");
                            }
                            catch (Exception e) when (e is IOException or HttpRequestException)
                            {
                                // The part stays on disk here, so the next attempt can resume at
                                // pos.
                                throw new AttemptException($"transfer broke off after {pos} of {file.Size} bytes: {e.Message}");
                            }
                            if (n == 0) break;
                            watch.CancelAfter(idle);
                            if (pos + n > file.Size)
                            {
                                // Close first: the file is open with FileShare.None, and Windows
                                // refuses to delete it while it is. The second Dispose by the
                                // using does nothing.
                                fs.Dispose();
                                DropPart(part);
                                throw new AttemptException($"more bytes than the manifest's size {file.Size}");
                            }
                            hash.AppendData(buf, 0, n);
                            try { fs.Write(buf, 0, n); }
                            catch (IOException e) when (Http.IsDiskFull(e))
                            {
                                fs.Dispose();
                                DropPart(part);
                                throw new FatalTransferException($"disk full while writing '{file.Name}'");
                            }
                            pos += n;
                            Credit(pos);
                        }
                    }
                }
            }
            finally { ArrayPool<byte>.Shared.Return(buf); }

            // Too many bytes were caught in the loop, so this means too few. The part is kept:
            // after 900 of 1000 the next attempt asks from 900.
            if (pos != file.Size) throw new AttemptException($"size mismatch: {pos} of {file.Size} bytes");
            string hex = Convert.ToHexStringLower(hash.GetHashAndReset());
            // An exact, case-sensitive comparison: the manifest's hash has to be lower-case hex.
            if (hex != file.Sha256)
            {
                DropPart(part);
                throw new AttemptException("SHA-256 mismatch");
            }
            // The stream is closed and the hash checked by now, so this puts a complete file under
            // the final name. Marking has to follow the move.
            File.Move(part, final, overwrite: true);
            store.MarkInPlace(file, hashChecked: true);
        }
    }

    /// <summary>
    /// Feeds the first length bytes of the part into the hash, through the caller's buffer. Throws
    /// AttemptException when the file ends early, so the loop cannot spin on zero-byte reads.
    /// </summary>
    private static void HashPrefix(string part, long length, IncrementalHash hash, byte[] buf)
    {
        using var r = new FileStream(part, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
        long left = length;
        while (left > 0)
        {
            int n = r.Read(buf, 0, (int)Math.Min(BufferSize, left));
            if (n <= 0) throw new AttemptException("partial file shrank while resuming");
            hash.AppendData(buf, 0, n);
            left -= n;
        }
    }

    /// <summary>Fetches a file into memory (web mode), checked like a download; nothing touches the disk.</summary>
    public static async Task<byte[]> FetchToMemoryAsync(PackageFile file, IFileAddressProvider addresses, TransferSettings settings,
        Action<string>? onAttemptFailed, CancellationToken cancel)
    {
        if (file.Size > Array.MaxLength) throw new PackageException($"file '{file.Name}' is too large to keep in memory");
        string last = "";
        for (int attempt = 0; attempt <= settings.Retries; attempt++)
        {
            if (attempt > 0) await Task.Delay(settings.Backoff(attempt), cancel).ConfigureAwait(false);
            string url = attempt % 2 == 0 ? addresses.GetMainAddress(file.Name) : addresses.GetFallbackAddress(file.Name);
            try
            {
                // The size doubles as the body limit. The time-out spans the whole request, four
                // times the idle time-out but at least 30 s: idle 5 s gives 30 s, idle 20 s gives
                // 80 s.
                byte[] bytes = await Http.GetSmallAsync(url, file.Size, TimeSpan.FromSeconds(Math.Max(settings.IdleTimeout.TotalSeconds * 4, 30)), cancel).ConfigureAwait(false);
                // GetSmallAsync stops longer bodies, so this catches shorter ones.
                if (bytes.Length != file.Size) throw new AttemptException($"size mismatch: {bytes.Length} of {file.Size} bytes");
                if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != file.Sha256) throw new AttemptException("SHA-256 mismatch");
                return bytes;
            }
            catch (AttemptException e)
            {
                last = e.Message;
                onAttemptFailed?.Invoke(e.Message);
            }
        }
        throw new PackageException($"file {file.Name}: {last}");
    }
}
