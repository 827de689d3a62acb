/*
 * Maps two GET routes onto a host and hands both to one shared RemoteConfigService. The variables
 * route sends the text ReplyFor builds, with file links based on the request's own scheme and
 * host; the files route sends what FileFor finds, or 404. Only the Slow fault is acted out here,
 * since the service applies the others to its bytes.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>The remote-variables endpoint and the configuration-file downloads, mapped onto the services host.</summary>
public static class RemoteConfigEndpoints
{
    public static IEndpointRouteBuilder MapRemoteConfig(this IEndpointRouteBuilder app, RemoteConfigService service)
    {
        app.MapGet(RemoteConfigService.VariablesPath, async (HttpContext ctx) =>
        {
            if (service.Fault == RemoteConfigFault.Slow)
            {
                // A client that gives up during the wait ends the handler before ReplyFor, so its
                // query is not logged.
                try { await Task.Delay(service.SlowDelay, ctx.RequestAborted); }
                catch (OperationCanceledException) { return; }
            }
            string baseUrl = ctx.Request.Scheme + "://" + ctx.Request.Host.Value;
            byte[] body = service.ReplyFor(ctx.Request.QueryString.Value ?? "", baseUrl);
            ctx.Response.ContentType = "text/plain";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        });
        app.MapGet(RemoteConfigService.FilesPath + "{name}", async (HttpContext ctx, string name) =>
        {
            byte[]? content = service.FileFor(name);
            // Null means an unknown name; an empty file is a zero-length array and still gets 200.
            if (content == null)
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            ctx.Response.ContentType = "application/octet-stream";
            ctx.Response.ContentLength = content.Length;
            await ctx.Response.Body.WriteAsync(content, ctx.RequestAborted);
        });
        return app;
    }
}
