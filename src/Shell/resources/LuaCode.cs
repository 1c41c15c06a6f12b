using Packages.Assets;

namespace Shell.Resources;

/// <summary>One script code asset handed to the script loader: its package path and its text asset (null when it did not load as text).</summary>
public sealed class LuaCode
{
    public string luaKey;
    public TextAsset? luaCode;

    public LuaCode(string _luaKey, TextAsset? _luaCode)
    {
        luaKey = _luaKey;
        luaCode = _luaCode;
    }
}
