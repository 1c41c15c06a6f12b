using System.Collections.Concurrent;
using System.Net.Sockets;
using Shell.Net;

namespace Shell.Tests.Net;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReconnectLeakCollection
{
    public const string Name = "net: process-wide counts";
}

/// <summary>Counts threads and file handles of the whole process, so it runs alone.</summary>
[Collection(ReconnectLeakCollection.Name)]
public sealed class ReconnectLeakTests
{
    private static int OpenHandles() => Directory.GetFiles("/proc/self/fd").Length;

    private static int SendingThreads() =>
        Directory.GetDirectories("/proc/self/task").Count(task => File.ReadAllText(Path.Combine(task, "comm")).Trim() == "net-send");

    [Fact]
    public void ThousandConnectAndCloseCyclesLeaveNoThreadsOrHandles()
    {
        using var peer = new Loopback();
        // The peer keeps what it accepts open, so a client socket left behind is not closed by
        // the peer's end either; it is counted and set aside.
        var held = new ConcurrentQueue<Socket>();
        var accepting = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    held.Enqueue(peer.Accept());
                }
            }
            catch (Exception ex) when (ex is ObjectDisposedException or SocketException or TimeoutException)
            {
            }
        }) { IsBackground = true };
        accepting.Start();

        var seenAlive = 0;
        void Cycle(int i)
        {
            var probe = new EventProbe();
            var client = new GameClient(Loopback.Ip, peer.Port, 10, probe);
            var connected = false;
            client.OnGameSessionStateChangedEvent += state => connected |= state == GameSessionState.CONNECTED;
            client.Init();
            client.Start();
            switch (i % 3)
            {
                case 0:
                    probe.DrainUntil(client.Update, () => connected);
                    break;
                case 1:
                    // Posted but never drained: the session drops such a client as it is.
                    probe.WaitPosted();
                    break;
                default:
                    // Dropped while the connect is still under way.
                    break;
            }
            var sender = client.Network.SendingThread!;
            if (i == 0)
            {
                seenAlive = SendingThreads();
            }
            client.Disconnect();
            client.ResetConnectingFlag();
            Assert.True(sender.Join(EventProbe.Patience), "cycle " + i + ": the sending thread did not end");
        }

        void Release()
        {
            while (held.TryDequeue(out var socket))
            {
                socket.Dispose();
            }
        }

        for (var i = 0; i < 30; i++)
        {
            Cycle(i);
        }
        Release();
        var handles = OpenHandles();
        var threads = SendingThreads();
        for (var batch = 0; batch < 4; batch++)
        {
            for (var i = 0; i < 250; i++)
            {
                Cycle(i);
            }
            // The engine closes its sockets itself, so nothing here waits for a finalizer.
            Assert.InRange(OpenHandles() - held.Count, 0, handles + 8);
            Release();
        }
        Assert.Equal(threads, SendingThreads());
        Assert.True(seenAlive > threads, "the sending thread is not visible under its name");
    }
}
