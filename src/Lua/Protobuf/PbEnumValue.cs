namespace Lua.Protobuf;

/// <summary>One value of an enum type, in declaration order.</summary>
public readonly record struct PbEnumValue(string Name, int Number);
