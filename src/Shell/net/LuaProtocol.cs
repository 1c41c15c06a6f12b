using Lua;

namespace Shell.Net;

/// <summary>
/// One received message as the scripts see it. The message's real identity travels inside
/// <see cref="Data"/>, which the scripts decode; for received messages <see cref="Id"/> is 1.
/// </summary>
public sealed class LuaProtocol : IUserdataHandle
{
    // The binding's mark: every received message is handed to the scripts, most of them once.
    private long _userdata;

    public LuaProtocol(int id, byte[] data)
    {
        Id = id;
        Data = data;
    }

    public int Id { get; }

    /// <summary>The payload of one frame; a Lua string of exactly these bytes on the script side.</summary>
    public byte[] Data { get; }

    long IUserdataHandle.UserdataHandle
    {
        get => _userdata;
        set => _userdata = value;
    }
}
