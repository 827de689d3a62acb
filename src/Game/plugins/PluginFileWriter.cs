namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// Replaces a file whole: the bytes go to a temporary file beside it, are flushed to the disk, and the
/// temporary file is renamed over the target, so a crash leaves either the old or the new file.
/// </summary>
internal static class PluginFileWriter
{
    public const string TEMP_SUFFIX = ".tmp";

    /// <summary>Runs after the temporary file is flushed and before the rename; tests use it to cut a write short.</summary>
    internal static Action<string>? BeforeCommit;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + TEMP_SUFFIX;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeCommit?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }
}
