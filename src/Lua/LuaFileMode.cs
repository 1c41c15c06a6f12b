namespace Lua;

/// <summary>Where a <see cref="LuaFileReader"/> takes scripts from.</summary>
public enum LuaFileMode
{
    /// <summary>Plain files under one root folder (development).</summary>
    PlainFiles,

    /// <summary>The in-memory script code map filled from the asset package.</summary>
    CodeMap,
}
