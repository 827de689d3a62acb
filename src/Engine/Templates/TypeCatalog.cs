using System.Reflection;

namespace Brakkon.Engine;

/// <summary>
/// Finds the concrete types that data files name ("BoxCollider", "Brakkon.PlayerController",
/// "DialogNode"), by full or short name. Assemblies are scanned once and the result cached; an
/// unknown name rescans only when new assemblies were loaded since. Only the engine and the
/// assemblies that reference it are scanned, so system libraries cost nothing.
/// </summary>
public static class TypeCatalog
{
    private sealed class Index
    {
        public readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    }

    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Extra = new();
    private static readonly Dictionary<Type, Index> Indexes = new();
    private static int _scannedAssemblyCount = -1;
    private static readonly string EngineName = typeof(TypeCatalog).Assembly.GetName().Name!;

    /// <summary>Adds an assembly whose types data files may name even if it does not reference the engine directly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (Extra.Add(assembly)) Indexes.Clear();
        }
    }

    /// <summary>
    /// The concrete type derived from <paramref name="baseType"/> with this full or short name.
    /// Null with a reason when there is none or when a short name is ambiguous.
    /// </summary>
    public static Type? Find(Type baseType, string name, out string? error)
    {
        lock (Gate)
        {
            Index index = IndexFor(baseType);
            Type? t = Lookup(index, name, out error);
            if (t is null && error is null && AppDomain.CurrentDomain.GetAssemblies().Length != _scannedAssemblyCount)
            {
                Indexes.Clear();
                index = IndexFor(baseType);
                t = Lookup(index, name, out error);
            }
            if (t is null && error is null) error = $"unknown {baseType.Name} type '{name}'";
            return t;
        }
    }

    private static Type? Lookup(Index index, string name, out string? error)
    {
        error = null;
        if (index.ByFullName.TryGetValue(name, out Type? full)) return full;
        if (index.ByShortName.TryGetValue(name, out List<Type>? list))
        {
            if (list.Count == 1) return list[0];
            var names = new List<string>(list.Count);
            foreach (Type t in list) names.Add(t.FullName ?? t.Name);
            names.Sort(StringComparer.Ordinal);
            error = $"'{name}' is ambiguous: {string.Join(", ", names)}; write the full name";
        }
        return null;
    }

    private static Index IndexFor(Type baseType)
    {
        if (Indexes.TryGetValue(baseType, out Index? index)) return index;
        index = new Index();
        Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
        _scannedAssemblyCount = loaded.Length;
        var seen = new HashSet<Assembly>();
        foreach (Assembly a in loaded) if (Wanted(a)) Add(index, a, baseType, seen);
        foreach (Assembly a in Extra) Add(index, a, baseType, seen);
        Indexes[baseType] = index;
        return index;
    }

    private static bool Wanted(Assembly a)
    {
        if (a.IsDynamic) return false;
        if (a == typeof(TypeCatalog).Assembly) return true;
        foreach (AssemblyName r in a.GetReferencedAssemblies())
            if (r.Name == EngineName) return true;
        return false;
    }

    private static void Add(Index index, Assembly a, Type baseType, HashSet<Assembly> seen)
    {
        if (!seen.Add(a)) return;
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (Type? t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !baseType.IsAssignableFrom(t)) continue;
            string full = (t.FullName ?? t.Name).Replace('+', '.');
            index.ByFullName[full] = t;
            if (!index.ByShortName.TryGetValue(t.Name, out List<Type>? list)) index.ByShortName[t.Name] = list = new List<Type>(1);
            if (!list.Contains(t)) list.Add(t);
        }
    }
}
