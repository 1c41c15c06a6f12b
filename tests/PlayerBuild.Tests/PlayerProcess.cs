using System.Diagnostics;

namespace PlayerBuild.Tests;

/// <summary>A published program started in a child process, read line by line until a line shows up.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly AutoResetEvent _changed = new(false);

    public PlayerProcess(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        _process = new Process { StartInfo = PublishedBuilds.Info(file, args, environment) };
        DataReceivedEventHandler add = (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_lines)
                {
                    _lines.Add(e.Data);
                }
                _changed.Set();
            }
        };
        _process.OutputDataReceived += add;
        _process.ErrorDataReceived += add;
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_lines)
            {
                return string.Join("\n", _lines);
            }
        }
    }

    /// <summary>Waits for a printed line containing the text; false when the program ended or the time ran out first.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (_lines)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return true;
                }
            }
            if (_process.HasExited || DateTime.UtcNow > end)
            {
                // The pipes may still hold the last lines.
                _process.WaitForExit(1000);
                lock (_lines)
                {
                    return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
                }
            }
            _changed.WaitOne(200);
        }
    }

    /// <summary>Waits for the program's own end; kills it when it does not come.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            Assert.Fail("the program did not end within " + timeout + ":\n" + Output);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Asks the program to quit as a desktop session does at log-out (SIGTERM) and waits for its end.</summary>
    public int Terminate(TimeSpan timeout)
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        return WaitForExit(timeout);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        _changed.Dispose();
    }
}
