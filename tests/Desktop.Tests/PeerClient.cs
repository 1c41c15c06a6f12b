using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DevServer.Game.Proto;
using Google.Protobuf;

namespace Desktop.Tests;

/// <summary>A second player on the sample game server: a plain blocking client of the server's protocol.</summary>
internal sealed class PeerClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private uint _seq;

    public PeerClient(int port)
    {
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        _socket.NoDelay = true;
        _socket.ReceiveTimeout = 30_000;
    }

    public void Send(MsgId id, IMessage body)
    {
        var payload = new Envelope { Id = (int)id, Seq = ++_seq, Body = body.ToByteString() }.ToByteArray();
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

    public LoginResp Login(string uid)
    {
        Send(MsgId.LoginReq, new LoginReq { Uid = uid, Token = "peer-token" });
        while (true)
        {
            var envelope = Next();
            if ((MsgId)envelope.Id == MsgId.LoginResp)
            {
                return LoginResp.Parser.ParseFrom(envelope.Body);
            }
        }
    }

    /// <summary>Reads chat notices until one from <paramref name="uid"/> comes; its text.</summary>
    public string NextChatFrom(string uid)
    {
        while (true)
        {
            var envelope = Next();
            if ((MsgId)envelope.Id == MsgId.ChatNotify && ChatNotify.Parser.ParseFrom(envelope.Body) is { } chat && chat.Uid == uid)
            {
                return chat.Text;
            }
        }
    }

    private byte[] Read(int count)
    {
        var data = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = _socket.Receive(data, read, count - read, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("the server ended the stream");
            }
            read += n;
        }
        return data;
    }

    public void Dispose() => _socket.Dispose();
}
