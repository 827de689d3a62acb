using System.Collections;
using System.Reflection;

namespace Brakkon.Engine;

/// <summary>
/// Copies an object tree for Instantiate. Engine components copy every field (their types reset
/// their own engine state in EngineCloned); game components are built fresh and get their
/// serialised fields (public, or marked SerializeField) copied, the way the game's data expects:
/// private working state starts from its initialisers. References into the copied tree are
/// pointed at the copies; lists and serialisable records are copied, not shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Assembly EngineAssembly = typeof(ObjectCloner).Assembly;
    private static readonly Dictionary<Type, FieldInfo[]> SerializedFields = new();
    private static readonly Dictionary<Type, FieldInfo[]> EngineRefFields = new();
    private static readonly object Gate = new();

    public static GameObject Clone(GameObject source, Transform? parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null,
        bool inactive = false)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject root = CopyTree(source, map);
        if (inactive) root.SetActiveSelfRaw(false);
        foreach (var pair in map)
            if (pair.Value is Component c and not Transform) FixReferences(c, map);

        root.Name = source.IsAsset ? source.Name + "(Clone)" : source.Name + "(Clone)";
        if (worldPositionStays && !source.IsAsset)
        {
            root.Transform.LocalPosition = source.Transform.Position;
            root.Transform.LocalRotation = source.Transform.Rotation;
            root.Transform.LocalScale = source.Transform.LossyScale;
        }
        if (position is { } p) root.Transform.LocalPosition = p;
        if (rotation is { } r) root.Transform.LocalRotation = r;

        World.Current.Adopt(root, parent, worldPositionStays || position is not null);
        if (inactive) World.Current.AwakenInactive(root);
        return root;
    }

    /// <summary>Copies a template asset into another asset tree (templates that contain other templates); nothing enters the world.</summary>
    public static GameObject CopyAsAsset(GameObject source)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject root = CopyTree(source, map);
        foreach (var pair in map)
            if (pair.Value is Component c and not Transform) FixReferences(c, map);
        return root;
    }

    /// <summary>
    /// The copy plans of the templates' game component types and of the lists and records their
    /// fields hold, and the reference fields a copy's fix-up reads on every component type (the
    /// engine's too), worked out on a worker thread.
    /// </summary>
    public static Task PreparePlans(IEnumerable<GameObject> templates)
    {
        // the types are read here, on the templates' own thread; only the plans are worked out on the worker
        var types = new HashSet<Type>();
        var engineTypes = new HashSet<Type>();
        foreach (GameObject t in templates) CollectTypes(t, types, engineTypes);
        if (types.Count == 0 && engineTypes.Count == 0) return Task.CompletedTask;
        Type[] all = types.ToArray();
        Type[] engine = engineTypes.ToArray();
        return Task.Run(() =>
        {
            foreach (Type t in all)
            {
                try
                {
                    PlanFor(t);
                    // a list's elements are fixed up one by one, never through the list's own fields
                    if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(List<>)) RefFieldsOf(t);
                }
                catch (Exception e) { Debug.LogWarning($"How {t.Name} is copied could not be worked out ahead ({e.Message}); its first copy works it out"); }
            }
            foreach (Type t in engine)
            {
                try { RefFieldsOf(t); }
                catch (Exception e) { Debug.LogWarning($"How {t.Name} is copied could not be worked out ahead ({e.Message}); its first copy works it out"); }
            }
        });
    }

    private static void CollectTypes(GameObject go, HashSet<Type> types, HashSet<Type> engineTypes)
    {
        for (int i = 0; i < go._components.Count; i++)
        {
            Component c = go._components[i];
            Type t = c.GetType();
            if (c is Transform || c._destroyed) continue;
            if (t.Assembly == EngineAssembly) { engineTypes.Add(t); continue; }
            if (!types.Add(t)) continue;
            foreach (FieldInfo f in FieldsOf(t)) CollectValueTypes(f.GetValue(c), types, 0);
        }
        for (int i = 0; i < go.Transform.ChildCount; i++) CollectTypes(go.Transform.GetChild(i).GameObject, types, engineTypes);
    }

    // The list and record types CopyValue asks plans for, one level into lists.
    private static void CollectValueTypes(object? v, HashSet<Type> types, int depth)
    {
        if (v is null || depth > 2 || v is string || v is EngineObject || v is Delegate || v is Array) return;
        Type t = v.GetType();
        if (t.IsValueType) return;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (!types.Add(t) || IsPlain(t.GetGenericArguments()[0])) return;
            foreach (object? e in (IList)v) CollectValueTypes(e, types, depth + 1);
            return;
        }
        if (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && types.Add(t))
            foreach (FieldInfo f in FieldsOf(t)) CollectValueTypes(f.GetValue(v), types, depth + 1);
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name, asset: true) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        for (int i = 0; i < src._components.Count; i++)
        {
            Component c = src._components[i];
            if (c is Transform || c._destroyed) continue;
            Component copy = CopyComponent(c);
            copy.AttachTo(dst);
            dst._components.Add(copy);
            map[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            GameObject child = CopyTree(src.Transform.GetChild(i).GameObject, map);
            child.Transform.SetParentRaw(dst.Transform);
        }
        return dst;
    }

    private static Component CopyComponent(Component c)
    {
        Type t = c.GetType();
        if (t.Assembly == EngineAssembly)
        {
            var copy = (Component)c.ShallowCopy();
            copy.EngineCloned();
            return copy;
        }
        var fresh = (Component)(Activator.CreateInstance(t, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {t.Name}"));
        CopyFields(PlanFor(t), c, fresh, 0);
        // Not attached yet, so this only records the flag; a disabled behaviour stays disabled in the copy.
        if (c is Behaviour sb && fresh is Behaviour fb) fb.Enabled = sb.Enabled;
        return fresh;
    }

    /// <summary>Copies serialised data: records and lists are copied, engine references kept for the fix-up pass.</summary>
    private static object? CopyValue(object? v, int depth)
    {
        if (v is null || depth > 16) return v;
        Type t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is EngineObject || v is Delegate) return v;
        if (t.IsValueType) return CopyStruct(v, depth);
        if (v is Array arr)
        {
            Type? et = t.GetElementType();
            if (et is null) return v;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), depth + 1), i);
            return copy;
        }
        CopyPlan plan = PlanFor(t);
        if (plan.IsList)
        {
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(t)!;
            if (plan.ElementsArePlain) foreach (object? e in list) copy.Add(e);
            else foreach (object? e in list) copy.Add(CopyValue(e, depth + 1));
            return copy;
        }
        if (plan.IsRecord)
        {
            object copy = Activator.CreateInstance(t, nonPublic: true)!;
            CopyFields(plan, v, copy, depth + 1);
            return copy;
        }
        return v; // other objects (materials, meshes, clips, caches) are shared, as assets are
    }

    private static object CopyStruct(object v, int depth)
    {
        Type t = v.GetType();
        if (t.Namespace == "System.Numerics" || t.IsPrimitive) return v;
        FieldInfo[] fields = FieldsOf(t);
        if (fields.Length == 0) return v;
        object boxed = v; // already a boxed copy
        foreach (FieldInfo f in fields) f.SetValue(boxed, CopyValue(f.GetValue(boxed), depth + 1));
        return boxed;
    }

    /// <summary>
    /// How to copy one type, worked out once: fields that copy by plain assignment (numbers,
    /// strings, enums, references fixed up later, structs of such) go through one compiled
    /// delegate, so pools can prewarm hundreds of copies without boxing every field.
    /// </summary>
    private sealed class CopyPlan
    {
        public Action<object, object>? CopyPlain;
        public FieldInfo[] Deep = Array.Empty<FieldInfo>();
        public bool IsRecord, IsList, ElementsArePlain;
    }

    private static readonly Dictionary<Type, CopyPlan> Plans = new();

    private static CopyPlan PlanFor(Type t)
    {
        lock (Gate)
        {
            if (Plans.TryGetValue(t, out CopyPlan? plan)) return plan;
        }
        var p = new CopyPlan();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            p.IsList = true;
            p.ElementsArePlain = IsPlain(t.GetGenericArguments()[0]);
        }
        else
        {
            p.IsRecord = t.IsClass && t.IsDefined(typeof(SerializableAttribute), false)
                && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
            if (p.IsRecord || typeof(Component).IsAssignableFrom(t))
            {
                var plain = new List<FieldInfo>();
                var deep = new List<FieldInfo>();
                foreach (FieldInfo f in FieldsOf(t)) (IsPlain(f.FieldType) ? plain : deep).Add(f);
                p.Deep = deep.ToArray();
                if (plain.Count > 0) p.CopyPlain = CompilePlainCopy(t, plain);
            }
        }
        lock (Gate) Plans[t] = p;
        return p;
    }

    private static void CopyFields(CopyPlan plan, object from, object to, int depth)
    {
        plan.CopyPlain?.Invoke(from, to);
        foreach (FieldInfo f in plan.Deep) f.SetValue(to, CopyValue(f.GetValue(from), depth));
    }

    /// <summary>True for values a copy shares or duplicates by assignment alone.</summary>
    private static bool IsPlain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return true;
        if (Nullable.GetUnderlyingType(t) is { } u) return IsPlain(u);
        if (!t.IsValueType) return false;
        if (t.Namespace == "System.Numerics") return true;
        foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (f.FieldType == t || !IsPlain(f.FieldType)) return false;
        return true;
    }

    // The plain fields copied by one emitted method: what an expression tree compiled to, without
    // loading the expression compiler (its code stayed in the window's working set, 2.4 MB, for
    // the few dozen copy plans a launch makes). A plan's type is a class (a component or a record).
    private static Action<object, object> CompilePlainCopy(Type t, List<FieldInfo> fields)
    {
        var method = new System.Reflection.Emit.DynamicMethod("CopyPlain_" + t.Name, null, [typeof(object), typeof(object)], typeof(ObjectCloner).Module, skipVisibility: true);
        System.Reflection.Emit.ILGenerator il = method.GetILGenerator();
        System.Reflection.Emit.LocalBuilder src = il.DeclareLocal(t), dst = il.DeclareLocal(t);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_0);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, t);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, src);
        il.Emit(System.Reflection.Emit.OpCodes.Ldarg_1);
        il.Emit(System.Reflection.Emit.OpCodes.Castclass, t);
        il.Emit(System.Reflection.Emit.OpCodes.Stloc, dst);
        foreach (FieldInfo f in fields)
        {
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, dst);
            il.Emit(System.Reflection.Emit.OpCodes.Ldloc, src);
            il.Emit(System.Reflection.Emit.OpCodes.Ldfld, f);
            il.Emit(System.Reflection.Emit.OpCodes.Stfld, f);
        }
        il.Emit(System.Reflection.Emit.OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    /// <summary>The fields a copy carries: public or marked SerializeField, not NonSerialized, declared below the engine's base types.</summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (Gate)
        {
            if (SerializedFields.TryGetValue(type, out FieldInfo[]? cached)) return cached;
            var chain = new List<Type>();
            for (Type? t = type; t is not null && t != typeof(object) && t.Assembly != EngineAssembly; t = t.BaseType) chain.Add(t);
            chain.Reverse(); // base fields first
            var result = new List<FieldInfo>();
            foreach (Type t in chain)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    bool serialized = f.IsPublic || HasAttributeNamed(f, "SerializeFieldAttribute");
                    if (serialized) result.Add(f);
                }
            }
            cached = result.ToArray();
            SerializedFields[type] = cached;
            return cached;
        }
    }

    private static bool HasAttributeNamed(FieldInfo f, string name)
    {
        foreach (CustomAttributeData a in f.CustomAttributes)
            if (a.AttributeType.Name == name) return true;
        return false;
    }

    private static readonly Dictionary<Type, bool> RecordTypes = new();

    // Whether a list's or an array's element is a serialisable record whose references a copy
    // points at the copies: asked for every element of every copy, so the type's answer is kept.
    private static bool IsRecordType(Type type)
    {
        lock (Gate)
        {
            if (RecordTypes.TryGetValue(type, out bool known)) return known;
            bool record = !type.IsValueType && type.IsDefined(typeof(SerializableAttribute), false);
            RecordTypes[type] = record;
            return record;
        }
    }

    private static FieldInfo[] RefFieldsOf(Type type)
    {
        lock (Gate)
        {
            if (EngineRefFields.TryGetValue(type, out FieldInfo[]? cached)) return cached;
            var result = new List<FieldInfo>();
            for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    Type ft = f.FieldType;
                    if (typeof(EngineObject).IsAssignableFrom(ft)
                        || (ft.IsArray && MayHoldReferences(ft.GetElementType()!))
                        || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && MayHoldReferences(ft.GetGenericArguments()[0]))
                        || (ft.IsClass && ft.IsDefined(typeof(SerializableAttribute), false)))
                        result.Add(f);
                }
            cached = result.ToArray();
            EngineRefFields[type] = cached;
            return cached;
        }
    }

    // Lists of numbers, strings or structs hold nothing the fix-up pass could point at a copy.
    private static bool MayHoldReferences(Type element) =>
        !(element.IsValueType || element == typeof(string));

    private static void FixReferences(object target, Dictionary<EngineObject, EngineObject> map, int depth = 0)
    {
        if (depth > 16) return;
        foreach (FieldInfo f in RefFieldsOf(target.GetType()))
        {
            object? v = f.GetValue(target);
            switch (v)
            {
                case null: break;
                case EngineObject eo:
                    if (map.TryGetValue(eo, out EngineObject? mapped)) f.SetValue(target, mapped);
                    break;
                case Array arr:
                    for (int i = 0; i < arr.Length; i++)
                    {
                        object? e = arr.GetValue(i);
                        if (e is EngineObject eo2 && map.TryGetValue(eo2, out EngineObject? m2)) arr.SetValue(m2, i);
                        else if (e is not null && e is not string && IsRecordType(e.GetType())) FixReferences(e, map, depth + 1);
                    }
                    break;
                case IList list:
                    for (int i = 0; i < list.Count; i++)
                    {
                        object? e = list[i];
                        if (e is EngineObject eo3 && map.TryGetValue(eo3, out EngineObject? m3)) list[i] = m3;
                        else if (e is not null && e is not string && IsRecordType(e.GetType())) FixReferences(e, map, depth + 1);
                    }
                    break;
                default:
                    if (!v.GetType().IsValueType) FixReferences(v, map, depth + 1);
                    break;
            }
        }
    }
}
