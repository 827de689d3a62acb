/*
 * Turns JSON text into objects and objects into JSON text by reflection over fields. GetShape
 * classifies a type once and keeps the resulting Shape in a shared cache, and ReadValue and
 * WriteValue switch on that Shape's kind, calling themselves for nested values. Reading parses
 * through StrictJson first, then Populate walks the JSON keys and stores each value in the field
 * of that name, starting from what the field already holds. Writing walks the Shape's fields
 * instead and streams them to a UTF-8 buffer. Both directions carry a path such as
 * $.items[2].name, used only for error messages.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brakkon.Engine;

/// <summary>
/// Maps the game's configuration records to and from JSON by their fields: public instance
/// fields (and non-public ones marked [SerializeField]) in declaration order, base class first;
/// [NonSerialized] and readonly fields are left out, as are fields of types it cannot map.
/// Reading is forgiving where data from files and servers tends to wander: absent keys keep the
/// object's defaults, unknown keys are ignored, numbers may come as text, enums as names, a
/// float may come as a whole number; null sets a reference field to null and leaves a value
/// field as it was. Anything else that does not fit (bad JSON, a text for a list, 2.5 for an
/// int, a string that does not read back as text) throws <see cref="ArgumentException"/> naming
/// the JSON path and the field, and nothing else, so one catch lets the caller log it and fall back. Runs at load time, not per frame; reflection happens once
/// per type.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// Limits parsing through ReadOptions and writing through the depth count in WriteValue.
    /// StrictJson caps the reader at its own MaxDepth as well, so raising this number alone lets
    /// deeper objects be written but not read.
    /// </summary>
    private const int MaxDepth = 64;

    /// <summary>
    /// Holds one Shape per exact type, with unsupported types included. Two threads may build the
    /// same Shape at once, but GetOrAdd keeps one of them, and a Shape is not changed after it is
    /// built, so readers need no lock.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Shape> Shapes = new();

    /// <summary>
    /// Comments and trailing commas are let through because hand-edited files tend to contain them.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// <summary>A new T filled from the JSON object.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    /// <summary>A new object of the type, filled from the JSON object.</summary>
    public static object FromJson(string json, Type type)
    {
        // The null exception derives from ArgumentException, so a caller's single catch covers it
        // too.
        ArgumentNullException.ThrowIfNull(type);
        Shape shape = GetShape(type);
        // Tested before parsing, so a type that cannot be a root, such as int or a List, is
        // refused whatever the text holds.
        if (shape.Kind != Kind.Object && !IsVector(shape.Kind))
            throw new ArgumentException($"JsonUtility cannot map the type {type.Name}: it needs a class or struct with fields.", nameof(type));
        using JsonDocument doc = Parse(json);
        JsonElement root = doc.RootElement;
        // This must come before ReadValue, which takes a JSON null as a plain null for a class;
        // without it the text null would return a null object instead of an error.
        if (root.ValueKind != JsonValueKind.Object)
            throw new ArgumentException($"JSON at $ for {type.Name} must be an object, but is {Describe(root)}.");
        // Create also reaches non-public constructors and reports a failing one with its path. The
        // vector types are plain value types and need neither.
        object? current = shape.Kind == Kind.Object ? Create(shape, "$") : Activator.CreateInstance(type);
        try
        {
            // For a struct, current is a box that is filled in place, so the returned object is
            // the filled one and the cast in the generic overload unboxes it.
            return ReadValue(root, shape, current, "$", null)!;
        }
        catch (Exception e) when (IsDataFault(e))
        {
            // An ArgumentException raised deeper down already names path and field, so the filter
            // lets it pass unchanged and only other data errors are wrapped here.
            throw Unmappable(type, e);
        }
    }

    /// <summary>Fills an existing object from the JSON object; keys the JSON lacks keep the object's values.</summary>
    public static void FromJsonOverwrite(string json, object objectToOverwrite)
    {
        ArgumentNullException.ThrowIfNull(objectToOverwrite);
        // The runtime type decides which fields are filled, not the type of the caller's variable.
        Shape shape = GetShape(objectToOverwrite.GetType());
        if (shape.Kind != Kind.Object)
            throw new ArgumentException($"JsonUtility cannot overwrite a {objectToOverwrite.GetType().Name}: it needs a class with fields.", nameof(objectToOverwrite));
        using JsonDocument doc = Parse(json);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ArgumentException($"JSON at $ for {shape.Type.Name} must be an object, but is {Describe(root)}.");
        try
        {
            // Fields are set one by one in the order of the JSON keys, so when a later key throws,
            // the earlier ones have already been stored in the object.
            Populate(root, objectToOverwrite, shape, "$");
        }
        catch (Exception e) when (IsDataFault(e))
        {
            throw Unmappable(shape.Type, e);
        }
    }

    // What a reader of data can throw on input it did not expect; a bug of this class (or memory
    // running out) is not hidden behind it.
    private static bool IsDataFault(Exception e) =>
        e is not ArgumentException and (InvalidOperationException or FormatException or OverflowException or InvalidCastException or NotSupportedException or TargetInvocationException);

    /// <summary>
    /// No path is known at this point, so the message names only the root type; the inner exception
    /// keeps the stack of the real cause.
    /// </summary>
    private static ArgumentException Unmappable(Type type, Exception e) =>
        new($"JSON for {type.Name} does not map: {e.Message}", e);

    /// <summary>The object's mapped fields as a JSON object; an empty text for null.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        // The empty text does not read back: Parse refuses it, so a caller storing the result has
        // to treat null on its own.
        if (obj is null) return "";
        // The root is written by its runtime type, while nested values go by the declared type of
        // their field.
        Shape shape = GetShape(obj.GetType());
        if (shape.Kind != Kind.Object && !IsVector(shape.Kind))
            throw new ArgumentException($"JsonUtility cannot write a {obj.GetType().Name} on its own: it needs a class or struct with fields.", nameof(obj));
        var buffer = new ArrayBufferWriter<byte>(256);
        // The relaxed encoder leaves accented letters and signs such as & and < unescaped, which
        // keeps files readable; text placed in an HTML page would need escaping there.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = prettyPrint,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            WriteValue(writer, obj, shape, 0, "$");
        }
        // The writer has to be disposed before this, since disposing flushes its last bytes into
        // the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // ---------------------------------------------------------------- reading

    private static JsonDocument Parse(string json)
    {
        // Null and blank text get a message of their own here rather than a parser error about a
        // missing token.
        if (string.IsNullOrWhiteSpace(json))
            throw new ArgumentException("JSON text is empty.", nameof(json));
        try
        {
            // StrictJson reads every string and name once while parsing, so the later calls to
            // Name and GetString do not meet text that cannot be decoded.
            return StrictJson.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, pos = (e.BytePositionInLine ?? 0) + 1;
            throw new ArgumentException($"Malformed JSON at {e.Path ?? "$"} (line {line}, byte {pos}): {e.Message}", nameof(json), e);
        }
    }

    /// <summary>
    /// Goes through the JSON keys rather than the fields, which is why a field without a key is not
    /// touched. A struct target must arrive boxed, as object, so that SetValue changes the caller's
    /// box and not a copy.
    /// </summary>
    private static void Populate(JsonElement obj, object target, Shape shape, string path)
    {
        // ByName is set only for Kind.Object, so callers must have checked the kind.
        Dictionary<string, Field> byName = shape.ByName!;
        foreach (JsonProperty prop in obj.EnumerateObject())
        {
            // Names match by exact case: the key "speed" does not fill a field named Speed and is
            // skipped like an unknown key.
            if (!byName.TryGetValue(prop.Name, out Field? field)) continue;
            string childPath = path + "." + prop.Name;
            // The present value goes along so that a nested object is merged, not replaced: with
            // {"a":{"x":1}} the other fields of a keep their values.
            object? current = field.Info.GetValue(target);
            object? value = ReadValue(prop.Value, GetShape(field.Info.FieldType), current, childPath, field);
            // Needed even for nested objects: GetValue hands out a struct as a boxed copy, and the
            // filled copy is lost unless it is stored back.
            field.Info.SetValue(target, value);
        }
    }

    /// <summary>The value to store for element e; current is what the field holds now.</summary>
    private static object? ReadValue(JsonElement e, Shape s, object? current, string path, Field? field)
    {
        // Handled before the kinds, so null means the same for each of them. In a list of int the
        // element starts at 0, so [1,null] gives 1 and 0; in a list of strings the null stays
        // null.
        if (e.ValueKind == JsonValueKind.Null)
            return s.Type.IsValueType ? current ?? Activator.CreateInstance(s.Type) : null;

        switch (s.Kind)
        {
            case Kind.Bool:
                if (e.ValueKind == JsonValueKind.True) return true;
                if (e.ValueKind == JsonValueKind.False) return false;
                // Text is compared after trimming and without regard to case, so " TRUE " passes;
                // the numbers 0 and 1 do not.
                if (e.ValueKind == JsonValueKind.String)
                {
                    string t = e.GetString()!.Trim();
                    if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
                    if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
                }
                throw Mismatch(path, field, "true or false", e);

            // The casts here and below cannot lose digits, because ReadInteger has already held
            // the value to the limits passed in.
            case Kind.SByte: return (sbyte)ReadInteger(e, sbyte.MinValue, sbyte.MaxValue, path, field);
            case Kind.Byte: return (byte)ReadInteger(e, byte.MinValue, byte.MaxValue, path, field);
            case Kind.Int16: return (short)ReadInteger(e, short.MinValue, short.MaxValue, path, field);
            case Kind.UInt16: return (ushort)ReadInteger(e, ushort.MinValue, ushort.MaxValue, path, field);
            case Kind.Int32: return (int)ReadInteger(e, int.MinValue, int.MaxValue, path, field);
            case Kind.UInt32: return (uint)ReadInteger(e, uint.MinValue, uint.MaxValue, path, field);
            case Kind.Int64: return ReadInteger(e, long.MinValue, long.MaxValue, path, field);
            // Has its own reader because values above long.MaxValue do not fit the long that
            // ReadInteger returns.
            case Kind.UInt64: return ReadUInt64(e, path, field);
            case Kind.Single: return ReadSingle(e, path, field);
            case Kind.Double: return ReadDouble(e, path, field);

            case Kind.String:
                switch (e.ValueKind)
                {
                    case JsonValueKind.String: return e.GetString();
                    // A version or id written as a bare number is still its text.
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    // The raw text keeps the digits as written: 1.10 gives "1.10", where parsing
                    // and formatting the number would drop the zero.
                    case JsonValueKind.False: return e.GetRawText();
                }
                throw Mismatch(path, field, "a text", e);

            case Kind.Enum:
                return ReadEnum(e, s.Type, path, field);

            case Kind.Vector2:
            case Kind.Vector3:
            case Kind.Vector4:
            case Kind.Quaternion:
                return ReadVector(e, s.Kind, current, path, field);

            case Kind.Array:
            {
                // A list from JSON replaces the old one whole; elements are not merged with those
                // the field held.
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, field, "a list", e);
                Shape es = GetShape(s.Element!);
                var array = Array.CreateInstance(s.Element!, e.GetArrayLength());
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    array.SetValue(ReadElement(item, es, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", field), i);
                    i++;
                }
                return array;
            }

            case Kind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, field, "a list", e);
                Shape es = GetShape(s.Element!);
                // The int argument selects the List constructor that takes a capacity, so the list
                // starts empty and does not grow while it is filled.
                var list = (IList)Activator.CreateInstance(s.Type, e.GetArrayLength())!;
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    list.Add(ReadElement(item, es, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", field));
                    i++;
                }
                return list;
            }

            case Kind.Object:
            {
                if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, field, "an object", e);
                // An existing object is filled in place and keeps its identity, so others holding
                // a reference to it see the new values. Only a null field gets a new object.
                object target = current ?? Create(s, path);
                Populate(e, target, s, path);
                return target;
            }
        }
        // BuildShape drops fields of unsupported types and Classify refuses lists of them, so this
        // guards against a Kind added without a case above.
        throw Mismatch(path, field, "a supported value", e);
    }

    /// <summary>
    /// A record is created only when the item is a JSON object; for anything else ReadValue yields
    /// the null or raises the mismatch, and no constructor runs in vain.
    /// </summary>
    private static object? ReadElement(JsonElement item, Shape es, string path, Field? field)
    {
        // Each element starts from the element type's own defaults.
        object? start = es.Kind == Kind.Object && item.ValueKind == JsonValueKind.Object ? Create(es, path)
            : es.Type.IsValueType ? Activator.CreateInstance(es.Type) : null;
        return ReadValue(item, es, start, path, field);
    }

    /// <summary>
    /// Reads any whole number into a long and then tests the caller's range, so one method serves
    /// the integer kinds up to Int64.
    /// </summary>
    private static long ReadInteger(JsonElement e, long min, long max, string path, Field? field)
    {
        long v;
        bool ok;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // TryGetInt64 refuses 3.0 and 1e3 because of their notation; the way through double
            // accepts them as 3 and 1000 and still refuses 2.5.
            ok = e.TryGetInt64(out v) || (e.TryGetDouble(out double d) && WholeInRange(d, out v));
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            string t = e.GetString()!.Trim();
            // The same two steps for text, with the invariant culture so that the machine's
            // language does not change the decimal sign. Thousands separators are not accepted:
            // "1,000" fails.
            ok = long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out v)
                || (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && WholeInRange(d, out v));
        }
        else
        {
            throw Mismatch(path, field, "a whole number", e);
        }
        // The range matters for the narrower types: 300 for a byte parses well but exceeds 255 and
        // is refused instead of wrapping to 44.
        if (!ok || v < min || v > max)
            throw Mismatch(path, field, $"a whole number from {min} to {max}", e);
        return v;
    }

    /// <summary>
    /// True when d has no fraction and fits a long; v is 0 otherwise.
    /// </summary>
    private static bool WholeInRange(double d, out long v)
    {
        v = 0;
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Floor(d) != d) return false;
        // The constant is 2^63. The lower bound is exactly long.MinValue and so allowed, while
        // long.MaxValue, 2^63 - 1, has no exact double, so the upper bound itself must be excluded
        // or the cast would overflow.
        if (d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) return false;
        v = (long)d;
        return true;
    }

    private static ulong ReadUInt64(JsonElement e, string path, Field? field)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out ulong v)) return v;
        if (e.ValueKind == JsonValueKind.String && ulong.TryParse(e.GetString()!.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v)) return v;
        // Reached by forms such as 5.0 or 1e3, which ReadInteger resolves up to long.MaxValue, and
        // by bad values such as -1, for which it raises the error with the range.
        if (e.ValueKind is JsonValueKind.Number or JsonValueKind.String)
        {
            long l = ReadInteger(e, 0, long.MaxValue, path, field);
            return (ulong)l;
        }
        throw Mismatch(path, field, "a whole number from 0", e);
    }

    private static float ReadSingle(JsonElement e, string path, Field? field)
    {
        // A number too large for a float, such as 1e39, can parse as infinity without failing; the
        // test turns it into a mismatch rather than storing infinity.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f) && !float.IsInfinity(f)) return f;
        // Text covers "12.5" and the non-finite values, which JSON numbers cannot carry.
        if (e.ValueKind == JsonValueKind.String
            && float.TryParse(e.GetString()!.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        throw Mismatch(path, field, "a number (float)", e);
    }

    private static double ReadDouble(JsonElement e, string path, Field? field)
    {
        // As for float, the test catches overflow such as 1e400. Text is not tested, because
        // WriteValue writes infinities as text and they must read back.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && !double.IsInfinity(d)) return d;
        if (e.ValueKind == JsonValueKind.String
            && double.TryParse(e.GetString()!.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
        throw Mismatch(path, field, "a number", e);
    }

    private static object ReadEnum(JsonElement e, Type type, string path, Field? field)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // A number needs no matching member: 7 is stored as 7 even if the enum has no name for
            // it.
            if (e.TryGetInt64(out long l)) return Enum.ToObject(type, l);
            // Only values above long.MaxValue, possible in an enum based on ulong, get this far.
            if (e.TryGetUInt64(out ulong u)) return Enum.ToObject(type, u);
            if (e.TryGetDouble(out double d) && WholeInRange(d, out l)) return Enum.ToObject(type, l);
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            string t = e.GetString()!.Trim();
            // TryParse also takes digits in quotes and names joined by commas, so "Fire, Ice"
            // combines two members of a flags enum.
            if (t.Length > 0 && Enum.TryParse(type, t, ignoreCase: true, out object? value)) return value!;
        }
        throw Mismatch(path, field, $"a number or a name of {type.Name}", e);
    }

    /// <summary>
    /// Reads all four types through one Vector4 and narrows it at the end, so the axis loop exists
    /// once.
    /// </summary>
    private static object ReadVector(JsonElement e, Kind kind, object? current, string path, Field? field)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw Mismatch(path, field, "an object with x, y" + (kind == Kind.Vector2 ? "" : ", z") + (kind is Kind.Vector4 or Kind.Quaternion ? ", w" : ""), e);
        // Axes the JSON leaves out keep the present value: a Vector3 of (1, 2, 3) read with
        // {"y":5} becomes (1, 5, 3).
        Vector4 v = kind switch
        {
            Kind.Vector2 => current is Vector2 a ? new Vector4(a, 0f, 0f) : default,
            Kind.Vector3 => current is Vector3 b ? new Vector4(b, 0f) : default,
            Kind.Vector4 => current is Vector4 c ? c : default,
            _ => current is Quaternion q ? new Vector4(q.X, q.Y, q.Z, q.W) : new Vector4(0f, 0f, 0f, 1f),
        };
        int dims = kind == Kind.Vector2 ? 2 : kind == Kind.Vector3 ? 3 : 4;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            int axis = p.Name switch { "x" or "X" => 0, "y" or "Y" => 1, "z" or "Z" => 2, "w" or "W" => 3, _ => -1 };
            // An axis the type lacks, such as z for a Vector2, is skipped like any unknown key,
            // without looking at its value; null leaves the axis as it was.
            if (axis < 0 || axis >= dims || p.Value.ValueKind == JsonValueKind.Null) continue;
            float f = ReadSingle(p.Value, path + "." + p.Name, field);
            v[axis] = f;
        }
        return kind switch
        {
            Kind.Vector2 => new Vector2(v.X, v.Y),
            Kind.Vector3 => new Vector3(v.X, v.Y, v.Z),
            Kind.Vector4 => v,
            _ => new Quaternion(v.X, v.Y, v.Z, v.W),
        };
    }

    /// <summary>
    /// Runs the type's own constructor, so field initializers supply the defaults that absent keys
    /// keep.
    /// </summary>
    private static object Create(Shape s, string path)
    {
        try
        {
            return Activator.CreateInstance(s.Type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"JSON at {path}: cannot create a {s.Type.Name}, it has no parameterless constructor.");
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever the constructor threw, so the inner message is the useful
            // one. Being an ArgumentException, this is not wrapped again by FromJson and keeps its
            // path.
            throw new ArgumentException($"JSON at {path}: creating a {s.Type.Name} failed: {e.InnerException?.Message}", e.InnerException);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the caller's path
    /// ends. For a list element, field is the one holding the list and the index appears in the
    /// path only.
    /// </summary>
    private static ArgumentException Mismatch(string path, Field? field, string expected, JsonElement e)
    {
        string where = field is null ? "" : $" (field {field.Owner.Name}.{field.Info.Name})";
        return new ArgumentException($"JSON at {path}{where} must be {expected}, but is {Describe(e)}.");
    }

    private static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        // Keeps messages short: text over 40 characters is cut to 37 plus three dots, 40 in all.
        if (raw.Length > 40) raw = raw[..37] + "...";
        string kind = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => e.ValueKind.ToString(),
        };
        // Objects and lists are named by kind alone, since a cut-off piece of their content would
        // say little.
        return e.ValueKind is JsonValueKind.Object or JsonValueKind.Array ? kind : kind + " " + raw;
    }

    // ---------------------------------------------------------------- writing

    private static void WriteValue(Utf8JsonWriter w, object? value, Shape s, int depth, string path)
    {
        // A null string, list or record is written out rather than left out, so reading the text
        // back over an object with a default sets the field to null again.
        if (value is null) { w.WriteNullValue(); return; }
        switch (s.Kind)
        {
            case Kind.Bool: w.WriteBooleanValue((bool)value); return;
            case Kind.SByte: w.WriteNumberValue((sbyte)value); return;
            case Kind.Byte: w.WriteNumberValue((byte)value); return;
            case Kind.Int16: w.WriteNumberValue((short)value); return;
            case Kind.UInt16: w.WriteNumberValue((ushort)value); return;
            case Kind.Int32: w.WriteNumberValue((int)value); return;
            case Kind.UInt32: w.WriteNumberValue((uint)value); return;
            case Kind.Int64: w.WriteNumberValue((long)value); return;
            case Kind.UInt64: w.WriteNumberValue((ulong)value); return;
            case Kind.Single: WriteFloat(w, (float)value); return;
            case Kind.Double:
            {
                double d = (double)value;
                // The JSON writer throws on NaN and infinity, so they go as text, which ReadDouble
                // accepts.
                if (double.IsFinite(d)) w.WriteNumberValue(d);
                else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                return;
            }
            case Kind.String: w.WriteStringValue((string)value); return;
            case Kind.Enum:
                // Enums are written as numbers, so renaming a member keeps old data valid but
                // renumbering changes its meaning. The unsigned way is needed because a ulong
                // value above long.MaxValue would overflow in ToInt64.
                if (s.UnsignedEnum) w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                else w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            case Kind.Vector2:
            {
                var v = (Vector2)value;
                w.WriteStartObject();
                w.WritePropertyName("x"); WriteFloat(w, v.X);
                w.WritePropertyName("y"); WriteFloat(w, v.Y);
                w.WriteEndObject();
                return;
            }
            case Kind.Vector3:
            {
                var v = (Vector3)value;
                w.WriteStartObject();
                w.WritePropertyName("x"); WriteFloat(w, v.X);
                w.WritePropertyName("y"); WriteFloat(w, v.Y);
                w.WritePropertyName("z"); WriteFloat(w, v.Z);
                w.WriteEndObject();
                return;
            }
            case Kind.Vector4:
            case Kind.Quaternion:
            {
                // Both types have the same four members in JSON, so a quaternion is copied into a
                // Vector4 and shares the code.
                Vector4 v = value is Quaternion q ? new Vector4(q.X, q.Y, q.Z, q.W) : (Vector4)value;
                w.WriteStartObject();
                w.WritePropertyName("x"); WriteFloat(w, v.X);
                w.WritePropertyName("y"); WriteFloat(w, v.Y);
                w.WritePropertyName("z"); WriteFloat(w, v.Z);
                w.WritePropertyName("w"); WriteFloat(w, v.W);
                w.WriteEndObject();
                return;
            }
            case Kind.Array:
            case Kind.List:
            {
                // Depth counts the lists and records already open, so the 65th level is refused.
                // Without this an object that refers to itself would recurse until the stack
                // overflows, which no catch can handle.
                if (depth >= MaxDepth) throw TooDeep(path);
                Shape es = GetShape(s.Element!);
                w.WriteStartArray();
                int i = 0;
                foreach (object? item in (IList)value)
                {
                    WriteValue(w, item, es, depth + 1, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
                    i++;
                }
                w.WriteEndArray();
                return;
            }
            case Kind.Object:
            {
                if (depth >= MaxDepth) throw TooDeep(path);
                w.WriteStartObject();
                // Fields come in Shape order, so the same type always gives its keys in the same
                // order.
                foreach (Field f in s.Fields!)
                {
                    w.WritePropertyName(f.Info.Name);
                    // The declared type picks the Shape, so an object of a derived class held in a
                    // base-typed field is written with the base fields only.
                    WriteValue(w, f.Info.GetValue(value), GetShape(f.Info.FieldType), depth + 1, path + "." + f.Info.Name);
                }
                w.WriteEndObject();
                return;
            }
        }
        // Keeps the JSON well formed if a kind has no case above, since a property name must be
        // followed by a value.
        w.WriteNullValue();
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        // Shortest text that reads back to the same float; JSON has no NaN or infinity, so those go as text.
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    private static ArgumentException TooDeep(string path)
        => new($"JsonUtility: nesting deeper than {MaxDepth} at {path} (a reference cycle?).");

    // ---------------------------------------------------------------- type maps

    private enum Kind
    {
        /// <summary>
        /// A new kind needs a branch in Classify and a case in both ReadValue and WriteValue;
        /// without them reading throws and writing gives null.
        /// </summary>
        Unsupported, Bool, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64, Single, Double, String, Enum,
        Vector2, Vector3, Vector4, Quaternion, Array, List, Object,
    }

    /// <summary>
    /// Vectors have kinds of their own but are JSON objects, so the entry points accept them as a
    /// root beside Kind.Object.
    /// </summary>
    private static bool IsVector(Kind k) => k is Kind.Vector2 or Kind.Vector3 or Kind.Vector4 or Kind.Quaternion;

    private sealed class Field
    {
        public Field(FieldInfo info, Type owner) { Info = info; Owner = owner; }
        public FieldInfo Info { get; }
        /// <summary>The type the field was reached through (for messages).</summary>
        public Type Owner { get; }
    }

    /// <summary>
    /// What reading and writing need to know about one type. Element is set for arrays and lists,
    /// Fields and ByName for records, and each is null for the other kinds.
    /// </summary>
    private sealed class Shape
    {
        public Shape(Type type, Kind kind, Type? element) { Type = type; Kind = kind; Element = element; }
        public Type Type { get; }
        public Kind Kind { get; }
        public Type? Element { get; }
        public bool UnsignedEnum { get; init; }
        /// <summary>
        /// Fields gives the order for writing and ByName the lookup for reading; both must hold the
        /// same Field objects.
        /// </summary>
        public Field[]? Fields { get; init; }
        public Dictionary<string, Field>? ByName { get; init; }
    }

    /// <summary>
    /// Shapes are made when a value of the type is first met. BuildShape only classifies its field
    /// types and does not ask for their Shapes, so a class with a field of its own type does not
    /// loop.
    /// </summary>
    private static Shape GetShape(Type type) => Shapes.GetOrAdd(type, BuildShape);

    private static Shape BuildShape(Type type)
    {
        Kind kind = Classify(type, out Type? element);
        if (kind == Kind.Enum)
        {
            Type u = Enum.GetUnderlyingType(type);
            return new Shape(type, kind, null) { UnsignedEnum = u == typeof(ulong) || u == typeof(uint) || u == typeof(ushort) || u == typeof(byte) };
        }
        if (kind != Kind.Object) return new Shape(type, kind, element);

        var fields = new List<Field>();
        var byName = new Dictionary<string, Field>(StringComparer.Ordinal);
        // Base class first, each class's fields in declaration order.
        var chain = new Stack<Type>();
        // Pushed from derived to base, so popping yields the base first.
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        while (chain.Count > 0)
        {
            Type t = chain.Pop();
            // Reflection on a derived class does not return the private fields of its base, so
            // each class in the chain is asked for its own.
            FieldInfo[] declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // GetFields promises no order; metadata tokens rise in declaration order within a
            // class, which makes the output stable.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo f in declared)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // The backing field of an auto-property is private, so properties stay out unless
                // that field is marked.
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                if (Classify(f.FieldType, out _) == Kind.Unsupported) continue;
                // The owner is the type being mapped, not the class declaring the field, so
                // messages name the concrete record even for inherited fields.
                var field = new Field(f, type);
                // A derived field hiding a base one by name takes the name over.
                if (byName.TryGetValue(f.Name, out Field? hidden)) fields.Remove(hidden);
                // The name now leads to the derived field, and the hidden one has left the list
                // too; otherwise writing would emit the same key twice.
                byName[f.Name] = field;
                fields.Add(field);
            }
        }
        return new Shape(type, kind, null) { Fields = fields.ToArray(), ByName = byName };
    }

    /// <summary>
    /// The order of tests matters: known types, enums and List come before the general refusals,
    /// which would otherwise reject string and List as framework types.
    /// </summary>
    private static Kind Classify(Type t, out Type? element)
    {
        element = null;
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(sbyte)) return Kind.SByte;
        if (t == typeof(byte)) return Kind.Byte;
        if (t == typeof(short)) return Kind.Int16;
        if (t == typeof(ushort)) return Kind.UInt16;
        if (t == typeof(int)) return Kind.Int32;
        if (t == typeof(uint)) return Kind.UInt32;
        if (t == typeof(long)) return Kind.Int64;
        if (t == typeof(ulong)) return Kind.UInt64;
        if (t == typeof(float)) return Kind.Single;
        if (t == typeof(double)) return Kind.Double;
        if (t == typeof(string)) return Kind.String;
        if (t.IsEnum) return Kind.Enum;
        if (t == typeof(Vector2)) return Kind.Vector2;
        if (t == typeof(Vector3)) return Kind.Vector3;
        if (t == typeof(Vector4)) return Kind.Vector4;
        if (t == typeof(Quaternion)) return Kind.Quaternion;
        if (t.IsArray)
        {
            // Only one-dimensional arrays match a JSON list; int[,] is refused, while int[][]
            // passes as an array of arrays.
            if (t.GetArrayRank() != 1) return Kind.Unsupported;
            element = t.GetElementType()!;
            // The element is classified in turn, so a list is mapped only if its innermost element
            // type is: a List of Dictionary is refused.
            return Classify(element, out _) == Kind.Unsupported ? Kind.Unsupported : Kind.Array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return Classify(element, out _) == Kind.Unsupported ? Kind.Unsupported : Kind.List;
        }
        // Primitives still left here, such as char, have no mapping. For an abstract class or
        // interface the JSON does not say which concrete type to create.
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsAbstract || t.IsInterface || t.ContainsGenericParameters) return Kind.Unsupported;
        // Scene objects are references into the world, not configuration.
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return Kind.Unsupported;
        // The framework's own types (dictionaries, dates, nullables, ...) are not records of ours.
        if (t.Assembly == typeof(object).Assembly || (t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false)) return Kind.Unsupported;
        // Structs pass, as they can be created without a declared constructor. A class lacking a
        // parameterless one is refused here, so a field of that type is left out rather than
        // failing later in Create.
        if (t.IsClass && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) return Kind.Unsupported;
        return Kind.Object;
    }
}
