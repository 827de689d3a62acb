/*
 * Derives the service addresses from one base URL, trimming its trailing slashes first so that
 * joined paths get no double slash.
 */
namespace Brakkon.Services;

/// <summary>The addresses of the running services, as the game's settings take them.</summary>
public sealed record LocalServiceAddresses(
    string BaseUrl,
    int SntpPort,
    string CountryUrl,
    string CurrencyUrl,
    string ImagesUrl,
    string FilesUrl,
    IReadOnlyList<string> TimeServers)
{
    public static LocalServiceAddresses For(string baseUrl, int sntpPort)
    {
        string b = baseUrl.TrimEnd('/');
        var servers = new List<string> { b + "/generate_204" };
        // A port of zero or less leaves this entry out, so the list holds two servers.
        if (sntpPort > 0) servers.Add("127.0.0.1");
        servers.Add(b + "/date.txt");
        return new LocalServiceAddresses(b + "/", sntpPort, b + "/country", b + "/currency", b + "/images/", b + "/files/", servers);
    }
}
