using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Velmar.Engine;

namespace Velmar.AssetPackages;

/// <summary>
/// Fetches one file of a manifest into the sandbox, size and SHA-256 checked. A file of at most one buffer
/// (<see cref="BufferSize"/>) is received in memory, hashed there, written once under a private name beside its place
/// and renamed into place. A larger one is streamed to tmp/&lt;name&gt;.part, renamed to a private name, hashed from
/// disk there and moved into place. Either way the file marked checked holds exactly the bytes that were hashed.
/// Attempts alternate between the main and the fallback address with jittered exponential back-off; an attempt ends
/// when no byte arrives for the idle time-out, or when a window of the slow-transfer rule brings fewer bytes than it
/// asks. A .part (also one kept from an earlier run) is resumed with a Range request guarded by If-Range with the
/// validator the host gave for it, and only on a 206 whose Content-Range starts where the .part ends; without a
/// validator, or when the host answers the whole file, it starts from byte 0. A transfer that fails for good on a
/// write (a full disk) leaves neither its .part nor its part state behind.
/// </summary>
internal sealed class FileTransfer(PackageStore store, PackageFile file, IFileAddressProvider addresses, TransferSettings settings,
    Action<long> onBytes, Action<string>? onAttemptFailed)
{
    /// <summary>The receive buffer; a file of at most this size is fetched whole into memory, with no .part.</summary>
    internal const int BufferSize = 1 << 16;

    /// <summary>The plain I/O error of the runtime, without the system's code (a preallocation it refused gets this).</summary>
    private const int PlainIoError = unchecked((int)0x80131620);
    private long m_Credited;

    /// <summary>A file is small: fetched whole into memory (<see cref="ReceiveWholeAsync"/>, <see cref="PutInPlace"/>), never to a .part.</summary>
    public static bool IsSmall(PackageFile file) => file.Size <= BufferSize;

    /// <summary>Runs until the file is in place; throws <see cref="PackageException"/> or <see cref="FatalTransferException"/>.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        using var held = await store.LockFileAsync(file.Name, cancel).ConfigureAwait(false);
        // callers looked at the disk before (the downloader's list, a load's cache check): only a file put in place
        // since, by this process, is skipped
        if (store.IsInPlace(file))
        {
            Credit(file.Size);
            return;
        }
        if (IsSmall(file))
        {
            PutInPlace(await ReceiveWholeAsync(cancel).ConfigureAwait(false));
            return;
        }
        try
        {
            store.EnsureFolder(store.TmpDir);
            if (TryCommitWholePart()) return;
            await settings.RetryAsync(addresses, file.Name, async url =>
            {
                await AttemptAsync(url, cancel).ConfigureAwait(false);
                return true;
            }, onAttemptFailed, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FatalTransferException or IOException or UnauthorizedAccessException)
        {
            // a write that failed for good: what was kept for resuming goes too, a part state never outlives its .part
            DropPart(store.PartPath(file.Name));
            throw;
        }
    }

    /// <summary>Credits a file found in place since the caller looked: all its bytes, at once.</summary>
    public void CreditInPlace() => Credit(file.Size);

    /// <summary>
    /// A small file's bytes from the host, retried as any transfer, size and SHA-256 checked, in a pooled buffer that
    /// <see cref="PutInPlace"/> takes over. The caller holds the file's lock until then. Throws <see cref="PackageException"/>.
    /// </summary>
    public Task<CheckedBytes> ReceiveWholeAsync(CancellationToken cancel) =>
        settings.RetryAsync(addresses, file.Name, url => AttemptWholeAsync(url, cancel), onAttemptFailed, cancel);

    /// <summary>Bytes of this file that were checked against the manifest, in a buffer from the shared pool.</summary>
    internal readonly record struct CheckedBytes(byte[] Buffer, int Length);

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

    /// <summary>One attempt at a file of at most one buffer: received into memory and checked there.</summary>
    private async Task<CheckedBytes> AttemptWholeAsync(string url, CancellationToken cancel)
    {
        var uri = Addresses.Check(url, out string refused) ?? throw new AttemptException(refused);
        using var watch = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        Credit(0);
        using var resp = await SendAsync(uri, 0, null, watch, cancel).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw new AttemptException($"HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
        if (resp.StatusCode == HttpStatusCode.PartialContent && resp.Content.Headers.ContentRange?.From is not (0 or null))
            throw new AttemptException($"unexpected Content-Range '{resp.Content.Headers.ContentRange}' (expected start 0)");
        // one byte more than the file holds: a longer body is seen as such
        byte[] buf = ArrayPool<byte>.Shared.Rent((int)file.Size + 1);
        try
        {
            long got = await ReceiveAsync(resp, buf, null, null, 0, watch, cancel).ConfigureAwait(false);
            if (got != file.Size) throw new AttemptException($"size mismatch: {got} of {file.Size} bytes");
            if (!IsManifests(buf.AsSpan(0, (int)got))) throw new AttemptException("SHA-256 mismatch");
            return new CheckedBytes(buf, (int)got);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buf);
            Credit(0); // what a failed attempt received is gone with its buffer
            throw;
        }
    }

    /// <summary>The bytes have the manifest's SHA-256.</summary>
    private bool IsManifests(ReadOnlySpan<byte> bytes)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, hash);
        Span<char> hex = stackalloc char[SHA256.HashSizeInBytes * 2];
        Convert.TryToHexStringLower(hash, hex, out _);
        return hex.SequenceEqual(file.Sha256);
    }

    /// <summary>
    /// Writes checked bytes in place and marks the file checked: what is marked is the bytes that were hashed. Gives
    /// the buffer back to the pool, whatever happens. Throws <see cref="FatalTransferException"/> on a full disk, or
    /// the write's <see cref="IOException"/>.
    /// </summary>
    public void PutInPlace(CheckedBytes bytes)
    {
        try { store.WriteInPlace(file.Name, bytes.Buffer.AsSpan(0, bytes.Length)); }
        catch (IOException e)
        {
            Credit(0); // nothing of the file is kept
            if (DiskFull.Is(e)) throw new FatalTransferException($"disk full while writing '{file.Name}'");
            throw;
        }
        finally { ArrayPool<byte>.Shared.Return(bytes.Buffer); }
        store.MarkInPlace(file, hashChecked: true);
    }

    private async Task AttemptAsync(string url, CancellationToken cancel)
    {
        string part = store.PartPath(file.Name);
        using var watch = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var (resp, resumeAt, validator) = await OpenAsync(url, part, watch, cancel).ConfigureAwait(false);
        using (resp)
        {
            await CopyAsync(resp, part, resumeAt, validator, watch, cancel).ConfigureAwait(false);
            AssetPackageManager.BeforeCommitForTests?.Invoke(part);
            Commit(part);
        }
    }

    /// <summary>Sends the GET (from <paramref name="from"/> on, under <paramref name="validator"/>, when above 0) within the idle time-out.</summary>
    private async Task<HttpResponseMessage> SendAsync(Uri uri, long from, string? validator, CancellationTokenSource watch, CancellationToken cancel)
    {
        var idle = settings.IdleTimeout;
        watch.CancelAfter(idle);
        try
        {
            return await PackageHttp.GetAsync(uri, from > 0 ? new RangeHeaderValue(from, null) : null, from > 0 ? validator : null, watch.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new AttemptException($"no answer for {idle.TotalSeconds:0.###} s (idle time-out)");
        }
        catch (HttpRequestException e) { throw new AttemptException(e.Message); }
    }

    /// <summary>
    /// Sends the request, asking for the rest of the .part when there is one, and checks the answer's status.
    /// Returns the answer, the offset its body continues from (0: the file from its start) and, for an answer from
    /// the start, the host's validator to keep beside the new .part.
    /// </summary>
    private async Task<(HttpResponseMessage Response, long ResumeAt, string? Validator)> OpenAsync(string url, string part, CancellationTokenSource watch,
        CancellationToken cancel)
    {
        var uri = Addresses.Check(url, out string refused) ?? throw new AttemptException(refused);
        var (have, validator) = PartOnDisk();
        // resumed only under the host's validator: without one a changed file could be spliced onto old bytes
        if (have > 0 && (have >= file.Size || validator.Length == 0)) { DropPart(part); have = 0; }
        Credit(have);

        var resp = await SendAsync(uri, have, validator, watch, cancel).ConfigureAwait(false);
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
            if (append) return (resp, have, null);
            Credit(0);
            return (resp, 0, ValidatorOf(resp));
        }
        catch
        {
            resp.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Streams the answer's body into the .part from <paramref name="resumeAt"/> on until the body ends, and checks
    /// that the .part then has the manifest's size. A new .part gets its part state (the entry and
    /// <paramref name="validator"/>) once it exists, so a later attempt or run can resume it.
    /// </summary>
    private async Task CopyAsync(HttpResponseMessage resp, string part, long resumeAt, string? validator, CancellationTokenSource watch,
        CancellationToken cancel)
    {
        bool append = resumeAt > 0;
        byte[] buf = ArrayPool<byte>.Shared.Rent(BufferSize);
        long pos;
        try
        {
            var fo = new FileStreamOptions
            {
                Mode = append ? FileMode.Open : FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0,
                PreallocationSize = append ? 0 : file.Size,
            };
            FileStream fs;
            // the runtime refuses a preallocation for want of room with a plain I/O error that carries no system code
            try { fs = new FileStream(part, fo); }
            catch (IOException e) when (DiskFull.Is(e) || (!append && e.GetType() == typeof(IOException) && e.HResult == PlainIoError))
            {
                DropPart(part);
                throw new FatalTransferException($"disk full: cannot write '{file.Name}'");
            }
            using (fs)
            {
                if (append) fs.Seek(resumeAt, SeekOrigin.Begin);
                else
                {
                    try { new PartState(file.Size, file.Sha256, validator ?? "").Write(store.PartStatePath(file.Name)); }
                    catch (IOException e) when (DiskFull.Is(e))
                    {
                        fs.Dispose();
                        DropPart(part);
                        throw new FatalTransferException($"disk full: cannot write '{file.Name}'");
                    }
                }
                pos = await ReceiveAsync(resp, buf, fs, part, resumeAt, watch, cancel).ConfigureAwait(false);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }

        if (pos != file.Size) throw new AttemptException($"size mismatch: {pos} of {file.Size} bytes");
    }

    /// <summary>
    /// Reads the answer's body, whose first byte is byte <paramref name="pos"/> of the file, until it ends: through
    /// <paramref name="buf"/> into <paramref name="fs"/> (the .part <paramref name="part"/>), or, without a stream,
    /// into <paramref name="buf"/> itself at that offset (it then has room for one byte more than the file). Credits
    /// the bytes as they come and returns the offset after the last byte.
    /// </summary>
    private async Task<long> ReceiveAsync(HttpResponseMessage resp, byte[] buf, FileStream? fs, string? part, long pos, CancellationTokenSource watch,
        CancellationToken cancel)
    {
        var idle = settings.IdleTimeout;
        var slow = settings.Slow;
        long windowStart = slow.Clock.GetTimestamp(), windowBytes = 0;
        Stream body;
        try { body = await resp.Content.ReadAsStreamAsync(watch.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { throw new AttemptException($"no data for {idle.TotalSeconds:0.###} s (idle time-out)"); }
        await using (body)
        {
            while (true)
            {
                var into = fs is null ? buf.AsMemory((int)pos) : buf.AsMemory(0, BufferSize);
                int n;
                try { n = await body.ReadAsync(into, watch.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    throw new AttemptException($"no data for {idle.TotalSeconds:0.###} s after {pos} bytes (idle time-out)");
                }
                catch (Exception e) when (e is IOException or HttpRequestException)
                {
                    throw new AttemptException($"transfer broke off after {pos} of {file.Size} bytes: {e.Message}");
                }
                if (n == 0) return pos;
                watch.CancelAfter(idle);
                windowBytes += n;
                if (slow.Clock.GetElapsedTime(windowStart) >= slow.Window)
                {
                    if (windowBytes < slow.MinBytes)
                        throw new AttemptException($"too slow: {windowBytes} bytes in {slow.Window.TotalSeconds:0.###} s after {pos} bytes (at least {slow.MinBytes} wanted)");
                    windowStart = slow.Clock.GetTimestamp();
                    windowBytes = 0;
                }
                if (pos + n > file.Size)
                {
                    if (fs is not null)
                    {
                        fs.Dispose();
                        DropPart(part!);
                    }
                    throw new AttemptException($"more bytes than the manifest's size {file.Size}");
                }
                if (fs is not null)
                {
                    try { fs.Write(buf, 0, n); }
                    catch (IOException e) when (DiskFull.Is(e))
                    {
                        fs.Dispose();
                        DropPart(part!);
                        throw new FatalTransferException($"disk full while writing '{file.Name}'");
                    }
                }
                pos += n;
                Credit(pos);
            }
        }
    }

    /// <summary>
    /// Moves the whole .part into place when its bytes are the manifest's; drops it otherwise. The .part is first
    /// renamed to a private name that nothing else opens and hashed there, so bytes changed on disk after they were
    /// written are never marked checked.
    /// </summary>
    private void Commit(string part)
    {
        string checking = store.CheckingPath(file.Name);
        try { File.Move(part, checking, overwrite: true); } // a name of its own: nothing to overwrite, and no look for it first
        catch (FileNotFoundException) { DropPart(part); throw new AttemptException("partial file vanished before it was checked"); }
        PackageStore.TryDelete(store.PartStatePath(file.Name));
        if (PackageStore.HashFile(checking) != file.Sha256)
        {
            PackageStore.TryDelete(checking);
            Credit(0);
            throw new AttemptException("SHA-256 mismatch");
        }
        string path = store.CachePath(file.Name);
        store.EnsureFolder(Path.GetDirectoryName(path)!);
        File.Move(checking, path, overwrite: true);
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
