using System.Text.Json;

namespace Brakkon.Engine;

/*
 Template files: the game's prefabs, one JSON file each at "Resources/<path>.json", loaded by
 Resources.Load<GameObject>("<path>"). A template is built once into an asset tree outside the
 world (cached by Resources); Instantiate(asset) copies it into the world.

 An object (the file's root, and each entry of "children"):
   {
     "name": "PopUp-Revive",            default: the file name for the root, "GameObject" below
     "tag": "Untagged",
     "layer": "UI",                     a layer number 0-31 or a name defined with LayerMask.Define
     "active": true,
     "transform": { "position": {"x":0,"y":1,"z":0},   local, all three optional; absent axes stay
                    "rotation": {"x":0,"y":90,"z":0},  Euler degrees
                    "scale":    {"x":1,"y":1,"z":1} },
     "components": [ { "type": "BoxCollider", "Size": {"x":1,"y":2,"z":1}, "IsTrigger": true },
                     { "type": "Brakkon.CoinPickup", "value": 5, "Enabled": false } ],
     "children": [ ... ],
     "template": "Characters/Hero"      optional: start from a copy of another template; the keys
                                        above then override its root and add to it
   }

 A component is {"type": <name>, <member>: <value>, ...}. The type is an engine component by
 short name ("BoxCollider") or a game component by full or short name (an ambiguous short name
 is an error). Members are the fields Instantiate copies for game components (public or
 [SerializeField]), public fields and settable properties for engine components, and "Enabled"
 for any behaviour. A member that would clash with "type" can be given inside "fields": {...}.

 Values: numbers, strings, bools; enums as number or name; vectors {"x","y","z"}, quaternions
 {"x","y","z","w"} and colours {"r","g","b","a"} (absent keys keep the field's value; a colour
 without "a" is opaque); arrays and lists as JSON arrays; [Serializable] records as objects;
 null for any reference.
 References inside the same template: {"ref": "Body/ArmL"} is the object at that path of names
 below the root ("" is the root); a component-typed field takes that object's component of the
 field's type, or the one named by "component": {"ref": "Body/ArmL", "component": "Transform"}.
 After Instantiate they point at the copy's parts. Other resources: {"resource": "Popups/PopUp-Revive"}
 loads a template, a text file or any kind Resources serves, by the field's type; paths of nested
 resources are from the Resources root, not from the file.

 The loader is strict: an unknown key, component type or field, a value of the wrong kind, a
 reference that finds nothing (or two objects), malformed JSON: the load fails with one log line
 "Popups/PopUp-Revive.json: $.children[2].components[0].Size: expected {x,y,z}, got a string"
 and Resources.Load returns null.
*/

/// <summary>Builds template assets from JSON; registered with <see cref="Resources"/> for GameObject.</summary>
public static class TemplateLoader
{
    public const string Extension = ".json";

    [ThreadStatic] private static List<string>? _loading;

    /// <summary>Builds a template asset from JSON text; logs one line and returns null when it is broken.</summary>
    public static GameObject? FromJson(string json, string sourceName = "template")
    {
        if (TryFromJson(json, sourceName, out GameObject? asset, out string? error)) return asset;
        Debug.LogError(error);
        return null;
    }

    /// <summary>Builds a template asset from JSON text; on failure <paramref name="error"/> names the source, JSON path and field.</summary>
    public static bool TryFromJson(string json, string sourceName, out GameObject? asset, out string? error)
    {
        asset = null;
        error = null;
        try
        {
            asset = Build(json, DefaultRootName(sourceName));
            return true;
        }
        catch (JsonDataException e) { error = $"{sourceName}: {e.Message}"; }
        catch (AssetFormatException e) { error = e.Message; }
        catch (Exception e) when (e is not OutOfMemoryException) { error = $"{sourceName}: {e.GetType().Name}: {e.Message}"; }
        return false;
    }

    /// <summary>True while the template at this resource path is being built on this thread (it cannot contain itself).</summary>
    internal static bool IsLoading(string path) => _loading is { } l && l.Contains(path.Replace('\\', '/').TrimStart('/'));

    /// <summary>The Resources loader: null for a missing file, an <see cref="AssetFormatException"/> for a broken one.</summary>
    internal static GameObject? LoadResource(string path)
    {
        string? file = ResourceFile(path, Extension);
        if (file is null || !File.Exists(file)) return null;
        string source = path + Extension;
        _loading ??= new List<string>();
        if (_loading.Contains(path))
            throw new AssetFormatException($"{source}: $: the template includes itself ({string.Join(" -> ", _loading)} -> {path})");
        _loading.Add(path);
        try
        {
            string json = File.ReadAllText(file);
            return Build(json, DefaultRootName(path));
        }
        catch (JsonDataException e) { throw new AssetFormatException($"{source}: {e.Message}"); }
        catch (IOException e) { throw new AssetFormatException($"{source}: cannot read the file: {e.Message}"); }
        finally { _loading.RemoveAt(_loading.Count - 1); }
    }

