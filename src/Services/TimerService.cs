using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brakkon.Services;

/// <summary>
/// The maker's timer service: which day-long period it is by the service's own clock (number, start,
/// end, time left), so the daily word cannot be moved by the device's clock. Periods start at
/// midnight of the service's time zone; the next day has the next number.
/// </summary>
public sealed class TimerService : ILocalServiceModule
{
    public const string Path = "/ktgamesapi/getTimerData";
    public const long DayMillis = 86_400_000L;

    /// <summary>The game identifier the service knows (40 lower-case hexadecimal digits); other ids get an error reply.</summary>
    public string GameId { get; set; } = "";

    /// <summary>The service's time zone: its name as sent and its offset from UTC.</summary>
    public string TimeZoneName { get; set; } = "Asia/Kolkata";
    public TimeSpan Offset { get; set; } = TimeSpan.FromHours(5.5);

    /// <summary>When set, the reply carries this status instead of "ok" (a service that answers but is not well).</summary>
    public string? StatusOverride { get; set; }

    /// <summary>Replies sent, for tests.</summary>
    public int Replies => Volatile.Read(ref _replies);
    private int _replies;

    private TimeProvider _time = TimeProvider.System;

    public TimerService(string gameId) { GameId = gameId ?? ""; }

    public void Map(IEndpointRouteBuilder routes, ServiceData data, LocalServicesOptions options)
    {
        _time = options.Time;
        routes.MapGet(Path, async (HttpContext ctx) =>
        {
            string id = ctx.Request.Query["gameId"].ToString();
            byte[] body;
            if (!IsGameId(id) || !string.Equals(id, GameId, StringComparison.Ordinal))
            {
                ctx.Response.StatusCode = 400;
                body = JsonSerializer.SerializeToUtf8Bytes(new { status = "error", message = "unknown gameId" });
            }
            else body = ReplyAt(_time.GetUtcNow());
            Interlocked.Increment(ref _replies);
            ctx.Response.ContentType = "application/json";
            if (ctx.Items.ContainsKey("brakkon.truncate")) body = body.AsSpan(0, body.Length / 2).ToArray();
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        });
    }

    /// <summary>The period number of a moment: whole days of the service's zone since 1970-01-01.</summary>
    public int PeriodOf(DateTimeOffset utc) => (int)Math.Floor((utc.ToUnixTimeMilliseconds() + Offset.TotalMilliseconds) / DayMillis);

    /// <summary>The reply for a moment of the service's clock.</summary>
    public byte[] ReplyAt(DateTimeOffset utc)
    {
        long now = utc.ToUnixTimeMilliseconds();
        long offset = (long)Offset.TotalMilliseconds;
        long period = PeriodOf(utc);
        long start = period * DayMillis - offset;
        long end = start + DayMillis;
        var reply = new
        {
            status = StatusOverride ?? "ok",
            timerData = new
            {
                timezone = TimeZoneName,
                interval = 1,
                timeId = (int)period,
                startDateTime = Text(start),
                endDateTime = Text(end),
                timeRemaining = Text(end - now),
                currentDateTime = Text(now),
            },
        };
        return JsonSerializer.SerializeToUtf8Bytes(reply);
    }

    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static bool IsGameId(string? id)
    {
        if (id is null || id.Length != 40) return false;
        foreach (char c in id) if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
