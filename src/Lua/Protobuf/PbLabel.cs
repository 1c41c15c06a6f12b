namespace Lua.Protobuf;

/// <summary>A field's label as lua-protobuf reports it: a repeated field that is written packed is <see cref="Packed"/>.</summary>
public enum PbLabel
{
    Optional,
    Required,
    Repeated,
    Packed,
}
