/*
 * Checks KeptFile at two levels. In memory, Sealed adds a seal after the contents and Unseal
 * reports Whole, Damaged or Unsealed while handing back the bytes. On disk, Write leaves a file
 * and a last good copy, and Read tries the file first, falls back to the copy, moves on past
 * damaged ones and adds a line to the caller's warnings list. ParseArray is the reader passed to
 * Read, which decides whether unsealed bytes are acceptable.
 */
using System.Text;

namespace Brakkon.Engine.Tests.Storage;

/// <summary>Sealed copies show every damage; a kept file reads its newest whole copy and sets damaged ones aside under new names.</summary>
public sealed class KeptFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-kept-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public KeptFileTests()
    {
        Directory.CreateDirectory(_dir);
        _file = Path.Combine(_dir, "owned.json");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds multi-byte characters, so the flips and cuts below also land inside a UTF-8 sequence.
    /// </summary>
    private static readonly byte[] Contents = Encoding.UTF8.GetBytes("[{\"productId\":\"pack\",\"purchaseToken\":\"t1\"},{\"n\":\"प्रगति 🐉\"}]");

    [Fact]
    public void A_sealed_copy_reads_back_whole_and_unsealed_bytes_read_as_they_are()
    {
        byte[] sealedBytes = KeptFile.Sealed(Contents);
        Assert.Equal(KeptFile.Seal.Whole, KeptFile.Unseal(sealedBytes, out ReadOnlyMemory<byte> back));
        Assert.Equal(Contents, back.ToArray());
        Assert.Equal(KeptFile.Seal.Unsealed, KeptFile.Unseal(Contents, out back));
        Assert.Equal(Contents, back.ToArray());
        // Empty contents still get a seal, so they come back as Whole with length 0 and not as
        // Unsealed.
        Assert.Equal(KeptFile.Seal.Whole, KeptFile.Unseal(KeptFile.Sealed(ReadOnlySpan<byte>.Empty), out back));
        Assert.Equal(0, back.Length);
    }

    [Fact]
    public void Every_flipped_bit_and_every_cut_of_a_sealed_copy_shows()
    {
        byte[] good = KeptFile.Sealed(Contents);
        for (int at = 0; at < good.Length; at++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                byte[] bad = (byte[])good.Clone();
                // Flips one bit of a fresh clone, so damage does not add up from round to round;
                // bit 3, for instance, uses the mask 8.
                bad[at] ^= (byte)(1 << bit);
                KeptFile.Seal seal = KeptFile.Unseal(bad, out ReadOnlyMemory<byte> contents);
                // an unreadable seal leaves the bytes as they are: their reader refuses the trailing line
                Assert.True(seal == KeptFile.Seal.Damaged || (seal == KeptFile.Seal.Unsealed && contents.Length == bad.Length), $"bit {bit} of byte {at}: {seal}");
            }
        }
        // Stops one short of the full length, since the uncut copy is the one length that must
        // read as Whole.
        for (int length = 0; length < good.Length; length++)
        {
            KeptFile.Seal seal = KeptFile.Unseal(good.AsMemory(0, length), out ReadOnlyMemory<byte> contents);
            Assert.NotEqual(KeptFile.Seal.Whole, seal);
            // a cut exactly before the seal line leaves the contents themselves, whole
            if (seal == KeptFile.Seal.Unsealed && contents.Length >= Contents.Length) Assert.Equal(Contents, contents[..Contents.Length].ToArray());
        }
    }

    /// <summary>
    /// Parses just to make malformed JSON throw, which is how a reader refuses bytes; the value
    /// returned is the text itself, so tests can compare it directly.
    /// </summary>
    private static string? ParseArray(ReadOnlyMemory<byte> bytes)
    {
        System.Text.Json.JsonDocument.Parse(bytes).Dispose();
        return Encoding.UTF8.GetString(bytes.Span);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_under_a_new_name_each_time_and_its_last_good_copy_read()
    {
        KeptFile.Write(_file, Contents);
        Assert.True(File.Exists(KeptFile.LastCopyPathFor(_file)));
        var warnings = new List<string>();
        string expected = Encoding.UTF8.GetString(Contents);

        for (int time = 0; time < 3; time++)
        {
            byte[] bytes = File.ReadAllBytes(_file);
            bytes[10 + time] ^= 0x04;
            File.WriteAllBytes(_file, bytes);
            KeptFile.Found<string> found = KeptFile.Read(_file, ParseArray, warnings);
            Assert.Equal(expected, found.Value);
            Assert.True(found.Restored);
            Assert.Equal(KeptFile.LastCopyPathFor(_file), found.From);
            // Puts a sealed file back in place, so the next round again starts from a whole one.
            KeptFile.Write(_file, Contents);
        }
        // three damages, three copies set aside, none over another
        Assert.True(File.Exists(_file + ".bad"));
        Assert.True(File.Exists(_file + ".bad.1"));
        Assert.True(File.Exists(_file + ".bad.2"));
        Assert.NotEqual(File.ReadAllBytes(_file + ".bad"), File.ReadAllBytes(_file + ".bad.1"));
        Assert.Contains(warnings, w => w.Contains(".bad.2", StringComparison.Ordinal));
    }

    [Fact]
    public void With_both_copies_damaged_nothing_reads_and_both_are_kept_aside()
    {
        KeptFile.Write(_file, Contents);
        File.WriteAllText(_file, "garbage");
        // Neither text carries a seal, so both go to the reader, which throws on each: one is not
        // JSON, the other stops in the middle of an array.
        File.WriteAllText(KeptFile.LastCopyPathFor(_file), "[1,");
        var warnings = new List<string>();
        KeptFile.Found<string> found = KeptFile.Read(_file, ParseArray, warnings);
        Assert.Null(found.Value);
        Assert.Equal("garbage", File.ReadAllText(_file + ".bad"));
        Assert.Equal("[1,", File.ReadAllText(KeptFile.LastCopyPathFor(_file) + ".bad"));
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void An_unsealed_file_is_judged_by_its_reader_and_a_missing_file_falls_back_to_the_copy()
    {
        // Written raw, without a seal or a last copy; the reader accepts it, so no warning is due.
        File.WriteAllBytes(_file, Contents);
        var warnings = new List<string>();
        Assert.Equal(Encoding.UTF8.GetString(Contents), KeptFile.Read(_file, ParseArray, warnings).Value);
        Assert.Empty(warnings);

        KeptFile.Write(_file, Contents);
        File.Delete(_file);
        KeptFile.Found<string> found = KeptFile.Read(_file, ParseArray, warnings);
        Assert.Equal(Encoding.UTF8.GetString(Contents), found.Value);
        // Restored is true when the copy stands in for a damaged file; for a file that is merely
        // absent the same value comes back with the flag false.
        Assert.False(found.Restored);
    }
}
