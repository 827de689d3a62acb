using System.Collections;
using System.Globalization;
using System.Reflection;
using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>
/// General helpers of the game: configuration text with built-in fallbacks, tolerant number parsing,
/// experiment values set by field path, Unix time and the countdown text of the menus' timers.
/// </summary>
public static class Utility
{
    public static readonly DateTime originDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public const string day_hour = "{0}d {1}h {2}m";
    public const string hour_min = "{0}h {1}m {2}s";
    public const string min_sec = "{0}m {1}s";
    public const string sec = "00m {0}s";

    private const string CdnAndroidFolder = "CorvantaGamesData/game_variable_api_files/cdn_files_android/";
    private const string CdnFolder = "CorvantaGamesData/game_variable_api_files/cdn_files/";

    /// <summary>The remote configuration's copy of a file when it has one; the packaged copies otherwise.</summary>
    public static string? GetFileData(string path)
    {
        string? text = PluginsManager.GetFileData(path);
        if (!string.IsNullOrEmpty(text)) return text;
        return GetPackagedFileData(path);
    }

    /// <summary>The packaged copy of a configuration file, Android's folder first.</summary>
    internal static string? GetPackagedFileData(string path) =>
        PackagedText(CdnAndroidFolder + path) ?? PackagedText(CdnFolder + path);

    /// <summary>The resource path cut at its first "." (the extension and anything after the first dot go).</summary>
    internal static string ResourcePathFor(string path)
    {
        int dot = path.IndexOf('.');
        return dot >= 0 ? path[..dot] : path;
    }

    private static string? PackagedText(string path)
    {
        string? text = KTPlugins.Utilities.PluginResources.LoadText(ResourcePathFor(path));
        return string.IsNullOrEmpty(text) ? null : text;
    }

    public static int ParseStrToInt(string? a_value, int a_default) =>
        int.TryParse(a_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : a_default;

    public static long ParseStrToInt64(string? a_value, long a_default) =>
        long.TryParse(a_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : a_default;

    public static float ParseStrToFloat(string? a_value, float a_default) =>
        float.TryParse(a_value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : a_default;

    /// <summary>
    /// Sets experiment values on a record: each key is a field path joined by "^", each value a list of
    /// two values (the first once the experiment has ended, the second while it runs).
    /// </summary>
    public static void SetExperimentProperties(object obj, IDictionary<string, object?>? data, bool experimentEnded)
    {
        if (data == null || data.Count == 0) return;
        foreach (var entry in data)
        {
            if (string.IsNullOrEmpty(entry.Key) || entry.Value is not IList list || list.Count != 2) continue;
            string[] names = entry.Key.Split('^');
            object? target = obj;
            Type type = obj.GetType();
            bool found = true;
            for (int i = 0; i < names.Length - 1; i++)
            {
                FieldInfo? f = type.GetField(names[i], BindingFlags.Public | BindingFlags.Instance);
                object? next = f?.GetValue(target);
                if (f == null || next == null) { found = false; break; }
                target = next;
                type = f.FieldType;
            }
            if (!found) continue;
            FieldInfo? last = type.GetField(names[^1], BindingFlags.Public | BindingFlags.Instance);
            if (last == null) continue;
            object? raw = list[experimentEnded ? 0 : 1];
            string? text = Convert.ToString(raw, CultureInfo.InvariantCulture);
            object? value = last.FieldType == typeof(int) ? ParseStrToInt(text, 0)
                : last.FieldType == typeof(float) ? ParseStrToFloat(text, 0)
                : last.FieldType == typeof(bool) ? ParseStrToInt(text, 0) == 1
                : raw;
            try { last.SetValue(target, value); }
            catch (Exception e) { Debug.LogError("Utility->>SetExperimentProperties->>" + entry.Key + ": " + e.Message); }
        }
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, rounded down. Local times are converted to UTC first.</summary>
    public static long ConvertToUnixTimestamp(DateTime date)
    {
        DateTime utc = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : DateTime.SpecifyKind(date, DateTimeKind.Utc);
        long ticks = utc.Ticks - originDateTime.Ticks;
        long seconds = ticks / TimeSpan.TicksPerSecond;
        if (ticks < 0 && ticks % TimeSpan.TicksPerSecond != 0) seconds--; // round down before 1970 too
        return seconds;
    }

    /// <summary>The device clock's current time as Unix seconds.</summary>
    public static long CurrentTimestamp => ConvertToUnixTimestamp(Clock.UtcNow);

    public static string FormattedTime(long timeStampSec)
    {
        if (timeStampSec <= 0) return "00m 00s";
        long days = timeStampSec / 86400;
        long hours = timeStampSec / 3600 % 24;
        long minutes = timeStampSec / 60 % 60;
        long seconds = timeStampSec % 60;
        if (days > 0) return string.Format(CultureInfo.InvariantCulture, day_hour, days, hours, minutes);
        if (hours > 0) return string.Format(CultureInfo.InvariantCulture, hour_min, hours, minutes, seconds);
        if (minutes > 0) return string.Format(CultureInfo.InvariantCulture, min_sec, minutes, seconds);
        return string.Format(CultureInfo.InvariantCulture, sec, seconds);
    }
}
