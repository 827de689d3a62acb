using System.Buffers.Binary;

namespace Brakkon.Tools.Fuzz;

/// <summary>Just enough of a PNG writer for the picture seeds and the hostile pictures.</summary>
internal static class Png
{
    /// <summary>A small RGBA picture of a gradient: the seed the picture readers are fuzzed from.</summary>
    public static byte[] Gradient(int width, int height)
    {
        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            raw[y * (stride + 1)] = (byte)(y % 5); // every filter kind
            for (int x = 0; x < stride; x++) raw[y * (stride + 1) + 1 + x] = (byte)(x * 7 + y * 3);
        }
        return Encode(width, height, Hostile.ZlibOf(raw));
    }

    /// <summary>Signature, an 8-bit RGBA header of the size, one IDAT of the given zlib stream, IEND.</summary>
    public static byte[] Encode(int width, int height, byte[] idat)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(ms, "IHDR", header);
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        byte[] name = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(name);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, name), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
