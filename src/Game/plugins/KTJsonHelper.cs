using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The plugin layer's JSON facade: records from text, bytes and files and back. Never throws; a
/// failure gives null and is reported only while plugin logging is on. Any thread.
/// </summary>
public static class KTJsonHelper
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Writes compactly and leaves out members whose value is null.</summary>
    public static readonly JsonSerializerOptions defaultSerializerSettings = WriteOptions(JsonIgnoreCondition.WhenWritingNull);
    /// <summary>Also leaves out members equal to their type's default (0, false, null).</summary>
    public static readonly JsonSerializerOptions ignoreNullAndDefaultSettings = WriteOptions(JsonIgnoreCondition.WhenWritingDefault);
    /// <summary>Writes null members out as null (files and bytes).</summary>
    internal static readonly JsonSerializerOptions includeNullSettings = WriteOptions(JsonIgnoreCondition.Never);
    /// <summary>The reading rules: fields by name (case ignored when no exact match), strings to enums by name, loose values as text, whole numbers, doubles, booleans or nodes.</summary>
    internal static readonly JsonSerializerOptions readSettings = ReadOptions();

    public static T? Deserialize<T>(string? jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return default;
        try { return JsonSerializer.Deserialize<T>(jsonData, readSettings); }
        catch (Exception e) { PrintException(e, "Deserialize"); return default; }
    }

    public static T? Deserialize<T>(string? jsonString, JsonSerializerOptions serializerSettings)
    {
        if (string.IsNullOrEmpty(jsonString)) return default;
        try { return JsonSerializer.Deserialize<T>(jsonString, serializerSettings); }
        catch (Exception e) { PrintException(e, "DeserializeWithSettings"); return default; }
    }

    public static List<T>? DeserializeEnum<T>(string? jsonData, bool isDulicateAllowed) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(jsonData)) return null;
        try
        {
            JsonNode? root = StrictJson.ParseNode(jsonData);
            if (root == null) return null;
            var result = new List<T>();
            foreach (JsonNode? item in root.AsArray())
            {
                if (!TryReadEnum(item, out T value)) continue;
                if (!isDulicateAllowed && result.Contains(value)) continue;
                result.Add(value);
            }
            return result;
        }
        catch (Exception e) { PrintException(e, "Deserialize"); return null; }
    }

    private static bool TryReadEnum<T>(JsonNode? item, out T value) where T : struct, Enum
    {
        value = default;
        if (item is not JsonValue v) return false;
        if (v.TryGetValue(out string? name))
            return !int.TryParse(name, out _) && Enum.TryParse(name, false, out value) && Enum.IsDefined(value);
        if (v.TryGetValue(out long number))
        {
            value = (T)Enum.ToObject(typeof(T), number);
            return Enum.IsDefined(value);
        }
        return false;
    }

    public static T? DeserializeFromFile<T>(string? filePath)
    {
        try
        {
            string text = Encoding.UTF8.GetString(Util.ReadBounded(filePath!));
            return JsonSerializer.Deserialize<T>(text, readSettings);
        }
        catch (Exception e) { PrintException(e, "DeserializeFromFile"); return default; }
    }

    public static T? DeserializeObject_Bytes<T>(byte[]? bytes)
    {
        if (bytes == null) return default;
        try
        {
            ReadOnlySpan<byte> span = bytes;
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[3..];
            return JsonSerializer.Deserialize<T>(Utf8NoBom.GetString(span), readSettings);
        }
        catch (Exception e) { PrintException(e, "DeserializeObject_Bytes"); return default; }
    }

    public static string? Serialize<T>(T? obj)
    {
        if (obj == null) return null;
        try { return JsonSerializer.Serialize(obj, defaultSerializerSettings); }
        catch (Exception e) { PrintException(e, "Serialize"); return null; }
    }

    public static string? Serialize<T>(T? obj, JsonSerializerOptions serializerSettings)
    {
        if (obj == null) return null;
        try { return JsonSerializer.Serialize(obj, serializerSettings); }
        catch (Exception e) { PrintException(e, "SerializeWithSettings"); return null; }
    }

    public static bool SerializeToFile<T>(T? obj, string filePath)
    {
        try
        {
            Util.CreateDirectory(filePath);
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(obj, includeNullSettings);
            AtomicFile.WriteAllBytes(filePath, bytes);
            return true;
        }
        catch (Exception e) { PrintException(e, "SerializeToFile"); return false; }
    }

    public static byte[]? Serialize_Bytes<T>(T? obj)
    {
        try { return JsonSerializer.SerializeToUtf8Bytes(obj, includeNullSettings); }
        catch (Exception e) { PrintException(e, "Serialize_Bytes"); return null; }
    }

    public static void PrintException(Exception? e, string functionName)
    {
        if (e == null || !(KTPluginsLogs.isKTPluginsDebugOn || IsEditor)) return;
        KTPluginsLogs.LogImportant("KTJsonHelper->" + functionName + "->>InnerException: " + e.Message);
        if (!string.IsNullOrEmpty(e.InnerException?.Message))
            KTPluginsLogs.LogImportant("KTJsonHelper->" + functionName + "->>InnerException: " + e.InnerException!.Message);
    }

    /// <summary>Never true in this device build.</summary>
    public static bool IsEditor => Util.IsEditor();

    private static JsonSerializerOptions WriteOptions(JsonIgnoreCondition ignore)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            DefaultIgnoreCondition = ignore,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        o.Converters.Add(new LooseObjectConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    private static JsonSerializerOptions ReadOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new LooseObjectConverter());
        // The settings are read before the first scene, on the way to the logos: their record's
        // rules are laid out plainly (SettingsRecordRules); every other record's are worked out
        // by the reflection rules on first use.
        o.TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(
            new SettingsRecordRules(), new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>
    /// Values typed only as object: strings become text, whole numbers 64-bit, other numbers doubles,
    /// true and false booleans, objects and arrays stay JSON nodes. Written by their runtime type.
    /// </summary>
    internal sealed class LooseObjectConverter : JsonConverter<object>
    {
        public override bool HandleNull => true;

        public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String: return reader.GetString();
                case JsonTokenType.Number: return reader.TryGetInt64(out long l) ? (object)l : reader.GetDouble();
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                case JsonTokenType.Null: return null;
                default: return JsonNode.Parse(ref reader);
            }
        }

        public override void Write(Utf8JsonWriter writer, object? value, JsonSerializerOptions options)
        {
            if (value == null) { writer.WriteNullValue(); return; }
            Type type = value.GetType();
            if (type == typeof(object)) { writer.WriteStartObject(); writer.WriteEndObject(); return; }
            JsonSerializer.Serialize(writer, value, type, options);
        }
    }
}

/// <summary>
/// The settings record's reading rules, laid out without the reflection reader's first-use work
/// (nullability, attributes, emitted accessors: most of the first read's time before the logos):
/// every public field by its name, read and written through the field; the options' own rules
/// (names in any case, numbers as text, enums by name, comments, trailing commas) apply as they
/// do to every record. Any other type is left to the next resolver.
/// </summary>
internal sealed class SettingsRecordRules : System.Text.Json.Serialization.Metadata.IJsonTypeInfoResolver
{
    public System.Text.Json.Serialization.Metadata.JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        if (type != typeof(ProjectManager)) return null;
        var info = System.Text.Json.Serialization.Metadata.JsonTypeInfo.CreateJsonTypeInfo<ProjectManager>(options);
        info.CreateObject = static () => new ProjectManager();
        foreach (System.Reflection.FieldInfo f in typeof(ProjectManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(JsonIgnoreAttribute), false)) continue;
            System.Text.Json.Serialization.Metadata.JsonPropertyInfo p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
            p.Get = f.GetValue;
            p.Set = f.SetValue;
            info.Properties.Add(p);
        }
        return info;
    }
}
