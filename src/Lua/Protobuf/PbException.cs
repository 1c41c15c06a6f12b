namespace Lua.Protobuf;

/// <summary>
/// The one exception the codec raises: bad input to <see cref="PbState.Encode(string, IReadOnlyDictionary{string, object?})"/>
/// or <see cref="PbState.Decode"/> (a value of the wrong type, malformed or truncated bytes, an unknown type).
/// The message names the message type and, where known, the field.
/// </summary>
public sealed class PbException : Exception
{
    public PbException(string message)
        : base(message)
    {
    }

    public PbException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
