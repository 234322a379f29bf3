using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Velmar.ContentHost;
using Velmar.ContentHost.GameService;
using Velmar.ContentHost.GameChannel;

namespace Velmar.App;

/// <summary>
/// The content host the app starts in-process when no other is named: Kestrel on a free loopback port serving the
/// sample base-configuration documents (from memory, their addresses made to point here at start, so a start on a
/// full disk writes nothing for them), the sample package
/// (built from the sample content by the package tool, signed with a development key made on first use, rebuilt only
/// when the content or the key changed), the game-service endpoints and the game-server WebSocket endpoint.
/// </summary>
public sealed class EmbeddedContentHost : IDisposable
{
    public const string PackageName = "DefaultPackage";
    public const string PushSenderKeyFileName = "push-sender-key";
    public const string TemplateDocument = "velmar-game/pre-versions/2.7.0_01/velmar_android.json";

    private EmbeddedContentHost(ContentServer server, string publicKeyPem, string packageVersion, string packagePrefix)
    {
        Server = server;
        PublicKeyPem = publicKeyPem;
        PackageVersion = packageVersion;
        PackagePrefix = packagePrefix;
    }

    public ContentServer Server { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => Server.BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>The development key the package is signed with (trusted for this run).</summary>
    public string PublicKeyPem { get; }

    public string PackageVersion { get; }

    /// <summary>The URL path the package folder is served below ("/cdn/{version}/Android/{resVer}").</summary>
    public string PackagePrefix { get; }

    public GameServiceRecorder GameService => Server.GameService!;

    /// <summary>
    /// The game-server WebSocket endpoint at "ws://127.0.0.1:PORT" (the documents' "wsurl"): it echoes and keeps
    /// nothing (<see cref="GameChannelRecorder.ForApp"/>).
    /// </summary>
    public GameChannelRecorder GameChannel { get; private init; } = null!;

    /// <summary>
    /// Builds what is missing and starts the host. <paramref name="workDir"/> holds the generated documents, the
    /// package cache and the development keys ("dev-keys", never part of the repository).
    /// </summary>
    public static EmbeddedContentHost Start(string workDir, string sampleContentDir, string configTemplateDir, byte? scrambleKey)
    {
        if (!Directory.Exists(sampleContentDir))
            throw new DirectoryNotFoundException($"No sample content at '{sampleContentDir}': build the app (it builds the hot-update modules).");
        if (!File.Exists(Path.Combine(configTemplateDir, TemplateDocument)))
            throw new FileNotFoundException($"No sample configuration at '{Path.Combine(configTemplateDir, TemplateDocument)}'.");
        Directory.CreateDirectory(workDir);

        string keyDir = Path.Combine(workDir, "dev-keys");
        string privateKey = Path.Combine(keyDir, "private.pem"), publicKey = Path.Combine(keyDir, "public.pem");
        if (!File.Exists(privateKey) || !File.Exists(publicKey))
        {
            if (Directory.Exists(keyDir)) Directory.Delete(keyDir, true);
            PackageTool.Keygen(keyDir);
        }
        string publicPem = File.ReadAllText(publicKey);

        var (version, resVer) = ReadPackageCoordinates(Path.Combine(configTemplateDir, TemplateDocument));
        string stamp = ContentStamp(sampleContentDir, publicPem, scrambleKey);
        string packageVersion = "s" + stamp[..12];
        string packageDir = Path.Combine(workDir, "package");
        string stampFile = Path.Combine(packageDir, ".stamp");
        if (!File.Exists(stampFile) || File.ReadAllText(stampFile) != stamp)
        {
            string tmp = Path.Combine(workDir, ".package-" + Guid.NewGuid().ToString("N"));
            PackageTool.Pack(new PackOptions
            {
                Source = sampleContentDir, Out = tmp, Package = PackageName, Version = packageVersion, KeyFile = privateKey, ScrambleKey = scrambleKey,
            });
            File.WriteAllText(Path.Combine(tmp, ".stamp"), stamp);
            if (Directory.Exists(packageDir)) Directory.Delete(packageDir, true);
            Directory.Move(tmp, packageDir);
        }

        string prefix = $"/cdn/{version}/Android/{resVer}";
        var server = new ContentServer([new ContentRoot(prefix, packageDir)]);
        var documents = new Dictionary<string, string>(StringComparer.Ordinal);
        var templates = DocumentTemplates(configTemplateDir);
        server.MapEndpoints(e =>
        {
            foreach (var path in templates.Keys)
                e.MapGet(path, (HttpContext c) =>
                {
                    c.Response.ContentType = "application/json";
                    c.Response.Headers.CacheControl = "no-cache";
                    string text;
                    lock (documents) text = documents[path];
                    return c.Response.WriteAsync(text);
                });
        });
        server.MapGameService();
        var channel = server.MapGameChannel(GameChannelRecorder.ForApp());
        var push = new Velmar.ContentHost.Push.PushService(Velmar.ContentHost.Push.PushService.SenderKeyFile(Path.Combine(keyDir, PushSenderKeyFileName)));
        server.MapEndpoints(e => Velmar.ContentHost.Push.PushEndpoints.MapPushService((Microsoft.AspNetCore.Builder.WebApplication)e, push));
        // off the engine's main-loop context: the server's start must not wait for a frame that never comes
        Task.Run(server.StartAsync).GetAwaiter().GetResult();
        string baseUrl = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        lock (documents)
            foreach (var (path, template) in templates) documents[path] = Render(template, baseUrl);
        return new EmbeddedContentHost(server, publicPem, packageVersion, prefix) { GameChannel = channel };
    }

    /// <summary>Every template document (*.json below the folder) by its URL path ("/velmar-game/...").</summary>
    private static Dictionary<string, string> DocumentTemplates(string templateDir) =>
        Directory.EnumerateFiles(templateDir, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => "/" + Path.GetRelativePath(templateDir, f).Replace('\\', '/'), File.ReadAllText, StringComparer.Ordinal);

    /// <summary>A template document with the host's address in place of {{host}} and {{wshost}}.</summary>
    private static string Render(string template, string baseUrl)
    {
        string ws = "ws" + baseUrl[4..]; // http → ws, https → wss
        return template.Replace("{{host}}", baseUrl, StringComparison.Ordinal).Replace("{{wshost}}", ws, StringComparison.Ordinal);
    }

    private static (string Version, string ResVer) ReadPackageCoordinates(string document)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(document));
        var root = doc.RootElement;
        string version = root.GetProperty("version").GetString() ?? throw new InvalidDataException("the sample document has no \"version\"");
        string resVer = root.GetProperty("resVer").GetRawText();
        return (version, resVer);
    }

    /// <summary>SHA-256 (hex) over the content's relative paths and bytes, the signing key and the scramble key.</summary>
    public static string ContentStamp(string sourceDir, string publicKeyPem, byte? scrambleKey)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in Directory.EnumerateFiles(sourceDir, "*", SearchOption.AllDirectories)
                     .Select(f => Path.GetRelativePath(sourceDir, f).Replace('\\', '/')).Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(file + "\n"));
            sha.AppendData(File.ReadAllBytes(Path.Combine(sourceDir, file)));
        }
        sha.AppendData(Encoding.UTF8.GetBytes(publicKeyPem));
        sha.AppendData([scrambleKey ?? 0, (byte)(scrambleKey is null ? 0 : 1)]);
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    public void Dispose() => Task.Run(Server.StopAsync).GetAwaiter().GetResult();
}
