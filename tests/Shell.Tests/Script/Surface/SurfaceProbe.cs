using System.Reflection;
using Engine.Core;
using Lua;
using Lua.Binding;
using Shell.Script;

namespace Shell.Tests.Script.Surface;

/// <summary>Checks rows of the surface table on a started state: the access from Lua, the declared type by reflection.</summary>
internal static class SurfaceProbe
{
    private const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>Exported classes by the global path the scripts reach them under.</summary>
    private static readonly Dictionary<string, Type> _exported = ExportedClasses.All
        .GroupBy(e => e.Path ?? TypeNames.Of(e.Type))
        .ToDictionary(g => g.Key, g => g.First().Type);

    /// <summary>How a probe gets an object of a class that is neither a component nor constructible without arguments.</summary>
    private static readonly Dictionary<string, string> _instances = new()
    {
        ["LuaProtocol"] = "LuaProtocol(7, '\\1\\2')",
        ["GameSession"] = "GameSession.Instance",
    };

    // probe(path, o, member, access) -> "ok" or what is wrong; o an object of the class (or nil).
    private const string ProbeCode = """
        local path, o, m, access = ...
        local C = _G
        for part in path:gmatch('[^.]+') do C = C and rawget(C, part) end
        if C == nil then return 'class not visible at ' .. path end
        local function get(t) return t[m] end
        local function reassign(t) local v = t[m]; t[m] = v end
        if access == 'ctor' then
          return type(rawget(C, 'New')) == 'function' and 'ok' or 'no constructor'
        elseif access == 'delegate' then
          local ok, d = pcall(function() return C[m](function() end) end)
          if not ok then return 'cannot be built from a function: ' .. tostring(d) end
          return type(d) == 'userdata' and d or 'built a ' .. type(d)
        elseif access == 'srw' or access == 'rw' or access == 'sro' or access == 'ro' then
          local t = (access == 'srw' or access == 'sro') and C or o
          if t == nil then return 'no object to read from' end
          local ok, e = pcall(get, t)
          if not ok then return 'cannot be read: ' .. tostring(e) end
          ok, e = pcall(reassign, t)
          if access == 'srw' or access == 'rw' then
            return ok and 'ok' or 'cannot be written: ' .. tostring(e)
          end
          if ok then return 'can be written' end
          return tostring(e):find(m .. ' is read-only', 1, true) and 'ok' or 'wrong error on writing: ' .. tostring(e)
        elseif access == 'method' or access == 'smethod' then
          local t = access == 'smethod' and C or o
          if t == nil then return 'no object to call on' end
          local ok, f = pcall(get, t)
          return (ok and type(f) == 'function') and 'ok' or 'not a function: ' .. tostring(f)
        elseif access == 'absent' then
          local ok, v = pcall(get, C)
          if ok and v ~= nil then return 'reachable on the class' end
          if o ~= nil then
            ok, v = pcall(get, o)
            if ok and v ~= nil then return 'reachable on an object' end
          end
          return 'ok'
        end
        return 'unknown access ' .. access
        """;

    public static bool IsExported(string path) => _exported.ContainsKey(path);

    public static Type? TypeOf(string path) => _exported.GetValueOrDefault(path);

    /// <summary>Whether a class name is visible to the scripts: as a global or under the interface namespace.</summary>
    public static bool IsVisible(LuaState state, string name) =>
        state.Eval<bool>("local n = ...; return rawget(_G, '" + name + "') ~= nil or (type(rawget(_G, 'UI')) == 'table' and rawget(UI, '" + name + "') ~= nil)");

    /// <summary>An object of the class made from Lua (a component on a new scene object), or null when the class has no instance rows.</summary>
    public static object? MakeInstance(LuaState state, string path, Type type)
    {
        string expr;
        if (_instances.TryGetValue(path, out var known))
        {
            expr = known;
        }
        else if (typeof(Component).IsAssignableFrom(type))
        {
            expr = "SceneObject('probe " + path + "'):AddComponent(typeof(" + path + "))";
        }
        else if (type.GetConstructor(Type.EmptyTypes) is not null)
        {
            expr = path + "()";
        }
        else
        {
            return null;
        }
        return state.Eval<object>("return " + expr);
    }

