using System.Text;
using Microsoft.AspNetCore.Http;

namespace Brakkon.Services;

/// <summary>A request's body read as text: one reader for every service's routes (the size is capped by the server).</summary>
internal static class RequestBody
{
    /// <summary>The whole body, UTF-8 unless another encoding is named; given up with the request.</summary>
    public static async Task<string> ReadAsync(HttpContext ctx, Encoding? encoding = null)
    {
        using var reader = new StreamReader(ctx.Request.Body, encoding ?? Encoding.UTF8);
        return await reader.ReadToEndAsync(ctx.RequestAborted);
    }
}
