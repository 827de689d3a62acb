using System.Runtime.InteropServices;
using System.Text;

namespace Brakkon.Engine;

/// <summary>
/// Whole-file writes that a crash or power cut cannot leave half done: the bytes go to
/// "&lt;path&gt;.tmp", are flushed to the disk, and only then replace the file by a rename (the
/// folder's entry flushed after it), so a reader finds either the old file or the new one. A leftover ".tmp" means a write never
/// finished; whoever owns the file removes it at the next open. Failures throw (IOException,
/// UnauthorizedAccessException) for the caller to log.
/// </summary>
public static class AtomicFile
{
    static AtomicFile() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => FaultBeforeReplace = null;

    /// <summary>Test seam: runs after the temp file is on disk and before it replaces the target. Throwing here is a crash at that moment.</summary>
    internal static Action<string>? FaultBeforeReplace;

    public static string TempPathFor(string path) => path + ".tmp";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => WriteAllBytes(path, bytes, flushToDisk: true);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte})"/>; without <paramref name="flushToDisk"/>
    /// the new bytes are whole for every reader once this returns, and a killed process keeps them,
    /// but a power cut may still lose them (whoever asks for that keeps a flushed copy elsewhere).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool flushToDisk)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        string tmp = TempPathFor(full);
        try
        {
            using var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
            stream.Write(bytes);
            // Through the OS cache to the device, or a power cut could still lose the new bytes after the rename.
            stream.Flush(flushToDisk);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }

        FaultBeforeReplace?.Invoke(full);
        File.Move(tmp, full, overwrite: true);
        // The rename lives in the folder's own entry: until the folder is flushed too, a power cut
        // can bring back the older file although the new bytes were on the device.
        if (flushToDisk && !string.IsNullOrEmpty(dir)) FlushFolder(dir);
    }

    /// <summary>
    /// Flushes a folder's entries to the device (where the system lets a folder be opened for
    /// that). Best effort: the file is already whole and in place, and some file systems refuse
    /// to flush a folder, so a refusal is not a failed write.
    /// </summary>
    private static void FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        int fd = Posix.open(dir, Posix.ReadOnly);
        if (fd < 0) return;
        try { _ = Posix.fsync(fd); }
        finally { _ = Posix.close(fd); }
    }

    private static class Posix
    {
        public const int ReadOnly = 0;

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    /// <summary>Writes text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetBytes(text));
    }

    /// <summary>Removes the temp file an unfinished write left behind, if any. True if one was there.</summary>
    public static bool CleanUpUnfinished(string path)
    {
        string tmp = TempPathFor(Path.GetFullPath(path));
        if (!File.Exists(tmp)) return false;
        TryDelete(tmp);
        return true;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
