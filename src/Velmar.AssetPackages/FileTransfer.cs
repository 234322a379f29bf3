using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Velmar.AssetPackages;

/// <summary>
/// Fetches one file of a manifest into the sandbox: streamed to tmp/&lt;name&gt;.part, size and SHA-256 checked, then
/// moved into place. Attempts alternate between the main and the fallback address with jittered exponential
/// back-off; an attempt ends when no byte arrives for the idle time-out, or when a window of the slow-transfer rule
/// brings fewer bytes than it asks. A .part (also one kept from an earlier run)
/// is resumed with a Range request guarded by If-Range with the validator the host gave for it, and only on a 206
/// whose Content-Range starts where the .part ends; without a validator, or when the host answers the whole file, it
/// starts from byte 0. The SHA-256 is taken from the finished file on disk, under a private name, so the file marked
/// checked holds exactly the bytes that were hashed.
/// </summary>
internal sealed class FileTransfer(PackageStore store, PackageFile file, IFileAddressProvider addresses, TransferSettings settings,
    Action<long> onBytes, Action<string>? onAttemptFailed)
{
    private const int BufferSize = 1 << 16;
    private long m_Credited;

    public int Attempts { get; private set; }

    /// <summary>Test seam: runs with the .part's path after its bytes were written, before they are committed.</summary>
    internal static Action<string>? BeforeCommitForTests { get; set; }

    /// <summary>Runs until the file is in place; throws <see cref="PackageException"/> or <see cref="FatalTransferException"/>.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        using var held = await store.LockFileAsync(file.Name, cancel).ConfigureAwait(false);
        if (store.IsInPlace(file) || store.CheckCached(file, CacheVerifyLevel.Middle))
        {
            Credit(file.Size);
            return;
        }
        Directory.CreateDirectory(store.TmpDir);
        Directory.CreateDirectory(Path.GetDirectoryName(store.CachePath(file.Name))!);
        if (TryCommitWholePart()) return;
        await settings.RetryAsync(addresses, file.Name, async url =>
        {
            Attempts++;
            await AttemptAsync(url, cancel).ConfigureAwait(false);
            return true;
        }, onAttemptFailed, cancel).ConfigureAwait(false);
    }

    private void Credit(long total)
    {
        long delta = total - m_Credited;
        m_Credited = total;
        if (delta != 0) onBytes(delta);
    }

    private void DropPart(string part)
    {
        PackageStore.TryDelete(part);
        PackageStore.TryDelete(store.PartStatePath(file.Name));
        Credit(0);
    }

    /// <summary>The .part started for this entry, when it has any bytes: its length and the host's validator.</summary>
    private (long Length, string Validator) PartOnDisk()
    {
        long have = Math.Max(0, PackageStore.FileLength(store.PartPath(file.Name)));
        if (have == 0) return (0, "");
        return PartState.Read(store.PartStatePath(file.Name)) is { } st && st.Matches(file) ? (have, st.Validator) : (have, "");
    }

    /// <summary>A .part of this entry that is whole already (a run that ended before moving it) goes into place unfetched when its bytes check out.</summary>
    private bool TryCommitWholePart()
    {
        var (have, validator) = PartOnDisk();
        if (have != file.Size || have == 0 || validator.Length == 0) return false;
        try
        {
            Commit(store.PartPath(file.Name));
            Credit(file.Size);
            return true;
        }
        catch (AttemptException) { return false; }
    }

    /// <summary>A strong ETag of the answer, else its Last-Modified date; "" when the host gave neither.</summary>
    private static string ValidatorOf(HttpResponseMessage resp)
    {
        if (resp.Headers.ETag is { IsWeak: false } etag) return etag.ToString();
        return resp.Content.Headers.LastModified is { } modified ? modified.ToString("R") : "";
    }

    private async Task AttemptAsync(string url, CancellationToken cancel)
    {
        string part = store.PartPath(file.Name);
        using var watch = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var (resp, resumeAt) = await OpenAsync(url, part, watch, cancel).ConfigureAwait(false);
        using (resp)
        {
            await CopyAsync(resp, part, resumeAt, watch, cancel).ConfigureAwait(false);
            BeforeCommitForTests?.Invoke(part);
            Commit(part);
        }
    }

    /// <summary>
    /// Sends the request, asking for the rest of the .part when there is one, and checks the answer's status.
    /// Returns the answer and the offset its body continues from (0: the file from its start).
    /// </summary>
    private async Task<(HttpResponseMessage Response, long ResumeAt)> OpenAsync(string url, string part, CancellationTokenSource watch,
        CancellationToken cancel)
    {
        var uri = Addresses.Check(url, out string refused) ?? throw new AttemptException(refused);
        var (have, validator) = PartOnDisk();
        // resumed only under the host's validator: without one a changed file could be spliced onto old bytes
        if (have > 0 && (have >= file.Size || validator.Length == 0)) { DropPart(part); have = 0; }
        Credit(have);

        var idle = settings.IdleTimeout;
        watch.CancelAfter(idle);
        HttpResponseMessage resp;
        try
        {
            resp = await PackageHttp.GetAsync(uri, have > 0 ? new RangeHeaderValue(have, null) : null, have > 0 ? validator : null, watch.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new AttemptException($"no answer for {idle.TotalSeconds:0.###} s (idle time-out)");
        }
        catch (HttpRequestException e) { throw new AttemptException(e.Message); }

        try
        {
            if (resp.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0) DropPart(part); // the next attempt starts from 0
            if (!resp.IsSuccessStatusCode) throw new AttemptException($"HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
            bool append = false;
            if (resp.StatusCode == HttpStatusCode.PartialContent)
            {
                var range = resp.Content.Headers.ContentRange;
                if (have > 0 && range?.From == have) append = true;
                else if (range?.From != 0)
                {
                    DropPart(part);
                    throw new AttemptException($"unexpected Content-Range '{range}' (expected start {have})");
                }
            }
            if (!append)
            {
                have = 0;
                Credit(0);
                // what a later attempt or run needs to resume; a file of one buffer or less is simply fetched again
                if (file.Size > BufferSize) new PartState(file.Size, file.Sha256, ValidatorOf(resp)).Write(store.PartStatePath(file.Name));
            }
            return (resp, have);
        }
        catch
        {
            resp.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Streams the answer's body into the .part from <paramref name="resumeAt"/> on until the body ends, and checks
    /// that the .part then has the manifest's size.
    /// </summary>
    private async Task CopyAsync(HttpResponseMessage resp, string part, long resumeAt, CancellationTokenSource watch,
        CancellationToken cancel)
    {
        var idle = settings.IdleTimeout;
        bool append = resumeAt > 0;
        byte[] buf = ArrayPool<byte>.Shared.Rent(BufferSize);
        long pos = resumeAt;
        var slow = settings.Slow;
        long windowStart = System.Diagnostics.Stopwatch.GetTimestamp(), windowBytes = 0;
        try
        {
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
                if (append) fs.Seek(resumeAt, SeekOrigin.Begin);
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
                            throw new AttemptException($"transfer broke off after {pos} of {file.Size} bytes: {e.Message}");
                        }
                        if (n == 0) break;
                        watch.CancelAfter(idle);
                        windowBytes += n;
                        if (System.Diagnostics.Stopwatch.GetElapsedTime(windowStart) >= slow.Window)
                        {
                            if (windowBytes < slow.MinBytes)
                                throw new AttemptException($"too slow: {windowBytes} bytes in {slow.Window.TotalSeconds:0.###} s after {pos} bytes (at least {slow.MinBytes} wanted)");
                            windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
                            windowBytes = 0;
                        }
                        if (pos + n > file.Size)
                        {
                            fs.Dispose();
                            DropPart(part);
                            throw new AttemptException($"more bytes than the manifest's size {file.Size}");
                        }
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

        if (pos != file.Size) throw new AttemptException($"size mismatch: {pos} of {file.Size} bytes");
    }

    /// <summary>
    /// Moves the whole .part into place when its bytes are the manifest's; drops it otherwise. The .part is first
    /// renamed to a private name that nothing else opens and hashed there, so bytes changed on disk after they were
    /// written are never marked checked.
    /// </summary>
    private void Commit(string part)
    {
        string checking = store.CheckingPath(file.Name);
        try { File.Move(part, checking); }
        catch (FileNotFoundException) { DropPart(part); throw new AttemptException("partial file vanished before it was checked"); }
        PackageStore.TryDelete(store.PartStatePath(file.Name));
        if (PackageStore.HashFile(checking) != file.Sha256)
        {
            PackageStore.TryDelete(checking);
            Credit(0);
            throw new AttemptException("SHA-256 mismatch");
        }
        File.Move(checking, store.CachePath(file.Name), overwrite: true);
        store.MarkInPlace(file, hashChecked: true);
    }

    /// <summary>Fetches a file into memory (web mode), checked like a download; nothing touches the disk.</summary>
    public static async Task<byte[]> FetchToMemoryAsync(PackageFile file, IFileAddressProvider addresses, TransferSettings settings,
        Action<string>? onAttemptFailed, CancellationToken cancel)
    {
        if (file.Size > Array.MaxLength) throw new PackageException($"file '{file.Name}' is too large to keep in memory");
        var timeout = TimeSpan.FromSeconds(Math.Max(settings.IdleTimeout.TotalSeconds * 4, 30));
        try
        {
            return await settings.RetryAsync(addresses, file.Name, async url =>
            {
                byte[] bytes = await Http.GetSmallAsync(url, file.Size, timeout, cancel).ConfigureAwait(false);
                if (bytes.Length != file.Size) throw new AttemptException($"size mismatch: {bytes.Length} of {file.Size} bytes");
                if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != file.Sha256) throw new AttemptException("SHA-256 mismatch");
                return bytes;
            }, onAttemptFailed, cancel).ConfigureAwait(false);
        }
        catch (PackageException e) { throw new PackageException($"file {file.Name}: {e.Message}"); }
    }
}
