using System.Text.Json;

namespace Velmar.Engine;

/// <summary>
/// The persistent key-value preference store: integers and texts under text keys, kept in one JSON file in the
/// data folder. <see cref="Save"/> writes a temporary file beside it, flushes it to disk and moves it into place,
/// so a crash leaves either the old file or the new one, whole. An unreadable file is logged, kept aside under
/// another name and the store starts empty; of the copies kept aside the newest <see cref="UnreadableCopiesKept"/>
/// stay, older ones are deleted. Main thread.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>How many copies of unreadable stores are kept aside.</summary>
    public const int UnreadableCopiesKept = 3;

    private readonly Dictionary<string, object> m_Values = new(StringComparer.Ordinal);
    private bool m_Dirty;

    private PreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }

    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        string tmp = path + ".tmp";
        if (File.Exists(tmp))
        {
            // a save that did not reach its move: the old file is still whole
            try { File.Delete(tmp); } catch (IOException) { }
        }
        if (!File.Exists(path)) return store;
        try
        {
            // over JsonDocument, which the launch has loaded already for its settings and scenes
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the document is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) store.m_Values[p.Name] = i;
                else if (v.ValueKind == JsonValueKind.String) store.m_Values[p.Name] = v.GetString()!;
                else throw new JsonException($"key '{p.Name}' holds neither an integer nor a text");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            store.m_Values.Clear();
            // one stamp for every try: a counter under a later stamp would sort before a copy made after it
            string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            string aside = $"{path}.unreadable-{stamp}";
            for (int n = 1; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
            try { File.Move(path, aside); }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                // never lose it: a copy aside, or at least leave it where it is and say so
                try { File.Copy(path, aside); }
                catch (Exception copyFailure) when (copyFailure is IOException or UnauthorizedAccessException)
                {
                    aside = $"(could not keep a copy: {copyFailure.Message})";
                }
            }
            EngineLog.Error($"Preference store '{path}' is unreadable ({e.Message}); kept it as '{aside}' and started empty.");
            PruneUnreadableCopies(path);
        }
        return store;
    }

    /// <summary>Deletes all but the newest <see cref="UnreadableCopiesKept"/> copies kept aside (their names sort by time).</summary>
    private static void PruneUnreadableCopies(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is null) return;
        try
        {
            var copies = Directory.GetFiles(dir, Path.GetFileName(path) + ".unreadable-*")
                .OrderBy(Path.GetFileName, Comparer<string?>.Create(CompareAsideNames)).ToArray();
            foreach (var old in copies.Take(Math.Max(0, copies.Length - UnreadableCopiesKept)))
            {
                try { File.Delete(old); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"Cannot delete old copy '{old}': {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"Cannot list old copies of '{path}': {e.Message}"); }
    }

    /// <summary>Time stamp first, then the counter of copies made within one millisecond ("-2" before "-10").</summary>
    private static int CompareAsideNames(string? a, string? b)
    {
        static (string Stamp, int N) Split(string? s)
        {
            s ??= "";
            int at = s.LastIndexOf(".unreadable-", StringComparison.Ordinal);
            string rest = at < 0 ? s : s[(at + ".unreadable-".Length)..];
            int dash = rest.IndexOf('-');
            return dash < 0 ? (rest, 0) : (rest[..dash], int.TryParse(rest[(dash + 1)..], out int n) ? n : 0);
        }
        var (sa, na) = Split(a);
        var (sb, nb) = Split(b);
        int c = string.CompareOrdinal(sa, sb);
        return c != 0 ? c : na.CompareTo(nb);
    }

    public int GetInt(string key, int defaultValue = 0) => m_Values.TryGetValue(Key(key), out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") => m_Values.TryGetValue(Key(key), out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    // a value set again as it is leaves nothing to write: a launch that changes nothing saves nothing
    private void Set(string key, object value)
    {
        if (m_Values.TryGetValue(Key(key), out var old) && old.Equals(value)) return;
        m_Values[key] = value;
        m_Dirty = true;
    }

    public bool HasKey(string key) => m_Values.ContainsKey(Key(key));

    public void DeleteKey(string key) { if (m_Values.Remove(Key(key))) m_Dirty = true; }

    public void DeleteAll() { m_Values.Clear(); m_Dirty = true; }

    public IReadOnlyCollection<string> Keys => m_Values.Keys;

    /// <summary>Writes the store to disk (temporary file, flush, move into place). I/O failures go to the caller.</summary>
    public void Save()
    {
        if (!m_Dirty && File.Exists(FilePath)) return;
        string tmp = FilePath + ".tmp";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in m_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if (v is int i) w.WriteNumber(k, i);
                    else w.WriteString(k, (string)v);
                }
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        BeforeMoveForTests?.Invoke();
        File.Move(tmp, FilePath, overwrite: true);
        m_Dirty = false;
    }

    /// <summary>Test seam: runs between writing the temporary file and moving it into place.</summary>
    internal Action? BeforeMoveForTests { get; set; }

    private static string Key(string key) => key ?? throw new ArgumentNullException(nameof(key));
}

/// <summary>The current runtime's preference store.</summary>
public static class Preferences
{
    private static PreferenceStore S => EngineRuntime.Require().Preferences;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}
