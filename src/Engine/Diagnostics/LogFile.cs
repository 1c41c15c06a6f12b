using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// The log file, appended to, that starts afresh once it would grow past a size: "shell.log" becomes
/// "shell.log.1", the older ones move up one number, and the oldest beyond the number kept is deleted.
/// Not thread-safe: the log locks around it.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private static readonly UTF8Encoding _utf8 = new(false);
    private readonly long _maxBytes;
    private readonly int _kept;
    private StreamWriter? _writer;
    private long _bytes;
    private bool _cannotRotate;

    private LogFile(string path, long maxBytes, int kept)
    {
        Path = path;
        _maxBytes = maxBytes;
        _kept = kept;
    }

    public string Path { get; }

    /// <summary>Opens (appending) or throws IOException / UnauthorizedAccessException.</summary>
    public static LogFile Open(string path, long maxBytes, int kept)
    {
        var file = new LogFile(path, maxBytes, kept);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        file.OpenWriter();
        return file;
    }

    public void WriteLine(string line)
    {
        var size = _utf8.GetByteCount(line) + 1;
        if (_bytes > 0 && _bytes + size > _maxBytes && !_cannotRotate)
        {
            Rotate();
        }
        if (_writer is null)
        {
            return;
        }
        _writer.WriteLine(line);
        _bytes += size;
    }

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }

    private void OpenWriter()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _bytes = stream.Length;
        _writer = new StreamWriter(stream, _utf8) { AutoFlush = true, NewLine = "\n" };
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            if (_kept <= 0)
            {
                File.Delete(Path);
            }
            else
            {
                File.Delete(Numbered(_kept));
                for (var i = _kept - 1; i >= 1; i--)
                {
                    if (File.Exists(Numbered(i)))
                    {
                        File.Move(Numbered(i), Numbered(i + 1));
                    }
                }
                File.Move(Path, Numbered(1));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Said once; the file then grows on rather than retrying at every line.
            _cannotRotate = true;
            Console.Error.WriteLine("log file " + Path + " cannot be rotated: " + ex.Message);
        }
        try
        {
            OpenWriter();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("log file " + Path + " cannot be opened again: " + ex.Message);
        }
    }

    private string Numbered(int i) => Path + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
