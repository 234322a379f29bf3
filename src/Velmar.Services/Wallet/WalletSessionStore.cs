using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmar.Services.Wallet;

/// <summary>One remembered wallet session: how its account signs, the account and the chain it was on.</summary>
public sealed record WalletSession(string Method, string Account, long ChainId);

/// <summary>
/// The kit's session store, "store.json" in the folder ".wc" of the user-profile folder. It holds the approved
/// session (never a key), written to a temporary file and moved into place. A store that cannot be read (not
/// JSON, or a session without its "method") fails with an <see cref="ArgumentNullException"/> naming "method":
/// the error by which the kit reports a corrupt store, which callers clear and initialise again.
/// </summary>
public sealed class WalletSessionStore
{
    public const string FolderName = ".wc";
    public const string FileName = "store.json";
    private const int Version = 1;

    public WalletSessionStore(string profileFolder) => FilePath = Path.Combine(profileFolder, FolderName, FileName);

    public string FilePath { get; }

    /// <summary>The stored session; null when there is none.</summary>
    public async Task<WalletSession?> LoadAsync()
    {
        if (!File.Exists(FilePath)) return null;
        string text = await File.ReadAllTextAsync(FilePath).ConfigureAwait(true);
        return Parse(text);
    }

    internal static WalletSession? Parse(string text)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException e) { throw Corrupt("it is not JSON (" + e.Message + ")"); }
        if (root is not JsonObject obj) throw Corrupt("it is not a JSON object");
        if (obj["sessions"] is not JsonArray sessions) throw Corrupt("it has no session list");
        WalletSession? last = null;
        foreach (var node in sessions)
        {
            if (node is not JsonObject s) throw Corrupt("a session is not an object");
            string? method = Text(s, "method");
            if (string.IsNullOrEmpty(method)) throw Corrupt("a session has no method");
            string? account = Text(s, "account");
            if (string.IsNullOrEmpty(account)) throw Corrupt("a session has no account");
            long chainId = s["chainId"] is JsonValue v && v.TryGetValue(out long id) ? id : 0;
            last = new WalletSession(method, account, chainId);
        }
        return last;
    }

    private static string? Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static ArgumentNullException Corrupt(string why) =>
        new("method", "The wallet session store cannot be read: " + why + ".");

    /// <summary>Stores <paramref name="session"/> as the only session (a small file, written at once on the calling thread).</summary>
    public void Save(WalletSession session)
    {
        var doc = new JsonObject
        {
            ["version"] = Version,
            ["sessions"] = new JsonArray(new JsonObject
            {
                ["method"] = session.Method,
                ["account"] = session.Account,
                ["chainId"] = session.ChainId,
            }),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        string temp = FilePath + ".tmp";
        File.WriteAllText(temp, doc.ToJsonString());
        File.Move(temp, FilePath, overwrite: true);
    }

    /// <summary>Forgets the stored session (the file goes).</summary>
    public void Clear()
    {
        if (File.Exists(FilePath)) File.Delete(FilePath);
    }
}
