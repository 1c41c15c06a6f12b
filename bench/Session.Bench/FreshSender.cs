using System.Net.Sockets;

namespace Session.Bench;

/// <summary>
/// The peer's side for the rows that hand payloads to Lua: a thread that writes the whole batch
/// each time it is told to, then stamps it afresh (<see cref="Wire.Restamp"/>) before the next
/// sending, so a batch sent again is new traffic and not strings the Lua state still holds.
/// The stamping runs after the sending is reported done, between the timed batches.
/// </summary>
internal sealed class FreshSender : IDisposable
{
    private readonly SemaphoreSlim _go = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private readonly Thread _thread;
    private volatile bool _stop;

    public FreshSender(Socket peer, byte[] batch, int payloadSize, int count)
    {
        _thread = new Thread(() => Send(peer, batch, payloadSize, count)) { IsBackground = true, Name = "bench-fresh-peer" };
        _thread.Start();
    }

    private void Send(Socket peer, byte[] batch, int payloadSize, int count)
    {
        for (long sending = 1; ; sending++)
        {
            _go.Wait();
            if (_stop)
            {
                return;
            }
            Wire.SendAll(peer, batch);
            _done.Release();
            Wire.Restamp(batch, payloadSize, count, sending);
        }
    }

    public void Go() => _go.Release();

    public void Wait() => _done.Wait();

    public void Dispose()
    {
        _stop = true;
        _go.Release();
        _thread.Join();
    }
}
