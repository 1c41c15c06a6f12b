using System.Diagnostics;
using System.Net.Sockets;
using Shell.Net;

namespace Net.Bench;

/// <summary>
/// How long a message sent after an idle spell takes to reach the peer, against a plain
/// blocking send. The difference is what waking the idle sending thread adds. Measured by
/// hand: each sample needs an idle spell before it, which a benchmark loop would count.
/// </summary>
internal static class IdleDelay
{
    public sealed record Figures(string Name, double Mean, double Median, double P95, double Max);

    public static IReadOnlyList<Figures> Measure(int samples)
    {
        using var listener = Wire.Listen();
        var (client, clientPeer) = Wire.Game(listener, 10);
        var (plain, plainPeer) = Wire.Pair(listener);
        var frame = Protocol.SerializeWithLength(1, new byte[64]);
        try
        {
            return
            [
                Run("GameClient, 10 ms interval", samples, clientPeer, frame.Length, () => client.Send(frame)),
                Run("blocking send", samples, plainPeer, frame.Length, () => Wire.SendAll(plain, frame)),
            ];
        }
        finally
        {
            client.Disconnect();
            clientPeer.Dispose();
            plain.Dispose();
            plainPeer.Dispose();
        }
    }

    private static Figures Run(string name, int samples, Socket peer, int frameLength, Action send)
    {
        var random = new Random(1);
        var arrived = new long[samples];
        var reader = new Thread(() =>
        {
            var buffer = new byte[frameLength];
            for (var i = 0; i < samples; i++)
            {
                Wire.ReceiveExactly(peer, buffer, 0, frameLength);
                arrived[i] = Stopwatch.GetTimestamp();
            }
        }) { IsBackground = true };
        reader.Start();
        var sent = new long[samples];
        for (var i = 0; i < samples; i++)
        {
            // Idle spells of varying length, so the send falls anywhere in the sleeping turn.
            Thread.Sleep(15 + random.Next(20));
            sent[i] = Stopwatch.GetTimestamp();
            send();
        }
        reader.Join();
        var delays = sent.Zip(arrived, (s, a) => (a - s) * 1000.0 / Stopwatch.Frequency).Order().ToArray();
        return new Figures(name, delays.Average(), delays[samples / 2], delays[(int)(samples * 0.95)], delays[^1]);
    }
}
