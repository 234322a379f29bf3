using Velmar.Testing;
namespace Velmar.Client.Tests.Framework;

[Collection(RuntimeCollection.Name)]
public class GameBaseDataTests : IDisposable
{
    private readonly LogCapture m_Log = new();
    private readonly GameBaseData m_Data = new();

    public void Dispose() => m_Log.Dispose();

    private const string Missing = "[velmar-game]GameBaseData. Get Data failure,key = cdn.";

    [Fact]
    public void A_fresh_store_has_its_initial_values_and_logs_missing_keys_in_the_plain_getters_only()
    {
        Assert.Equal("CN", m_Data.Country);
        Assert.Equal("unknown", m_Data.Ip);
        Assert.Equal("", m_Data.GetStringValue("cdn"));
        Assert.Equal(0, m_Data.GetIntValue("cdn"));
        Assert.False(m_Data.GetBoolValue("cdn"));
        // One line for each of the three reads, although the key is the same; repeats are not held
        // back.
        Assert.Equal([Missing, Missing, Missing], m_Log.Errors);
        // Emptied so that the last check sees only what the Try getters log.
        m_Log.Entries.Clear();
        Assert.False(m_Data.TryGetBoolValue("Web3Enable", false));
        Assert.True(m_Data.TryGetBoolValue("Web3Enable", true));
        Assert.Equal("", m_Data.TryGetStringValue("updateUrl"));
        Assert.Equal("d", m_Data.TryGetStringValue("updateUrl", "d"));
        Assert.Empty(m_Log.Entries);
    }

    /// <summary>
    /// Int and bool follow the rules of unboxing: a stored long 3 does not become an int, and null
    /// raises NullReferenceException as there is nothing to unbox. The string getters give null for
    /// a wrong kind as well as for a stored null.
    /// </summary>
    public static TheoryData<object?, string, object?> Values() => new()
    {
        // stored value, getter, result: a value, or the exception type
        { 3, "int", 3 },
        { "3", "int", typeof(InvalidCastException) },
        { 3L, "int", typeof(InvalidCastException) },
        { 3.0, "int", typeof(InvalidCastException) },
        { null, "int", typeof(NullReferenceException) },
        { true, "bool", true },
        { true, "trybool", true },
        { "true", "bool", typeof(InvalidCastException) },
        { null, "bool", typeof(NullReferenceException) },
        { null, "trybool", typeof(NullReferenceException) },
        { "x", "string", "x" },
        { 3, "string", null },
        { null, "string", null },
        { true, "trystring", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Typed_getters_accept_exactly_their_kind(object? stored, string getter, object? expected)
    {
        m_Data.InitData(new Dictionary<string, object?> { ["k"] = stored });
        // The read is wrapped in a delegate so that it runs inside Assert.Throws. The last arm
        // serves trystring.
        Func<object?> get = getter switch
        {
            "int" => () => m_Data.GetIntValue("k"),
            "bool" => () => m_Data.GetBoolValue("k"),
            "trybool" => () => m_Data.TryGetBoolValue("k"),
            "string" => () => m_Data.GetStringValue("k"),
            _ => () => m_Data.TryGetStringValue("k"),
        };
        // A Type in the expected column stands for an exception; the getters return no Type, so
        // the two cannot be confused.
        if (expected is Type t && typeof(Exception).IsAssignableFrom(t)) Assert.Throws(t, () => get());
        else Assert.Equal(expected, get());
        // The key is present in each row, so even a failing read must not report it as missing.
        Assert.Empty(m_Log.Entries);
    }

    [Fact]
    public void InitData_keeps_the_callers_map_and_replaces_the_whole_map()
    {
        var first = new Dictionary<string, object?> { ["cdn"] = "a", ["resVer"] = 1 };
        m_Data.InitData(first);
        // Changes the caller's dictionary after it was handed over. The store holds that same
        // object and must therefore show b.
        first["cdn"] = "b";
        Assert.Equal("b", m_Data.GetStringValue("cdn"));
        m_Data.InitData(new Dictionary<string, object?> { ["cdn"] = "c" });
        // resVer was in the first map only; InitData does not merge, so the key is now absent and
        // gets logged.
        Assert.Equal(0, m_Data.GetIntValue("resVer"));
        Assert.Contains("[velmar-game]GameBaseData. Get Data failure,key = resVer.", m_Log.Errors);
        Assert.Throws<ArgumentNullException>(() => m_Data.GetStringValue(null!));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_the_instance_is_shared()
    {
        m_Data.InitData(new Dictionary<string, object?> { ["cdn"] = "a" });
        Assert.Equal("", m_Data.GetStringValue("CDN"));
        Assert.Same(GameBaseData.Instance, GameBaseData.Instance);
    }

    /// <summary>
    /// The prefix is added even to an empty key, and the letter case of the key is kept.
    /// </summary>
    [Theory]
    [InlineData("gm", "pre_gm")]
    [InlineData("", "pre_")]
    [InlineData("FCMToken", "pre_FCMToken")]
    public void Preference_keys_get_the_prefix(string key, string expected) => Assert.Equal(expected, LocalDataCache.GetKey(key));
}
