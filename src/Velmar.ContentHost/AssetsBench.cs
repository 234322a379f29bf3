/*
 * Measures the package downloader against a content server running in the same process and prints
 * the results as a Markdown table. Run makes host folders of random files, serves each through a
 * ContentServer, and times downloads, curl runs and warm starts on them. Download, WarmStart and
 * StartPackage share the process-wide AssetPackageManager, so they run strictly one after another
 * and each measurement ends with Shutdown. Package operations advance only while Pump steps the
 * runtime. A failed step throws, which ends the benchmark before a table is printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Velmar.AssetPackages;
using Velmar.Engine;

namespace Velmar.ContentHost;

/// <summary>
/// Benchmarks of the package manager against the content host on loopback: download throughput beside
/// curl --parallel --parallel-max 10 on the same files, peak memory growth of a 1 GiB download, and the warm start of
/// 2,000 cached files at verify level middle.
/// </summary>
public static class AssetsBench
{
    /// <summary>
    /// MakeHost writes this name into the manifest and StartPackage opens the package by it, so
    /// both must use the same constant.
    /// </summary>
    private const string Package = "BenchPackage";

    /// <summary>
    /// Returns 0 when all cases ran; failures leave as exceptions. The work folder is deleted with
    /// everything in it both before and after the run, so it must hold nothing worth keeping.
    /// </summary>
    public static async Task<int> Run(string? work, bool skipCurl, bool quick)
    {
        work = Path.GetFullPath(work ?? Path.Combine(Path.GetTempPath(), "velmar-assets-bench"));
        if (Directory.Exists(work)) Directory.Delete(work, true);
        Directory.CreateDirectory(work);
        var culture = CultureInfo.InvariantCulture;
        var rows = new List<string>();
        try
        {
            // The counts also name the host, data and curl folders, so they must differ between
            // sets. The second entry is the one reused for the warm start.
            var sets = new List<(string Name, int Count, int Size)> { (quick ? "50 x 1 MiB" : "200 x 1 MiB", quick ? 50 : 200, 1 << 20), (quick ? "500 x 4 KiB" : "2000 x 4 KiB", quick ? 500 : 2000, 4096) };
            foreach (var (name, count, size) in sets)
            {
                string host = Path.Combine(work, "host-" + count);
                string version = MakeHost(host, count, size, seed: count);
                await using var server = new ContentServer(host);
                await server.StartAsync();
                var ours = new List<double>();
                var curl = new List<double>();
                for (int i = 0; i < 3; i++)
                {
                    // Download empties the data folder first, so all three rounds are cold; the
                    // third leaves it filled for the warm start below.
                    ours.Add(Download(server.BaseAddress.ToString().TrimEnd('/'), Path.Combine(work, "data-" + count), version, out _));
                    if (!skipCurl) curl.Add(Curl(server, host, Path.Combine(work, "curl-" + count)));
                }
                long bytes = (long)count * size;
                // The fastest of three rounds counts, which damps noise from other load. NaN is
                // never printed, because the same flag puts "-" in both curl columns.
                double o = ours.Min(), c = skipCurl ? double.NaN : curl.Min();
                // Example: 200 files of 1 MiB in 0.5 s give 400 MiB/s and 400 files/s; with curl
                // at 0.4 s the last column is 80 %, so above 100 % means the downloader was faster
                // than curl.
                rows.Add(string.Format(culture, "| {0} | {1:0.000} s ({2:0} MiB/s, {3:0} files/s) | {4} | {5} |", name, o, bytes / o / 1048576, count / o,
                    skipCurl ? "-" : string.Format(culture, "{0:0.000} s ({1:0} MiB/s)", c, bytes / c / 1048576),
                    skipCurl ? "-" : string.Format(culture, "{0:0} %", 100 * c / o)));
                if (count == sets[1].Count)
                {
                    // warm start: the same data folder, files already cached
                    var times = new List<double>();
                    for (int i = 0; i < 7; i++) times.Add(WarmStart(server.BaseAddress.ToString().TrimEnd('/'), Path.Combine(work, "data-" + count)));
                    // Sorting seven samples puts the median at index 3, the minimum first and the
                    // maximum last.
                    times.Sort();
                    rows.Add(string.Format(culture, "| warm start, {0} cached files, level middle | median {1:0.0} ms (min {2:0.0}, max {3:0.0}) | | |", count, times[3] * 1000, times[0] * 1000, times[^1] * 1000));
                }
            }
            {
                int files = quick ? 4 : 16;
                string host = Path.Combine(work, "host-big");
                string version = MakeHost(host, files, 64 << 20, seed: 1);
                await using var server = new ContentServer(host);
                await server.StartAsync();
                // Only the memory growth is used here; 16 files of 64 MiB make 1 GiB, the quick
                // run 256 MiB. The server lives in this process, so its memory counts too.
                Download(server.BaseAddress.ToString().TrimEnd('/'), Path.Combine(work, "data-big"), version, out long growth);
                rows.Add(string.Format(culture, "| {0} x 64 MiB = {1} MiB: peak working-set growth | {2:0.0} MiB | | |", files, files * 64, growth / 1048576.0));
            }
        }
        finally
        {
            // A cleanup failure is swallowed so that it neither hides an exception from the
            // benchmark nor loses finished rows.
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
        Console.WriteLine("| case | Velmar downloader | curl --parallel --parallel-max 10 | downloader vs curl (curl time / ours) |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }

    /// <summary>Random content files and an unsigned manifest listing them; returns the version.</summary>
    private static string MakeHost(string dir, int count, int size, int seed)
    {
        Directory.CreateDirectory(dir);
        var rnd = new Random(seed);
        var buf = new byte[size];
        var files = new List<PackageFile>();
        for (int i = 0; i < count; i++)
        {
            // One buffer serves all files, so each must be hashed and written before the next
            // fill. The fixed seed gives the same contents and names on every run.
            rnd.NextBytes(buf);
            string hex = Convert.ToHexStringLower(SHA256.HashData(buf));
            string name = hex[..16] + ".vpk";
            File.WriteAllBytes(Path.Combine(dir, name), buf);
            files.Add(new PackageFile(name, size, hex, 0, false, []));
        }
        var m = new PackageManifest(Package, "b1", DateTimeOffset.UtcNow, files, []);
        PackageTool.WriteHostFiles(dir, m, null);
        return m.Version;
    }

    private static EngineRuntime NewRuntime(string dataDir) =>
        EngineRuntime.Create(new EngineOptions { DataDir = dataDir, StreamingAssetsDir = Path.Combine(dataDir, "none"), TargetFrameRate = 0 });

    /// <summary>
    /// Throws when initialisation fails. Callers invoke it inside a try whose finally shuts the
    /// manager down, so that happens on failure as well.
    /// </summary>
    private static AssetPackage StartPackage(EngineRuntime rt, string host)
    {
        AssetPackageManager.Initialize(new QuietLogger());
        var p = AssetPackageManager.CreatePackage(Package);
        // the bench host is packed unsigned: a tool run, never the app
        var init = p.Initialize(new PackageInitParameters
        {
            PlayMode = PackagePlayMode.Host, Addresses = new HostAddressProvider(host), VerifyLevel = CacheVerifyLevel.Middle, AllowUnsignedRemoteManifests = true,
        });
        Pump(rt, init);
        if (!init.Succeeded) throw new InvalidOperationException(init.Error);
        return p;
    }

    /// <summary>
    /// Returns once the operation is done, whether or not it succeeded; callers check Succeeded
    /// themselves. The sleep between steps is part of the measured times.
    /// </summary>
    private static void Pump(EngineRuntime rt, PackageOperation op, int sleepMs = 1)
    {
        while (!op.IsDone)
        {
            rt.Step();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
    }

    /// <summary>A cold download of every file into a fresh data folder; seconds from BeginDownload to success.</summary>
    private static double Download(string host, string dataDir, string version, out long peakGrowth)
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        using var rt = NewRuntime(dataDir);
        try
        {
            var p = StartPackage(rt, host);
            var m = p.UpdateManifestAsync(version, true, 30);
            Pump(rt, m);
            if (!m.Succeeded) throw new InvalidOperationException(m.Error);
            var d = p.CreateDownloader(10, 3, 30);
            // Collecting first keeps garbage from the manifest step out of the baseline; the peak
            // is then reset, so the difference covers the download alone.
            GC.Collect();
            long before = PeakWorkingSet(reset: true);
            var sw = Stopwatch.StartNew();
            d.BeginDownload();
            Pump(rt, d);
            sw.Stop();
            peakGrowth = PeakWorkingSet(reset: false) - before;
            if (!d.Succeeded) throw new InvalidOperationException(d.Error);
            return sw.Elapsed.TotalSeconds;
        }
        finally { AssetPackageManager.Shutdown(); }
    }

    /// <summary>
    /// Times manager and package initialisation over the folder Download left behind, excluding
    /// runtime creation. The check after the clock stops proves that the cache was complete.
    /// </summary>
    private static double WarmStart(string host, string dataDir)
    {
        using var rt = NewRuntime(dataDir);
        try
        {
            var sw = Stopwatch.StartNew();
            var p = StartPackage(rt, host);
            sw.Stop();
            if (p.CreateDownloader().TotalDownloadCount != 0) throw new InvalidOperationException("warm start found files to fetch");
            return sw.Elapsed.TotalSeconds;
        }
        finally { AssetPackageManager.Shutdown(); }
    }

    private static double Curl(ContentServer server, string hostDir, string outDir)
    {
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        // The list lies beside the output folder, for example "curl-curl-2000.cfg" next to
        // "curl-2000". Passing addresses by file avoids command-line length limits.
        string cfg = Path.Combine(outDir, "..", "curl-" + Path.GetFileName(outDir) + ".cfg");
        File.WriteAllLines(cfg, Directory.EnumerateFiles(hostDir, "*.vpk").Select(f => $"url = \"{server.Url(Path.GetFileName(f))}\""));
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--parallel", "--parallel-max", "10", "--silent", "--show-error", "--fail", "--remote-name-all", "--output-dir", outDir, "--config", cfg })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var proc = Process.Start(psi)!;
        // Standard error is drained before waiting, since curl could otherwise block on a full
        // pipe and never exit.
        string err = proc.StandardError.ReadToEnd();
        proc.WaitForExit();
        sw.Stop();
        if (proc.ExitCode != 0) throw new InvalidOperationException("curl failed: " + err);
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>VmHWM (peak resident set) in bytes; with <paramref name="reset"/> the peak is first reset to the current size.</summary>
    private static long PeakWorkingSet(bool reset)
    {
        if (reset)
        {
            // Writing 5 resets the peak on Linux. Where that fails, the old peak stays and only
            // growth beyond it is seen.
            try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        try
        {
            // "VmHWM: 123456 kB" yields 123456 × 1024 = 126,418,944 bytes. Without this file the
            // process's own peak counter is used.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }

    /// <summary>
    /// Warnings and errors go to standard error, keeping the table on standard output intact.
    /// </summary>
    private sealed class QuietLogger : IPackageLogger
    {
        public void Info(string message) { }
        public void Warning(string message) => Console.Error.WriteLine(message);
        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
