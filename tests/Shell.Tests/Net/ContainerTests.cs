using Shell.Net;

namespace Shell.Tests.Net;

public sealed class ContainerTests
{
    [Fact]
    public void QueueIsFirstInFirstOutAndRefusesNull()
    {
        var queue = new ThreadSafedQueue<string>();
        Assert.False(queue.TryDequeue(out var none));
        Assert.Null(none);
        queue.Clear();

        queue.Enqueue("a");
        Assert.True(queue.TryPeek(out var front));
        Assert.Equal("a", front);
        Assert.Equal(1, queue.Count);

        var error = Assert.Throws<ArgumentNullException>(() => queue.Enqueue(null!));
        Assert.Equal("Items added to a ThreadSafedQueue cannot be null.", error.Message);
        Assert.Equal(1, queue.Count);

        queue.Enqueue("b");
        Assert.True(queue.TryDequeue(out var first));
        Assert.True(queue.TryDequeue(out var second));
        Assert.Equal(("a", "b"), (first, second));
        queue.Enqueue("c");
        queue.Clear();
        Assert.False(queue.TryPeek(out _));
    }

    [Fact]
    public void StackIsLastInFirstOutAndRefusesNull()
    {
        var stack = new ThreadSafedStack<object>();
        Assert.False(stack.TryPop(out var none));
        Assert.Null(none);
        stack.Clear();

        object a = new(), b = new();
        stack.Push(a);
        Assert.True(stack.TryPeek(out var top));
        Assert.Same(a, top);
        Assert.Equal(1, stack.Count);

        var error = Assert.Throws<ArgumentNullException>(() => stack.Push(null!));
        Assert.Equal("Items added to a ThreadSafedStack cannot be null.", error.Message);
        Assert.Equal(1, stack.Count);

        stack.Push(b);
        Assert.True(stack.Contains(a));
        Assert.False(stack.Contains(new object()));
        Assert.True(stack.TryPop(out var first));
        Assert.Same(b, first);
        stack.Clear();
        Assert.False(stack.Contains(a));
    }

    [Fact]
    public void QueueHandsEveryItemOverOnceAndInOrderPerProducer()
    {
        const int producers = 4, perProducer = 20_000;
        var queue = new ThreadSafedQueue<int[]>();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < perProducer; i++)
            {
                queue.Enqueue([p, i]);
            }
        })).ToList();
        threads.ForEach(t => t.Start());

        var next = new int[producers];
        var taken = 0;
        var deadline = DateTime.UtcNow + EventProbe.Patience;
        while (taken < producers * perProducer && DateTime.UtcNow < deadline)
        {
            if (queue.Count < 1 || !queue.TryDequeue(out var item))
            {
                continue;
            }
            Assert.Equal(next[item[0]], item[1]);
            next[item[0]]++;
            taken++;
        }
        threads.ForEach(t => t.Join());
        Assert.Equal(producers * perProducer, taken);
        Assert.Equal(0, queue.Count);
    }

    private static SocketOperation Operation() => new((_, _) => { });

    [Fact]
    public void BufferManagerHandsOutWholeSlicesAndReusesFreedOnes()
    {
        var manager = new BufferManager(16384, 8192);
        manager.InitBuffer();
        SocketOperation first = Operation(), second = Operation(), third = Operation();
        Assert.True(manager.SetBuffer(first));
        Assert.True(manager.SetBuffer(second));
        Assert.Equal((0, 8192, 8192), (first.Offset, first.Count, second.Offset));
        Assert.Same(first.Buffer, second.Buffer);
        Assert.False(manager.SetBuffer(third));
        Assert.Null(third.Buffer);

        manager.FreeBuffer(first);
        Assert.Null(first.Buffer);
        Assert.True(manager.SetBuffer(third));
        Assert.Equal(0, third.Offset);

        var uneven = new BufferManager(20000, 8192);
        uneven.InitBuffer();
        Assert.True(uneven.SetBuffer(Operation()));
        Assert.True(uneven.SetBuffer(Operation()));
        Assert.False(uneven.SetBuffer(Operation()));
    }
}
