using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DevServer.Game;
using DevServer.Game.Proto;
using Google.Protobuf;

namespace DevServer.Tests;

/// <summary>A plain blocking game client: writes framed envelopes, reads them back one at a time.</summary>
internal sealed class TestClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private uint _seq;

    public TestClient(GameServer server)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        _socket.NoDelay = true;
        _socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
    }

    /// <summary>Sends one request; returns its seq.</summary>
    public uint Send(MsgId id, IMessage body)
    {
        var seq = ++_seq;
        SendRaw(new Envelope { Id = (int)id, Seq = seq, Body = body.ToByteString() }.ToByteArray());
        return seq;
    }

    public void SendRaw(byte[] payload)
    {
        var frame = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        _socket.Send(frame);
    }

    public Envelope Next()
    {
        var length = BinaryPrimitives.ReadInt32BigEndian(Read(4));
        return Envelope.Parser.ParseFrom(Read(length));
    }

    /// <summary>The next message, which must be <paramref name="id"/>; its seq and body.</summary>
    public (uint Seq, T Body) Next<T>(MsgId id, MessageParser<T> parser) where T : IMessage<T>
    {
        var envelope = Next();
        Assert.Equal(id, (MsgId)envelope.Id);
        return (envelope.Seq, parser.ParseFrom(envelope.Body));
    }

    public LoginResp Login(string uid, string token = "token")
    {
        var seq = Send(MsgId.LoginReq, new LoginReq { Uid = uid, Token = token });
        var (got, response) = Next(MsgId.LoginResp, LoginResp.Parser);
        Assert.Equal(seq, got);
        return response;
    }

    /// <summary>True when the server has ended the stream (end of stream or reset) before any more data.</summary>
    public bool SeesEnd()
    {
        try
        {
            return _socket.Receive(new byte[1]) == 0;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    private byte[] Read(int count)
    {
        var data = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = _socket.Receive(data, read, count - read, SocketFlags.None);
            Assert.True(n > 0, "the server ended the stream");
            read += n;
        }
        return data;
    }

    public void Dispose() => _socket.Dispose();
}
