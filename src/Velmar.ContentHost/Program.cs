using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;
using Velmar.ContentHost;

return await Cli.Run(args);

namespace Velmar.ContentHost
{
    /// <summary>
    /// The command line: keygen, pack, serve. Exit codes: 0 done, 1 the work failed (one "error:" line),
    /// 2 the command line was refused (its errors, then the command's usage, on standard error).
    /// </summary>
    public static class Cli
    {
        public const int Ok = 0;
        public const int Failed = 1;
        public const int Usage = 2;

        public static async Task<int> Run(string[] args)
        {
            var root = Build();
            if (args.Length == 0)
            {
                WriteUsage(root, []);
                return Usage;
            }
            var parse = root.Parse(args);
            if (parse.Errors.Count > 0)
            {
                foreach (var e in parse.Errors) Console.Error.WriteLine("error: " + e.Message);
                Console.Error.WriteLine();
                var command = parse.CommandResult.Command;
                WriteUsage(root, ReferenceEquals(command, root) ? [] : [command.Name]);
                return Usage;
            }
            try
            {
                return await parse.InvokeAsync(new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
            }
            catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException
                                          or System.Security.Cryptography.CryptographicException or Velmar.AssetPackages.PackageException
                                          or InvalidDataException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return Failed;
            }
            catch (Exception e)
            {
                // a fault of the tool itself: still one line, with the kind of failure for the report
                Console.Error.WriteLine($"error: unexpected {e.GetType().Name}: {e.Message}");
                return Failed;
            }
        }

        private static void WriteUsage(RootCommand root, string[] command)
        {
            root.Parse([.. command, "--help"]).Invoke(new InvocationConfiguration { Output = Console.Error });
        }

        private static RootCommand Build()
        {
            var root = new RootCommand("Velmar content host and package tool");

            var keyOut = new Option<string>("--out") { Description = "folder for private.pem (mode 0600; keep it out of the repo) and public.pem", Required = true };
            var keygen = new Command("keygen", "write a new signing key pair (ECDSA P-256)") { keyOut };
            keygen.SetAction(r =>
            {
                var (priv, pub) = PackageTool.Keygen(r.GetValue(keyOut)!);
                Console.WriteLine($"private key: {priv}\npublic key:  {pub}");
                return Ok;
            });
            root.Subcommands.Add(keygen);

            var source = new Option<string>("--source") { Description = "folder of the files to pack (files and folders whose name begins with '.' are skipped)", Required = true };
            var packOut = new Option<string>("--out") { Description = "the host folder to write", Required = true };
            var package = new Option<string>("--package") { Description = "package name", Required = true };
            var version = new Option<string>("--version") { Description = "package version", Required = true };
            var key = new Option<string>("--key") { Description = "private key (PEM) that signs the manifest; without it the package is unsigned" };
            var builtinOut = new Option<string>("--builtin-out") { Description = "also write the app's built-in copy (DIR/Packages/NAME/) and DIR/BuildinFileManifest.json" };
            var scramble = WholeNumber("--scramble-key", 0, 255, "one-byte key (0-255) to scramble the stored files with");
            var sequence = new Option<string>("--sequence")
            {
                Description = "the manifest's sequence (a whole number); default: the larger of the packing time (seconds since 1970, UTC) and one more than the sequence of a manifest already in the host folder. Clients refuse a lower one",
            };
            var expires = new Option<string>("--expires") { Description = "ISO 8601 time (e.g. 2027-01-31T00:00:00Z) from which clients refuse the manifest" };
            var pack = new Command("pack", "build a package folder: containers, manifest, signature, version file") { source, packOut, package, version, key, builtinOut, scramble, sequence, expires };
            pack.SetAction(r =>
            {
                string? keyFile = r.GetValue(key);
                var m = PackageTool.Pack(new PackOptions
                {
                    Source = r.GetValue(source)!, Out = r.GetValue(packOut)!, Package = r.GetValue(package)!, Version = r.GetValue(version)!,
                    KeyFile = keyFile, BuiltinOut = r.GetValue(builtinOut), ScrambleKey = r.GetValue(scramble) is int s ? (byte)s : null,
                    Sequence = PackArguments.Sequence(r.GetValue(sequence)), Expires = PackArguments.Expires(r.GetValue(expires)),
                });
                Console.WriteLine($"{m.Package} {m.Version}: {m.Assets.Count} assets in {m.Files.Count} files, {m.TotalBytes} bytes{(keyFile is null ? " (unsigned)" : "")}");
                Console.WriteLine(PackArguments.Describe(m));
                return Ok;
            });
            root.Subcommands.Add(pack);

            var roots = new Option<string[]>("--root") { Description = "a folder to serve at \"/\", or below a prefix: /prefix=DIR (repeatable)", Required = true };
            var port = WholeNumber("--port", 0, 65535, "loopback port (0: a free one)", 5443);
            var servicePrefix = new Option<string>("--game-service-prefix") { Description = "serve the game-service endpoints below /P instead of the root" };
            var noService = new Option<bool>("--no-game-service") { Description = "no game-service endpoints (POST /events/initDevice, POST /user/report, GET /ip)" };
            var pushKey = new Option<string>("--push-sender-key-file")
            {
                Description = "also the push service (/push/register, /push/connect, /push/send), whose senders must present the key kept in FILE (made there on first use)",
            };
            var serve = new Command("serve", "serve the folders on http://127.0.0.1:PORT/ until Ctrl+C or a termination request") { roots, port, servicePrefix, noService, pushKey };
            serve.SetAction((r, _) => Serve(r.GetValue(roots)!, r.GetValue(port)!.Value, r.GetValue(servicePrefix), r.GetValue(noService), r.GetValue(pushKey)));
            root.Subcommands.Add(serve);
            return root;
        }

