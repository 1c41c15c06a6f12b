namespace Sdk.Quick;

/// <summary>Why an SDK request failed.</summary>
public sealed class ErrorMsg
{
    public string errMsg = "";
}
