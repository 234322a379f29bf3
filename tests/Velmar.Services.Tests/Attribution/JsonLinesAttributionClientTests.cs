/*
 * Checks the attribution client that appends its events and currency codes to a JSON lines file.
 * Two tests give the client a folder of their own and read the record back, one for order and
 * content, one for calls from parallel threads. The third takes the default client from a running
 * engine and checks that its file follows that engine's data folder.
 */
using Velmar.Services.Attribution;
using Velmar.Testing;

namespace Velmar.Services.Tests.Attribution;

[Collection(RuntimeCollection.Name)]
public sealed class JsonLinesAttributionClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a fresh folder name
    /// and cannot read another's records.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "velmar-attribution-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test of the default client writes under the engine's data folder and does not create
        // this one, so a missing folder is no error here.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Events_and_currency_codes_are_recorded_in_call_order_with_values_in_map_order()
    {
        var client = new JsonLinesAttributionClient(dir);
        client.SendEvent("first", new Dictionary<string, string?> { { "a", "1" } });
        client.SetCurrencyCode("EUR");
        client.SendEvent("AdReward_Info", new Dictionary<string, string?> { { "z", "后" }, { "b", null }, { "a", "x,y:z" } });

        var records = client.Record.ReadAll();
        Assert.Equal(Path.Combine(dir, JsonLinesAttributionClient.FileName), client.Record.FilePath);
        Assert.Equal(["send", "currency", "send"], records.Select(r => (string?)r["event"]));
        // The first event was sent before a currency was set, and its record holds an empty text
        // for it. The later "EUR" does not change records already written.
        Assert.Equal(("first", ""), ((string?)records[0]["name"], (string?)records[0]["currency"]));
        Assert.Equal("EUR", (string?)records[1]["code"]);
        var values = records[2]["values"]!.AsObject();
        // The keys come back as z, b, a, the order they were added in, not sorted. The null value
        // of "b" keeps its key instead of being dropped.
        Assert.Equal(["z", "b", "a"], values.Select(p => p.Key));
        Assert.Equal(["后", null, "x,y:z"], values.Select(p => (string?)p.Value));
        Assert.Equal("EUR", (string?)records[2]["currency"]);
        Assert.Equal("EUR", client.CurrencyCode);
    }

    [Fact]
    public void Calls_from_many_threads_each_write_one_whole_line()
    {
        var client = new JsonLinesAttributionClient(dir);
        Parallel.For(0, 200, i =>
        {
            client.SetCurrencyCode("C" + i);
            client.SendEvent("e" + i, new Dictionary<string, string?> { { "i", i.ToString(System.Globalization.CultureInfo.InvariantCulture) } });
        });
        var records = client.Record.ReadAll();
        // 200 rounds with one currency record and one event record each make 400.
        Assert.Equal(400, records.Count);
        // The threads finish in no fixed order, so both sides are sorted the same way. Ordinal
        // order puts "e10" before "e2", which does not matter as long as both sides use it.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "e" + i).Order(StringComparer.Ordinal),
            records.Where(r => (string?)r["event"] == "send").Select(r => (string)r["name"]!).Order(StringComparer.Ordinal));
        // each event carries a currency code that was really set
        Assert.All(records.Where(r => (string?)r["event"] == "send"), r => Assert.StartsWith("C", (string)r["currency"]!, StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_client_records_in_the_services_folder_of_the_running_engine()
    {
        using (var e = new TestEngine())
        {
            AttributionClient.Current.SetCurrencyCode("USD");
            var client = Assert.IsType<JsonLinesAttributionClient>(AttributionClient.Current);
            Assert.Equal(Path.Combine(e.DataDir, "services", JsonLinesAttributionClient.FileName), client.Record.FilePath);
            Assert.Single(client.Record.ReadAll());
        }
        // A second engine has its own data folder, so Current must now give a client whose record
        // is empty, not the one that wrote "USD" above.
        using (var e = new TestEngine())
        {
            var client = (JsonLinesAttributionClient)AttributionClient.Current;
            Assert.StartsWith(e.DataDir, client.Record.FilePath, StringComparison.Ordinal);
            Assert.Empty(client.Record.ReadAll());
        }
    }
}
