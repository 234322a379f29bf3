/*
 * Turns an asset location into an engine object in three steps. OnStart resolves the location in
 * the active manifest and rejects an impossible type, Work gets the entry's bytes on a worker
 * thread in a way that depends on the play mode, and Apply builds the object on the main thread.
 * Results of hash checks are kept in the package and its store, not in the operation, so later
 * loads from the same file can skip the hashing. Material entries are parsed by MaterialJson,
 * whose format errors Apply turns into a failed operation.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Velmar.Engine;
using Velmar.Engine.Scenes;

namespace Velmar.AssetPackages;

/// <summary>
/// Loads one asset: its file from the cache, the built-in copy, or (host and web modes) the host; the file's
/// SHA-256 is checked once per process before any of its bytes are used; the entry is read (through the decryptor
/// when the file is scrambled) and built on the main thread as the requested type.
/// </summary>
public sealed class AssetLoadOperation : BackgroundOperation<byte[]>
{
    private readonly AssetPackage m_Package;
    private readonly Type? m_Type;
    /// <summary>
    /// Both fields are set in OnStart before the worker starts and only read afterwards, so a load
    /// keeps its manifest entry even if another manifest becomes active meanwhile.
    /// </summary>
    private AssetInfo? m_Info;
    private PackageFile? m_File;

    internal AssetLoadOperation(AssetPackage package, string location, Type? type)
    {
        m_Package = package;
        Location = location;
        m_Type = type;
    }

    public string Location { get; }

    /// <summary>The loaded object (text asset, material, texture, scene template or its root), null until it succeeded.</summary>
    public object? AssetObject { get; private set; }

    public AssetInfo? Info => m_Info;

    /// <summary>
    /// Returning after Fail skips base.OnStart, so no worker starts and no file is touched. With no
    /// active manifest the lookup gives null, and the load fails as an unknown location.
    /// </summary>
    private protected override void OnStart()
    {
        var m = m_Package.ActiveManifest;
        m_Info = m?.FindAsset(Location);
        if (m_Info is null) { Fail($"unknown asset location '{Location}'"); return; }
        m_File = m!.FindFile(m_Info.FileName);
        if (m_Type is not null && m_Type != typeof(object) && !CanBuild(m_Info.Kind, m_Type))
        {
            Fail($"asset '{Location}' is a {AssetKinds.ToText(m_Info.Kind)} and cannot be loaded as {m_Type.Name}");
            return;
        }
        base.OnStart();
    }

    /// <summary>
    /// Answers from the kind alone, before any download. An image asked for as TextAsset passes,
    /// while an image asked for as Material fails. Build must be able to produce whatever is
    /// accepted here, so change the two together.
    /// </summary>
    private static bool CanBuild(AssetKind kind, Type type)
    {
        if (type.IsAssignableFrom(typeof(TextAsset))) return true; // every asset can be read as its bytes
        return kind switch
        {
            AssetKind.Material => type.IsAssignableFrom(typeof(Material)),
            AssetKind.Image => type.IsAssignableFrom(typeof(Texture)),
            AssetKind.Template => type.IsAssignableFrom(typeof(SceneTemplate)) || type.IsAssignableFrom(typeof(SceneObject)),
            _ => false,
        };
    }

    /// <summary>
    /// Exceptions thrown here reach the operation's error through OnUpdate: a PackageException
    /// gives its message as it is, any other type is prefixed with its type name.
    /// </summary>
    private protected override async Task<byte[]> Work(CancellationToken cancel)
    {
        var p = m_Package;
        var f = m_File!;
        var store = p.Store;
        // The idle timeout is at least one second, so a setting of 0 or less becomes 1.
        var settings = new TransferSettings(p.Parameters.OnDemandRetries, TimeSpan.FromSeconds(Math.Max(1, p.Parameters.OnDemandIdleTimeoutSeconds)),
            TimeSpan.FromSeconds(0.5), p.Parameters.RetryTime, p.Parameters.RetrySeed, p.Parameters.SlowTransfer);
        void Log(string e) => AssetPackageManager.Logger.Warning($"Fetching '{f.Name}' for '{Location}' failed: {e}");

        switch (p.PlayMode)
        {
            case PackagePlayMode.Offline:
            case PackagePlayMode.EditorSimulation:
                return ReadFromFile(Names.Inside(p.FolderRoot, f.Name), builtin: true);
            case PackagePlayMode.Web:
            {
                // The order is built-in copy, bytes held by the package, then the network. The
                // missing-host exception is thrown only when the first two give nothing, because
                // the right side of ?? is evaluated last.
                if (p.IsBuiltin(f) && TryBuiltin(out var fromBuiltin)) return fromBuiltin!;
                byte[] stored = p.WebFile(f.Name) ?? await FileTransfer.FetchToMemoryAsync(f, p.Parameters.Addresses
                    ?? throw new PackageException("no remote host in play mode Web"), settings, Log, cancel).ConfigureAwait(false);
                // The stored form is kept, so a scrambled file still goes through the decryptor on
                // its next read.
                p.KeepWebFile(f.Name, stored);
                return ReadEntry(new MemoryStream(stored, writable: false));
            }
            default:
            {
                // This test only decides whether the cache is worth trying; TryCached still
                // compares the hash if that has not been done. A false result moves on to the
                // built-in copy and then to a download.
                if (store.IsInPlace(f) || store.CheckCached(f, CacheVerifyLevel.Middle))
                {
                    if (TryCached(out var fromCache)) return fromCache!;
                }
                if (p.IsBuiltin(f) && TryBuiltin(out var fromBuiltin)) return fromBuiltin!;
                var addr = p.Parameters.Addresses ?? throw new PackageException($"file '{f.Name}' is not in the cache and no remote host is set");
                await new FileTransfer(store, f, addr, settings, _ => { }, Log).RunAsync(cancel).ConfigureAwait(false);
                if (TryCached(out var fetched)) return fetched!;
                throw new PackageException($"file '{f.Name}' failed its check after download");
            }
        }

        // Returns false when the file is gone or its hash differs, so the caller can try another
        // source. A file that passes is marked in the store, and the next load skips the hashing.
        bool TryCached(out byte[]? bytes)
        {
            bytes = null;
            string path = store.CachePath(f.Name);
            if (!store.IsHashChecked(f))
            {
                string hex;
                // The file can be absent although the store counts it as in place; its record is
                // dropped so that it is no longer relied on.
                try { hex = PackageStore.HashFile(path); }
                catch (FileNotFoundException) { store.Forget(f.Name); return false; }
                if (hex != f.Sha256)
                {
                    // a cached file that fails its check is never served: delete it so it is fetched again
                    AssetPackageManager.Logger.Warning($"Cached file '{f.Name}' of '{p.PackageName}' failed its SHA-256 check; deleted.");
                    store.Forget(f.Name);
                    PackageStore.TryDelete(path);
                    return false;
                }
                store.MarkInPlace(f, hashChecked: true);
            }
            bytes = ReadFromFile(path, builtin: false);
            return true;
        }

        // Unlike a bad cached file, a bad built-in copy is left where it is, and false only sends
        // the caller to the next source.
        bool TryBuiltin(out byte[]? bytes)
        {
            bytes = null;
            string path = store.BuiltinPath(f.Name);
            if (!p.BuiltinChecked(f.Name))
            {
                // The order matters: FileInfo.Length throws for a missing file, and the size
                // comparison spares hashing a file of the wrong length.
                if (!File.Exists(path) || new FileInfo(path).Length != f.Size || PackageStore.HashFile(path) != f.Sha256) return false;
                p.MarkBuiltinChecked(f.Name);
            }
            bytes = ReadFromFile(path, builtin: true);
            return true;
        }
    }

    /// <summary>
    /// The "or" belongs to the pattern, so the check runs for a built-in read in either of the two
    /// folder modes. In other modes TryBuiltin or TryCached has checked the file before calling.
    /// Folder modes have no second source, hence exceptions instead of a false result.
    /// </summary>
    private byte[] ReadFromFile(string path, bool builtin)
    {
        var f = m_File!;
        if (builtin && m_Package.PlayMode is PackagePlayMode.Offline or PackagePlayMode.EditorSimulation && !m_Package.BuiltinChecked(f.Name))
        {
            if (!File.Exists(path)) throw new PackageException($"file '{f.Name}' is missing from the package folder");
            if (new FileInfo(path).Length != f.Size || PackageStore.HashFile(path) != f.Sha256)
                throw new PackageException($"file '{f.Name}' failed its SHA-256 check");
            m_Package.MarkBuiltinChecked(f.Name);
        }
        return ReadEntry(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1024));
    }

    /// <summary>
    /// Takes ownership of the stream: it is closed here when no decryptor is set, and otherwise the
    /// stream that is read from is disposed after the entry is taken.
    /// </summary>
    private byte[] ReadEntry(Stream stored)
    {
        var f = m_File!;
        Stream plain = stored;
        if (f.Scrambled)
        {
            var d = m_Package.Parameters.Decryptor;
            if (d is null) { stored.Dispose(); throw new PackageException($"file '{f.Name}' is scrambled and no decryptor is set"); }
            plain = d.Decrypt(stored);
        }
        using (plain)
        {
            return Container.ReadEntry(plain, Location) ?? throw new PackageException($"asset '{Location}' is missing from file '{f.Name}'");
        }
    }

    /// <summary>
    /// The listed exceptions are what bad content can raise, and they give an error naming the
    /// asset. Others pass to PackageOperation.Update, which fails the operation with the
    /// exception's type name.
    /// </summary>
    private protected override void Apply(byte[] bytes)
    {
        try { AssetObject = Build(bytes); }
        catch (Exception e) when (e is JsonException or SceneFileException or FormatException or NotSupportedException or ArgumentException or PackageException or InvalidOperationException)
        {
            Fail($"asset '{Location}' cannot be built: {e.Message}");
            return;
        }
        Succeed();
    }

    private object Build(byte[] bytes)
    {
        var kind = m_Info!.Kind;
        string name = AssetName(Location);
        var t = m_Type;
        // Text is chosen only if the requested type accepts TextAsset but not the kind's own
        // object. An image requested as TextAsset gives its raw PNG bytes; requested as a base
        // type shared by both, it gives the Texture.
        bool asText = t is not null && t != typeof(object) && t.IsAssignableFrom(typeof(TextAsset))
            && !(kind == AssetKind.Material && t.IsAssignableFrom(typeof(Material)))
            && !(kind == AssetKind.Image && t.IsAssignableFrom(typeof(Texture)))
            && !(kind == AssetKind.Template && (t.IsAssignableFrom(typeof(SceneTemplate)) || t.IsAssignableFrom(typeof(SceneObject))));
        if (asText || kind is AssetKind.Bytes or AssetKind.Text) return new TextAsset(name, bytes);
        switch (kind)
        {
            case AssetKind.Material: return MaterialJson.Parse(bytes, name);
            case AssetKind.Image: return Texture.FromPng(bytes, name);
            default:
                // The root is returned only for a type that accepts SceneObject and not
                // SceneTemplate; with no type, object or a shared base, the caller gets the
                // template.
                var template = SceneTemplate.FromDocument(SceneDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes), Location));
                return t is not null && t != typeof(object) && t.IsAssignableFrom(typeof(SceneObject)) && !t.IsAssignableFrom(typeof(SceneTemplate))
                    ? template.Root : template;
        }
    }

    /// <summary>"Assets/Game/x/Game.Hotfix.dll.bytes" → "Game.Hotfix.dll"; "mat_ui_gray.mat" → "mat_ui_gray".</summary>
    internal static string AssetName(string location)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole
        // string.
        string file = location[(location.LastIndexOf('/') + 1)..];
        // Double endings go first, because removing one extension would turn "hero.prefab.json"
        // into "hero.prefab" instead of "hero".
        foreach (var ext in new[] { ".prefab.json", ".scene.json" })
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return file[..^ext.Length];
        return Path.GetFileNameWithoutExtension(file);
    }
}

/// <summary>
/// The material file: <c>{ "shader": "UI/Gray", "floats": { "_Amount": 1 }, "colors": { "_Color": "#808080FF" } }</c>;
/// colours as "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] from 0 to 1.
/// </summary>
public static class MaterialJson
{
    /// <summary>
    /// A "name" string in the file replaces the name passed in. Missing "floats" or "colors", or
    /// ones that are not objects, are skipped, but a wrong value inside them throws.
    /// </summary>
    public static Material Parse(byte[] utf8, string name)
    {
        using var doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object) throw new FormatException("a material must be a JSON object");
        string shader = r.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new FormatException("material has no \"shader\"");
        if (r.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString()!;
        var m = new Material(Shader.Find(shader), name);
        if (r.TryGetProperty("floats", out var fl) && fl.ValueKind == JsonValueKind.Object)
            foreach (var p in fl.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (r.TryGetProperty("colors", out var cl) && cl.ValueKind == JsonValueKind.Object)
            foreach (var p in cl.EnumerateObject()) m.SetColor(p.Name, ParseColor(p.Value));
        return m;
    }

    /// <summary>
    /// Three numbers get alpha 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1). An unparsable string or an
    /// array of another length ends at the exception.
    /// </summary>
    private static Color ParseColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array)
        {
            var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (v.Length is 3 or 4) return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw new FormatException($"invalid colour {e.GetRawText()}");
    }
}
