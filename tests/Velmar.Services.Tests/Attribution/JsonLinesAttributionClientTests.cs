using Velmar.Services.Attribution;

namespace Velmar.Services.Tests.Attribution;

public sealed class JsonLinesAttributionClientTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmar-attribution-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Events_and_currency_codes_are_recorded_in_call_order_with_values_in_map_order()
    {
        var client = new JsonLinesAttributionClient(dir);
        client.SendEvent("first", new Dictionary<string, string?> { { "a", "1" } });
        client.SetCurrencyCode("EUR");
        client.SendEvent("AdReward_Info", new Dictionary<string, string?> { { "z", "后" }, { "b", null }, { "a", "x,y:z" } });

        var records = JsonLinesAttributionClient.ReadRecords(client.FilePath);
        Assert.Equal(Path.Combine(dir, JsonLinesAttributionClient.FileName), client.FilePath);
        Assert.Equal(3, records.Count);
        Assert.Equal(("first", ""), (records[0].GetProperty("event").GetString(), records[0].GetProperty("currency").GetString()));
        Assert.Equal("EUR", records[1].GetProperty("currency").GetString());
        Assert.False(records[1].TryGetProperty("event", out _));
        var values = records[2].GetProperty("values");
        Assert.Equal(["z", "b", "a"], values.EnumerateObject().Select(p => p.Name));
        Assert.Equal(("后", null, "x,y:z"), (values.GetProperty("z").GetString(), values.GetProperty("b").GetString(), values.GetProperty("a").GetString()));
        Assert.Equal("EUR", records[2].GetProperty("currency").GetString());
        Assert.Contains("\"z\":\"后\"", File.ReadAllLines(client.FilePath)[2]);
    }

    [Fact]
    public void A_last_line_cut_short_is_skipped_and_the_next_record_still_reads()
    {
        var client = new JsonLinesAttributionClient(dir);
        client.SetCurrencyCode("USD");
        File.AppendAllText(client.FilePath, "{\"time\":\"2026");
        Assert.Single(JsonLinesAttributionClient.ReadRecords(client.FilePath));
        File.AppendAllText(client.FilePath, "\n");
        client.SendEvent("e", new Dictionary<string, string?>());
        Assert.Equal(2, JsonLinesAttributionClient.ReadRecords(client.FilePath).Count);
    }

    [Fact]
    public void Calls_from_many_threads_each_write_one_whole_line()
    {
        var client = new JsonLinesAttributionClient(dir);
        Parallel.For(0, 200, i => client.SendEvent("e" + i, new Dictionary<string, string?> { { "i", i.ToString(System.Globalization.CultureInfo.InvariantCulture) } }));
        var records = JsonLinesAttributionClient.ReadRecords(client.FilePath);
        Assert.Equal(200, records.Count);
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "e" + i).Order(), records.Select(r => r.GetProperty("event").GetString()!).Order());
    }
}
