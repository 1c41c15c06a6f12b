using System.Text.RegularExpressions;
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

/// <summary>The log's file and console: a bounded file, and per-frame repeats collapsed into counts.</summary>
[Collection("engine")]
public sealed partial class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("log-test-").FullName;
    private readonly SteppedClock _clock = new();

    public LogFileTests()
    {
        Log.Reset();
        Log.BindMainThread();
        Log.ConsoleOutput = false;
        Log.Clock = _clock;
    }

    private string LogPath => Path.Combine(_dir, "shell.log");

    public void Dispose()
    {
        Log.OpenFile(null);
        Log.Clock = TimeProvider.System;
        Log.ConsoleOutput = true;
        Log.MaxFileBytes = 4 * 1024 * 1024;
        Log.KeptFiles = 3;
        Log.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void An_error_every_frame_is_counted_in_a_few_lines_while_every_entry_still_reaches_the_handler()
    {
        var relayed = 0;
        Log.MessageReceived += (_, _, kind) => relayed += kind == LogKind.Exception ? 1 : 0;
        Log.OpenFile(LogPath);
        var error = Thrown();
        const int frames = 20_000;
        for (var frame = 0; frame < frames; frame++)
        {
            _clock.Advance(TimeSpan.FromSeconds(1 / 60.0));
            Log.DispatchPending();
            // The per-frame script error and what the scripts' exception handler logs about it, in turn.
            Log.Exception(error);
            Log.Warning("[sample] exception: " + error.Message);
        }
        _clock.Advance(TimeSpan.FromSeconds(5));
        Log.DispatchPending();
        Log.Info("done");
        Log.OpenFile(null);

        Assert.Equal(frames, relayed);
        var text = File.ReadAllText(LogPath);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // 333 s of frames: one count line per entry every 10 s, not 17 MB.
        Assert.InRange(lines.Length, 10, 120);
        Assert.Equal(frames, Written(text, "[exception] InvalidOperationException: attempt to call a nil value"));
        Assert.Equal(frames, Written(text, "[warning] [sample] exception: attempt to call a nil value"));
        Assert.EndsWith("done", lines[^1]);
    }

    [Fact]
    public void Repeats_end_in_one_count_line_and_a_later_repeat_is_written_again()
    {
        Log.OpenFile(LogPath);
        Log.Info("tick");
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        Log.Info("tick");
        _clock.Advance(TimeSpan.FromSeconds(0.1));
        Log.Info("tick");
        Log.Info("other");
        _clock.Advance(TimeSpan.FromSeconds(3));
        Log.DispatchPending();
        Log.Info("tick");
        Log.Info("last");
        Log.OpenFile(null);

        var lines = File.ReadAllLines(LogPath).Select(l => l[13..]).ToArray();
        Assert.Equal(["tick", "[repeated 2x in 0.2 s] tick", "other", "tick", "last"], lines);
    }

    [Fact]
    public void The_file_starts_afresh_at_its_size_and_keeps_only_the_newest_earlier_files()
    {
        Log.MaxFileBytes = 10_000;
        Log.KeptFiles = 2;
        File.WriteAllText(LogPath + ".5", "a stale file beyond the kept ones is left alone\n");
        Log.OpenFile(LogPath);
        for (var i = 0; i < 1000; i++)
        {
            Log.Info("entry " + i.ToString("D4") + " " + new string('x', 70));
        }
        Log.OpenFile(null);

        string[] kept = [LogPath + ".2", LogPath + ".1", LogPath];
        Assert.False(File.Exists(LogPath + ".3"));
        var numbers = new List<int>();
        foreach (var file in kept)
        {
            Assert.InRange(new FileInfo(file).Length, 5_000, 10_000);
            numbers.AddRange(File.ReadAllLines(file).Select(l => int.Parse(EntryNumber().Match(l).Groups[1].Value)));
        }
        // The three files hold the newest entries, in order, with none lost between them.
        Assert.Equal(Enumerable.Range(999 - numbers.Count + 1, numbers.Count), numbers);
    }

    [Fact]
    public void A_debug_entry_goes_to_the_file_alone()
    {
        var relayed = new List<string>();
        Log.MessageReceived += (condition, _, _) => relayed.Add(condition);
        var console = new StringWriter();
        var before = Console.Out;
        Console.SetOut(console);
        Log.ConsoleOutput = true;
        try
        {
            Log.OpenFile(LogPath);
            Log.Debug("Lua: Settings.GetString raised System.ArgumentNullException\n   at Engine.Storage.Settings.GetString()");
            Log.Info("after");
            Log.OpenFile(null);
        }
        finally
        {
            Console.SetOut(before);
        }

        Assert.Equal(["after"], relayed);
        Assert.Equal("after" + Environment.NewLine, console.ToString());
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith(" [debug] Lua: Settings.GetString raised System.ArgumentNullException", lines[0]);
        Assert.Equal("   at Engine.Storage.Settings.GetString()", lines[1]);
        Assert.EndsWith(" after", lines[2]);
    }

    // How many times a line was written: once in full, plus the counts of its "[repeated Nx ...]" lines.
    private static int Written(string text, string line)
    {
        var full = text.Split('\n').Count(l => l.Length > 13 && l[13..] == line);
        var counted = RepeatLine().Matches(text).Where(m => m.Groups[2].Value == line).Sum(m => int.Parse(m.Groups[1].Value));
        return full + counted;
    }

    private static InvalidOperationException Thrown()
    {
        try
        {
            throw new InvalidOperationException("attempt to call a nil value");
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    [GeneratedRegex(@"\[repeated (\d+)x in [0-9.]+ s\] ([^\n]*)")]
    private static partial Regex RepeatLine();

    [GeneratedRegex(@"entry (\d{4})")]
    private static partial Regex EntryNumber();

    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks = 1_000_000;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(_ticks);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }
}
