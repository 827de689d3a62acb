namespace Brakkon.Services;

/// <summary>How the local services start. Every value has a default that suits a player's machine.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>The HTTP port; 0 takes a free one.</summary>
    public int HttpPort { get; set; }

    /// <summary>The address the HTTP server listens on: loopback unless told otherwise (the standalone server's --listen).</summary>
    public System.Net.IPAddress ListenAddress { get; set; } = System.Net.IPAddress.Loopback;

    /// <summary>Requests one client address may make in a second (more get 429); 0: no bound (in-process services).</summary>
    public int MaxRequestsPerSecond { get; set; }

    /// <summary>The SNTP port on 127.0.0.1; 0 takes a free one, -1 starts no SNTP responder.</summary>
    public int SntpPort { get; set; }

    /// <summary>The services' own clock (Date headers, SNTP replies); tests give one that differs from the device's.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>The country the country lookup reports.</summary>
    public string CountryCode { get; set; } = "IN";
    public string CountryName { get; set; } = "India";

    /// <summary>More services to serve beside the built-in ones (each later client brings its own).</summary>
    public List<ILocalServiceModule> Modules { get; } = new();

    /// <summary>The largest request body the services read (bigger ones get 413).</summary>
    public long MaxRequestBodyBytes { get; set; } = 1 << 20;

    /// <summary>The remote-variables service and its configuration files; none maps no such endpoints.</summary>
    public RemoteConfigService? RemoteConfig { get; set; }
}

/// <summary>
/// One more service of the local stand-ins: it maps its routes next to the built-in ones, behind the
/// same fault switch and request log, and may keep its state in <see cref="ServiceData"/>'s neighbours.
/// </summary>
public interface ILocalServiceModule
{
    void Map(Microsoft.AspNetCore.Routing.IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options);
}
