/*
 * Turns the bytes of a PNG into a texture, or null when they are damaged or of an unsupported
 * kind. FromBytes wraps Decode so that the listed exceptions from bad input also end as null.
 * Decode walks the chunks to read the header and gather the compressed data, inflates it, undoes
 * each row's filter with the help of the row above, and only then builds the texture. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brakkon;

/// <summary>
/// A downloaded profile picture as a texture the screens can draw: 8-bit RGB or RGBA PNG, not
/// interlaced, at most 1024 pixels a side. Anything else gives none, and the row shows its initial.
/// </summary>
public static class ProfilePicture
{
    public const int MaxSide = 1024;

    public static Texture2D? FromBytes(byte[]? bytes)
    {
        // Decode leaves some malformed input to throw: a header chunk too short for its fields
        // fails on a span access, and corrupt compressed data fails in the inflater. Exception
        // types outside the filter still reach the caller.
        try { return Decode(bytes); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private static Texture2D? Decode(byte[]? png)
    {
        // 33 bytes is the signature (8) plus a complete header chunk (8 + 13 + 4), the least that
        // could describe an image.
        if (png is null || png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        int at = 8;
        while (at + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of checksum, hence 12 +
            // length. The sum is done in long because a length near int.MaxValue would wrap
            // negative and pass the test.
            if (length < 0 || at + 12 + (long)length > png.Length) return null;
            ReadOnlySpan<byte> data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                // The side limits also bound the allocations below: 1024 x 1024 RGBA needs (4096 +
                // 1) * 1024 = 4,195,328 raw bytes.
                if (depth != 8 || channels == 0 || interlace != 0 || width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return null;
            }
            else if (type == "IDAT") packed.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        if (channels == 0) return null;
        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB picture 3 pixels wide has a stride of 9
        // and takes 10 bytes a row.
        var raw = new byte[(stride + 1) * height];
        packed.Position = 0;
        using (var z = new ZLibStream(packed, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked, so it loops until the buffer is full; data
            // that ends early gives null.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null;
                read += n;
            }
        }
        var pixels = new Color32[width * height];
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            byte filter = raw[o];
            for (int i = 0; i < stride; i++)
            {
                byte x = raw[o + 1 + i];
                // The neighbours are already unfiltered bytes: a is the same channel one pixel
                // left, b the one above, c above left. Those outside the picture count as 0.
                int a = i >= channels ? line[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                line[i] = filter switch
                {
                    0 => x,
                    1 => (byte)(x + a),
                    2 => (byte)(x + b),
                    3 => (byte)(x + (a + b) / 2),
                    4 => (byte)(x + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("unknown PNG filter"),
                };
            }
            // the UI draws a texture's first row at the widget's top, so the picture keeps the file's order
            int row = y * width;
            for (int px = 0; px < width; px++)
            {
                int s = px * channels;
                pixels[row + px] = new Color32(line[s], line[s + 1], line[s + 2], channels == 4 ? line[s + 3] : (byte)255);
            }
            (previous, line) = (line, previous);
        }
        var texture = new Texture2D(width, height) { Name = "Profile picture" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 50, b =
        // 60, c = 52 the estimate is 58, the distances are 8, 2 and 6, and b is chosen.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
