using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Lua;

namespace Shell.DevTools;

/// <summary>
/// The reload in place of development mode's watch: a saved module is loaded again in the running
/// state and swapped into the table the game already holds (<c>package.loaded</c> keeps the same
/// table), so the game goes on where the author was. Its functions are replaced wherever they can
/// be found from the registry and the globals (tables, upvalues, suspended routines' frames, the
/// functions C# holds), its data stays (fields of the table, and the module's locals: the new
/// functions share the old ones' upvalues), and <c>M.OnReload(old)</c>, then a global
/// <c>OnReload(moduleName)</c>, let a screen rebuild itself. Nothing of it exists in a state until
/// the first save, and a player's build never makes one.
/// </summary>
public static class ScriptReload
{
    /// <summary>The entry script: the shell binds its globals once, so a save of it restarts the game.</summary>
    public const string EntryScript = "Init.lua";

    /// <summary>The field a module sets to true to be restarted on a save instead.</summary>
    public const string NoReloadField = "NoReload";

    // The swap is made once per state, on the first save.
    private static readonly ConditionalWeakTable<LuaState, LuaFunction> _swaps = new();

    /// <summary>
    /// Swaps the saved scripts (names under the script folder, "UI/Lobby.lua") into the running
    /// state, logging one line for each module swapped. Returns null when every one was swapped (or
    /// is not loaded, so the next <c>require</c> reads it), else why the game must restart instead:
    /// one line, naming the script.
    /// </summary>
    public static string? TrySwap(LuaState state, IEnumerable<string> scripts)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(scripts);
        var files = scripts.Select(s => s.Replace('\\', '/')).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        // Everything that cannot be swapped is found before anything is, so a save of several
        // scripts is either swapped whole or restarted.
        foreach (var file in files)
        {
            if (string.Equals(file, EntryScript, StringComparison.OrdinalIgnoreCase))
            {
                return file + " is the entry script, whose globals the shell binds once";
            }
            if (!file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            {
                return file + " is not a script (schemas and assets are read at the start)";
            }
        }
        if (state.IsDisposed)
        {
            return "the scripts are not running";
        }
        foreach (var file in files)
        {
            var clock = Stopwatch.StartNew();
            string status;
            string detail;
            double functions;
            double references;
            string? hookError;
            try
            {
                var call = SwapOf(state).BeginCall();
                call.Push(file);
                call.PCall(5);
                status = call.Result<string>(0) ?? "keep";
                detail = call.Result<string>(1) ?? "";
                // Only a swap returns its counts.
                var swapped = status == "swapped";
                functions = swapped ? call.Result<double>(2) : 0;
                references = swapped ? call.Result<double>(3) : 0;
                hookError = swapped ? call.Result<string>(4) : null;
                call.End();
            }
            catch (LuaException ex)
            {
                return file + " could not be swapped (" + FirstLine(ex.Message) + ")";
            }
            switch (status)
            {
                case "absent":
                    Log.Info("reloaded in place: " + file + " is not loaded yet; the next require reads the saved one");
                    continue;
                case "swapped":
                    Log.Info("reloaded in place: " + file + " (" + detail + ", " + functions.ToString(CultureInfo.InvariantCulture) + " functions replaced, "
                        + references.ToString(CultureInfo.InvariantCulture) + " references updated) in " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
                    if (hookError is { Length: > 0 })
                    {
                        Log.Error("after the reload of " + file + ": " + hookError);
                    }
                    continue;
                default:
                    return file + " " + detail;
            }
        }
        return null;
    }

    private static LuaFunction SwapOf(LuaState state)
    {
        if (!_swaps.TryGetValue(state, out var swap))
        {
            swap = state.Eval<LuaFunction>(SwapCode, "=devtools/reload") ?? throw new InvalidOperationException("the swap did not compile");
            _swaps.AddOrUpdate(state, swap);
        }
        return swap;
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();

    // Returns status, detail, functions replaced, references updated, the hooks' error:
    //   "absent"               the module is not loaded
    //   "keep", why            not swapped ("is marked NoReload", "raised an error when loaded again: ...")
    //   "swapped", module      swapped
    // Functions are told apart from other files' by where they were defined (their source), so
    // the locals of the module are never joined with another module's of the same name.
    private const string SwapCode = """
        local getupvalue, setupvalue, upvaluejoin = debug.getupvalue, debug.setupvalue, debug.upvaluejoin
        local getlocal, setlocal, getinfo = debug.getlocal, debug.setlocal, debug.getinfo
        local getmetatable, getfenv, getregistry = debug.getmetatable, debug.getfenv, debug.getregistry
        local type, next, rawget, rawset, tostring, xpcall, pcall = type, next, rawget, rawset, tostring, xpcall, pcall
        local co_status = coroutine.status
        local gsub, match = string.gsub, string.match

        local function firstline(e)
          return match(tostring(e), "^[^\n]*")
        end

        -- The functions of one file reachable from a root through tables and those functions' upvalues.
        local function collect(root, source, skip)
          local found, seen, todo, n = {}, {}, { root }, 1
          seen[root] = true
          while n > 0 do
            local x = todo[n]
            todo[n] = nil
            n = n - 1
            local function add(v)
              local tv = type(v)
              if (tv == "table" or tv == "function") and not seen[v] then
                seen[v] = true
                n = n + 1
                todo[n] = v
              end
            end
            if type(x) == "table" then
              for k, v in next, x do
                add(k)
                add(v)
              end
            elseif getinfo(x, "S").source == source then
              if not (skip and skip[x]) then found[x] = true end
              local i = 1
              while true do
                local name, v = getupvalue(x, i)
                if name == nil then break end
                add(v)
                i = i + 1
              end
            end
          end
          return found
        end

        local function upvalues(f)
          local t, i = {}, 1
          while true do
            local name = getupvalue(f, i)
            if name == nil then return t end
            t[name] = t[name] or i
            i = i + 1
          end
        end

        return function(file)
          local loaded = package.loaded
          local name
          for k in next, loaded do
            if type(k) == "string" and gsub(k, "%.", "/") .. ".lua" == file then
              name = k
              break
            end
          end
          if name == nil then return "absent" end
          local M = loaded[name]
          if type(M) ~= "table" then return "keep", "returned no table, so there is none to keep" end
          if rawget(M, "NoReload") then return "keep", "is marked NoReload" end
          local chunk, err = loadfile(file)
          if chunk == nil then return "keep", "was not read again (" .. firstline(err) .. ")" end

          local before = {}
          for k, v in next, M do before[k] = v end
          local ok, N = xpcall(chunk, firstline, name)
          local filled = loaded[name]
          loaded[name] = M
          if not ok then return "keep", "raised an error when loaded again: " .. tostring(N) end
          if N == nil and filled ~= M then N = filled end
          if type(N) ~= "table" then return "keep", "returned no table when loaded again" end
          if rawget(N, "NoReload") then return "keep", "is marked NoReload" end

          local source = "@" .. file
          -- Old and new functions in pairs: by field, then by the names of their upvalues.
          local map, inverse, paired = {}, {}, {}
          local pairf, pairt
          function pairf(f, g)
            if f == g or map[f] ~= nil or getinfo(f, "S").source ~= source or getinfo(g, "S").source ~= source then return end
            map[f], inverse[g] = g, f
            local theirs = upvalues(g)
            local i = 1
            while true do
              local uname, v = getupvalue(f, i)
              if uname == nil then break end
              local j = theirs[uname]
              if j then
                local _, w = getupvalue(g, j)
                if type(v) == "function" and type(w) == "function" then
                  pairf(v, w)
                elseif type(v) == "table" and type(w) == "table" then
                  pairt(v, w)
                end
              end
              i = i + 1
            end
          end
          -- Tables in the same place: their functions pair, and what only the new one has is added.
          local function fields(a, b)
            for k, v in next, b do
              local o = rawget(a, k)
              if type(o) == "function" and type(v) == "function" then
                pairf(o, v)
              elseif type(o) == "table" and type(v) == "table" then
                pairt(o, v)
              elseif o == nil and a ~= before then
                rawset(a, k, v)
              end
            end
          end
          function pairt(a, b)
            if a == b or a == M or b == N or paired[a] then return end
            paired[a] = true
            fields(a, b)
          end
          fields(before, N)

          -- The new functions keep the module's data: its table, and the cells of its locals.
          local fresh = collect(N, source)
          local old = collect(before, source, fresh)
          local cells = {}
          for f in next, old do
            local i = 1
            while true do
              local uname = getupvalue(f, i)
              if uname == nil then break end
              if cells[uname] == nil then cells[uname] = { f, i } end
              i = i + 1
            end
          end
          for g in next, fresh do
            local f = inverse[g]
            local mine = f and upvalues(f) or {}
            local i = 1
            while true do
              local uname, w = getupvalue(g, i)
              if uname == nil then break end
              if w == N then
                setupvalue(g, i, M)
              elseif type(w) ~= "function" then
                local j = mine[uname]
                if j then
                  upvaluejoin(g, i, f, j)
                elseif cells[uname] then
                  upvaluejoin(g, i, cells[uname][1], cells[uname][2])
                end
              end
              i = i + 1
            end
          end

          -- The table keeps its identity and its data; functions and new fields come from the new one.
          for k, v in next, N do
            local o = rawget(M, k)
            if type(v) == "function" or o == nil then
              rawset(M, k, v)
            elseif type(o) == "table" and type(v) == "table" then
              pairt(o, v)
            end
          end

          -- Every reference to an old function found from the registry and the globals now holds the new one.
          local functions, updated = 0, 0
          for _ in next, map do functions = functions + 1 end
          local seen, todo, n = { [map] = true, [before] = true, [N] = true }, {}, 0
          local function add(v)
            local tv = type(v)
            if (tv == "table" or tv == "function" or tv == "thread" or tv == "userdata") and not seen[v] and map[v] == nil then
              seen[v] = true
              n = n + 1
              todo[n] = v
            end
          end
          seen[seen], seen[todo] = true, true
          add(getregistry())
          add(_G)
          while n > 0 do
            local x = todo[n]
            todo[n] = nil
            n = n - 1
            local tx = type(x)
            if tx == "table" then
              add(getmetatable(x))
              local moved
              for k, v in next, x do
                local nv = map[v]
                if nv ~= nil then
                  rawset(x, k, nv)
                  updated = updated + 1
                else
                  add(v)
                end
                if map[k] ~= nil then
                  moved = moved or {}
                  moved[#moved + 1] = k
                else
                  add(k)
                end
              end
              if moved then
                for i = 1, #moved do
                  local k = moved[i]
                  local v = rawget(x, k)
                  rawset(x, k, nil)
                  rawset(x, map[k], v)
                  updated = updated + 1
                end
              end
            elseif tx == "function" then
              local i = 1
              while true do
                local uname, v = getupvalue(x, i)
                if uname == nil then break end
                local nv = map[v]
                if nv ~= nil then
                  setupvalue(x, i, nv)
                  updated = updated + 1
                else
                  add(v)
                end
                i = i + 1
              end
              add(getfenv(x))
            elseif tx == "userdata" then
              add(getmetatable(x))
              add(getfenv(x))
            elseif co_status(x) == "suspended" then
              -- A routine waiting: the functions on its stack and their locals (a frame that runs
              -- an old function goes on in it until it returns).
              local level = 0
              while true do
                local info = getinfo(x, level, "f")
                if info == nil then break end
                add(info.func)
                local i = 1
                while true do
                  local lname, v = getlocal(x, level, i)
                  if lname == nil then break end
                  local nv = map[v]
                  if nv ~= nil then
                    setlocal(x, level, i, nv)
                    updated = updated + 1
                  else
                    add(v)
                  end
                  i = i + 1
                end
                level = level + 1
              end
            end
          end

          local problem
          local hook = rawget(M, "OnReload")
          if type(hook) == "function" then
            local hooked, e = xpcall(hook, debug.traceback, before)
            if not hooked then problem = "M.OnReload: " .. tostring(e) end
          end
          local global = rawget(_G, "OnReload")
          if type(global) == "function" then
            local hooked, e = xpcall(global, debug.traceback, name)
            if not hooked then problem = (problem and problem .. "\n" or "") .. "OnReload: " .. tostring(e) end
          end
          return "swapped", name, functions, updated, problem
        end
        """;
}
