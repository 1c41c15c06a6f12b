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
        // The backlog check counts the length field too: the accumulator may hold the limit, not a byte more.
        { "backlog at the limit waits, one byte over closes", ["len(MAX) zeros(MAX-4)", "00"], [true, false], [], Max + 1 },
        { "a whole frame of the largest length exceeds the backlog", ["len(MAX) zeros(MAX)"], [false], [], Max + 4 },
        { "largest frame that can be delivered", ["len(MAX-4) zeros(MAX-4)"], [true], ["#" + (Max - 4)], 0 },
        { "the same frame with one byte behind it in one receive closes", ["len(MAX-4) zeros(MAX-4) 00"], [false], [], Max + 1 },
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
