using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>Marks a public static method without parameters that <see cref="Util.CallFunction"/> may call by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class KTCallableByNameAttribute : Attribute { }

public static partial class Util
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);
    private static Stopwatch? stopwatch;

    // ---- Conversions from text ----

    public static int ConvertStringToInt(string? value, int defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        try { return int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture); }
        catch (Exception e)
        {
            KTPluginsLogs.Log("KT_Util.ConvertStringToInt->>Exception: " + e.Message);
            return defaultValue;
        }
    }

    public static long ConvertStringToLong(string? value, long defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        try { return long.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture); }
        catch (Exception e)
        {
            KTPluginsLogs.Log("KT_Util.ConvertStringToInt->>Exception: " + e.Message);
            return defaultValue;
        }
    }

    public static double ConvertStringToDouble(string? value, double defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        return double.TryParse(value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out double d) ? d : defaultValue;
    }

    public static T? ConvertStringTo<T>(string? value, T? defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        try
        {
            object? converted = TypeDescriptor.GetConverter(typeof(T)).ConvertFromInvariantString(value.Trim());
            return converted is T t ? t : defaultValue;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e);
            return defaultValue;
        }
    }

    public static T ParseEnum<T>(string? value) where T : struct, Enum
    {
        try { return Enum.Parse<T>(value!, ignoreCase: false); }
        catch (Exception e)
        {
            KTPluginsLogs.Log("Util->>ParseEnum->>Exception:{0}, stringValue:{1}", e.Message, value);
            return default;
        }
    }

    public static T ParseEnum<T>(string? value, Type enumType) where T : struct, Enum => ParseEnum<T>(value);

    public static bool IsNullOrEmpty(string? str) => string.IsNullOrEmpty(str);
    public static bool IsNotNullOrEmpty(string? str) => !string.IsNullOrEmpty(str);

    // ---- Enum descriptions ----

    public static string? GetDescription(Enum value)
    {
        try
        {
            FieldInfo field = value.GetType().GetField(value.ToString())
                ?? throw new ArgumentException("No member named " + value + " in " + value.GetType().Name);
            DescriptionAttribute attribute = field.GetCustomAttribute<DescriptionAttribute>(inherit: false)
                ?? throw new InvalidOperationException(value + " has no description");
            return attribute.Description;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("Util->GetDescription->>" + e.Message);
            return null;
        }
    }

    // ---- Call by name ----

    /// <summary>
    /// Calls a public static parameterless method of the type by name and returns its result as text.
    /// Only methods marked <see cref="KTCallableByNameAttribute"/> answer, so a name that came from data
    /// cannot reach anything else.
    /// </summary>
    public static string? CallFunction(Type classType, string functionName)
    {
        KTPluginsLogs.Log("Class: " + classType.FullName + ", FunctionName: " + functionName);
        try
        {
            MethodInfo method = classType.GetMethod(functionName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                ?? throw new MissingMethodException(classType.FullName, functionName);
            if (method.GetCustomAttribute<KTCallableByNameAttribute>() == null)
                throw new MethodAccessException(classType.FullName + "." + functionName + " is not callable by name");
            return method.Invoke(null, null)?.ToString();
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e);
            return null;
        }
    }

    // ---- Dates ----

    public static long GetMilliSeconds(DateTime dateTime) => (dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>1970-01-01 plus the milliseconds, rounded to a whole millisecond; out of the calendar's range is the caller's error.</summary>
    public static DateTime GetDateFromMillis(double milliseconds)
    {
        double rounded = Math.Round(milliseconds);
        double maxMs = (DateTime.MaxValue.Ticks - Epoch.Ticks) / (double)TimeSpan.TicksPerMillisecond;
        double minMs = -Epoch.Ticks / (double)TimeSpan.TicksPerMillisecond;
        if (double.IsNaN(rounded) || rounded > maxMs || rounded < minMs)
            throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "The date lies outside the calendar.");
        return Epoch.AddTicks((long)rounded * TimeSpan.TicksPerMillisecond);
    }

    public static DateTime GetDateFromMillis(string? milliseconds)
    {
        double ms = double.TryParse(milliseconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
        return GetDateFromMillis(ms);
    }

    /// <summary>An HTTP "Date" header ("Sun, 06 Nov 1994 08:49:37 GMT") as Unix milliseconds; 0 for any other form.</summary>
    public static long GetMillisFromServerTime(string? time)
    {
        try
        {
            DateTime parsed = DateTime.ParseExact(time!, "ddd, dd MMM yyyy HH':'mm':'ss 'GMT'", CultureInfo.InvariantCulture, DateTimeStyles.None);
            return GetMilliSeconds(parsed);
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e);
            return 0;
        }
    }

    public static string GetTimestamp() => Clock.Now.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture);

    /// <summary>Day of month, hour, minute and second of one clock reading, so the fields never straddle a second.</summary>
    public static string GetTimeStampWithDate() => KTPluginsLogs.GetTimeStampWithDate();

    // ---- Digests and zlib ----

    /// <summary>MD5 of the text's ASCII bytes (a character outside ASCII counts as "?"), lower-case hex.</summary>
    public static string? GenerateMD5FromString(string? input)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(input);
            return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(input)));
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log(e.Message);
            Debug.Log("Util->>GenerateMD5FromString->>" + e);
            return null;
        }
    }

    public static byte[]? CompressToBytes(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        try
        {
            using var output = new MemoryStream();
            using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
                z.Write(Utf8NoBom.GetBytes(data));
            return output.ToArray();
        }
        catch (Exception e) { KTPluginsLogs.LogException(e); return null; }
    }

    public static string? CompressToString(string? data)
    {
        byte[]? bytes = CompressToBytes(data);
        return bytes == null ? null : Convert.ToBase64String(bytes);
    }

    /// <summary>The most a zlib stream may inflate to: a configuration file, never more than a download may be.</summary>
    public const int MaxInflatedBytes = MaxFileBytes;

    /// <summary>The inflated bytes of a zlib stream; null (logged) for one that is damaged, cut short or inflates past <see cref="MaxInflatedBytes"/>.</summary>
    public static byte[]? DecompressBytes(byte[]? compressedBytes)
    {
        if (compressedBytes == null) return null;
        try
        {
            CheckZlibHeader(compressedBytes);
            byte[] plain;
            using (var input = new MemoryStream(compressedBytes, writable: false))
            // Packed zeros inflate a thousandfold: the output is bounded, not the input.
            using (var z = new ZLibStream(input, CompressionMode.Decompress))
                plain = ReadBounded(z, MaxInflatedBytes, "the inflated zlib stream");
            // The inflater stops quietly at a cut-off stream; the Adler-32 trailer tells a whole stream from a damaged one.
            uint expected = (uint)(compressedBytes[^4] << 24 | compressedBytes[^3] << 16 | compressedBytes[^2] << 8 | compressedBytes[^1]);
            if (Adler32(plain) != expected) throw new InvalidDataException("The zlib stream is damaged or cut short (checksum mismatch).");
            return plain;
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning("Util->>DecompressBytes->>refused: " + e.Message);
            return null;
        }
        catch (Exception e) { KTPluginsLogs.LogException(e); return null; }
    }

    public static string? DecompressToString(byte[]? compressedBytes)
    {
        byte[]? bytes = DecompressBytes(compressedBytes);
        return bytes == null ? null : Utf8NoBom.GetString(bytes);
    }

    public static string? DecompressToString(string? compressedBase64String)
    {
        if (string.IsNullOrEmpty(compressedBase64String)) return null;
        byte[] compressed;
        try { compressed = Convert.FromBase64String(compressedBase64String); }
        catch (Exception e) { KTPluginsLogs.LogException(e); return null; }
        return DecompressToString(compressed);
    }

    private static void CheckZlibHeader(byte[] data)
    {
        if (data.Length < 6 || (data[0] & 0x0F) != 8 || ((data[0] << 8) | data[1]) % 31 != 0 || (data[1] & 0x20) != 0)
            throw new InvalidDataException("Not a zlib stream.");
    }

    private static uint Adler32(byte[] data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % Mod;
            b = (b + a) % Mod;
        }
        return (b << 16) | a;
    }

    public static byte[] ReadAllBytesFromStream(Stream inputStream)
    {
        using var ms = new MemoryStream();
        byte[] buffer = new byte[16384];
        int read;
        while ((read = inputStream.Read(buffer, 0, buffer.Length)) > 0) ms.Write(buffer, 0, read);
        return ms.ToArray();
    }

    // ---- Getters on parsed JSON dictionaries ----

    public static object? GetObjectFromJson(IDictionary<string, object?> jsonData, string key, object? defValue) =>
        jsonData.TryGetValue(key, out object? v) ? v : defValue;

    /// <summary>Numbers convert directly, text is parsed; a value that cannot convert is an error for the caller.</summary>
    public static float GetFloatFromJson(IDictionary<string, object?> jsonData, string key, float defValue) =>
        jsonData.TryGetValue(key, out object? v) ? Convert.ToSingle(Unwrap(v), CultureInfo.InvariantCulture) : defValue;

    /// <summary>A double rounds to the nearest whole number, halves to even; a value that cannot convert is an error for the caller.</summary>
    public static int GetIntFromJson(IDictionary<string, object?> jsonData, string key, int defValue) =>
        jsonData.TryGetValue(key, out object? v) ? Convert.ToInt32(Unwrap(v), CultureInfo.InvariantCulture) : defValue;

    public static long GetLongFromJson(IDictionary<string, object?> jsonData, string key, long defValue) =>
        jsonData.TryGetValue(key, out object? v) ? (long)v! : defValue;

    public static string? GetStringFromJson(IDictionary<string, object?> jsonData, string key, string? defValue)
    {
        if (!jsonData.TryGetValue(key, out object? v) || v == null) return defValue;
        string? text = Convert.ToString(v, CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(text) ? defValue : text;
    }

    public static bool GetBoolFromJson(IDictionary<string, object?> jsonData, string key, bool defValue)
    {
        if (!jsonData.TryGetValue(key, out object? v) || v == null) return defValue;
        try
        {
            return v switch
            {
                bool b => b,
                string s => bool.Parse(s),
                _ => Convert.ToDouble(v, CultureInfo.InvariantCulture) != 0,
            };
        }
        catch (Exception e)
        {
            Debug.Log("Util->>GetBoolFromJson->>" + key + ": " + e.Message);
            return defValue;
        }
    }

    public static string? GetValueFromDictonary(IDictionary<string, object?> dict, string key) =>
        dict.TryGetValue(key, out object? v) && v != null ? Convert.ToString(v, CultureInfo.InvariantCulture) : null;

    // Values of the JSON reader's nodes convert like the plain values they hold.
    private static object? Unwrap(object? v)
    {
        if (v is not System.Text.Json.Nodes.JsonValue node) return v;
        if (node.TryGetValue(out long l)) return l;
        if (node.TryGetValue(out double d)) return d;
        if (node.TryGetValue(out bool b)) return b;
        if (node.TryGetValue(out string? s)) return s;
        return v;
    }

    // ---- Network, platform and device ----

    /// <summary>This is a device build, never the editor.</summary>
    public static bool IsEditor() => Application.IsEditor;

    /// <summary>Whether the device reports a route to a network (carrier data or a local network).</summary>
    public static bool IsNetworkAvailable() => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// The game ships as an Android device build, so every desktop host takes the Android paths; only
    /// an iPhone player would take the iOS ones.
    /// </summary>
    public static Plateform GetRuntimePlatform() => Application.Platform == RuntimePlatform.IPhonePlayer ? Plateform.IOS : Plateform.Android;

    public static string SetPlatform()
    {
        string os = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        return Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? os : "Other-" + os;
    }

    public static string GetDrovixDeviceID() => "7E9F7EEE-EB62-4A17-A2C1-6BE104D2D591";

    /// <summary>Only iOS builds keep a list of low-end models; this Android build is never on it.</summary>
    public static bool isLowEndDevice() => false;

    // ---- Plugin key-value store shortcuts ----

    public static void putFloatInPref(string key, float value) => KTPlayerPref.SetFloat(key, value);
    public static void putIntInPref(string key, int value) => KTPlayerPref.SetInt(key, value);
    public static void putStringInPref(string key, string? value) => KTPlayerPref.SetString(key, value);
    public static void DeleteAllPrefebData() => KTPlayerPref.DeleteAll();

    // ---- Process stopwatch ----

    public static void StartProcessWatchTimer() => stopwatch = Stopwatch.StartNew();

    public static void StopProcessWatchTimer(string logMsg)
    {
        Stopwatch? watch = stopwatch;
        if (watch == null) return;
        watch.Stop();
        KTPluginsLogs.Log(logMsg + ", TimeTake (Milis): " + watch.ElapsedMilliseconds);
    }
}

/// <summary>Enum members and their description texts.</summary>
public static class EnumUtils
{
    public static string GetDescription<T>(T enumValue) where T : struct, Enum
    {
        FieldInfo? field = typeof(T).GetField(enumValue.ToString());
        if (field == null) return "None";
        object[] attributes = field.GetCustomAttributes(typeof(DescriptionAttribute), inherit: true);
        return attributes.Length > 0 ? ((DescriptionAttribute)attributes[0]).Description : "None";
    }

    public static T FromDescription<T>(string? description) where T : struct, Enum
    {
        foreach (FieldInfo field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Static))
            foreach (DescriptionAttribute d in field.GetCustomAttributes<DescriptionAttribute>(inherit: true))
                if (string.Equals(d.Description, description, StringComparison.Ordinal)) return (T)field.GetValue(null)!;
        return default;
    }
}
