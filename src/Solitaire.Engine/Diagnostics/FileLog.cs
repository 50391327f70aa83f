using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Solitaire.Engine.Diagnostics;

/// <summary>
/// Appends the log's lines to a file (error lines start with "ERROR "), each line flushed as it is
/// written; safe to call from any thread. At open, a file over <see cref="RotateBytes"/> is renamed to
/// <c>&lt;path&gt;.1</c> (replacing an older one) and a new file is started. A log whose file could not
/// be opened, or whose disk refused a write, writes nothing and says why in <see cref="Failure"/>.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long RotateBytes = 1024 * 1024;
    public const string RotatedSuffix = ".1";

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _gate = new();
    private StreamWriter? _writer;

    private FileLog(string path, StreamWriter? writer, string? failure)
    {
        FilePath = path;
        _writer = writer;
        Failure = failure;
    }

    public string FilePath { get; }

    /// <summary>True while lines reach the file.</summary>
    public bool IsWriting
    {
        get
        {
            lock (_gate) return _writer is not null;
        }
    }

    /// <summary>Why the log writes nothing: the file could not be opened or a write failed; else null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Opens <paramref name="path"/> for appending (creating its folder). On failure returns false with
    /// a log that writes nothing and the reason in <paramref name="error"/>, for the caller to report
    /// through its other sinks.
    /// </summary>
    public static bool TryOpen(string path, out FileLog log, [NotNullWhen(false)] out string? error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Rotate(full);
            var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var writer = new StreamWriter(stream, Utf8NoMark) { AutoFlush = true };
            log = new FileLog(full, writer, null);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException
                                       or ArgumentException)
        {
            error = $"Log file {path} could not be opened ({ex.Message}); logging to the console only";
            log = new FileLog(path, null, error);
            return false;
        }
    }

    public void Line(string text) => Write(null, text);

    public void Error(string text) => Write("ERROR ", text);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Write(string? prefix, string text)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                if (prefix is not null) _writer.Write(prefix);
                _writer.WriteLine(text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Failure = $"Log file {FilePath} could not be written ({ex.Message}); stopped writing to it";
                try
                {
                    _writer.Dispose();
                }
                catch (IOException)
                {
                    // the buffered tail is lost with the disk that refused it
                }

                _writer = null;
            }
        }
    }

    private static void Rotate(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length <= RotateBytes) return;
        try
        {
            File.Move(path, path + RotatedSuffix, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // keep appending to the large file rather than losing the log
        }
    }
}
