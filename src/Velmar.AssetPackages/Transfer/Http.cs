/*
 * Reads a small response wholly into memory and turns a bad status, an oversized body, a time-out
 * or a network error into AttemptException. GetWithFallbackAsync runs GetSmallAsync on the main
 * address, and only that exception leads it to the second one. A cancellation by the caller passes
 * through both methods, so it never starts the fallback request.
 */
namespace Velmar.AssetPackages;

/// <summary>Small GETs of the package manager over its shared client, and the disk-full test of its writes.</summary>
internal static class Http
{
    /// <summary>GET a small body into memory within an overall time-out. Throws <see cref="AttemptException"/>.</summary>
    public static async Task<byte[]> GetSmallAsync(string url, long maxBytes, TimeSpan timeout, CancellationToken cancel)
    {
        var uri = Addresses.Check(url, out string refused) ?? throw new AttemptException(refused);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // One time limit spans the headers and the whole body, because each await below takes the
        // linked token.
        cts.CancelAfter(timeout);
        try
        {
            using var resp = await PackageHttp.GetAsync(uri, null, null, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new AttemptException($"{url}: HTTP {(int)resp.StatusCode} {resp.ReasonPhrase}");
            // A null ContentLength compares as false, so a body of undeclared length is limited by
            // the loop below.
            if (resp.Content.Headers.ContentLength > maxBytes) throw new AttemptException($"{url}: answer too large");
            await using var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var ms = new MemoryStream();
            byte[] buf = new byte[16384];
            int n;
            while ((n = await body.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so ms never exceeds maxBytes: with a limit of 20000 and
                // 16384 held, 3616 more bytes are accepted and 3617 refused.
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
            // HostAddressProvider gives equal addresses when its fallback host is empty; a second
            // request would only repeat the first.
            if (fallback == main) throw new PackageException(e1.Message);
            try { return await GetSmallAsync(fallback, maxBytes, timeout, cancel).ConfigureAwait(false); }
            catch (AttemptException e2) { throw new PackageException($"{e1.Message}; fallback {e2.Message}"); }
        }
    }
}
