using System.Globalization;
using Engine.App;

namespace Shell.Script;

/// <summary>Folders the script host reads scripts from (computed from the running application's folders).</summary>
public static class LuaConst
{
    public static string luaDir => Application.StreamingAssetsPath + "/Lua";

    public static string baseLuaDir => Application.DataPath + "/Art/_Lua";

    public const string osDir = "Android";

    /// <summary>Development scripts: the persistent-data folder, then /Android/Lua.</summary>
    public static string luaResDir => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/Lua", Application.PersistentDataPath, osDir);

    public static string zbsDir => luaResDir + "/mobdebug/";

    public const bool openLuaSocket = true;

    public const bool openLuaDebugger = false;
}
