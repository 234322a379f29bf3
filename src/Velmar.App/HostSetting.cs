using System.Globalization;
using System.Text;
using System.Text.Json;
using Json = Velmar.Framework.JsonFields;

namespace Velmar.App;

/// <summary>
/// One setting of the settings file as <see cref="HostSettings"/> declares it: its name (the member, read in any
/// letter case), its default, its check and its line of documentation, and how its value is read into the settings
/// object it belongs to. The reader's case, the line of the commented sample and the row of the README's table come
/// from it.
/// </summary>
internal interface IHostSetting
{
    /// <summary>The member's name as the sample writes it ("contentHost").</summary>
    string Name { get; }

    /// <summary>What the setting does and what its values mean.</summary>
    string Doc { get; }

    /// <summary>The default, as the sample writes it.</summary>
    string DefaultJson { get; }

    /// <summary>The settings of a section ("wallet"); empty for a plain setting.</summary>
    IReadOnlyList<IHostSetting> Members { get; }
}

/// <summary>A setting of a settings object of type <typeparamref name="T"/> (see <see cref="IHostSetting"/>).</summary>
internal abstract class HostSetting<T> : IHostSetting where T : class
{
    protected HostSetting(string name, string doc)
    {
        Name = name;
        Doc = doc;
    }

    public string Name { get; }
    public string Doc { get; }
    public abstract string DefaultJson { get; }
    public virtual IReadOnlyList<IHostSetting> Members => [];

    /// <summary>Gives <paramref name="target"/> the default.</summary>
    public abstract void SetDefault(T target);

    /// <summary>The value <paramref name="target"/> holds, as the sample writes a value.</summary>
    public abstract string ValueJson(T target);

    /// <summary>Reads the member's value at <paramref name="at"/>: a value of the wrong kind raises <see cref="JsonException"/> naming it.</summary>
    public abstract void Read(T target, JsonElement value, string at, List<string> warnings);

    /// <summary>What is wrong with the value <paramref name="target"/> holds, naming the setting by <paramref name="path"/>; null when nothing is.</summary>
    public abstract string? Problem(T target, string path);
}

/// <summary>A setting whose value is a <typeparamref name="TValue"/>.</summary>
internal sealed class HostSetting<T, TValue>(
    string name, Func<TValue> makeDefault, Func<T, TValue> get, Action<T, TValue> set,
    Func<JsonElement, string, TValue?> parse, Func<TValue, string> json, string doc, Func<TValue, string?>? check = null)
    : HostSetting<T>(name, doc) where T : class
{
    public override string DefaultJson => json(makeDefault());

    public override void SetDefault(T target) => set(target, makeDefault());

    public override string ValueJson(T target) => json(get(target));

    // a JSON null puts the default back (a nullable setting's default is null)
    public override void Read(T target, JsonElement value, string at, List<string> warnings) =>
        set(target, parse(value, at) is { } v ? v : makeDefault());

    public override string? Problem(T target, string path) => check?.Invoke(get(target)) is { } problem ? $"{path} {problem}" : null;
}

/// <summary>A section of settings: an object of its own members, read by their declarations.</summary>
internal sealed class HostSection<T, TSection>(
    string name, Func<T, TSection> get, Action<T, TSection> set, Func<TSection> make, IReadOnlyList<HostSetting<TSection>> members, string doc)
    : HostSetting<T>(name, doc) where T : class where TSection : class
{
    public override IReadOnlyList<IHostSetting> Members => members;

    public override string DefaultJson => "{}";

    public override void SetDefault(T target) => set(target, make());

    public override string ValueJson(T target)
    {
        var section = get(target);
        return "{ " + string.Join(", ", members.Select(m => $"\"{m.Name}\": {m.ValueJson(section)}")) + " }";
    }

    public override void Read(T target, JsonElement value, string at, List<string> warnings)
    {
        var section = make();
        if (value.ValueKind != JsonValueKind.Null) HostSettings.ReadMembers(section, members, value, at, warnings);
        set(target, section);
    }

    public override string? Problem(T target, string path)
    {
        var section = get(target);
        foreach (var m in members)
            if (m.Problem(section, path + "." + m.Name) is { } problem) return problem;
        return null;
    }
}

/// <summary>The kinds of values a setting takes: how each is read and how the sample writes it.</summary>
internal static class HostValues
{
    public static HostSetting<T> Text<T>(string name, string value, Func<T, string> get, Action<T, string> set, string doc, Func<string, string?>? check = null)
        where T : class =>
        new HostSetting<T, string>(name, () => value, get, set, static (e, at) => Json.Text(e, at), Quote, doc, check);

    public static HostSetting<T> Texts<T>(string name, Func<T, List<string>> get, Action<T, List<string>> set, string doc, Func<List<string>, string?>? check = null)
        where T : class =>
        new HostSetting<T, List<string>>(name, static () => new(), get, set, static (e, at) => Json.Texts(e, at),
            static v => "[" + string.Join(", ", v.Select(Quote)) + "]", doc, check);

    public static HostSetting<T> TextMap<T>(string name, Func<Dictionary<string, string>> value, Func<T, Dictionary<string, string>> get,
        Action<T, Dictionary<string, string>> set, string doc, Func<Dictionary<string, string>, string?>? check = null) where T : class =>
        new HostSetting<T, Dictionary<string, string>>(name, value, get, set, static (e, at) => Json.TextMap(e, at),
            static v => v.Count == 0 ? "{}" : "{ " + string.Join(", ", v.Select(p => Quote(p.Key) + ": " + Quote(p.Value))) + " }", doc, check);

    public static HostSetting<T> Whole<T>(string name, int value, Func<T, int> get, Action<T, int> set, string doc, Func<int, string?>? check = null)
        where T : class =>
        new HostSetting<T, int>(name, () => value, get, set, static (e, at) => Json.Int(e, at), static v => v.ToString(CultureInfo.InvariantCulture), doc, check);

    /// <summary>A whole number or null, whose default is null.</summary>
    public static HostSetting<T> WholeOrNull<T>(string name, Func<T, int?> get, Action<T, int?> set, string doc, Func<int?, string?>? check = null)
        where T : class =>
        new HostSetting<T, int?>(name, static () => null, get, set, static (e, at) => e.ValueKind == JsonValueKind.Null ? null : Json.Int(e, at),
            static v => v is int i ? i.ToString(CultureInfo.InvariantCulture) : "null", doc, check);

    public static HostSetting<T> Long<T>(string name, long value, Func<T, long> get, Action<T, long> set, string doc, Func<long, string?>? check = null)
        where T : class =>
        new HostSetting<T, long>(name, () => value, get, set, static (e, at) => Json.Long(e, at), static v => v.ToString(CultureInfo.InvariantCulture), doc, check);

    public static HostSetting<T> Number<T>(string name, double value, Func<T, double> get, Action<T, double> set, string doc, Func<double, string?>? check = null)
        where T : class =>
        new HostSetting<T, double>(name, () => value, get, set, static (e, at) => Json.Number(e, at), static v => v.ToString("R", CultureInfo.InvariantCulture), doc, check);

    public static HostSetting<T> Switch<T>(string name, bool value, Func<T, bool> get, Action<T, bool> set, string doc) where T : class =>
        new HostSetting<T, bool>(name, () => value, get, set, static (e, at) => Json.Bool(e, at), static v => v ? "true" : "false", doc);

    private static string Quote(string text)
    {
        var b = new StringBuilder("\"");
        foreach (char c in text) b.Append(c is '"' or '\\' ? "\\" + c : c.ToString());
        return b.Append('"').ToString();
    }
}
