/*
 * Converts parsed JSON into field values by reflection, carrying a path down through every level
 * so that a fault can say exactly where it lies. Populate walks the keys of an object, finds each
 * member through MemberTable and hands it to SetMember, which calls Read for the value and then
 * stores it. Read chooses a conversion by target type and recurses: records go back through
 * Populate, structs through ReadStruct and SetMember, arrays and lists through Read itself.
 * References go to the caller's resolver or to Resources. The static state is a cache of loaders
 * per type, guarded by Gate, and a weak table of where assets came from.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Brakkon.Engine;

/// <summary>A fault in a data file: where (a JSON path like "$.children[2].components[0].Size") and what.</summary>
internal sealed class JsonDataException : Exception
{
    /// <summary>
    /// The base message joins both parts, as in "$.Size: expected a number, got null", while the
    /// properties keep them apart for callers that need only one.
    /// </summary>
    public JsonDataException(string jsonPath, string detail) : base($"{jsonPath}: {detail}")
    {
        JsonPath = jsonPath;
        Detail = detail;
    }

    public string JsonPath { get; }
    public string Detail { get; }
}

/// <summary>A data file that cannot be loaded; the message names the file, the JSON path and the fault, and is logged as it is.</summary>
internal sealed class AssetFormatException : Exception
{
    public AssetFormatException(string message) : base(message) { }
}

/// <summary>Resolves {"ref": ...} values against the file being loaded (objects of a template, nodes of a graph).</summary>
internal interface IJsonReferenceResolver
{
    /// <summary>
    /// Receives the whole {"ref": ...} object rather than just the path string, so companion keys
    /// such as "component" reach the resolver. The result is stored in a member or element of type
    /// target, so it has to be null or fit that type.
    /// </summary>
    object? ResolveRef(JsonElement refObject, Type target, string path);
}

/// <summary>
/// Turns JSON values into field values for templates and graphs, strictly: every mismatch names
/// the JSON path and what was expected. Numbers, strings, bools, enums (number or name),
/// structs by field ({"x","y","z"}, {"r","g","b","a"}; absent keys keep the current value),
/// arrays and lists, [Serializable] records, references ({"ref"}) and resources ({"resource"}).
/// Runs at load time only; nothing here is on a per-frame path.
/// </summary>
internal static class JsonValueReader
{
    /// <summary>
    /// Strict JSON rejects comments and trailing commas; without these options Parse would report
    /// either one as malformed.
    /// </summary>
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // Where each loaded resource came from, so graph files can be written back with the same references.
    private static readonly ConditionalWeakTable<object, string> ResourcePaths = new();
    /// <summary>
    /// Keyed by the requested field type and filled on demand by LoaderFor; read and write it only
    /// while holding Gate.
    /// </summary>
    private static readonly Dictionary<Type, Func<string, object?>> ResourceLoaders = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Gives a path only for assets that ReadReference loaded directly by resource; a component
    /// taken from a template's root is not recorded and yields null.
    /// </summary>
    public static string? ResourcePathOf(object asset) => ResourcePaths.TryGetValue(asset, out string? p) ? p : null;

    /// <summary>Parses a whole file, turning a syntax error into a message with line and column.</summary>
    public static JsonDocument Parse(string text)
    {
        // The caller owns the returned document and has to keep it undisposed for as long as
        // elements from it are being read.
        try { return JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "unknown position";
            string why = e.Message;
            // The library appends its own zero-based position to the message. It is cut off so
            // that the text does not show two positions that disagree; a message without that
            // suffix is kept whole.
            int cut = why.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) why = why[..cut].TrimEnd();
            throw new JsonDataException("$", $"malformed JSON at {where}: {why}");
        }
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write "throw Expected(...)" and
    /// the compiler knows that the path ends there.
    /// </summary>
    public static JsonDataException Expected(string path, string what, JsonElement got) => new(path, $"expected {what}, got {Describe(got)}");

    /// <summary>Rejects a repeated key: the second would silently win otherwise.</summary>
    public static void CheckNoDuplicates(JsonElement obj, string path)
    {
        // Counting first means that an object with no key or one key, which cannot hold a
        // duplicate, costs no set allocation.
        int n = 0;
        foreach (JsonProperty _ in obj.EnumerateObject()) n++;
        if (n < 2) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) throw new JsonDataException(Member(path, p.Name), "key given twice");
    }

    /// <summary>
    /// Builds the next step of a path: "$" and "Size" give "$.Size", while "my key" gives "$['my
    /// key']" and an empty name gives "$['']".
    /// </summary>
    public static string Member(string path, string name) =>
        name.Length > 0 && IsPlainName(name) ? path + "." + name : path + "['" + name + "']";

    /// <summary>
    /// An empty string passes this test, which is why Member checks the length first.
    /// </summary>
    private static bool IsPlainName(string s)
    {
        foreach (char c in s) if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    public static string ReadString(JsonElement e, string path)
    {
        // JSON null is refused here. Read deals with null before calling for a string field, so
        // null is a fault only where a string is required, such as the "resource" key.
        if (e.ValueKind != JsonValueKind.String) throw Expected(path, "a string", e);
        return e.GetString()!;
    }

    public static bool ReadBool(JsonElement e, string path)
    {
        // Only the JSON literals count; the string "true" and the number 1 are both rejected.
        if (e.ValueKind is JsonValueKind.True) return true;
        if (e.ValueKind is JsonValueKind.False) return false;
        throw Expected(path, "true or false", e);
    }

    /// <summary>Sets the members named in a JSON object on <paramref name="target"/>, skipping the keys the caller reserves.</summary>
    public static void Populate(object target, JsonElement obj, string path, IJsonReferenceResolver? refs, Func<string, bool>? reserved = null)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw Expected(path, "an object", obj);
        // Runs before the reserved keys are skipped, so a reserved key given twice is also an
        // error, and before any member is touched.
        CheckNoDuplicates(obj, path);
        Type type = target.GetType();
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (reserved is not null && reserved(p.Name)) continue;
            string memberPath = Member(path, p.Name);
            // When the lookup fails, the specific hint comes first (other capitals, read-only, not
            // serialised); the plain "has no field" text is used only when there is no hint.
            MemberSlot slot = MemberTable.Find(type, p.Name)
                ?? throw new JsonDataException(memberPath, MemberTable.WhyNotSettable(type, p.Name)
                    ?? (MemberTable.IsEngineOwned(type) ? $"{type.Name} has no field or settable property '{p.Name}'" : $"{type.Name} has no field '{p.Name}'"));
            // Members are set one at a time in file order, so a fault part-way leaves the earlier
            // ones already changed on the target.
            SetMember(target, slot, p.Value, memberPath, refs);
        }
    }

    public static void SetMember(object target, MemberSlot slot, JsonElement value, string path, IJsonReferenceResolver? refs)
    {
        // A struct is read back first so that absent keys keep their values: a size of (1,2,3)
        // given {"y":5} becomes (1,5,3). Reference types pass null, because they are built anew or
        // resolved, not merged.
        object? current = slot.Type.IsValueType ? slot.Get(target) : null;
        // Kept outside the try so that a fault deeper in the value keeps its own, longer path.
        object? v = Read(value, slot.Type, path, refs, current);
        // Reflection wraps an exception thrown by a property setter, so the inner message is the
        // useful one. ArgumentException covers a value whose type does not fit the slot.
        try { slot.Set(target, v); }
        catch (TargetInvocationException e) { throw new JsonDataException(path, $"{target.GetType().Name}.{slot.Name} refused the value: {e.InnerException?.Message ?? e.Message}"); }
        catch (ArgumentException e) { throw new JsonDataException(path, $"{target.GetType().Name}.{slot.Name} cannot take it: {e.Message}"); }
    }

    /// <summary>Reads one value of type <paramref name="t"/>. Structs start from <paramref name="current"/> when given.</summary>
    public static object? Read(JsonElement e, Type t, string path, IJsonReferenceResolver? refs, object? current = null)
    {
        // A boxed nullable is either null or the boxed underlying value, so reading the underlying
        // type gives a result that can be stored directly.
        Type? underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null)
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, underlying, path, refs, current);

        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            return ReadString(e, path);
        }
        // Bool is a primitive and an enum is a value type, so both have to be tested before the
        // general number and struct branches below.
        if (t == typeof(bool)) return ReadBool(e, path);
        if (t.IsEnum) return ReadEnum(e, t, path);
        if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(e, t, path);

        if (t.IsValueType)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Expected(path, StructShape(t), e);
            return ReadStruct(e, t, path, refs, current);
        }

        // Reference types: null is always allowed.
        if (e.ValueKind == JsonValueKind.Null) return null;
        // Checked before arrays, lists and records, so either key makes an object a reference
        // whatever reference type the field has.
        if (e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("ref", out _) || e.TryGetProperty("resource", out _)))
            return ReadReference(e, t, path, refs);
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(TextAsset))
            throw Expected(path, "{\"ref\": path} or {\"resource\": path}", e);

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) throw new JsonDataException(path, $"{t.Name} is not supported (only one-dimensional arrays)");
            if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
            Type et = t.GetElementType()!;
            // The array is sized from the JSON and replaces the old one entirely; nothing is
            // merged with earlier elements.
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                // Struct elements start from a default value, so keys left out of an element do
                // not pick up values from the previous array.
                arr.SetValue(Read(item, et, path + "[" + i + "]", refs, NewElementDefault(et)), i);
                i++;
            }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", e);
            Type et = t.GetGenericArguments()[0];
            // The argument is only a capacity, so the list starts empty and has to be filled with
            // Add, not by index.
            var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                list.Add(Read(item, et, path + "[" + i + "]", refs, NewElementDefault(et)));
                i++;
            }
            return list;
        }
        // None of these types says which concrete class to create, so they are refused before the
        // record branch tries to construct one.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || typeof(Delegate).IsAssignableFrom(t))
            throw new JsonDataException(path, $"a field of type {t.Name} cannot be set from data");
        if (t.IsGenericType)
            throw new JsonDataException(path, $"a field of type {t.Name} cannot be set from data (use an array or a list of records)");

        // A record (or an engine class such as a material): a fresh instance, members by name.
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, $"an object ({t.Name})", e);
        // Engine-owned types are exempt. A game type has to carry the attribute itself, since an
        // inherited one is not looked for.
        if (!MemberTable.IsEngineOwned(t) && !t.IsDefined(typeof(SerializableAttribute), false))
            throw new JsonDataException(path, $"{t.Name} is not marked [Serializable], so instances would not copy it");
        object instance;
        try
        {
            // A private parameterless constructor is accepted too. Members absent from the JSON
            // keep whatever that constructor gave them.
            instance = Activator.CreateInstance(t, nonPublic: true)
                ?? throw new JsonDataException(path, $"cannot create {t.Name}");
        }
        catch (MissingMethodException) { throw new JsonDataException(path, $"cannot create {t.Name}: it has no parameterless constructor (load one with {{\"resource\": path}})"); }
        catch (TargetInvocationException ex) { throw new JsonDataException(path, $"cannot create {t.Name}: {ex.InnerException?.Message}"); }
        Populate(instance, e, path, refs);
        return instance;
    }

    private static object? NewElementDefault(Type et) => et.IsValueType ? StructStart(et, null) : null;

    private static object ReadNumber(JsonElement e, Type t, string path)
    {
        // Only chooses the wording of the error below; the real whole-number check is made when
        // the value is parsed.
        bool integral = t != typeof(float) && t != typeof(double) && t != typeof(decimal);
        if (e.ValueKind != JsonValueKind.Number) throw Expected(path, integral ? "a whole number" : "a number", e);
        if (t == typeof(float))
        {
            double d = e.GetDouble();
            // Tested as a double because the cast would turn too large a value into infinity: 1e39
            // is rejected here, not stored.
            if (double.IsInfinity(d) || Math.Abs(d) > float.MaxValue) throw new JsonDataException(path, $"{e.GetRawText()} is out of range for a float");
            return (float)d;
        }
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(decimal)) return e.TryGetDecimal(out decimal m) ? m : throw new JsonDataException(path, $"{e.GetRawText()} is out of range for a decimal");
        if (t == typeof(char)) throw new JsonDataException(path, "a char field cannot be set from data; use a string");
        // Handled apart because values above long.MaxValue do not fit the long that the other
        // integer types go through.
        if (t == typeof(ulong))
        {
            if (e.TryGetUInt64(out ulong u)) return u;
            throw new JsonDataException(path, $"expected a whole number from 0 to {ulong.MaxValue}, got {e.GetRawText()}");
        }
        // Fails for a fraction such as 2.5 as well as for a number beyond the range of long.
        if (!e.TryGetInt64(out long v))
            throw new JsonDataException(path, $"expected a whole number, got {e.GetRawText()}");
        (long min, long max) = t == typeof(int) ? (int.MinValue, int.MaxValue)
            : t == typeof(long) ? (long.MinValue, long.MaxValue)
            : t == typeof(short) ? (short.MinValue, short.MaxValue)
            : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
            : t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
            : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
            : t == typeof(uint) ? (uint.MinValue, (long)uint.MaxValue)
            : throw new JsonDataException(path, $"a field of type {t.Name} cannot be set from data");
        // For a byte field 300 stops here with the range 0 to 255 in the message, so the
        // conversion below cannot overflow.
        if (v < min || v > max) throw new JsonDataException(path, $"{v} is out of range for {t.Name} ({min} to {max})");
        // The result has to be boxed as exactly t, because reflection will not store a boxed long
        // in a narrower field.
        return Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
    }

    private static object ReadEnum(JsonElement e, Type t, string path)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!e.TryGetInt64(out long n)) throw new JsonDataException(path, $"expected a {t.Name} name or whole number, got {e.GetRawText()}");
            object value = Enum.ToObject(t, n);
            // A flags enum skips this test because a combination such as 3, made of 1 and 2, need
            // not have a name of its own.
            if (!flags && !Enum.IsDefined(t, value)) throw new JsonDataException(path, $"{n} is not a {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
            return value;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // Names are matched with their exact capitals. Testing before parsing matters because
            // Enum.Parse also accepts digits, so a quoted "2" is refused here.
            if (Enum.IsDefined(t, s)) return Enum.Parse(t, s);
            if (flags)
            {
                bool allKnown = true;
                // Flags may be combined with commas, as in "A, B". Each trimmed part has to be a
                // defined name before the whole string goes to Enum.Parse.
                foreach (string part in s.Split(','))
                    if (!Enum.IsDefined(t, part.Trim())) allKnown = false;
                if (allKnown && s.Length > 0) return Enum.Parse(t, s);
            }
            throw new JsonDataException(path, $"'{s}' is not a {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        }
        throw Expected(path, $"a {t.Name} name or number", e);
    }

    public static string StructShape(Type t)
    {
        MemberTable.Entry entry = MemberTable.For(t);
        var names = new List<string>(entry.InOrder.Count);
        // Engine structs are shown in lower case, the way data files usually write them, such as
        // {x,y,z}; a game struct shows its declared names.
        foreach (MemberSlot s in entry.InOrder) names.Add(MemberTable.IsEngineOwned(t) ? s.Name.ToLowerInvariant() : s.Name);
        return "{" + string.Join(",", names) + "}";
    }

    private static object StructStart(Type t, object? current) => current ?? Activator.CreateInstance(t)!;

    // A colour is an RGBA struct of floats; one written without "a" is opaque, the way people write colours.
    private static bool IsColour(MemberTable.Entry e) =>
        e.InOrder.Count == 4 && IsChannel(e, "R") && IsChannel(e, "G") && IsChannel(e, "B") && IsChannel(e, "A");

    /// <summary>
    /// The float test keeps a struct with R, G, B and A of another type from being treated as a
    /// colour.
    /// </summary>
    private static bool IsChannel(MemberTable.Entry e, string name) => e.ByName.TryGetValue(name, out MemberSlot? s) && s.Type == typeof(float);

    private static object ReadStruct(JsonElement e, Type t, string path, IJsonReferenceResolver? refs, object? current)
    {
        CheckNoDuplicates(e, path);
        // The box has to stay typed as object to the end: unboxing would copy the struct, and
        // later members would be set on the wrong copy.
        object boxed = StructStart(t, current); // boxed: members are set on the box
        foreach (JsonProperty p in e.EnumerateObject())
        {
            string memberPath = Member(path, p.Name);
            MemberSlot slot = MemberTable.Find(t, p.Name)
                ?? throw new JsonDataException(memberPath, $"{t.Name} has no field '{p.Name}' (expected {StructShape(t)})");
            SetMember(boxed, slot, p.Value, memberPath, refs);
        }
        MemberTable.Entry entry = MemberTable.For(t);
        // Alpha is the exception to keeping current values: {"r":1,"g":0,"b":0} ends with alpha 1
        // whatever it was before. Both spellings are checked because struct keys match without
        // regard to case.
        if (IsColour(entry) && !e.TryGetProperty("a", out _) && !e.TryGetProperty("A", out _)) entry.ByName["A"].Set(boxed, 1f);
        return boxed;
    }

    private static object? ReadReference(JsonElement e, Type t, string path, IJsonReferenceResolver? refs)
    {
        CheckNoDuplicates(e, path);
        bool isRef = e.TryGetProperty("ref", out JsonElement refValue);
        bool isRes = e.TryGetProperty("resource", out JsonElement resValue);
        if (isRef && isRes) throw new JsonDataException(path, "give either \"ref\" or \"resource\", not both");
        // Checked before either kind is resolved, so a misspelt "component" is reported instead of
        // being silently ignored.
        foreach (JsonProperty p in e.EnumerateObject())
            if (p.Name is not ("ref" or "resource" or "component"))
                throw new JsonDataException(Member(path, p.Name), $"unexpected key in a reference (allowed: {(isRef ? "ref" : "resource")}, component)");
        if (isRef)
        {
            // A null resolver is how a caller forbids references; resources still work without
            // one.
            if (refs is null) throw new JsonDataException(path, "references are not allowed here");
            return refs.ResolveRef(e, t, path);
        }

        string resource = ReadString(resValue, Member(path, "resource"));
        Type? componentType = null;
        if (e.TryGetProperty("component", out JsonElement compName))
        {
            string cn = ReadString(compName, Member(path, "component"));
            // Only types derived from Component are searched, and the catalog supplies the error
            // text when the name is not found.
            componentType = TypeCatalog.Find(typeof(Component), cn, out string? err)
                ?? throw new JsonDataException(Member(path, "component"), err!);
        }
        object? asset;
        // Has to come before any load, since a template naming itself as a resource would start
        // loading again while still being loaded.
        if ((t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) && TemplateLoader.IsLoading(resource))
            throw new JsonDataException(Member(path, "resource"), $"template '{resource}' is the one being loaded; use {{\"ref\": \"\"}} for its own root");
        if (typeof(Component).IsAssignableFrom(t) || componentType is not null)
        {
            GameObject go = Resources.Load<GameObject>(resource)
                ?? throw new JsonDataException(Member(path, "resource"), $"template '{resource}' is missing or broken");
            // A component is not a resource of its own, so the template is loaded and the
            // component is taken from its root. The "component" key, when given, takes precedence
            // over the field's type.
            Type want = componentType ?? t;
            asset = go.GetComponent(want) ?? throw new JsonDataException(path, $"template '{resource}' has no {want.Name} on its root");
            // The named component type was chosen by the file, not by the field, so it may exist
            // on the template and still not fit.
            if (!t.IsInstanceOfType(asset)) throw new JsonDataException(path, $"{want.Name} does not fit a field of type {t.Name}");
            return asset;
        }
        asset = LoaderFor(t)(resource)
            ?? throw new JsonDataException(Member(path, "resource"), $"{t.Name} resource '{resource}' is missing or broken");
        // The same asset can be reached from many fields, so an existing entry is updated; a plain
        // Add would throw the second time.
        ResourcePaths.AddOrUpdate(asset, resource);
        return asset;
    }

    private static Func<string, object?> LoaderFor(Type t)
    {
        // Covers only the lookup and creation of the delegate; the load itself runs after the lock
        // is released.
        lock (Gate)
        {
            if (ResourceLoaders.TryGetValue(t, out Func<string, object?>? f)) return f;
            // The field type is known only at run time, so the generic Load is closed over it by
            // reflection, once per type. The lookup is by name alone, so a second public overload
            // of Load would make it ambiguous and throw.
            MethodInfo load = typeof(Resources).GetMethod(nameof(Resources.Load))!.MakeGenericMethod(t);
            f = p => load.Invoke(null, new object[] { p });
            ResourceLoaders[t] = f;
            return f;
        }
    }
}
