using Engine.Diagnostics;

namespace Lua.Binding;

/// <summary>
/// The delegates made from script functions, each tagged with the script line that handed the
/// function over. One still reachable once its state is gone is a callback some C# object kept
/// past the scripts' end: the restart's leak report names it by that line.
/// </summary>
internal static class ScriptDelegates
{
    private static readonly OwnedObjects<Delegate> _tagged = new("script functions", LeakKind.ScriptCallback,
        static d => d.Target is LuaFunction, static (_, where) => "from " + (where ?? "a script"));

    public static void Add(Delegate d, LuaFunction function) => _tagged.Add(d, ScriptLocation.Of(function));
}
