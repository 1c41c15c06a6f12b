namespace Lua.Protobuf;

/// <summary>What a loaded type is; <see cref="Map"/> is the synthetic entry message of a map field.</summary>
public enum PbTypeKind
{
    Message,
    Enum,
    Map,
}
