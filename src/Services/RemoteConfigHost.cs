/*
 * Builds, starts and owns a small Kestrel server around a RemoteConfigService that the caller
 * supplies and can keep changing while it runs. StartAsync is the way in, as the constructor is
 * private: it maps the routes, starts the server and only then wraps it, so an instance has a
 * bound port. DisposeAsync shuts the server down but leaves the service alone.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brakkon.Services;

/// <summary>
/// A loopback host that serves only the remote-configuration endpoints, on a free port. The full
/// services host maps the same endpoints with <see cref="RemoteConfigEndpoints.MapRemoteConfig"/>.
/// </summary>
public sealed class RemoteConfigHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RemoteConfigHost(WebApplication app, string baseUrl, RemoteConfigService service)
    {
        _app = app;
        BaseUrl = baseUrl;
        Service = service;
    }

    public string BaseUrl { get; }
    public RemoteConfigService Service { get; }
    public string VariablesUrl => BaseUrl + RemoteConfigService.VariablesPath;

    public static async Task<RemoteConfigHost> StartAsync(RemoteConfigService service, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, port);
        });
        WebApplication app = builder.Build();
        app.MapRemoteConfig(service);
        await app.StartAsync();
        // Port 0 lets the system choose at bind time, so the real port is known only after
        // StartAsync. Just the port is taken, as the host part is fixed by the loopback listen.
        string first = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RemoteConfigHost(app, "http://127.0.0.1:" + new Uri(first).Port, service);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(CancellationToken.None);
        await _app.DisposeAsync();
    }
}
