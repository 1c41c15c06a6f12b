using System.Net.Sockets;

namespace Shell.Net;

/// <summary>
/// A reusable asynchronous socket operation: buffer slice, bytes transferred, socket error,
/// last operation, user token, accept socket and remote end point come from the platform's
/// operation. Its completion callback is fixed when it is created and runs on an I/O
/// completion thread; nobody else can subscribe to it.
/// </summary>
public sealed class SocketOperation : SocketAsyncEventArgs
{
    private readonly EventHandler<SocketOperation> _completed;

    public SocketOperation(EventHandler<SocketOperation> completed)
        : base(unsafeSuppressExecutionContextFlow: true)
    {
        ArgumentNullException.ThrowIfNull(completed);
        _completed = completed;
    }

    protected override void OnCompleted(SocketAsyncEventArgs e) => _completed(this, this);
}
