using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Shell.Net;

namespace Shell.Tests.Net;

public sealed class FramerFuzzTests
{
    /// <summary>The cutting rule taken literally: clear each frame as soon as it is cut.</summary>
    private sealed class ReferenceCutter
    {
        public readonly List<byte> Accumulator = [];
        public readonly List<byte[]> Payloads = [];

        /// <summary>The length of the frame the accumulated bytes begin with, when it is all there.</summary>
        public int? FrontLength => Accumulator.Count >= 4 ? BinaryPrimitives.ReadInt32BigEndian(Accumulator.GetRange(0, 4).ToArray()) : null;

        public bool Receive(ReadOnlySpan<byte> bytes)
        {
            Accumulator.AddRange(bytes);
            while (Accumulator.Count > 4)
            {
                var length = FrontLength!.Value;
                if (length < 0 || length > AsyncUserToken.RECEIVE_BUFFER_MAX_SIZE)
                {
                    return false;
                }
                if (Accumulator.Count - 4 < length)
                {
                    break;
                }
                Payloads.Add(Accumulator.GetRange(4, length).ToArray());
                Accumulator.RemoveRange(0, length + 4);
            }
            return true;
        }
    }

    private static readonly AsyncUserToken Shared = new();

    private static byte[] RandomStream(Random random)
    {
        var stream = new List<byte>();
        var frames = random.Next(1, 120);
        for (var i = 0; i < frames; i++)
        {
            var header = new byte[4];
            var pick = random.Next(100);
            int length;
            if (pick < 2)
            {
                // A hostile or broken length.
                length = random.Next(2) == 0 ? -random.Next(1, int.MaxValue) : AsyncUserToken.RECEIVE_BUFFER_MAX_SIZE + random.Next(1, 1000);
                BinaryPrimitives.WriteInt32BigEndian(header, length);
                stream.AddRange(header);
                stream.AddRange(new byte[random.Next(0, 9)]);
                continue;
            }
            length = pick < 12 ? 0 : pick < 95 ? random.Next(1, 300) : random.Next(300, 40_000);
            BinaryPrimitives.WriteInt32BigEndian(header, length);
            stream.AddRange(header);
            var payload = new byte[length];
            random.NextBytes(payload);
            stream.AddRange(payload);
        }
        if (random.Next(4) == 0)
        {
            // A torn frame at the end of the stream.
            var torn = random.Next(1, Math.Min(stream.Count, 50));
            stream.RemoveRange(stream.Count - torn, torn);
        }
        return [.. stream];
    }

    /// <summary>Fixed seeds; an accumulator of the real size, and tiny ones that have to grow as
    /// they go and must give the room back once no frame larger than them is under way.</summary>
    [Theory]
    [InlineData(1, AsyncUserToken.RECEIVE_BUFFER_SIZE)]
    [InlineData(2, AsyncUserToken.RECEIVE_BUFFER_SIZE)]
    [InlineData(3, AsyncUserToken.RECEIVE_BUFFER_SIZE)]
    [InlineData(4, AsyncUserToken.RECEIVE_BUFFER_SIZE)]
    [InlineData(5, AsyncUserToken.RECEIVE_BUFFER_SIZE)]
    [InlineData(6, 16)]
    [InlineData(7, 16)]
    [InlineData(8, 16)]
    [InlineData(9, 600)]
    [InlineData(10, 600)]
    public void MatchesTheReferenceCutterOnRandomStreamsAndSplits(int seed, int capacity)
    {
        var random = new Random(seed);
        for (var round = 0; round < 40; round++)
        {
            var stream = RandomStream(random);
            var reference = new ReferenceCutter();
            var probe = new EventProbe();
            var token = capacity == AsyncUserToken.RECEIVE_BUFFER_SIZE ? Shared : new AsyncUserToken(capacity);
            token.Reset();
            var position = 0;
            while (position < stream.Length)
            {
                // Mostly small pieces like the network's, now and then a large one.
                var size = Math.Min(stream.Length - position, random.Next(8) == 0 ? random.Next(1, 20_000) : random.Next(1, 600));
                var expected = reference.Receive(stream.AsSpan(position, size));
                // Each receive sits among junk, as a slice does in the shared block.
                var slice = new byte[size + 16];
                random.NextBytes(slice);
                stream.AsSpan(position, size).CopyTo(slice.AsSpan(8));
                var actual = probe.ReceiveMessage(token, slice, 8, size);
                Assert.Equal(expected, actual);
                Assert.Equal(reference.Accumulator.Count, token.ReceiveBuffer.DataBytes);
                if (actual && reference.Accumulator.Count <= capacity && !(reference.FrontLength + 4 > capacity))
                {
                    Assert.Equal(capacity, token.ReceiveBuffer.Buffer.Length);
                }
                Assert.True(CollectionsMarshal.AsSpan(reference.Accumulator).SequenceEqual(token.ReceiveBuffer.Buffer.AsSpan(0, token.ReceiveBuffer.DataBytes)),
                    "seed " + seed + " round " + round + ": accumulators differ at " + position);
                position += size;
                if (!actual)
                {
                    break;
                }
            }
            var cut = new List<byte[]>();
            while (probe.TryDequeueEvent(out var e))
            {
                cut.Add(e.Message!.Data);
            }
            Assert.Equal(reference.Payloads.Count, cut.Count);
            for (var i = 0; i < cut.Count; i++)
            {
                Assert.True(reference.Payloads[i].AsSpan().SequenceEqual(cut[i]), "seed " + seed + " round " + round + " frame " + i);
            }
        }
    }
}
