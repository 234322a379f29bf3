using System.Globalization;
using Velmar.ContentHost;

return await Cli.Run(args);

namespace Velmar.ContentHost
{
    /// <summary>The command line: keygen, pack, serve, bench.</summary>
    public static class Cli
    {
        private const string Usage = """
            Velmar content host and package tool

              keygen --out DIR
                  writes DIR/private.pem (keep it out of the repo) and DIR/public.pem (ECDSA P-256)
              pack --source DIR --out HOSTDIR --package NAME --version VER [--key PRIVATE.pem]
                   [--builtin-out DIR] [--scramble-key N] [--sequence N] [--expires TIME]
                  builds the host folder: containers, manifest, signature, version file; with --builtin-out also the
                  built-in copy (DIR/Packages/NAME/) and DIR/BuildinFileManifest.json. The manifest's sequence is
                  N, else the larger of the packing time (seconds since 1970, UTC) and one more than the sequence of
                  a manifest already in HOSTDIR; clients refuse a lower one. --expires (ISO 8601, e.g.
                  2027-01-31T00:00:00Z): clients refuse the manifest from then on
              serve --root [/prefix=]DIR [--root ...] [--port N] [--game-service-prefix /P] [--no-game-service]
                    [--push-sender-key-file FILE]
                  serves the folders on http://127.0.0.1:N/ until stopped (Ctrl+C), with the game-service endpoints
                  (POST /events/initDevice, POST /user/report, GET /ip) at the root or below /P; with
                  --push-sender-key-file also the push service (/push/register, /push/connect, /push/send), whose
                  senders must present the key kept in FILE (made there on first use)
              bench [--work DIR] [--skip-curl] [--quick]
                  download throughput beside curl, memory of a 1 GiB download, warm start of 2,000 cached files
            """;

        public static async Task<int> Run(string[] args)
        {
            if (args.Length == 0 || args[0] is "-h" or "--help" or "help") { Console.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
            var opts = Options.Parse(args.Skip(1));
            try
            {
                switch (args[0])
                {
                    case "keygen":
                    {
                        var (priv, pub) = PackageTool.Keygen(opts.Required("out"));
                        Console.WriteLine($"private key: {priv}\npublic key:  {pub}");
                        return 0;
                    }
                    case "pack":
                    {
                        byte? scramble = opts.Get("scramble-key") is { } s ? byte.Parse(s, CultureInfo.InvariantCulture) : null;
                        var m = PackageTool.Pack(new PackOptions
                        {
                            Source = opts.Required("source"), Out = opts.Required("out"), Package = opts.Required("package"),
                            Version = opts.Required("version"), KeyFile = opts.Get("key"), BuiltinOut = opts.Get("builtin-out"), ScrambleKey = scramble,
                            Sequence = PackArguments.Sequence(opts.Get("sequence")), Expires = PackArguments.Expires(opts.Get("expires")),
                        });
                        Console.WriteLine($"{m.Package} {m.Version}: {m.Assets.Count} assets in {m.Files.Count} files, {m.TotalBytes} bytes{(opts.Get("key") is null ? " (unsigned)" : "")}");
                        Console.WriteLine(PackArguments.Describe(m));
                        return 0;
                    }
                    case "serve":
                    {
                        var roots = opts.All("root");
                        if (roots.Count == 0) throw new ArgumentException("serve needs at least one --root DIR");
                        int port = opts.Get("port") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : 5443;
                        await using var server = new ContentServer(roots.Select(ContentRoot.Parse), port);
                        if (!opts.Has("no-game-service")) server.MapGameService(prefix: opts.Get("game-service-prefix") ?? "");
                        if (opts.Get("push-sender-key-file") is { } keyFile)
                        {
                            var push = new Push.PushService(Push.PushService.SenderKeyFile(keyFile));
                            server.MapEndpoints(e => Push.PushEndpoints.MapPushService((Microsoft.AspNetCore.Builder.WebApplication)e, push));
                            Console.WriteLine($"push service on; sender key in {Path.GetFullPath(keyFile)}");
                        }
                        await server.StartAsync();
                        Console.WriteLine($"serving {string.Join(", ", server.Roots.Select(r => (r.Prefix.Length == 0 ? "/" : r.Prefix) + " <- " + r.Directory))} on {server.BaseAddress}");
                        var stop = new TaskCompletionSource();
                        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
                        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
                        await stop.Task;
                        return 0;
                    }
                    case "bench":
                        return await AssetsBench.Run(opts.Get("work"), opts.Has("skip-curl"), opts.Has("quick"));
                    default:
                        Console.Error.WriteLine($"unknown command '{args[0]}'\n\n{Usage}");
                        return 2;
                }
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException or System.Security.Cryptography.CryptographicException or Velmar.AssetPackages.PackageException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return 1;
            }
        }
    }

    internal sealed class Options
    {
        private readonly List<(string Key, string? Value)> m_Items = new();

        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            var list = args.ToList();
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{list[i]}'");
                string key = list[i][2..];
                string? value = i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal) ? list[++i] : null;
                o.m_Items.Add((key, value));
            }
            return o;
        }

        public string? Get(string key) => m_Items.LastOrDefault(i => i.Key == key).Value;
        public bool Has(string key) => m_Items.Any(i => i.Key == key);
        public List<string> All(string key) => m_Items.Where(i => i.Key == key && i.Value is not null).Select(i => i.Value!).ToList();
        public string Required(string key) => Get(key) ?? throw new ArgumentException($"--{key} is required");
    }
}
