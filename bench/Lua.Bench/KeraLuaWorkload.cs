using System.Runtime.InteropServices;
using KeraLua;

namespace Lua.Bench;

/// <summary>KeraLua 1.4 (Lua 5.4): the same script, C functions as KeraLua delegates.</summary>
public sealed class KeraLuaWorkload : IWorkload
{
    private static readonly Box[] _objects = [new Box()];
    private static readonly KeraLua.LuaFunction _add = Add;
    private static readonly KeraLua.LuaFunction _index = Index;

    private readonly KeraLua.Lua _lua;
    private readonly int _noop;
    private readonly int _boolstr;
    private readonly int _bytes;
    private readonly int _addloop;
    private readonly int _readloop;

    public KeraLuaWorkload()
    {
        _lua = new KeraLua.Lua();
        _lua.Register("add", _add);
        Marshal.WriteInt32(_lua.NewUserData(4), 0);
        _lua.NewTable();
        _lua.PushCFunction(_index);
        _lua.SetField(-2, "__index");
        _lua.SetMetaTable(-2);
        _lua.SetGlobal("obj");
        if (_lua.DoString(Scripts.Common))
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }
        _noop = Ref("noop");
        _boolstr = Ref("boolstr");
        _bytes = Ref("bytes");
        _addloop = Ref("addloop");
        _readloop = Ref("readloop");
    }

    public void CallGlobal()
    {
        _lua.RawGetInteger(LuaRegistry.Index, _noop);
        Check(_lua.PCall(0, 0, 0));
    }

    public void CallGlobal(bool flag, string text)
    {
        _lua.RawGetInteger(LuaRegistry.Index, _boolstr);
        _lua.PushBoolean(flag);
        _lua.PushString(text);
        Check(_lua.PCall(2, 0, 0));
    }

    public void StaticAdd(int n)
    {
        _lua.RawGetInteger(LuaRegistry.Index, _addloop);
        _lua.PushNumber(n);
        Check(_lua.PCall(1, 0, 0));
    }

    public void PropertyRead(int n)
    {
        _lua.RawGetInteger(LuaRegistry.Index, _readloop);
        _lua.PushNumber(n);
        Check(_lua.PCall(1, 0, 0));
    }

    public void Bytes(byte[] data)
    {
        _lua.RawGetInteger(LuaRegistry.Index, _bytes);
        _lua.PushBuffer(data);
        Check(_lua.PCall(1, 0, 0));
    }

    public void Dispose() => _lua.Dispose();

    private static int Add(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
        return 1;
    }

    private static int Index(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        if (lua.ToString(2) == "Value")
        {
            lua.PushNumber(_objects[Marshal.ReadInt32(lua.ToUserData(1))].Value);
            return 1;
        }
        return 0;
    }

    private void Check(LuaStatus status)
    {
        if (status != LuaStatus.OK)
        {
            var message = _lua.ToString(-1);
            _lua.SetTop(0);
            throw new InvalidOperationException(message);
        }
    }

    private int Ref(string global)
    {
        _lua.GetGlobal(global);
        return _lua.Ref(LuaRegistry.Index);
    }
}
