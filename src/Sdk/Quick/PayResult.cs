namespace Sdk.Quick;

/// <summary>The outcome of a payment: the SDK's order id, the game's order id and the game's extra parameter.</summary>
public sealed class PayResult
{
    public string orderId = "";
    public string cpOrderId = "";
    public string extraParam = "";
}
