namespace Shell.Script;

/// <summary>Kinds of script code; loading treats every kind alike.</summary>
public enum CodeType
{
    luaBase = 1,
    luaLogic = 2,
    luaData = 3,
    luaNet = 4,
}
