namespace Sdk.Quick;

/// <summary>What the game asks the SDK to charge for.</summary>
public sealed class OrderInfo
{
    public string goodsID = "";
    public string goodsName = "";
    public string goodsDesc = "";
    public string quantifier = "";
    public string cpOrderID = "";
    public string callbackUrl = "";
    public string extrasParams = "";
    public double price;
    public double amount;
    public int count;

    internal OrderInfo Copy() => (OrderInfo)MemberwiseClone();
}
