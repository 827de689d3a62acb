/*
 * Posts packed messages to a ticker service and reads them back over HTTP to see which ones it
 * kept. Bodies travel as base64 of zlib-compressed UTF-8 JSON in both directions, so Pack and
 * Unpack wrap each exchange. Post builds the envelope for a batch of author texts and returns the
 * unpacked reply, which the caller has to check.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Brakkon.Services.Tests;

/// <summary>
/// The ticker service as several games share it: however many messages are posted it keeps only the
/// latest, and an author text far longer than any the game writes is not kept.
/// </summary>
public sealed class TickerServiceTests
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private static string Pack(string json)
    {
        using var ms = new MemoryStream();
        // The compressor is disposed before the buffer is read, because closing it writes the last
        // block and the checksum; without that the packed text would be cut short.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(ms.ToArray());
    }

    private static string Unpack(string base64)
    {
        using var z = new ZLibStream(new MemoryStream(Convert.FromBase64String(base64.Trim())), CompressionMode.Decompress);
        using var r = new StreamReader(z, Encoding.UTF8);
        return r.ReadToEnd();
    }

    private static async Task<string> Post(string baseUrl, IEnumerable<string> authorTexts)
    {
        var data = new JsonArray();
        // Each author text is itself JSON but is added as a string, so its quotes are escaped
        // inside the envelope and the service receives an array of strings, not of objects.
        foreach (string t in authorTexts) data.Add(t);
        string body = Pack(new JsonObject { ["gameId"] = "g", ["deviceId"] = "d", ["data"] = data }.ToJsonString());
        using HttpResponseMessage reply = await Http.PostAsync(baseUrl + TickerService.Root + "sendMsg", new StringContent(body, Encoding.ASCII, "text/plain"));
        return Unpack(await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task However_many_messages_are_posted_only_the_latest_are_kept_and_an_overlong_text_is_not()
    {
        var ticker = new TickerService();
        var options = new LocalServicesOptions { SntpPort = -1 };
        options.Modules.Add(ticker);
        await using LocalServices services = await LocalServices.StartAsync(options);
        string root = services.Addresses.BaseUrl.TrimEnd('/');

        // Six batches of 100 number the messages m0 to m599; the last is 5 * 100 + 99. The count
        // check below needs MaxKept to be no more than 600.
        for (int batch = 0; batch < 6; batch++)
            Assert.Contains("\"ok\"", await Post(root, Enumerable.Range(0, 100).Select(i => "{\"data\":\"m" + (batch * 100 + i) + "\"}")));
        Assert.Equal(TickerService.MaxKept, ticker.Kept);

        string latest = Unpack(await Http.GetStringAsync(root + TickerService.Root + "getMsg?gameId=g&deviceId=d&latest=1"));
        Assert.Contains("m599", latest, StringComparison.Ordinal);

        // The wrapper adds 11 characters to the x's, so the whole author text is longer than
        // MaxTextLength.
        string huge = "{\"data\":\"" + new string('x', TickerService.MaxTextLength) + "\"}";
        await Post(root, new[] { huge });
        // A run of 100 x's is enough to fail, so a shortened copy of the text would be noticed as
        // well as a full one.
        Assert.DoesNotContain(new string('x', 100), Unpack(await Http.GetStringAsync(root + TickerService.Root + "getMsg?gameId=g&deviceId=d&latest=100")), StringComparison.Ordinal);
    }
}
