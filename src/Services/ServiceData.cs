using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Brakkon.Services;

/// <summary>One exchange rate as the currency lookup sends it (units of the currency worth one US dollar).</summary>
public sealed record CurrencyRate(string name, string currencySymbol, string currencyCode, string countryCode, double amount);

/// <summary>A file the services hand out, with the ETag of its content (the MD5 digest in quotes).</summary>
public sealed class ServedFile
{
    public ServedFile(byte[] content, string contentType, string? etag = null)
    {
        Content = content;
        ContentType = contentType;
        Md5 = Convert.ToHexStringLower(MD5.HashData(content));
        ETag = etag ?? "\"" + Md5 + "\"";
    }

    public byte[] Content { get; }
    public string ContentType { get; }
    public string Md5 { get; }
    /// <summary>The ETag header sent with the file (the quoted digest unless told otherwise; empty: none).</summary>
    public string ETag { get; }
}

/// <summary>One request as the services received it (tests read what the game sent).</summary>
public sealed record ReceivedRequest(string Method, string Path, string Query);

/// <summary>What the services answer with; tests and later services change it while running.</summary>
public sealed class ServiceData
{
    private volatile IReadOnlyList<CurrencyRate> _rates = DefaultRates();
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();

    public ServiceData(LocalServicesOptions options)
    {
        CountryCode = options.CountryCode;
        CountryName = options.CountryName;
        Images["promo.png"] = new ServedFile(TinyPng.Solid(64, 64, 0xF2, 0x9E, 0x1F), "image/png");
        Images["icon.png"] = new ServedFile(TinyPng.Solid(32, 32, 0x2E, 0x86, 0xDE), "image/png");
    }

    public volatile string CountryCode;
    public volatile string CountryName;

    public IReadOnlyList<CurrencyRate> Rates { get => _rates; set => _rates = value ?? Array.Empty<CurrencyRate>(); }

    /// <summary>Images under "/images/{name}".</summary>
    public ConcurrentDictionary<string, ServedFile> Images { get; } = new(StringComparer.Ordinal);

    /// <summary>Text and data files under "/files/{path}".</summary>
    public ConcurrentDictionary<string, ServedFile> Files { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    public int CountOf(string path) => _received.Count(r => r.Path == path);

    internal void Record(ReceivedRequest request)
    {
        _received.Enqueue(request);
        while (_received.Count > 10_000 && _received.TryDequeue(out _)) { }
    }

    public void ClearReceived() => _received.Clear();

    /// <summary>The currency reply: Base64 text of a zlib stream of the JSON array of rates.</summary>
    public string CurrencyReply() => EncodeCurrency(_rates);

    public static string EncodeCurrency(IReadOnlyList<CurrencyRate> rates)
    {
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(rates);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(json);
        return Convert.ToBase64String(packed.ToArray());
    }

    public static IReadOnlyList<CurrencyRate> DefaultRates() => new[]
    {
        new CurrencyRate("US Dollar", "$", "USD", "US", 1.0),
        new CurrencyRate("Indian Rupee", "\u20B9", "INR", "IN", 83.0),
        new CurrencyRate("Euro", "\u20AC", "EUR", "DE", 0.92),
        new CurrencyRate("British Pound", "\u00A3", "GBP", "GB", 0.79),
        new CurrencyRate("Japanese Yen", "\u00A5", "JPY", "JP", 151.0),
        new CurrencyRate("UAE Dirham", "AED", "AED", "AE", 3.67),
    };

    internal static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}

/// <summary>A minimal PNG writer for the services' built-in pictures (one solid colour).</summary>
public static class TinyPng
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0, o = 0; y < height; y++)
        {
            raw[o++] = 0; // filter: none
            for (int x = 0; x < width; x++) { raw[o++] = r; raw[o++] = g; raw[o++] = b; }
        }
        return Encode(width, height, raw);
    }

    /// <summary>An 8-bit RGB picture from its pixels, three bytes each, top row first.</summary>
    public static byte[] Rgb(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("the pixels do not fill the picture", nameof(rgb));
        var raw = new byte[height * (1 + width * 3)];
        for (int y = 0; y < height; y++) Array.Copy(rgb, y * width * 3, raw, y * (1 + width * 3) + 1, width * 3);
        return Encode(width, height, raw);
    }

    // the filtered rows (a filter byte, then RGB) as an 8-bit RGB PNG
    private static byte[] Encode(int width, int height, byte[] raw)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(png, "IHDR", ihdr);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte x in data)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
