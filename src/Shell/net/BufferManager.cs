namespace Shell.Net;

/// <summary>
/// One byte block, allocated once, cut into equal slices for receive operations. A slice is
/// known by its offset. Not locked: slices are handed out on the thread that creates the
/// operations.
/// </summary>
public sealed class BufferManager
{
    private readonly int _numBytes;
    private byte[]? _buffer;
    private readonly Stack<int> _freeIndexPool = new();
    private int _currentIndex;

    public BufferManager(int totalBytes, int bufferSize)
    {
        _numBytes = totalBytes;
        BufferSize = bufferSize;
    }

    public int BufferSize { get; }

    public void InitBuffer() => _buffer = new byte[_numBytes];

    /// <summary>Attaches a free slice to the operation; false when the block is used up.</summary>
    public bool SetBuffer(SocketOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (_freeIndexPool.TryPop(out var offset))
        {
            operation.SetBuffer(_buffer, offset, BufferSize);
            return true;
        }
        if (_numBytes - _currentIndex < BufferSize)
        {
            return false;
        }
        operation.SetBuffer(_buffer, _currentIndex, BufferSize);
        _currentIndex += BufferSize;
        return true;
    }

    public void FreeBuffer(SocketOperation operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        _freeIndexPool.Push(operation.Offset);
        operation.SetBuffer(null, 0, 0);
    }
}
