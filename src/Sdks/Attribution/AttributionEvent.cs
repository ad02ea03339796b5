namespace Sdks.Attribution;

/// <summary>One attribution event: its event token, an optional revenue and transaction id, and callback parameters in order.</summary>
/// <remarks>Filled on one thread, then handed to <see cref="AttributionSdk.TrackEvent"/>, which keeps a copy.</remarks>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, string>> _parameters = [];

    /// <summary>Makes an event for the event token the attribution service gave it.</summary>
    public AttributionEvent(string eventToken) => EventToken = eventToken ?? "";

    /// <summary>The event's token.</summary>
    public string EventToken { get; }

    /// <summary>The revenue amount, or null without one.</summary>
    public double? Revenue { get; private set; }

    /// <summary>The revenue's currency code, or null without one.</summary>
    public string? Currency { get; private set; }

    /// <summary>The purchase's transaction id, or null without one.</summary>
    public string? TransactionId { get; private set; }

    /// <summary>The callback parameters in the order they were added; a key added again appears again.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _parameters;

    /// <summary>Sets the revenue of a purchase in a currency.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    /// <summary>Sets the purchase's transaction id, by which the service drops duplicates.</summary>
    public void SetTransactionId(string transactionId) => TransactionId = transactionId;

    /// <summary>Adds a parameter that the service passes on to the game's callback address.</summary>
    public void AddCallbackParameter(string key, string value) => _parameters.Add(new(key ?? "", value ?? ""));

    internal AttributionEvent Copy()
    {
        var copy = new AttributionEvent(EventToken) { Revenue = Revenue, Currency = Currency, TransactionId = TransactionId };
        copy._parameters.AddRange(_parameters);
        return copy;
    }
}
