using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Lua.Binding;
using Lua.Native;
using static Lua.Native.LuaNative;

namespace Lua;

/// <summary>
/// One LuaJIT state with the standard libraries (including <c>jit</c>, <c>ffi</c> and <c>bit</c>)
/// and the binding layer on top: exported classes (<see cref="Classes"/>), C# objects as userdata,
/// delegates from Lua functions, and scripts read through a <see cref="LuaFileReader"/>.
/// <para>
/// Life: construct → <see cref="Start"/> (runs the layer's start-up script through the reader) →
/// register classes, run scripts, call functions → <see cref="Dispose"/>, which releases every
/// C# reference to a Lua value (their <see cref="LuaReference.Reference"/> drops below 1). A state
/// belongs to one thread at a time (the engine's main thread).
/// </para>
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>File name of the layer's start-up script, looked up through the reader.</summary>
    public const string PreludeFile = "lualayer/prelude.lua";

    private readonly List<int> _slots = [];
    private readonly Dictionary<int, WeakReference<LuaReference>> _references = [];
    private readonly ConcurrentQueue<int> _released = new();
    private readonly int _stateSlot;
    /// <summary>The main thread of the state (0 once disposed).</summary>
    private nint _main;
    private int _collectRef;
    private readonly int _udCacheRef;
    /// <summary>Handles below this one have a slot in the array part of the userdata cache.</summary>
    private int _udCacheSize;
    private readonly int _functionMapRef;
    private int _preludeRef;
    private int _wrap0Ref;
    private int _wrap1Ref;
    private int _wrapnRef;
    private int _wrapFixedRef;
    private bool _closing;
    /// <summary>True while exported functions are pushed as C functions that raise their own errors (see <see cref="PushFunction"/>).</summary>
    private bool _raising = true;
    private static int _interpretedStates;
    private static int _lastId;
    /// <summary>This state's number in the marks of <see cref="IUserdataHandle"/> objects.</summary>
    private readonly int _id = Interlocked.Increment(ref _lastId);
    private LuaClassRegistry? _classes;

    /// <summary>Creates a state that reads scripts through <paramref name="reader"/> (default: <see cref="LuaFileReader.Instance"/>).</summary>
    public LuaState(LuaFileReader? reader = null)
    {
        LuaLibrary.EnsureLoaded();
        Reader = reader ?? LuaFileReader.Instance;
        var L = luaL_newstate();
        if (L == 0)
        {
            throw new InvalidOperationException("LuaJIT could not create a state (out of memory)");
        }
        _main = L;
        _stateSlot = NativeSlots.Add(this, null, null);
        _slots.Add(_stateSlot);
        luaL_openlibs(L);
        JitOn = StartJit(L);
        StackLayout.Probe(L);

        // The error handler of every protected call: debug.traceback(message).
        LuaStack.RawGetField(L, LUA_GLOBALSINDEX, "debug");
        LuaStack.RawGetField(L, -1, "traceback");
        TracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);
        // The same handler stays at the bottom of the main thread's stack, so a call made from C#
        // outside any callback needs no handler pushed (see LuaCall).
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);

        // Userdata by object handle, weak-valued: pushing an object Lua still holds gives the same
        // userdata. Its array part covers every handle (see GrowUserdataCache).
        _udCacheSize = Objects.Capacity;
        lua_createtable(L, _udCacheSize, 0);
        lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "v");
        LuaStack.RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _udCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Lua function → registry reference of its LuaFunction.
        lua_createtable(L, 0, 0);
        _functionMapRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>True when the state compiles hot code (its JIT found a machine-code area within reach).</summary>
    public bool JitOn { get; }

    /// <summary>States of this process whose JIT could not start.</summary>
    internal static int InterpretedStates => _interpretedStates;

    /// <summary>The main thread's <c>lua_State*</c>.</summary>
    public nint Handle => _main;

    /// <summary>The reader that <c>require</c>, <c>dofile</c> and <see cref="DoFile"/> go through.</summary>
    public LuaFileReader Reader { get; }

    /// <summary>
    /// For tests: exported functions get the prelude's Lua wrappers, as where stubs cannot be had
    /// (set before the first class is exported).
    /// </summary>
    internal bool UseLuaWrappers
    {
        get => !_raising;
        set => _raising = !value;
    }

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _main == 0;

    /// <summary>True once <see cref="Start"/> has run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The exported classes of this state (starts the state on first use).</summary>
    public LuaClassRegistry Classes
    {
        get
        {
            Start();
            return _classes!;
        }
    }

    /// <summary>C# objects held for Lua userdata right now.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>The host component of the routine support, once attached (see <c>LuaRoutines</c>).</summary>
    public Engine.Core.Component? RoutineHost { get; internal set; }

    /// <summary>The thread whose native callback is running, else the main thread.</summary>
    internal nint CurrentThread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => CallbackThread != 0 ? CallbackThread : _main;
    }

    /// <summary>The thread of the innermost native callback running now; 0 when C# is not inside a call from Lua.</summary>
    internal nint CallbackThread;

    /// <summary>Stack index of the error handler kept at the bottom of the main thread.</summary>
    internal const int MainHandlerIndex = 1;

    internal ObjectTable Objects { get; } = new();

    internal int TracebackRef { get; }

    /// <summary>The prelude's <c>raiselater(message)</c>: raises a Lua error at the script's next instruction.</summary>
    internal int RaiseLaterRef { get; private set; }

    /// <summary><c>debug.sethook</c> as the prelude found it.</summary>
    internal int SetHookRef { get; private set; }

    /// <summary>
    /// Runs the layer's start-up script (<see cref="PreludeFile"/>, through the reader, falling back
    /// to the copy built into the layer) and prepares the class registry. Idempotent.
    /// </summary>
    /// <summary>When on, the layer logs when its states start (and where they read scripts from) and when they are disposed.</summary>
    public static bool DebugLogging { get; set; }

    /// <summary>
    /// Where the layer writes what only a C# developer needs (none by default): the C# exception
    /// and stack behind an error a script got, and the C# stack of a call into Lua that failed.
    /// The script sees Lua's words and the script's frames only.
    /// </summary>
    public static Action<string>? DebugLog { get; set; }

    public void Start()
    {
        if (IsStarted)
        {
            return;
        }
        ThrowIfDisposed();
        var L = _main;
        var code = Reader.ReadLayerScript(PreludeFile);
        if (!LuaStack.LoadBuffer(L, code, "@" + PreludeFile))
        {
            throw PopError(L, 0);
        }
        var top = lua_gettop(L) - 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_insert(L, -2);
        lua_pushlightuserdata(L, NativeEntry.ErrorMarker);
        PushPreludeNatives(L);
        if (lua_pcall(L, 2, 1, top + 1) != LUA_OK)
        {
            throw PopError(L, top);
        }
        _preludeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        _wrap0Ref = PreludeRef("wrap0");
        _wrap1Ref = PreludeRef("wrap1");
        _wrapnRef = PreludeRef("wrapn");
        _wrapFixedRef = PreludeRef("wrapfixed");
        RaiseLaterRef = PreludeRef("raiselater");
        SetHookRef = PreludeRef("sethook");
        _collectRef = PreludeRef("collect");
        // From here every error handler is the prelude's traceback, which shows the script's
        // frames only: the registry slot every call reads, and the handler at the bottom of the stack.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        LuaStack.RawGetField(L, -1, "traceback");
        lua_pushvalue(L, -1);
        lua_rawseti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_replace(L, MainHandlerIndex);
        lua_settop(L, top);
        IsStarted = true;
        if (DebugLogging)
        {
            Engine.Diagnostics.Log.Info("lua state started (" + Reader.Mode + (Reader.Mode == LuaFileMode.PlainFiles ? " under " + Reader.Root : ", " + Reader.CodeCount + " scripts") + ")");
        }
        _classes = new LuaClassRegistry(this);
        _classes.Initialize();
    }

    /// <summary>Runs a script read through the reader ("Init.lua", "UI/Login.lua").</summary>
    public void DoFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        Start();
        var code = Reader.ReadFile(fileName) ?? throw new LuaException("cannot open " + fileName + ": no such script");
        DoBuffer(code, "@" + fileName);
    }

    /// <summary>Runs Lua source text.</summary>
    public void DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        Start();
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);
    }

    /// <summary>Runs Lua source text and converts its first result.</summary>
    public T? Eval<T>(string code, string chunkName = "eval")
    {
        ArgumentNullException.ThrowIfNull(code);
        Start();
        var L = CurrentThread;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        if (!LuaStack.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), chunkName) || ProtectedCall(L, 0, 1, top + 1) != LUA_OK)
        {
            throw PopError(L, top);
        }
        var value = Converter<T>.Read(this, L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>Runs a chunk of source or bytecode.</summary>
    public void DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfDisposed();
        var L = CurrentThread;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        if (!LuaStack.LoadBuffer(L, code, chunkName) || ProtectedCall(L, 0, 0, top + 1) != LUA_OK)
        {
            throw PopError(L, top);
        }
        lua_settop(L, top);
    }

    /// <summary>Calls Lua's <c>require</c> on a module name.</summary>
    public void Require(string module)
    {
        ArgumentNullException.ThrowIfNull(module);
        Start();
        var L = CurrentThread;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        LuaStack.RawGetField(L, LUA_GLOBALSINDEX, "require");
        LuaStack.PushString(L, module);
        if (ProtectedCall(L, 1, 0, top + 1) != LUA_OK)
        {
            throw PopError(L, top);
        }
        lua_settop(L, top);
    }

    /// <summary>
    /// Looks a function up by a dotted path from the global table ("_G.Start", "UI.Login.Open"),
    /// without metamethods. Returns null when the path does not lead to a function, logging the
    /// miss as an error when <paramref name="logMissing"/> is set.
    /// </summary>
    public LuaFunction? GetFunction(string path, bool logMissing = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDisposed();
        var L = CurrentThread;
        var top = lua_gettop(L);
        PushPath(L, path);
        LuaFunction? fn = lua_type(L, -1) == LUA_TFUNCTION ? ToFunction(L, -1) : null;
        lua_settop(L, top);
        if (fn is null && logMissing)
        {
            Log.Error("Lua function " + path + " does not exist");
        }
        return fn;
    }

    /// <summary>The value at a dotted path from the global table, converted (null when missing).</summary>
    public object? GetGlobal(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDisposed();
        var L = CurrentThread;
        var top = lua_gettop(L);
        PushPath(L, path);
        var value = ToValue(L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>Sets a global (a dotted path creates the tables on its way) to a converted C# value.</summary>
    public void SetGlobal(string path, object? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        ThrowIfDisposed();
        var L = CurrentThread;
        var top = lua_gettop(L);
        var dot = path.LastIndexOf('.');
        if (dot < 0)
        {
            lua_pushvalue(L, LUA_GLOBALSINDEX);
        }
        else
        {
            PushPath(L, path[..dot], create: true);
        }
        PushValue(L, value);
        LuaStack.RawSetField(L, -2, path.AsSpan(dot + 1));
        lua_settop(L, top);
    }

    /// <summary>Makes a C# function callable from Lua under a global dotted path.</summary>
    public void SetGlobal(string path, NativeFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Start();
        var L = CurrentThread;
        var top = lua_gettop(L);
        PushFunction(L, function);
        var fn = ToFunction(L, -1);
        lua_settop(L, top);
        SetGlobal(path, fn);
    }

    /// <summary>Runs a full collection, then releases the references C# dropped.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        if (_collectRef == 0)
        {
            lua_gc(_main, LUA_GCCOLLECT, 0);
        }
        else
        {
            // Unprotected, an error of a __gc metamethod would end the process ("PANIC: unprotected error").
            var L = _main;
            var top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _collectRef);
            if (lua_pcall(L, 0, 0, 0) != LUA_OK)
            {
                Log.Warning("a __gc metamethod raised during a collection: " + (LuaStack.ToString(L, -1) ?? "(no message)"));
            }
            lua_settop(L, top);
        }
        ReleaseDropped();
    }

    /// <summary>Memory in use by Lua, in bytes.</summary>
    public long MemoryInUse
    {
        get
        {
            ThrowIfDisposed();
            return lua_gc(_main, LUA_GCCOUNT, 0) * 1024L + lua_gc(_main, LUA_GCCOUNTB, 0);
        }
    }

    /// <summary>
    /// Values held in the Lua registry, not counting the numbers that link free reference slots
    /// (a leak check: stays flat while nothing new is referenced).
    /// </summary>
    public int RegistryCount()
    {
        ThrowIfDisposed();
        var L = _main;
        var top = lua_gettop(L);
        var n = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            if (lua_type(L, -1) != LUA_TNUMBER)
            {
                n++;
            }
            lua_settop(L, -2);
        }
        lua_settop(L, top);
        return n;
    }

    /// <summary>Releases the references whose C# handles the collector found dropped (main thread).</summary>
    public void ReleaseDropped()
    {
        if (IsDisposed)
        {
            return;
        }
        while (_released.TryDequeue(out var r))
        {
            ReleaseReference(r);
        }
    }

    /// <summary>
    /// Closes the state: every C# reference to a Lua value is marked released, the userdata are
    /// finalised (releasing their objects) and the state is freed.
    /// </summary>
    public void Dispose()
    {
        if (_main == 0)
        {
            return;
        }
        if (DebugLogging)
        {
            Engine.Diagnostics.Log.Info("lua state disposed (" + _references.Count + " references released)");
        }
        _closing = true;
        foreach (var weak in _references.Values)
        {
            if (weak.TryGetTarget(out var reference))
            {
                reference.MarkReleased();
            }
        }
        _references.Clear();
        _released.Clear();
        var L = _main;
        _guard?.Close(L);
        lua_close(L);
        _main = 0;
        CallbackThread = 0;
        Objects.Clear();
        NativeSlots.Release(_slots);
        _slots.Clear();
        RoutineHost = null;
        GC.SuppressFinalize(this);
    }

    // ---- functions, references and errors ----


    /// <summary>
    /// Pushes a C# function as a Lua function whose errors are raised: a C function that raises
    /// them itself through its stub (see <see cref="RaisingStubs"/>), or, where stubs cannot be
    /// had, the prelude's wrapper around the native closure.
    /// </summary>
    public void PushFunction(nint L, NativeFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Start();
        var fixedArgs = function.FixedArguments;
        // The arguments the fixed-count wrapper passes (the others pass them as called).
        var arguments = fixedArgs is >= 0 and <= 8 && function.MaxResults <= 1 ? fixedArgs : -1;
        if (_raising)
        {
            var id = NativeSlots.Add(this, function, null, arguments);
            _slots.Add(id);
            var stub = RaisingStubs.For(id, NativeEntry.RaisingCall);
            if (stub != 0)
            {
                // The slot stays the closure's upvalue, as for every other native closure of the layer.
                lua_pushinteger(L, id);
                lua_pushcclosure(L, (delegate* unmanaged<nint, int>)stub, 1);
                return;
            }
            _raising = false;
        }
        if (arguments >= 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapFixedRef);
            PushNativeClosure(L, function);
            lua_pushnumber(L, fixedArgs);
            lua_pushnumber(L, function.MaxResults);
            // The wrapper is made once per function, when it is registered; this call cannot fail.
            lua_pcall(L, 3, 1, 0);
            return;
        }
        var wrap = function.MaxResults switch
        {
            0 => _wrap0Ref,
            1 => _wrap1Ref,
            _ => _wrapnRef,
        };
        lua_rawgeti(L, LUA_REGISTRYINDEX, wrap);
        PushNativeClosure(L, function);
        lua_pcall(L, 1, 1, 0);
    }

    /// <summary>Pushes the bare native closure of a function (its failures return ERR, message instead of raising).</summary>
    internal void PushNativeClosure(nint L, NativeFunction function)
    {
        var id = NativeSlots.Add(this, function, null);
        _slots.Add(id);
        lua_pushinteger(L, id);
        lua_pushcclosure(L, NativeEntry.Call, 1);
    }

    /// <summary>Takes the native slot of a class, which its instance <c>__index</c> and <c>__newindex</c> carry.</summary>
    internal int AddClassSlot(ClassBinding binding)
    {
        var id = NativeSlots.Add(this, null, binding);
        _slots.Add(id);
        return id;
    }

    /// <summary>Pushes a native closure with a slot number as its upvalue.</summary>
    internal static void PushSlotClosure(nint L, delegate* unmanaged<nint, int> entry, int slot)
    {
        lua_pushinteger(L, slot);
        lua_pushcclosure(L, entry, 1);
    }

    /// <summary>Pushes the layer's <c>__gc</c> closure.</summary>
    internal void PushCollector(nint L)
    {
        PushSlotClosure(L, NativeEntry.Collect, _stateSlot);
    }

    /// <summary>The LuaFunction for the function at <paramref name="idx"/> (one per Lua function at a time).</summary>
    public LuaFunction ToFunction(nint L, int idx)
    {
        idx = LuaStack.AbsIndex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _functionMapRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TNUMBER)
        {
            var existing = (int)lua_tointeger(L, -1);
            if (_references.TryGetValue(existing, out var weak) && weak.TryGetTarget(out var target) && target is LuaFunction known && known.Reference == existing)
            {
                lua_settop(L, -3);
                return known;
            }
        }
        lua_settop(L, -2);
        ReleaseDropped();
        lua_pushvalue(L, idx);
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, idx);
        lua_pushinteger(L, reference);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        var fn = new LuaFunction(this, reference);
        _references[reference] = new WeakReference<LuaReference>(fn);
        return fn;
    }

    /// <summary>A LuaTable for the table at <paramref name="idx"/>.</summary>
    public LuaTable ToTable(nint L, int idx)
    {
        ReleaseDropped();
        lua_pushvalue(L, idx);
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        var table = new LuaTable(this, reference);
        _references[reference] = new WeakReference<LuaReference>(table);
        return table;
    }

    /// <summary>A reference to any Lua value at <paramref name="idx"/> (a coroutine, for instance).</summary>
    internal LuaReference ToReference(nint L, int idx)
    {
        ReleaseDropped();
        lua_pushvalue(L, idx);
        var reference = luaL_ref(L, LUA_REGISTRYINDEX);
        var value = new LuaValueReference(this, reference);
        _references[reference] = new WeakReference<LuaReference>(value);
        return value;
    }

    /// <summary>A function of the prelude's table ("update", "resume", ...).</summary>
    internal LuaFunction PreludeFunction(string name)
    {
        Start();
        var L = _main;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        LuaStack.RawGetField(L, -1, name);
        var fn = lua_type(L, -1) == LUA_TFUNCTION ? ToFunction(L, -1) : throw new InvalidOperationException("the prelude has no function " + name);
        lua_settop(L, top);
        return fn;
    }

    internal void QueueRelease(int reference)
    {
        if (!IsDisposed)
        {
            _released.Enqueue(reference);
        }
    }

    internal void ReleaseReference(int reference)
    {
        if (IsDisposed || _closing)
        {
            return;
        }
        var L = _main;
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        if (lua_type(L, -1) == LUA_TFUNCTION)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _functionMapRef);
            lua_pushvalue(L, -2);
            lua_rawget(L, -2);
            var mapped = lua_type(L, -1) == LUA_TNUMBER ? (int)lua_tointeger(L, -1) : 0;
            lua_settop(L, -2);
            if (mapped == reference)
            {
                lua_pushvalue(L, -2);
                lua_pushnil(L);
                lua_rawset(L, -3);
            }
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
        luaL_unref(L, LUA_REGISTRYINDEX, reference);
        _references.Remove(reference);
    }

    /// <summary>Pops the error text of a failed call down to <paramref name="top"/> and makes it an exception.</summary>
    internal LuaException PopError(nint L, int top)
    {
        var text = LuaStack.ToString(L, -1) ?? "(error object is a " + LuaStack.TypeName(L, -1) + " value)";
        lua_settop(L, top);
        var error = LuaException.FromHandlerText(text);
        if (DebugLog is { } debug)
        {
            // The script's author gets the script's frames; the C# side of the call is for the log file.
            debug("Lua error: " + error.Message + "\n  called from C#:\n" + new System.Diagnostics.StackTrace(1, true));
        }
        return error;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_main == 0, this);

    /// <summary>Pushes the value at a dotted path (raw lookups; nil where a step is missing), optionally creating tables.</summary>
    private void PushPath(nint L, string path, bool create = false)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        var rest = path.AsSpan();
        while (true)
        {
            var dot = rest.IndexOf('.');
            var part = dot < 0 ? rest : rest[..dot];
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_pushnil(L);
                return;
            }
            LuaStack.RawGetField(L, -1, part);
            if (create && lua_type(L, -1) == LUA_TNIL)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 0);
                lua_pushvalue(L, -1);
                LuaStack.RawSetField(L, -3, part);
            }
            lua_remove(L, -2);
            if (dot < 0)
            {
                return;
            }
            rest = rest[(dot + 1)..];
        }
    }

    private int PreludeRef(string name)
    {
        var L = _main;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        LuaStack.RawGetField(L, -1, name);
        var r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);
        return r;
    }

    /// <summary>
    /// Sets the JIT's area sizes and has it compile a first trace now, which places its first
    /// machine-code area; logs whether the JIT is on and where the area lies. When it cannot
    /// compile, the state runs interpreted rather than flushing its traces without end.
    /// </summary>
    private static bool StartJit(nint L)
    {
        var code = "if not jit.status() then return false end\n"
            + "jit.opt.start('sizemcode=" + MachineCodeReserve.AreaKb + "', 'maxmcode=" + MachineCodeReserve.LimitKb + "', 'maxtrace=" + MachineCodeReserve.TraceLimit + "')\n"
            + "local x = 0 for i = 1, 200 do x = x + i end\n"
            + "local util = require('jit.util')\n"
            + "if util.traceinfo(1) == nil then jit.off() return nil end\n"
            + "local _, address = util.tracemc(1)\n"
            + "return address";
        var top = lua_gettop(L);
        var ran = LuaStack.LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(code), "=jit") && lua_pcall(L, 0, 1, 0) == LUA_OK;
        var on = ran && lua_type(L, -1) == LUA_TNUMBER;
        if (on)
        {
            Log.Info("lua state created: JIT on, machine code " + LuaPlatform.CodePlacement.Describe((long)lua_tonumber(L, -1)));
        }
        else
        {
            Interlocked.Increment(ref _interpretedStates);
            Log.Warning(ran && lua_type(L, -1) == LUA_TBOOLEAN
                ? "lua state created: JIT off, this LuaJIT does not compile (scripts run interpreted)"
                : "lua state created: JIT off, no machine code area within reach of LuaJIT's code (scripts run interpreted)");
        }
        lua_settop(L, top);
        return on;
    }

    /// <summary>Calls a function of the prelude's table with arguments already pushed by <paramref name="pushArgs"/>; leaves its results.</summary>
    internal void CallPrelude(nint L, string name, int argCount, int resultCount)
    {
        // Stack: args. Insert handler and function below them.
        var baseIndex = lua_gettop(L) - argCount;
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        lua_insert(L, baseIndex + 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _preludeRef);
        LuaStack.RawGetField(L, -1, name);
        lua_remove(L, -2);
        lua_insert(L, baseIndex + 2);
        if (ProtectedCall(L, argCount, resultCount, baseIndex + 1) != LUA_OK)
        {
            throw PopError(L, baseIndex);
        }
        lua_remove(L, baseIndex + 1);
    }

    /// <summary>Pushes the prelude's table of natives (script reading, null test, routines, error log).</summary>
    private void PushPreludeNatives(nint L)
    {
        lua_createtable(L, 0, 8);
        void Add(string name, NativeFunction fn)
        {
            PushNativeClosure(L, fn);
            LuaStack.RawSetField(L, -2, name);
        }
        Add("loadfile", new DelegateFunction("loadfile", static (s, l) => s.LoadScript(l), 2));
        Add("isnull", new DelegateFunction("IsNull", static (s, l) =>
        {
            var o = s.ToObjectOrNull(l, 1);
            lua_pushboolean(l, o is null || (o is Engine.Core.EngineObject e && Engine.Core.EngineObject.IsNull(e)) ? 1 : 0);
            return 1;
        }));
        Add("logerror", new DelegateFunction("logerror", static (s, l) =>
        {
            Log.Exception(LuaException.FromHandlerText(LuaStack.ToString(l, 1) ?? "?"));
            return 0;
        }, 0));
        Add("startroutine", new DelegateFunction("StartRoutine", static (s, l) => Runtime.LuaRoutines.Start(s, l), 0));
        Add("stoproutine", new DelegateFunction("StopRoutine", static (s, l) => Runtime.LuaRoutines.Stop(s, l), 0));
    }

    /// <summary>The prelude's <c>loadfile(name, isModule)</c>: a chunk read through the reader; nil, message when missing; false, message when it does not compile.</summary>
    private int LoadScript(nint L)
    {
        var name = LuaStack.ToString(L, 1) ?? throw new ArgumentException("script name expected");
        var fileName = lua_toboolean(L, 2) != 0 ? LuaFileReader.ModuleFileName(name) : name;
        var code = Reader.ReadFile(fileName);
        if (code is null)
        {
            lua_pushnil(L);
            LuaStack.PushString(L, "no script '" + fileName + "' in the script reader");
            return 2;
        }
        if (!LuaStack.LoadBuffer(L, code, "@" + fileName))
        {
            // false: found but not compiled (the message says where), unlike nil for a missing script.
            lua_pushboolean(L, 0);
            lua_insert(L, -2);
            return 2;
        }
        return 1;
    }
}
