using System.Text;

namespace VellumEngine;

/// <summary>
/// Appends log entries to a UTF-8 text file, flushing each line so a crash loses nothing. With a size cap, a
/// full file is moved aside (see <see cref="LogRotation"/>) and a new one begins, so the newest lines are kept
/// and the disk used stays bounded.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter _writer;
    private bool _disposed;

    /// <summary>Opens (or creates) the file for appending; its folder is created when missing.</summary>
    public FileLogSink(string path)
        : this(path, 0, 0)
    {
    }

    /// <summary>
    /// Opens the file for appending; past <paramref name="maxBytes"/> (0: no cap) it is rotated, keeping
    /// <paramref name="keep"/> older files.
    /// </summary>
    public FileLogSink(string path, long maxBytes, int keep)
    {
        Path = System.IO.Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = keep;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = Open(Path);
    }

    /// <summary>Full path of the log file.</summary>
    public string Path { get; }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (_maxBytes > 0 && _writer.BaseStream.Length >= _maxBytes)
            {
                _writer.Dispose();
                LogRotation.Rotate(Path, _keep);
                _writer = Open(Path);
            }

            _writer.WriteLine(entry.Format());
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _writer.Dispose();
        }
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };
}
