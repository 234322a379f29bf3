/*
 * Parses the options, claims a work folder and runs its cases one after another, each against a
 * content server started in this process. MakeHost fills a host folder and signs its manifest,
 * Download and Curl then fetch the same files in turn, and WarmStart reopens the data folder that
 * the last Download left behind. The package manager is static state, so each measurement
 * initializes it through StartPackage and shuts it down before the next begins. Operations advance
 * only while Pump steps the engine runtime. Result rows are collected and printed at the end, so a
 * failure that throws leaves no table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Velmar.AssetPackages;
using Velmar.ContentHost;
using Velmar.Engine;

namespace Velmar.Bench;

/// <summary>
/// Benchmarks of the package manager against the content host on loopback: download throughput beside
/// curl --parallel --parallel-max 10 on the same files, peak memory growth of a 1 GiB download, and the warm start of
/// 2,000 cached files at verify level middle. Its files go into a work folder of its own (<see cref="WorkFolder"/>).
/// Usage: Velmar.Bench assets [--work DIR] [--skip-curl] [--quick]
/// </summary>
public static class AssetsBench
{
    private const string Package = "BenchPackage";
    private const int Pairs = 5;
    public const string Usage = "usage: Velmar.Bench assets [--work DIR] [--skip-curl] [--quick]";

    // the manifests are signed with a key made for the run: the package manager never takes one unsigned
    private static readonly System.Security.Cryptography.ECDsa s_Key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Static initializers run in textual order, so this field has to stay below s_Key.
    /// StartPackage hands it to the package manager as the trusted key that matches the signature
    /// made in MakeHost.
    /// </summary>
    private static readonly string s_PublicPem = s_Key.ExportSubjectPublicKeyInfoPem();

    /// <summary>"assets [--work DIR] [--skip-curl] [--quick]": 0 when done, 2 for a refused command line or work folder.</summary>
    public static int Run(string[] args)
    {
        string? work = null;
        bool skipCurl = false, quick = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a trailing --work without a value to the default case, which
                // reports it as incomplete. The value is taken as it stands, even if it looks like
                // another option.
                case "--work" when i + 1 < args.Length: work = args[++i]; break;
                case "--skip-curl": skipCurl = true; break;
                case "--quick": quick = true; break;
                default:
                    Console.Error.WriteLine($"error: unknown or incomplete option '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        WorkFolder folder;
        try { folder = WorkFolder.Claim(work, "velmar-assets-bench-"); }
        catch (IOException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        // Blocking here keeps the folder claimed until the whole run has ended; it is disposed on
        // an exception too.
        using (folder) return RunAsync(folder, skipCurl, quick).GetAwaiter().GetResult();
    }

    /// <summary>With <paramref name="quick"/>: smaller cases, one run each.</summary>
    private static async Task<int> RunAsync(WorkFolder work, bool skipCurl, bool quick)
    {
        var culture = CultureInfo.InvariantCulture;
        var rows = new List<string>();
        // warmStarts is odd in both modes, so the middle element of the sorted times is the exact
        // median.
        int pairs = quick ? 1 : Pairs, warmUp = quick ? 0 : 1, warmStarts = quick ? 1 : 7;
        var sets = new List<(string Name, int Count, int Size)> { (quick ? "50 x 1 MiB" : "200 x 1 MiB", quick ? 50 : 200, 1 << 20), (quick ? "500 x 4 KiB" : "2000 x 4 KiB", quick ? 500 : 2000, 4096) };
        foreach (var (name, count, size) in sets)
        {
            // Folder names are built from the file count alone, so two sets with the same count
            // would share folders.
            string host = work.Make("host-" + count);
            string data = work.Make("data-" + count), curlOut = work.Make("curl-" + count), curlConfig = work.Make("curl-" + count + ".cfg");
            string version = MakeHost(host, count, size, seed: count);
            await using var server = new ContentServer(host);
            await server.StartAsync();
            var ours = new List<double>();
            var curl = new List<double>();
            var ratios = new List<double>();
            // warm-up pairs, then pairs in turn (ours, curl), so a drift of the machine's speed hits both alike
            for (int i = 0; i < warmUp + pairs; i++)
            {
                double a = Download(server.BaseAddress.ToString().TrimEnd('/'), data, version, out _);
                double b = skipCurl ? double.NaN : Curl(server, host, curlOut, curlConfig);
                // The warm-up pass does the full work but records nothing: with warmUp 1 and pairs
                // 5 the loop runs six times and keeps passes 1 to 5.
                if (i < warmUp) continue;
                ours.Add(a);
                curl.Add(b);
                // With --skip-curl this is NaN, which is harmless only because the row below
                // prints "-" in place of both curl columns.
                ratios.Add(b / a);
            }
            // The cast comes before the multiplication, since 2048 files of 1 MiB would already
            // overflow an int.
            long bytes = (long)count * size;
            double o = Median(ours), c = skipCurl ? double.NaN : Median(curl);
            // For example, 200 files of 1 MiB in 0.5 s print as 400 MiB/s and 400 files/s. In the
            // last column, curl at 0.6 s against 0.5 s gives 120 %, so more than 100 % means the
            // downloader was faster.
            rows.Add(string.Format(culture, "| {0} | {1:0.000} s ({2:0} MiB/s, {3:0} files/s) | {4} | {5} |", name, o, bytes / o / 1048576, count / o,
                skipCurl ? "-" : string.Format(culture, "{0:0.000} s ({1:0} MiB/s)", c, bytes / c / 1048576),
                skipCurl ? "-" : string.Format(culture, "{0:0} %", 100 * Median(ratios))));
            // Only the second set gets the warm start. It has to run here, while this server is
            // still up and after the last Download, whose files are the cache being opened.
            if (count == sets[1].Count)
            {
                // warm start: the same data folder, files already cached
                var times = new List<double>();
                for (int i = 0; i < warmStarts; i++) times.Add(WarmStart(server.BaseAddress.ToString().TrimEnd('/'), data));
                times.Sort();
                rows.Add(string.Format(culture, "| warm start, {0} cached files, level middle | median {1:0.0} ms (min {2:0.0}, max {3:0.0}) | | |", count, times[times.Count / 2] * 1000, times[0] * 1000, times[^1] * 1000));
            }
        }
        {
            int files = quick ? 4 : 16;
            string host = work.Make("host-big");
            string version = MakeHost(host, files, 64 << 20, seed: 1);
            await using var server = new ContentServer(host);
            await server.StartAsync();
            // Only the memory growth is used and the time is dropped. The figure covers the whole
            // process, so the content server's own memory counts as well.
            Download(server.BaseAddress.ToString().TrimEnd('/'), work.Make("data-big"), version, out long growth);
            rows.Add(string.Format(culture, "| {0} x 64 MiB = {1} MiB: peak working-set growth | {2:0.0} MiB | | |", files, files * 64, growth / 1048576.0));
        }
        Console.WriteLine(warmUp == 0
            ? "One pair (downloader, then curl as a process), no warm-up; the downloader's time is in process, from BeginDownload to success."
            : $"Medians of {pairs} pairs (downloader, then curl as a process), after one warm-up pair; the downloader's time is in process, from BeginDownload to success.");
        Console.WriteLine("| case | Velmar downloader | curl --parallel --parallel-max 10 | downloader vs curl (median of curl time / ours per pair) |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }

    private static double Median(List<double> values)
    {
        // Order works on a copy, so the caller's list keeps its run order. The list must not be
        // empty, as the even branch would then index -1; 1, 2, 3, 4 gives 2.5.
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Random content files and a manifest listing them, signed with the run's key; returns the version.</summary>
    private static string MakeHost(string dir, int count, int size, int seed)
    {
        Directory.CreateDirectory(dir);
        // The fixed seed gives repeated runs the same file contents, and so the same names, under
        // the same runtime.
        var rnd = new Random(seed);
        // One buffer serves all files, which works because each is hashed and written before the
        // next fill. Memory stays at one file's size, even for the 1 GiB case.
        var buf = new byte[size];
        var files = new List<PackageFile>();
        for (int i = 0; i < count; i++)
        {
            rnd.NextBytes(buf);
            string hex = Convert.ToHexStringLower(SHA256.HashData(buf));
            // The name comes from the first 16 hex digits of the hash, while the manifest entry
            // carries all 64. Curl selects files by this extension.
            string name = hex[..16] + ".vpk";
            File.WriteAllBytes(Path.Combine(dir, name), buf);
            files.Add(new PackageFile(name, size, hex, 0, false, []));
        }
        var m = new PackageManifest(Package, "b1", DateTimeOffset.UtcNow, files, []);
        PackageTool.WriteHostFiles(dir, m, s_Key);
        return m.Version;
    }

    private static EngineRuntime NewRuntime(string dataDir) =>
        EngineRuntime.Create(new EngineOptions { DataDir = dataDir, StreamingAssetsDir = Path.Combine(dataDir, "none"), TargetFrameRate = 0 });

    /// <summary>
    /// Expects a live runtime and a package manager that is not initialized. On failure it throws
    /// without cleaning up, so callers must call it inside the try whose finally shuts the manager
    /// down.
    /// </summary>
    private static AssetPackage StartPackage(EngineRuntime rt, string host)
    {
        AssetPackageManager.Initialize(new QuietLogger());
        var p = AssetPackageManager.CreatePackage(Package);
        var init = p.Initialize(new PackageInitParameters { PlayMode = PackagePlayMode.Host, Addresses = new HostAddressProvider(host), VerifyLevel = CacheVerifyLevel.Middle, TrustedKeys = [s_PublicPem] });
        Pump(rt, init);
        if (!init.Succeeded) throw new InvalidOperationException(init.Error);
        return p;
    }

    /// <summary>
    /// Returns on failure as well as success, so callers check Succeeded afterwards. With the
    /// default sleep the end of an operation is noticed only between steps, which puts at least 1
    /// ms into any timing that needs a step.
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
        // Without this, files from the previous pass would still be cached and the download would
        // not be cold.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
        // Declared outside the try, so the finally shuts the package manager down before the
        // runtime is disposed.
        using var rt = NewRuntime(dataDir);
        try
        {
            var p = StartPackage(rt, host);
            var m = p.UpdateManifestAsync(version, true, 30);
            Pump(rt, m);
            if (!m.Succeeded) throw new InvalidOperationException(m.Error);
            var d = p.CreateDownloader(10, 3, 30);
            // Garbage from the setup is collected before the baseline is read, and the baseline is
            // read before the clock starts, so neither step is timed.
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

    private static double WarmStart(string host, string dataDir)
    {
        using var rt = NewRuntime(dataDir);
        try
        {
            var sw = Stopwatch.StartNew();
            var p = StartPackage(rt, host);
            sw.Stop();
            // Guards the measurement: a start that did not recognise the cached files could look
            // fast, so any file left to fetch voids the run.
            if (p.CreateDownloader().TotalDownloadCount != 0) throw new InvalidOperationException("warm start found files to fetch");
            return sw.Elapsed.TotalSeconds;
        }
        finally { AssetPackageManager.Shutdown(); }
    }

    private static double Curl(ContentServer server, string hostDir, string outDir, string cfg)
    {
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        // Only the content files are listed, not the manifest files beside them, so curl moves the
        // same payload. The list is written before the clock starts, but curl's process start is
        // timed.
        File.WriteAllLines(cfg, Directory.EnumerateFiles(hostDir, "*.vpk").Select(f => $"url = \"{server.Url(Path.GetFileName(f))}\""));
        var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // --fail turns an HTTP error into a non-zero exit code, which the check below needs;
        // otherwise an error page would pass as a download.
        foreach (var a in new[] { "--parallel", "--parallel-max", "10", "--silent", "--show-error", "--fail", "--remote-name-all", "--output-dir", outDir, "--config", cfg })
            psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var proc = Process.Start(psi)!;
        // Standard error is drained before waiting, because curl would block on a full pipe and
        // never exit.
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
            // On Linux, writing 5 here resets the peak resident size. Where that is not possible
            // the error is ignored and the peak stays that of the whole process lifetime.
            try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        // Reached when the status file or its line is missing. This peak is not reset, so growth
        // then shows only what exceeds the earlier peak: 300 MiB before and 250 MiB during a
        // download gives 0.
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }

    /// <summary>
    /// Warnings and errors go to standard error, which keeps the result table on standard output
    /// intact.
    /// </summary>
    private sealed class QuietLogger : IPackageLogger
    {
        public void Info(string message) { }
        public void Warning(string message) => Console.Error.WriteLine(message);
        public void Error(string message) => Console.Error.WriteLine(message);
    }
}
