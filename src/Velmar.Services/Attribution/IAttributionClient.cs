namespace Velmar.Services.Attribution;

/// <summary>An attribution service: events with text values, and the currency code that revenue events use.</summary>
public interface IAttributionClient
{
    /// <summary>Sets the currency code sent with later revenue events.</summary>
    void SetCurrencyCode(string currencyCode);

    /// <summary>Sends one event; its values go out in the map's order.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string?> values);
}
