using System.Net.Sockets;

namespace Session.Bench;

/// <summary>The peer's side: a thread that writes the whole batch each time it is told to.</summary>
internal sealed class Sender : IDisposable
{
    private readonly SemaphoreSlim _go = new(0);
    private readonly SemaphoreSlim _done = new(0);
    private readonly Thread _thread;
    private volatile bool _stop;

    public Sender(Socket peer, byte[] batch)
    {
        _thread = new Thread(() =>
        {
            while (true)
            {
                _go.Wait();
                if (_stop)
                {
                    return;
                }
                Wire.SendAll(peer, batch);
                _done.Release();
            }
        }) { IsBackground = true, Name = "bench-peer" };
        _thread.Start();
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
