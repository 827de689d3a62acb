using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brakkon.Engine;

/// <summary>
/// Files whose loss costs the player what he earned (his data, the store's purchases). Every copy
/// is sealed: its contents followed by one line "//sealed &lt;digest&gt;" (32 hex digits of SHA-256
/// over the contents), so a flipped bit or a cut shows when it is read, even where the contents
/// would still parse. A write leaves two sealed copies, the file and its last good copy
/// "&lt;file&gt;.last", each replaced atomically (<see cref="AtomicFile"/>) one after the other: at
/// every moment at least one of them is whole. A reader takes the file when it is whole, else the
/// last good copy; a damaged copy is set aside under a numbered name (".bad", ".bad.1", ...), never
/// over an older one. A file without a seal (written by an older version, or by hand) is read as it
/// is and its reader judges it.
/// </summary>
public static class KeptFile
{
    private const string SealPrefix = "\n//sealed ";
    private const int DigestChars = 32;
    private static readonly byte[] SealPrefixBytes = Encoding.ASCII.GetBytes(SealPrefix);
    private static readonly int SealLength = SealPrefix.Length + DigestChars + 1;

    /// <summary>What reading a copy's seal found.</summary>
    public enum Seal
    {
        /// <summary>The seal is there and the contents match it.</summary>
        Whole,
        /// <summary>No seal at all: a file of an older version or written by hand; the contents are all of it.</summary>
        Unsealed,
        /// <summary>A seal that the contents do not match, or one that is broken itself.</summary>
        Damaged,
    }

    /// <summary>The last good copy of a kept file.</summary>
    public static string LastCopyPathFor(string path) => path + ".last";

    /// <summary>The contents with their seal line appended.</summary>
    public static byte[] Sealed(ReadOnlySpan<byte> contents)
    {
        var bytes = new byte[contents.Length + SealLength];
        contents.CopyTo(bytes);
        int at = contents.Length;
        SealPrefixBytes.CopyTo(bytes, at);
        at += SealPrefixBytes.Length;
        WriteDigest(contents, bytes.AsSpan(at, DigestChars));
        bytes[^1] = (byte)'\n';
        return bytes;
    }

    /// <summary>Checks a copy's seal; <paramref name="contents"/> is what the seal covers (all of it for an unsealed copy).</summary>
    public static Seal Unseal(ReadOnlyMemory<byte> bytes, out ReadOnlyMemory<byte> contents)
    {
        contents = bytes;
        ReadOnlySpan<byte> span = bytes.Span;
        int at = span.LastIndexOf(SealPrefixBytes);
        if (at < 0)
        {
            // a cut through the seal line leaves a piece of it: that is damage, not an older file
            return LooksLikeCutSeal(span) ? Seal.Damaged : Seal.Unsealed;
        }
        contents = bytes[..at];
        if (span.Length - at != SealLength || span[^1] != (byte)'\n') return Seal.Damaged;
        Span<byte> expected = stackalloc byte[DigestChars];
        WriteDigest(span[..at], expected);
        return span.Slice(at + SealPrefixBytes.Length, DigestChars).SequenceEqual(expected) ? Seal.Whole : Seal.Damaged;
    }

    // The end of the bytes holds the start of a seal line ("\n//s...", cut short).
    private static bool LooksLikeCutSeal(ReadOnlySpan<byte> span)
    {
        int nl = span.LastIndexOf((byte)'\n');
        if (nl < 0) return false;
        ReadOnlySpan<byte> tail = span[nl..];
        return tail.Length > 2 && tail.Length < SealPrefixBytes.Length && SealPrefixBytes.AsSpan().StartsWith(tail);
    }