        /// <summary>An option taking a whole number from <paramref name="min"/> to <paramref name="max"/>, refused clearly otherwise.</summary>
        private static Option<int?> WholeNumber(string name, int min, int max, string description, int? defaultValue = null)
        {
            var o = new Option<int?>(name)
            {
                Description = description,
                CustomParser = r =>
                {
                    string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                    if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
                    r.AddError($"{name} needs a whole number from {min} to {max}, not '{text}'.");
                    return null;
                },
            };
            if (defaultValue is int d) o.DefaultValueFactory = _ => d;
            return o;
        }

        private static async Task<int> Serve(string[] roots, int port, string? servicePrefix, bool noService, string? pushKeyFile)
        {
            var parsed = roots.Select(ContentRoot.Parse).ToList();
            foreach (var r in parsed)
                if (!Directory.Exists(r.Directory)) throw new ArgumentException($"no folder '{r.Directory}' to serve");
            await using var server = new ContentServer(parsed, port);
            if (!noService) server.MapGameService(prefix: servicePrefix ?? "");
            if (pushKeyFile is not null)
            {
                var push = new Push.PushService(Push.PushService.SenderKeyFile(pushKeyFile));
                server.MapEndpoints(e => Push.PushEndpoints.MapPushService((Microsoft.AspNetCore.Builder.WebApplication)e, push));
                Console.WriteLine($"push service on; sender key in {Path.GetFullPath(pushKeyFile)}");
            }
            var stop = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnSignal(PosixSignalContext c)
            {
                c.Cancel = true;
                stop.TrySetResult(c.Signal.ToString());
            }
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            await server.StartAsync();
            Console.WriteLine($"serving {string.Join(", ", server.Roots.Select(r => (r.Prefix.Length == 0 ? "/" : r.Prefix) + " <- " + r.Directory))} on {server.BaseAddress}");
            string signal = await stop.Task;
            await server.StopAsync();
            Console.WriteLine($"stopped ({signal})");
            return Ok;
        }
    }
}
