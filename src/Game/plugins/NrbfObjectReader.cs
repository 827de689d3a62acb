using System.Formats.Nrbf;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// Reads one MS-NRBF object graph with the framework's safe decoder. Nothing is instantiated by type
/// name: a text-keyed dictionary (found by its member names) becomes a dictionary of plain values,
/// primitives and text become themselves, any other record is handed back as the decoded record.
/// </summary>
internal static class NrbfObjectReader
{
    public static object? Read(Stream stream)
    {
        SerializationRecord root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: true);
        if (root is ClassRecord cls && TryReadDictionary(cls, out Dictionary<string, object?>? dict)) return dict;
        if (root is PrimitiveTypeRecord primitive) return primitive.Value;
        return root;
    }

    public static object? Read(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return Read(ms);
    }

    /// <summary>A dictionary record: "HashSize" and, when it ever held entries, "KeyValuePairs" of key/value pairs.</summary>
    internal static bool TryReadDictionary(ClassRecord record, out Dictionary<string, object?>? result)
    {
        result = null;
        if (!record.HasMember("HashSize")) return false;
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (record.HasMember("KeyValuePairs"))
        {
            object? raw = record.GetRawValue("KeyValuePairs");
            if (raw != null)
            {
                if (raw is not SZArrayRecord<SerializationRecord> array) return false;
                foreach (SerializationRecord? element in array.GetArray(allowNulls: true))
                {
                    if (element is not ClassRecord pair || !pair.HasMember("key") || !pair.HasMember("value")) return false;
                    string? key = pair.GetString("key");
                    if (key == null) return false;
                    object? value = pair.GetRawValue("value");
                    switch (value)
                    {
                        case null or int or bool or float or double or long or string:
                            dict[key] = value;
                            break;
                        default:
                            // A kind these files never held: keep the rest of the store readable.
                            KTPluginsLogs.Log("NrbfObjectReader->>Skipping key {0}: unsupported value kind {1}", key, value.GetType().Name);
                            break;
                    }
                }
            }
        }
        result = dict;
        return true;
    }
}
