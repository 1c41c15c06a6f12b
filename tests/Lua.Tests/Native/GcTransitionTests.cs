/*
 * Holds the native imports marked with SuppressGCTransition to a reviewed list. Such a call leaves
 * the thread in the mode in which the .NET collector has to wait for it, so the function must be
 * short and must not call back into C#. The test finds the imports by reflection, names them
 * through Name as type and method, and compares them with the keys of _allowed. The reasons stored
 * as values are for the reader; the test does not look at them.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Lua.Native;

namespace Lua.Tests.Native;

public sealed class GcTransitionTests
{
    /// <summary>
    /// The imports of the layer that skip the GC transition, each with why it may: none of them can
    /// run the Lua collector (whose <c>__gc</c> calls back into C#), call a metamethod or raise a Lua
    /// error. A new entry needs the same argument, written here.
    /// </summary>
    private static readonly Dictionary<string, string> _allowed = new()
    {
        ["LuaNative.lua_gettop"] = "reads the stack top",
        ["LuaNative.lua_settop"] = "moves the stack top within the checked stack, filling nils",
        ["LuaNative.lua_pushvalue"] = "copies a slot",
        ["LuaNative.lua_remove"] = "shifts slots down",
        ["LuaNative.lua_insert"] = "shifts slots up",
        ["LuaNative.lua_replace"] = "copies a slot and pops",
        ["LuaNative.lua_type"] = "reads a type tag",
        ["LuaNative.lua_typename"] = "reads a constant name",
        ["LuaNative.lua_isnumber"] = "scans a string without converting it",
        ["LuaNative.lua_isstring"] = "reads a type tag",
        ["LuaNative.lua_rawequal"] = "compares without __eq",
        ["LuaNative.lua_tonumber"] = "reads or scans a value, allocates nothing",
        ["LuaNative.lua_tointeger"] = "reads or scans a value, allocates nothing",
        ["LuaNative.lua_tonumberx"] = "reads or scans a value, allocates nothing",
        ["LuaNative.lua_toboolean"] = "reads a type tag",
        ["LuaNative.lua_objlen"] = "the length of a string, table or userdata, without __len",
        ["LuaNative.lua_touserdata"] = "reads a pointer",
        ["LuaNative.lua_tothread"] = "reads a pointer",
        ["LuaNative.lua_topointer"] = "reads a pointer",
        ["LuaNative.lua_tolstring_str"] = "called only on a string, which needs no conversion",
        ["LuaNative.lua_pushnil"] = "writes a slot of the checked stack",
        ["LuaNative.lua_pushnumber"] = "writes a slot of the checked stack",
        ["LuaNative.lua_pushinteger"] = "writes a slot of the checked stack",
        ["LuaNative.lua_pushboolean"] = "writes a slot of the checked stack",
        ["LuaNative.lua_pushlightuserdata"] = "writes a slot of the checked stack",
        ["LuaNative.lua_rawget"] = "reads a table without __index",
        ["LuaNative.lua_rawgeti"] = "reads a table without __index",
        ["LuaNative.lua_getmetatable"] = "reads a pointer",
        ["LuaNative.lua_rawseti_array"] = "called only with an index inside the table's array part: writes the slot and marks the collector's barrier, allocating nothing",
        ["LuaNative.lua_setmetatable_obj"] = "called only on a userdata or table: writes a pointer and marks the collector's barrier, allocating nothing",
        ["LuaNative.lua_status"] = "reads a field",
    };

    [Fact]
    public void The_imports_that_skip_the_GC_transition_are_the_allowed_ones()
    {
        // Searches the whole assembly that holds LuaNative, not only that class, and includes
        // private methods. DeclaredOnly keeps a method from being listed again under a derived
        // type, and the PinvokeImpl flag picks out the native imports.
        var imports = typeof(LuaNative).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(m => (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
            .ToList();
        var skipping = imports.Where(m => m.IsDefined(typeof(SuppressGCTransitionAttribute))).Select(Name).Order(StringComparer.Ordinal);

        // Shows that the search finds imports at all, using one that is absent from the list
        // because lua_pcall runs Lua code, which can collect, raise errors and call back into C#.
        Assert.Contains(imports, m => Name(m) == "LuaNative.lua_pcall");
        // Fails in both directions: for an import that skips the transition without being listed,
        // and for a listed one that is gone or no longer skips it. Both sides are sorted ordinally
        // because reflection promises no order.
        Assert.Equal(_allowed.Keys.Order(StringComparer.Ordinal), skipping);
    }

    /// <summary>The import's own name; the generator's inner stub of a wrapped import is named after its wrapper.</summary>
    private static string Name(MethodInfo m)
    {
        // A stub's name starts with the wrapper's name in angle brackets, and the slice takes what
        // lies between them, so a stub inside lua_tolstring is reported as lua_tolstring. Other
        // names are used whole.
        var name = m.Name.StartsWith('<') ? m.Name[1..m.Name.IndexOf('>')] : m.Name;
        // The type's short name, without its namespace, is what the keys of _allowed begin with.
        return m.DeclaringType!.Name + "." + name;
    }
}
