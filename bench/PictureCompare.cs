/*
 * Compares PNG pairs named on the command line and prints one line of differences for each. Run
 * takes the pairs in order and has Read turn each picture into packed RGB bytes, so an RGB and an
 * RGBA picture can be compared and alpha plays no part. Read walks the file's chunks, inflates the
 * joined image data and undoes the row filters, with Paeth as the predictor for one of them. No
 * state is kept between pairs.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Brakkon.Bench;

/// <summary>
/// Two screenshots of the same held moment compared pixel by pixel: how many differ, by how much
/// at most, and where. Run: dotnet run -c Release --project bench -- picture-diff A.png B.png [more pairs...]
/// </summary>
public static class PictureCompare
{
    public static int Run(string[] args)
    {
        // args[0] is the command name, so a valid call has an odd count of at least 3: the name
        // and then whole pairs.
        if (args.Length < 3 || (args.Length - 1) % 2 != 0) { Console.WriteLine("picture-diff A.png B.png [A2.png B2.png ...]"); return 2; }
        int worst = 0;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            var (w1, h1, a) = Read(args[i]);
            var (w2, h2, b) = Read(args[i + 1]);
            if (w1 != w2 || h1 != h2) { Console.WriteLine($"{args[i]} is {w1}x{h1}, {args[i + 1]} {w2}x{h2}"); return 1; }
            // The box starts inside out (minimum at the size, maximum at -1), so the first
            // differing pixel sets all four edges.
            int differing = 0, most = 0, x0 = w1, y0 = h1, x1 = -1, y1 = -1;
            for (int y = 0; y < h1; y++)
                for (int x = 0; x < w1; x++)
                {
                    int k = (y * w1 + x) * 3;
                    // A pixel's difference is its largest channel difference, not the sum: (10,
                    // 20, 30) against (12, 20, 25) gives 5.
                    int d = Math.Max(Math.Abs(a[k] - b[k]), Math.Max(Math.Abs(a[k + 1] - b[k + 1]), Math.Abs(a[k + 2] - b[k + 2])));
                    if (d == 0) continue;
                    differing++;
                    most = Math.Max(most, d);
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
            Console.WriteLine(differing == 0
                ? $"{Path.GetFileName(args[i])}: the same"
                : $"{Path.GetFileName(args[i])}: {differing} pixels differ, by at most {most} of 255, within x {x0}-{x1}, y {y0}-{y1} (from the top)");
            worst = Math.Max(worst, differing);
        }
        return 0;
    }

    /// <summary>An 8-bit RGB or RGBA PNG, as RGB rows from the top.</summary>
    private static (int width, int height, byte[] rgb) Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        int at = 8, width = 0, height = 0, channels = 0;
        var data = new MemoryStream();
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"{path}: only 8-bit, not interlaced");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{path}: colour type {body[9]}") };
            }
            else if (type == "IDAT") data.Write(body);
            else if (type == "IEND") break;
            // Steps over the length (4), type (4), body and checksum (4); the checksum is not
            // verified.
            at += 12 + length;
        }
        // Writing left the position at the end, and the inflater reads from the current position.
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has one filter byte ahead of its pixels: 2 RGB pixels make a stride of 6 and 7
        // raw bytes.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        // A single Read may return fewer bytes than asked for.
        while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                // Neighbours come from the rows already decoded, so the order must stay top to
                // bottom, left to right; those outside the picture count as 0.
                int left = x >= channels ? pixels[y * stride + x - channels] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int corner = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + x];
                v += filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => 0,
                };
                // The cast keeps the sum modulo 256: 250 + 10 becomes 4.
                pixels[y * stride + x] = (byte)v;
            }
        }
        var rgb = new byte[width * height * 3];
        for (int i = 0, k = 0; i < pixels.Length; i += channels) { rgb[k++] = pixels[i]; rgb[k++] = pixels[i + 1]; rgb[k++] = pixels[i + 2]; }
        return (width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Ties go to a, then b: 10, 20, 10 gives p = 20, distances 10, 0, 10, and so b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
