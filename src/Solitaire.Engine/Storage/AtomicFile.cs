namespace Solitaire.Engine.Storage;

/// <summary>
/// Replaces a file's whole content so that a crash at any moment leaves either the old content or the
/// new one: the bytes go to <c>&lt;path&gt;.tmp</c> in the same folder, are flushed to the disk, and
/// the temporary file is then renamed over the old one.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>Writes <paramref name="content"/> as the file's new content; throws on I/O failure.</summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096,
                       FileOptions.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes a temporary file left by a write that never finished; false when it could not.</summary>
    public static bool DeleteStaleTemp(string path) => TryDelete(TempPathFor(path));

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
