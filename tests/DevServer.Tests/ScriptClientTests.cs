using System.Net;
using DevServer.Game;
using DevServer.Game.Proto;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua;
using Shell.Net;
using Shell.Script;

namespace DevServer.Tests;

/// <summary>
/// A script talks to the sample server the way the sample game does: the shell's session, the
/// relay of its state changes, and <c>pb</c> with the descriptor set of game.proto.
/// </summary>
[Collection("engine")]
public sealed class ScriptClientTests : IDisposable
{
    private const string InitLua = """
        local pb = require 'pb'
        local session = GameSession.Instance
        local bodies = { LOGIN_RESP = 'LoginResp', CHAT_NOTIFY = 'ChatNotify', KICK_NOTIFY = 'KickNotify', ERROR_RESP = 'ErrorResp' }
        states, inbox, seq = {}, {}, 0

        function OnSessionStateChanged(state) states[#states + 1] = state end

        function send(name, typeName, message)
          seq = seq + 1
          local id = pb.enum('game.MsgId', name)
          local envelope = pb.encode('game.Envelope', { id = id, seq = seq, body = pb.encode('game.' .. typeName, message) })
          session:SendProtocol(id, envelope)
        end

        function poll()
          session:Update()
          local list = session:GetProtocols()
          for i = 0, list.Count - 1 do
            local envelope = pb.decode('game.Envelope', list[i].Data)
            local name = pb.enum('game.MsgId', envelope.id)
            inbox[#inbox + 1] = { name = name, seq = envelope.seq, body = pb.decode('game.' .. bodies[name], envelope.body) }
          end
        end
        """;

    private readonly GameServer _server = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("script-client-").FullName;
    private readonly LuaState _state;

    public ScriptClientTests()
    {
        _server.Start(IPAddress.Loopback, 0);
        File.WriteAllText(Path.Combine(_folder, "Init.lua"), InitLua);
        _state = new LuaState(new LuaFileReader { Mode = LuaFileMode.PlainFiles, Root = _folder });
        _state.Start();
        ExportedClasses.Register(_state);
        _state.Classes.Export<GameSession>();
        _state.Classes.Export<LuaProtocol>();
        _state.Classes.Export<List<LuaProtocol>>();
        LuaCaller.Instance.Init(_state);
        // What the packer makes of content/Proto/game.proto.
        var descriptors = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(GameReflection.Descriptor.SerializedData) } };
        _state.SetGlobal("descriptors", descriptors.ToByteArray());
        _state.DoString("assert(require('pb').load(descriptors))");
    }

    public void Dispose()
    {
        GameSession.Instance.Dispose();
        _state.Dispose();
        _server.Stop();
        Directory.Delete(_folder, recursive: true);
    }

    private void PollUntil(string condition)
    {
        var deadline = DateTime.UtcNow + TestClient.Patience;
        while (!_state.Eval<bool>("poll() return " + condition))
        {
            Assert.True(DateTime.UtcNow < deadline, "not reached: " + condition);
            Thread.Sleep(1);
        }
    }

    /// <summary>Zero values are left off the wire; decode fills them in, as lua-protobuf does for proto3: code 0 and seq 0 read as 0.</summary>
    [Fact]
    public void A_script_logs_in_chats_and_is_kicked_through_the_session()
    {
        _state.DoString($"GameSession.Instance:ConnectSocket('127.0.0.1', {_server.Port})");
        PollUntil("states[1] == 1");

        _state.DoString("send('LOGIN_REQ', 'LoginReq', { uid = 'u1', token = 't' })");
        PollUntil("#inbox == 1");
        Assert.True(_state.Eval<bool>("local m = inbox[1] return m.name == 'LOGIN_RESP' and m.seq == 1 and m.body.code == 0 and m.body.name == 'player u1'"));

        _state.DoString("send('CHAT_REQ', 'ChatReq', { text = '你好' })");
        PollUntil("#inbox == 2");
        Assert.True(_state.Eval<bool>("local m = inbox[2] return m.name == 'CHAT_NOTIFY' and m.seq == 0 and m.body.text == '你好' and m.body.uid == 'u1'"));

        _state.DoString("send('KICK_REQ', 'KickReq', { reason = 'done' })");
        PollUntil("states[2] ~= nil");
        Assert.True(_state.Eval<bool>("local m = inbox[3] return m.name == 'KICK_NOTIFY' and m.seq == 3 and m.body.reason == 'done'"));
        Assert.Equal(3, _state.Eval<int>("return states[2]"));
        Assert.False(GameSession.Instance.IsConnected());
    }
}