    private static void WriteDigest(ReadOnlySpan<byte> contents, Span<byte> into)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(contents, hash);
        const string Hex = "0123456789abcdef";
        for (int i = 0; i < DigestChars / 2; i++)
        {
            into[2 * i] = (byte)Hex[hash[i] >> 4];
            into[2 * i + 1] = (byte)Hex[hash[i] & 0xF];
        }
    }

    /// <summary>
    /// Writes sealed bytes (from <see cref="Sealed"/>) as the file, then as its last good copy, each
    /// atomically and flushed to the device. Failures throw, as <see cref="AtomicFile"/>'s do.
    /// </summary>
    public static void WriteSealed(string path, ReadOnlySpan<byte> sealedBytes)
    {
        AtomicFile.WriteAllBytes(path, sealedBytes);
        AtomicFile.WriteAllBytes(LastCopyPathFor(path), sealedBytes);
    }

    /// <summary>Seals the contents and writes the file and its last good copy (<see cref="WriteSealed"/>).</summary>
    public static void Write(string path, ReadOnlySpan<byte> contents) => WriteSealed(path, Sealed(contents));

    /// <summary>Removes what unfinished writes of the file or its copy left behind; true when something was there.</summary>
    public static bool CleanUpUnfinished(string path)
    {
        bool any = false;
        try { any |= AtomicFile.CleanUpUnfinished(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { any |= AtomicFile.CleanUpUnfinished(LastCopyPathFor(path)); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return any;
    }

    /// <summary>
    /// Moves (or copies) a damaged file aside as "&lt;path&gt;.bad", or the first free "&lt;path&gt;.bad.N",
    /// and returns that name; an older set-aside copy is never replaced. Failures throw.
    /// </summary>
    public static string SetAside(string path, bool move)
    {
        string target = path + ".bad";
        for (int n = 1; File.Exists(target); n++)
        {
            if (n == int.MaxValue) throw new IOException("no free name to set " + path + " aside");
            target = path + ".bad." + n.ToString(CultureInfo.InvariantCulture);
        }
        // the names were free a moment ago; neither a move nor a copy replaces one taken since
        if (move) File.Move(path, target, overwrite: false);
        else File.Copy(path, target, overwrite: false);
        return target;
    }

    /// <summary>What <see cref="Read{T}"/> found.</summary>
    public readonly record struct Found<T>(T? Value, string? From, bool Restored) where T : class;

    /// <summary>
    /// The newest readable state of a kept file: the file when it is whole (or unsealed and
    /// <paramref name="parse"/> takes it), else its last good copy. Each copy that is damaged, or
    /// that <paramref name="parse"/> refuses (it returns null or throws), is moved aside with a
    /// numbered name and a warning; <c>Restored</c> tells that the last good copy stood in. Null
    /// when neither copy exists or reads. Failures to read or move are warnings; nothing throws.
    /// </summary>
    public static Found<T> Read<T>(string path, Func<ReadOnlyMemory<byte>, T?> parse, List<string> warnings) where T : class
    {
        string copy = LastCopyPathFor(path);
        bool hadFile = File.Exists(path);
        if (hadFile && TryCopy(path, parse, warnings, out T? value)) return new Found<T>(value, path, false);
        if (File.Exists(copy) && TryCopy(copy, parse, warnings, out value))
        {
            if (hadFile) warnings.Add($"{path}: restored from its last good copy {copy}.");
            return new Found<T>(value, copy, hadFile);
        }
        return new Found<T>(null, null, false);
    }

    private static bool TryCopy<T>(string path, Func<ReadOnlyMemory<byte>, T?> parse, List<string> warnings, out T? value) where T : class
    {
        value = null;
        string why;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            Seal seal = Unseal(bytes, out ReadOnlyMemory<byte> contents);
            if (seal == Seal.Damaged) why = "its seal does not match its contents";
            else
            {
                try
                {
                    value = parse(contents);
                    if (value is not null) return true;
                    why = "its contents do not read";
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    why = "its contents do not read: " + e.Message;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "it cannot be read: " + e.Message;
        }
        try
        {
            string aside = SetAside(path, move: true);
            warnings.Add($"{path} is damaged ({why}); moved it to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"{path} is damaged ({why}) and could not be moved aside ({e.Message}).");
        }
        return false;
    }
}
