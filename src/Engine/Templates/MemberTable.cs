using System.Reflection;

namespace Brakkon.Engine;

/// <summary>One settable field or property that data files may name, with cached accessors.</summary>
internal sealed class MemberSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    public MemberSlot(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public bool IsProperty => _property is not null;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// Which members of a type data files may set, found once per type. Game types (and their
/// records) expose exactly the fields Instantiate copies: public or marked SerializeField, not
/// NonSerialized. Engine types expose their public fields and public settable properties, since
/// their state lives behind properties (BoxCollider.Size, Material.Color). A behaviour's
/// Enabled is always settable.
/// </summary>
internal static class MemberTable
{
    internal sealed class Entry
    {
        public readonly Dictionary<string, MemberSlot> ByName = new(StringComparer.Ordinal);
        public readonly List<MemberSlot> InOrder = new();
        public Dictionary<string, MemberSlot>? ByLowerName; // structs match keys without case ("x" for X)
    }

    private static readonly Dictionary<Type, Entry> Cache = new();
    private static readonly object Gate = new();
    private static readonly Assembly EngineAssembly = typeof(MemberTable).Assembly;

    public static bool IsEngineOwned(Type t) => t.Assembly == EngineAssembly || t.Assembly == typeof(Vector3).Assembly || t.Assembly == typeof(object).Assembly;

    public static Entry For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out Entry? e)) return e;
            e = Build(type);
            Cache[type] = e;
            return e;
        }
    }

    public static MemberSlot? Find(Type type, string name)
    {
        Entry e = For(type);
        if (e.ByName.TryGetValue(name, out MemberSlot? slot)) return slot;
        if (e.ByLowerName is not null && e.ByLowerName.TryGetValue(name.ToLowerInvariant(), out slot)) return slot;
        return null;
    }

    /// <summary>A hint for a name that exists on the type but is not settable from data, or is spelt with other capitals.</summary>
    public static string? WhyNotSettable(Type type, string name)
    {
        foreach (MemberSlot s in For(type).InOrder)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase))
                return $"{type.Name} has no field '{name}' (did you mean '{s.Name}'?)";
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                if (f.IsInitOnly) return $"field '{name}' of {type.Name} is read-only";
                if (!IsEngineOwned(t)) return $"field '{name}' of {type.Name} is not serialised (make it public or mark it [SerializeField])";
                return $"field '{name}' of {type.Name} is not public";
            }
            PropertyInfo? p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p is not null)
            {
                if (!IsEngineOwned(t)) return $"'{name}' of {type.Name} is a property; only serialised fields are copied to instances";
                return $"property '{name}' of {type.Name} cannot be set";
            }
        }
        return null;
    }

    private static Entry Build(Type type)
    {
        var e = new Entry();
        if (type.IsValueType)
        {
            // Vectors, colours and the game's own structs: public fields (or serialised ones).
            IEnumerable<FieldInfo> fields = IsEngineOwned(type)
                ? type.GetFields(BindingFlags.Instance | BindingFlags.Public)
                : ObjectCloner.FieldsOf(type);
            foreach (FieldInfo f in fields)
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                Add(e, new MemberSlot(f));
            }
            e.ByLowerName = new Dictionary<string, MemberSlot>(StringComparer.Ordinal);
            foreach (MemberSlot s in e.InOrder) e.ByLowerName.TryAdd(s.Name.ToLowerInvariant(), s);
            return e;
        }

        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            Add(e, new MemberSlot(typeof(Behaviour).GetProperty(nameof(Behaviour.Enabled))!));
            e.ByName["enabled"] = e.ByName[nameof(Behaviour.Enabled)];
        }

        // Base types first so the written order reads like the class.
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && !IsFrameworkBase(t); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        // A game type gets only the fields Instantiate copies; its engine bases' state is not copied, so it is not offered.
        foreach (Type t in chain)
        {
            if (IsEngineOwned(type))
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonSerializedAttribute), false)) Add(e, new MemberSlot(f));
                foreach (PropertyInfo p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                    Add(e, new MemberSlot(p));
                }
            }
        }
        if (!IsEngineOwned(type))
            foreach (FieldInfo f in ObjectCloner.FieldsOf(type)) Add(e, new MemberSlot(f));
        return e;
    }

    // Bases whose own state the loaders set from reserved keys (or never), not as fields.
    private static bool IsFrameworkBase(Type t) =>
        t == typeof(Component) || t == typeof(Behaviour) || t == typeof(EngineObject) || t == typeof(Node) || t == typeof(NodeGraph);

    private static void Add(Entry e, MemberSlot slot)
    {
        if (e.ByName.TryGetValue(slot.Name, out MemberSlot? hidden))
        {
            // A derived member hides a base one of the same name; it keeps the base's place.
            e.InOrder[e.InOrder.IndexOf(hidden)] = slot;
            e.ByName[slot.Name] = slot;
            return;
        }
        e.ByName[slot.Name] = slot;
        e.InOrder.Add(slot);
    }
}