    /// <summary>The file for a resource path with this extension, or null when the path leaves the Resources folder.</summary>
    internal static string? ResourceFile(string path, string extension)
    {
        if (path.Length == 0 || Path.IsPathRooted(path)) return null;
        foreach (string part in path.Split('/'))
            if (part is ".." or ".") return null;
        string root = Path.GetFullPath(Resources.Root);
        string full = Path.GetFullPath(Path.Combine(root, path + extension));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    private static string DefaultRootName(string source)
    {
        string name = source.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        if (name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) name = name[..^Extension.Length];
        return name.Length > 0 ? name : "GameObject";
    }

    private static GameObject Build(string json, string rootName)
    {
        using JsonDocument doc = JsonValueReader.Parse(json);
        var build = new TemplateBuild();
        GameObject root = build.BuildObject(doc.RootElement, "$", null, rootName);
        build.Root = root;
        build.SetComponentMembers();
        return root;
    }

    /// <summary>One template being built: objects and components first, then their members, so references can point anywhere in the tree.</summary>
    private sealed class TemplateBuild : IJsonReferenceResolver
    {
        private readonly List<(Component component, JsonElement json, string path)> _pending = new();
        public GameObject? Root;

        private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
            { "name", "tag", "layer", "active", "transform", "components", "children", "template" };
        private static readonly HashSet<string> TransformKeys = new(StringComparer.Ordinal) { "position", "rotation", "scale" };

        public GameObject BuildObject(JsonElement e, string path, Transform? parent, string defaultName)
        {
            if (e.ValueKind != JsonValueKind.Object) throw JsonValueReader.Expected(path, "an object", e);
            JsonValueReader.CheckNoDuplicates(e, path);
            foreach (JsonProperty p in e.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name))
                    throw new JsonDataException(JsonValueReader.Member(path, p.Name), $"unknown key (an object has: {string.Join(", ", ObjectKeys)})");

            GameObject go;
            if (e.TryGetProperty("template", out JsonElement tpl))
            {
                string tplPath = JsonValueReader.ReadString(tpl, path + ".template");
                if (IsLoading(tplPath))
                    throw new JsonDataException(path + ".template", $"the template includes itself ({string.Join(" -> ", _loading!)} -> {tplPath})");
                GameObject source = Resources.Load<GameObject>(tplPath)
                    ?? throw new JsonDataException(path + ".template", $"template '{tplPath}' is missing or broken");
                go = ObjectCloner.CopyAsAsset(source);
            }
            else go = GameObject.CreateAsset(defaultName);

            if (e.TryGetProperty("name", out JsonElement name)) go.Name = JsonValueReader.ReadString(name, path + ".name");
            if (e.TryGetProperty("tag", out JsonElement tag)) go.Tag = JsonValueReader.ReadString(tag, path + ".tag");
            if (e.TryGetProperty("layer", out JsonElement layer)) go.Layer = ReadLayer(layer, path + ".layer");
            if (e.TryGetProperty("active", out JsonElement active)) go.SetActiveSelfRaw(JsonValueReader.ReadBool(active, path + ".active"));
            if (e.TryGetProperty("transform", out JsonElement tr)) ReadTransform(go.Transform, tr, path + ".transform");
            if (parent is not null) go.Transform.SetParent(parent, false);

            if (e.TryGetProperty("components", out JsonElement comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw JsonValueReader.Expected(path + ".components", "an array", comps);
                int i = 0;
                foreach (JsonElement c in comps.EnumerateArray())
                {
                    AddComponent(go, c, $"{path}.components[{i}]");
                    i++;
                }
            }
            if (e.TryGetProperty("children", out JsonElement children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw JsonValueReader.Expected(path + ".children", "an array", children);
                int i = 0;
                foreach (JsonElement c in children.EnumerateArray())
                {
                    BuildObject(c, $"{path}.children[{i}]", go.Transform, "GameObject");
                    i++;
                }
            }
            return go;
        }

        private void AddComponent(GameObject go, JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object) throw JsonValueReader.Expected(path, "an object with a \"type\"", c);
            if (!c.TryGetProperty("type", out JsonElement typeName)) throw new JsonDataException(path, "a component needs a \"type\"");
            string tn = JsonValueReader.ReadString(typeName, path + ".type");
            Type type = TypeCatalog.Find(typeof(Component), tn, out string? error)
                ?? throw new JsonDataException(path + ".type", error!);
            if (type == typeof(Transform)) throw new JsonDataException(path + ".type", "every object has a Transform; set it with the object's \"transform\" key");
            Component comp;
            try { comp = go.AddComponent(type); }
            catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
            {
                throw new JsonDataException(path + ".type", $"cannot create {type.Name}: {(ex as System.Reflection.TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
            }
            _pending.Add((comp, c, path));
        }

        public void SetComponentMembers()
        {
            foreach ((Component comp, JsonElement json, string path) in _pending)
            {
                bool hasFieldsMember = MemberTable.Find(comp.GetType(), "fields") is not null;
                JsonValueReader.Populate(comp, json, path, this, k => k == "type" || (k == "fields" && !hasFieldsMember));
                if (!hasFieldsMember && json.TryGetProperty("fields", out JsonElement bag))
                    JsonValueReader.Populate(comp, bag, path + ".fields", this);
            }
        }

        private static int ReadLayer(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                if (!e.TryGetInt32(out int n) || n < 0 || n > 31) throw new JsonDataException(path, $"layer {e.GetRawText()} is not 0 to 31");
                return n;
            }
            if (e.ValueKind == JsonValueKind.String)
            {
                string s = e.GetString()!;
                int l = LayerMask.NameToLayer(s);
                if (l < 0) throw new JsonDataException(path, $"no layer is named '{s}'");
                return l;
            }
            throw JsonValueReader.Expected(path, "a layer number or name", e);
        }

        private static void ReadTransform(Transform t, JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.Object) throw JsonValueReader.Expected(path, "an object", e);
            JsonValueReader.CheckNoDuplicates(e, path);
            foreach (JsonProperty p in e.EnumerateObject())
            {
                string pp = JsonValueReader.Member(path, p.Name);
                switch (p.Name)
                {
                    case "position":
                        t.LocalPosition = (Vector3)JsonValueReader.Read(p.Value, typeof(Vector3), pp, null, t.LocalPosition)!;
                        break;
                    case "rotation":
                        t.LocalRotation = QuaternionEx.Euler((Vector3)JsonValueReader.Read(p.Value, typeof(Vector3), pp, null, t.LocalEulerAngles)!);
                        break;
                    case "scale":
                        t.LocalScale = (Vector3)JsonValueReader.Read(p.Value, typeof(Vector3), pp, null, t.LocalScale)!;
                        break;
                    default:
                        throw new JsonDataException(pp, $"unknown key (a transform has: {string.Join(", ", TransformKeys)})");
                }
            }
        }

        public object? ResolveRef(JsonElement refObject, Type target, string path)
        {
            string refPath = JsonValueReader.ReadString(refObject.GetProperty("ref"), path + ".ref");
            GameObject go = FindByPath(refPath, path + ".ref");
            if (refObject.TryGetProperty("component", out JsonElement cn))
            {
                string compName = JsonValueReader.ReadString(cn, path + ".component");
                Type ct = TypeCatalog.Find(typeof(Component), compName, out string? err)
                    ?? throw new JsonDataException(path + ".component", err!);
                Component c = go.GetComponent(ct) ?? throw new JsonDataException(path, $"'{refPath}' has no {ct.Name}");
                if (!target.IsInstanceOfType(c)) throw new JsonDataException(path, $"a {ct.Name} does not fit a field of type {target.Name}");
                return c;
            }
            if (target.IsAssignableFrom(typeof(GameObject))) return go;
            if (typeof(Component).IsAssignableFrom(target))
                return go.GetComponent(target) ?? throw new JsonDataException(path, $"'{refPath}' has no {target.Name}");
            throw new JsonDataException(path, $"an object cannot go in a field of type {target.Name}");
        }

        private GameObject FindByPath(string refPath, string path)
        {
            GameObject current = Root!;
            if (refPath is "" or "." or "/") return current;
            string walked = "";
            foreach (string part in refPath.Split('/'))
            {
                if (part.Length == 0) continue;
                GameObject? next = null;
                Transform tr = current.Transform;
                for (int i = 0; i < tr.ChildCount; i++)
                {
                    GameObject child = tr.GetChild(i).GameObject;
                    if (child.Name != part) continue;
                    if (next is not null) throw new JsonDataException(path, $"'{refPath}' is ambiguous: '{(walked.Length > 0 ? walked : current.Name)}' has two children named '{part}'");
                    next = child;
                }
                if (next is null) throw new JsonDataException(path, $"no object '{refPath}' in this template ('{(walked.Length > 0 ? walked : current.Name)}' has no child '{part}')");
                walked = walked.Length > 0 ? walked + "/" + part : part;
                current = next;
            }
            return current;
        }
    }
}