    /// <summary>What is wrong with one row (null when nothing).</summary>
    public static string? Check(LuaState state, SurfaceRow row, Type type, object? instance)
    {
        if (row.Access == "hidden")
        {
            return IsVisible(state, row.Class) ? "visible to the scripts by name" : null;
        }
        var probe = state.Eval<LuaFunction>("return function(...) " + ProbeCode + " end")!;
        object? answer;
        var call = probe.BeginCall();
        try
        {
            call.Push(row.Class);
            call.Push<object?>(instance);
            call.Push(row.Member);
            call.Push(row.Access);
            call.PCall(1);
            answer = call.Result<object>(0);
        }
        finally
        {
            call.End();
        }
        if (row.Access == "delegate")
        {
            if (answer is not Delegate d)
            {
                return answer?.ToString() ?? "nothing built";
            }
            return d.GetType().DeclaringType == type && d.GetType().Name == row.Member ? null : "built a " + d.GetType();
        }
        if (answer is not "ok")
        {
            return answer?.ToString() ?? "no answer";
        }
        return row.Access is "absent" or "ctor" ? null : CheckType(row, type);
    }

    /// <summary>The declared type against the row's: a field or property by its type, a method by one of its overloads.</summary>
    private static string? CheckType(SurfaceRow row, Type type)
    {
        if (row.Type == "*")
        {
            return null;
        }
        if (row.Access is "method" or "smethod")
        {
            var overloads = type.GetMethods(Public).Where(m => m.Name == row.Member && m.IsStatic == (row.Access == "smethod")).ToList();
            if (overloads.Any(m => Matches(m, row.Type)))
            {
                return null;
            }
            return "no overload " + row.Type + "; there are: " + string.Join(" ", overloads.Select(Signature));
        }
        var member = (MemberInfo?)type.GetProperty(row.Member, Public) ?? type.GetField(row.Member, Public);
        var declared = member switch
        {
            PropertyInfo p => p.PropertyType,
            FieldInfo f => f.FieldType,
            _ => null,
        };
        if (declared is null)
        {
            return "no such field or property";
        }
        return TypeMatches(declared, row.Type) ? null : "typed " + TypeNames.Of(declared);
    }

    private static bool Matches(MethodInfo method, string signature)
    {
        if (signature == "*")
        {
            return true;
        }
        var arrow = signature.IndexOf("->", StringComparison.Ordinal);
        var parameters = (arrow < 0 ? signature : signature[..arrow]).Trim('(', ')');
        var expected = parameters.Length == 0 ? [] : parameters.Split(',');
        var actual = method.GetParameters();
        if (expected.Length != actual.Length)
        {
            return false;
        }
        for (var i = 0; i < actual.Length; i++)
        {
            if (!TypeMatches(actual[i].ParameterType, expected[i]))
            {
                return false;
            }
        }
        return arrow < 0 || TypeMatches(method.ReturnType, signature[(arrow + 2)..]);
    }

    /// <summary>The script name, a number the scripts pass for an enumeration, or a more derived class.</summary>
    private static bool TypeMatches(Type declared, string expected)
    {
        if (expected == "*" || TypeNames.Of(declared) == expected)
        {
            return true;
        }
        if (declared.IsEnum && expected == TypeNames.Of(Enum.GetUnderlyingType(declared)))
        {
            return true;
        }
        for (var t = declared.BaseType; t is not null; t = t.BaseType)
        {
            if (TypeNames.Of(t) == expected)
            {
                return true;
            }
        }
        return false;
    }

    private static string Signature(MethodInfo m) =>
        "(" + string.Join(",", m.GetParameters().Select(p => TypeNames.Of(p.ParameterType))) + ")->" + TypeNames.Of(m.ReturnType);
}
