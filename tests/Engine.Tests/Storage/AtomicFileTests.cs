/*
 * Checks AtomicFile on real files: a write fills a temp file and then renames it over the target,
 * so a failure between the two steps must leave the old bytes whole.
 */
namespace Brakkon.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The hook is static, so one left throwing would break writes in later tests.
        AtomicFile.FaultBeforeReplace = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Writes_replace_the_file_and_leave_no_temp()
    {
        // Neither folder exists yet, so the write has to create the missing parents itself.
        string path = Path.Combine(_dir, "sub · ü", "data.txt");
        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second · ✓");
        Assert.Equal("second · ✓", File.ReadAllText(path));
        Assert.Equal((byte)'s', File.ReadAllBytes(path)[0]);   // no byte-order mark
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_whole()
    {
        string path = Path.Combine(_dir, "data.bin");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        AtomicFile.FaultBeforeReplace = p => throw new IOException("crash at " + p);
        Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, new byte[] { 9, 9, 9, 9 }));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        // The hook throws once the temp file is complete: four new bytes there, three old ones in
        // the target.
        Assert.Equal(new byte[] { 9, 9, 9, 9 }, File.ReadAllBytes(AtomicFile.TempPathFor(path)));
        Assert.True(AtomicFile.CleanUpUnfinished(path));
        Assert.False(AtomicFile.CleanUpUnfinished(path));
    }
}
