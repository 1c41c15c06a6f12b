using System.Buffers.Binary;
using Shell.Net;

namespace Shell.Tests.Net;

public sealed class FramerTests
{
    private const int Max = AsyncUserToken.RECEIVE_BUFFER_MAX_SIZE;

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// One receive written as hex, where "len(N)" stands for a big-endian length field and
    /// "zeros(N)" for N zero bytes, so the large cases stay readable and small as test data.
    /// </summary>
    private static byte[] Receive(string written)
    {
        var bytes = new List<byte>();
        foreach (var part in written.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.StartsWith("len("))
            {
                var header = new byte[4];
                BinaryPrimitives.WriteInt32BigEndian(header, Number(part));
                bytes.AddRange(header);
            }
            else if (part.StartsWith("zeros("))
            {
                bytes.AddRange(new byte[Number(part)]);
            }
            else
            {
                bytes.AddRange(Hex(part));
            }
        }
        return [.. bytes];
    }

    private static int Number(string part) =>
        part[(part.IndexOf('(') + 1)..^1] switch
        {
            "MAX" => Max,
            var n when n.StartsWith("MAX") => Max + int.Parse(n[3..]),
            var n => int.Parse(n),
        };

    /// <summary>
    /// Receives in order, what each receive returns, the payloads queued in order (hex, or
    /// "#N" for N bytes) and the bytes left uncut.
    /// </summary>
    public static TheoryData<string, string[], bool[], string[], int> Cases() => new()
    {
        { "whole frame", ["00000003 616263"], [true], ["616263"], 0 },
        { "split 2/3/2", ["0000", "000361", "6263"], [true, true, true], ["616263"], 0 },
        { "two frames in one receive", ["00000001 41 00000002 4243"], [true], ["41", "4243"], 0 },
        { "frame and the start of the next", ["00000001 41 000000"], [true], ["41"], 3 },
        { "zero-length frame waits for one more byte", ["00000000", "00"], [true, true], [""], 1 },
        { "four bytes never enter the cutter", ["00000001"], [true], [], 4 },
        { "length -1 closes", ["FFFFFFFF 00"], [false], [], 5 },
        { "frames before a bad length are still delivered", ["00000001 41 FFFFFFFF 00"], [false], ["41"], 5 },
        { "length at the limit is accepted and waits", ["len(MAX) 00"], [true], [], 5 },
        { "length one over the limit closes", ["len(MAX+1) 00"], [false], [], 5 },
        { "lowest negative length closes", ["80000000 00"], [false], [], 5 },
        // Only the frame's own length counts, never the bytes of the next one behind it.
        { "a frame at the limit with bytes behind it is delivered", ["len(MAX) zeros(MAX) 00000001"], [true], ["#" + Max], 4 },
        { "a frame at the limit one byte short waits", ["len(MAX) zeros(MAX-1)", "00"], [true, true], ["#" + Max], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CutsFramesAsTheyArrive(string name, string[] receives, bool[] results, string[] payloads, int left)
    {
        var probe = new EventProbe();
        var token = new AsyncUserToken();
        var got = receives.Select(Receive).Select(r => probe.ReceiveMessage(token, r, 0, r.Length)).ToArray();

        Assert.True(results.SequenceEqual(got), name + ": results " + string.Join(",", got));
        var events = new List<NetworkEventArgs>();
        while (probe.TryDequeueEvent(out var e))
        {
            events.Add(e);
        }
        Assert.Equal(payloads.Length, events.Count);
        for (var i = 0; i < payloads.Length; i++)
        {
            Assert.Equal(NetworkEventType.Receive, events[i].Type);
            Assert.Same(token, events[i].UserToken);
            var data = events[i].Message!.Data;
            if (payloads[i].StartsWith('#'))
            {
                Assert.Equal(int.Parse(payloads[i][1..]), data.Length);
            }
            else
            {
                Assert.Equal(payloads[i], Convert.ToHexString(data));
            }
        }
        Assert.Equal(left, token.ReceiveBuffer.DataBytes);
    }

    /// <summary>A stream of frames; "#N" is a frame of N pattern bytes, "len(N) …" raw bytes as in <see cref="Receive"/>.</summary>
    private static (byte[] Stream, List<byte[]> Frames) Stream(params string[] parts)
    {
        var stream = new List<byte>();
        var frames = new List<byte[]>();
        foreach (var part in parts)
        {
            if (!part.StartsWith('#'))
            {
                stream.AddRange(Receive(part));
                continue;
            }
            var length = Number("(" + part[1..] + ")");
            var payload = new byte[length];
            for (var i = 0; i < length; i++)
            {
                payload[i] = (byte)(i * 31 + frames.Count);
            }
            stream.AddRange(Protocol.SerializeWithLength(1, payload));
            frames.Add(payload);
        }
        return ([.. stream], frames);
    }

    /// <summary>Receive sizes, repeated until the stream is used up; "frames" cuts just before and
    /// just after every length field.</summary>
    private static IEnumerable<int> Splits(string split, byte[] stream, int streamLength)
    {
        if (split == "frames")
        {
            var cuts = new List<int>();
            for (var at = 0; at + 4 <= streamLength;)
            {
                cuts.Add(at);
                cuts.Add(at + 4);
                var length = BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(at));
                if (length < 0 || length > Max)
                {
                    break;
                }
                at += 4 + length;
            }
            cuts.Add(streamLength);
            var from = 0;
            foreach (var cut in cuts.Where(c => c > 0 && c <= streamLength).Distinct())
            {
                yield return cut - from;
                from = cut;
            }
            if (from < streamLength)
            {
                yield return streamLength - from;
            }
            yield break;
        }
        var sizes = split.Split('/').Select(int.Parse).ToArray();
        for (int at = 0, i = 0; at < streamLength; i++)
        {
            var size = Math.Min(sizes[i % sizes.Length], streamLength - at);
            yield return size;
            at += size;
        }
    }

    public static TheoryData<string, string[], int, bool, int> LimitStreams() => new()
    {
        // name, the stream, how many of its frames are delivered, accepted to the end, bytes left
        { "exactly the limit, then a small frame", ["#MAX", "#1"], 2, true, 0 },
        { "two frames just under the limit back to back", ["#MAX-4", "#MAX-1", "#0", "00"], 3, true, 1 },
        { "the limit, then one byte more", ["#MAX", "len(MAX+1) 00"], 1, false, -1 },
        { "small frames, then one byte over the limit", ["#3", "#0", "len(MAX+1) zeros(8)"], 2, false, -1 },
        { "the limit, then a negative length", ["#MAX", "FFFFFFFF 00"], 1, false, -1 },
    };

    /// <summary>Whatever the receive sizes, the same frames are cut and the stream is refused at
    /// the same frame.</summary>
    [Theory]
    [MemberData(nameof(LimitStreams))]
    public void EachFrameIsJudgedByItsOwnLengthHoweverTheBytesArrive(string name, string[] parts, int delivered, bool accepted, int left)
    {
        var (stream, frames) = Stream(parts);
        foreach (var split in new[] { "whole", "8192", "65536", "1/3/8191/7/65537", "frames" })
        {
            var probe = new EventProbe();
            var token = new AsyncUserToken();
            var sizes = split == "whole" ? [stream.Length] : Splits(split, stream, stream.Length);
            var at = 0;
            var result = true;
            foreach (var size in sizes)
            {
                result = probe.ReceiveMessage(token, stream, at, size);
                at += size;
                if (!result)
                {
                    break;
                }
            }
            var because = name + ", receives of " + split;
            Assert.True(accepted == result, because + ": accepted " + result);
            var got = new List<byte[]>();
            while (probe.TryDequeueEvent(out var e))
            {
                got.Add(e.Message!.Data);
            }
            Assert.True(delivered == got.Count, because + ": " + got.Count + " frames");
            for (var i = 0; i < delivered; i++)
            {
                Assert.True(frames[i].AsSpan().SequenceEqual(got[i]), because + ": frame " + i + " differs");
            }
            if (accepted)
            {
                Assert.Equal(left, token.ReceiveBuffer.DataBytes);
            }
        }
    }

    [Fact]
    public void AFrameLargerThanTheAccumulatorGetsItsSizeInOneStepAndGivesItBack()
    {
        var token = new AsyncUserToken();
        var home = token.ReceiveBuffer.Buffer;
        var probe = new EventProbe();
        var storages = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        void Feed(byte[] stream, int length)
        {
            var at = 0;
            foreach (var size in Splits("8192", stream, length))
            {
                Assert.True(probe.ReceiveMessage(token, stream, at, size));
                at += size;
                storages.Add(token.ReceiveBuffer.Buffer);
            }
        }

        var (stream, frames) = Stream("#" + (9 << 20), "#1", "#3");
        Feed(stream, stream.Length);
        Assert.Equal(new[] { AsyncUserToken.RECEIVE_BUFFER_SIZE, (9 << 20) + 4 }, storages.Select(b => b.Length).Order());
        Assert.Same(home, token.ReceiveBuffer.Buffer);
        foreach (var frame in frames)
        {
            Assert.True(frame.AsSpan().SequenceEqual(probe.Next().Message!.Data));
        }

        // A connection that ends inside a large frame leaves the pooled token small again.
        var (torn, _) = Stream("#" + (6 << 20));
        Feed(torn, 1 << 20);
        Assert.Equal((6 << 20) + 4, token.ReceiveBuffer.Buffer.Length);
        token.Reset();
        Assert.Same(home, token.ReceiveBuffer.Buffer);
    }

    [Fact]
    public void LeftoverBytesMoveToTheFrontOfTheAccumulator()
    {
        var token = new AsyncUserToken();
        var probe = new EventProbe();
        var stream = Hex("00000001 41 00000002 42");
        Assert.True(probe.ReceiveMessage(token, stream, 0, stream.Length));
        Assert.Equal("0000000242", Convert.ToHexString(token.ReceiveBuffer.Buffer, 0, token.ReceiveBuffer.DataBytes));
        Assert.True(probe.ReceiveMessage(token, Hex("43"), 0, 1));
        Assert.Equal("41", Convert.ToHexString(probe.Next().Message!.Data));
        Assert.Equal("4243", Convert.ToHexString(probe.Next().Message!.Data));
        Assert.Equal(0, token.ReceiveBuffer.DataBytes);
    }

    [Fact]
    public void AccumulatorGrowsToExactlyWhatIsNeededAndEmpties()
    {
        var buffer = new DynamicBufferManager(4);
        buffer.Copy(Hex("010203"));
        var before = buffer.Buffer;
        buffer.Copy(Hex("AABBCCDD"), 1, 2);
        Assert.NotSame(before, buffer.Buffer);
        Assert.Equal("010203BBCC", Convert.ToHexString(buffer.Buffer));
        buffer.Clear(2);
        Assert.Equal("03BBCC", Convert.ToHexString(buffer.Buffer, 0, buffer.DataBytes));
        buffer.Clear(3);
        Assert.Equal(0, buffer.DataBytes);
        buffer.Copy(Hex("01"));
        buffer.Clear(int.MaxValue);
        Assert.Equal(0, buffer.DataBytes);
        Assert.Equal(5, buffer.Buffer.Length);
        Assert.Equal("src cannot be null.", Assert.Throws<ArgumentNullException>(() => buffer.Copy(null!)).Message);
    }

    [Fact]
    public void SerializeWithLengthWritesBigEndianLengthAndNotTheId()
    {
        Assert.Equal("00000000", Convert.ToHexString(Protocol.SerializeWithLength(7, [])));
        Assert.Equal("00000003616263", Convert.ToHexString(Protocol.SerializeWithLength(9, Hex("616263"))));
        var big = new byte[70_000];
        Assert.Equal("00011170", Convert.ToHexString(Protocol.SerializeWithLength(1, big), 0, 4));
    }
}
