/*
 * Turns a template object and its children into indented JSON text. ToJson starts the recursion:
 * WriteObject gathers an object's name, layer, transform, components and children, Component finds
 * the fields to write, and Value turns each field's value into text. The template root travels
 * through the calls because references to objects are written as paths below it. Nothing is kept
 * between calls, and the result is a string the caller must save.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Brakkon;

/// <summary>
/// Writes the track kit's templates in the engine's template format ("Resources/Track/..."), so the
/// game loads its pooled pieces as data. A tool: run when the kit changes (a test keeps the files
/// and the kit in step). Writes the fields a copy carries and the engine components the kit uses.
/// </summary>
public static class TrackTemplateWriter
{
    public const string PlatformFolder = "Track/Platforms/";
    public const string SceneFolder = "Track/Scenes/";

    /// <summary>
    /// The root goes in twice: as the first object to write and as the base that references are
    /// measured from.
    /// </summary>
    public static string ToJson(GameObject root)
    {
        var sb = new StringBuilder();
        WriteObject(sb, root, root, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void WriteObject(StringBuilder sb, GameObject go, GameObject root, int depth)
    {
        string pad = new(' ', depth * 2);
        sb.Append(pad).Append("{\n");
        // Members are collected first and joined at the end, so optional ones can drop out without
        // leaving a stray comma.
        var members = new List<string> { $"\"name\": {Str(go.Name)}" };
        // Layers go by name, so the file follows the game's layer table wherever it puts them.
        if (go.Layer != 0) members.Add(LayerMask.LayerToName(go.Layer) is { Length: > 0 } layerName ? $"\"layer\": {Str(layerName)}" : $"\"layer\": {go.Layer}");
        if (!go.ActiveSelf) members.Add("\"active\": false");
        Transform t = go.Transform;
        var tr = new List<string>();
        if (t.LocalPosition != Vector3.Zero) tr.Add($"\"position\": {Vec(t.LocalPosition)}");
        // Compared with a small tolerance, then written as Euler angles rounded to three decimals,
        // so conversion noise such as 89.99999 comes out as 90.
        if (!QuaternionEx.SameRotation(t.LocalRotation, Quaternion.Identity, 0.0001f)) tr.Add($"\"rotation\": {Vec(Round(t.LocalEulerAngles))}");
        if (t.LocalScale != Vector3.One) tr.Add($"\"scale\": {Vec(t.LocalScale)}");
        if (tr.Count > 0) members.Add("\"transform\": { " + string.Join(", ", tr) + " }");
        var comps = new List<string>();
        foreach (Component c in go.GetComponents<Component>())
        {
            // The transform is already written as its own member above.
            if (c is Transform) continue;
            comps.Add(Component(c, root));
        }
        if (comps.Count > 0) members.Add("\"components\": [\n" + pad + "    " + string.Join(",\n" + pad + "    ", comps) + "\n" + pad + "  ]");
        if (t.ChildCount > 0)
        {
            var children = new StringBuilder();
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (i > 0) children.Append(",\n");
                var child = new StringBuilder();
                // Two levels deeper, one for the array and one for the object in it: a child of
                // the root starts four spaces in.
                WriteObject(child, t.GetChild(i).GameObject, root, depth + 2);
                children.Append(child.ToString().TrimEnd('\n'));
            }
            members.Add("\"children\": [\n" + children + "\n" + pad + "  ]");
        }
        sb.Append(pad).Append("  ").Append(string.Join(",\n" + pad + "  ", members)).Append('\n').Append(pad).Append('}');
    }

    private static string Component(Component c, GameObject root)
    {
        var parts = new List<string> { $"\"type\": {Str(c switch { BoxCollider => "BoxCollider", Rigidbody => "Rigidbody", _ => c.GetType().FullName! })}" };
        if (c is Rigidbody body)
        {
            if (body.IsKinematic) parts.Add("\"IsKinematic\": true");
        }
        else if (c is BoxCollider box)
        {
            parts.Add($"\"Size\": {Vec(box.Size)}");
            parts.Add($"\"Center\": {Vec(box.Center)}");
            if (box.IsTrigger) parts.Add("\"IsTrigger\": true");
        }
        else
        {
            // A new instance supplies the defaults, so the component type needs a public
            // parameterless constructor. CoinObject's coinValue starts at 1: a coin worth 1 leaves
            // the field out, one worth 5 writes it.
            object fresh = Activator.CreateInstance(c.GetType())!;
            foreach (FieldInfo f in Fields(c.GetType()))
            {
                object? v = f.GetValue(c);
                // Comparing text rather than objects makes two separate lists with equal contents
                // count as unchanged.
                string text = Value(v, root);
                // Only what differs from a new component: the file says what the designer set.
                if (text == Value(f.GetValue(fresh), root)) continue;
                parts.Add($"{Str(f.Name)}: {text}");
            }
        }
        return "{ " + string.Join(", ", parts) + " }";
    }

    /// <summary>
    /// Climbs from the component's type until a base type lies in another assembly, then yields
    /// base-class fields first. DeclaredOnly keeps an inherited field from appearing twice;
    /// readonly and NonSerialized fields are skipped.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t.Assembly == typeof(TrackTemplateWriter).Assembly; t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (Type t in chain)
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false)) yield return f;
    }

    /// <summary>
    /// Enums are written as numbers, so renumbering one changes what existing text means. Lists and
    /// arrays recurse item by item. An unsupported type throws instead of being dropped, even where
    /// the field still holds its default.
    /// </summary>
    private static string Value(object? v, GameObject root) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        Enum e => Convert.ToInt32(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => Num(f),
        string s => Str(s),
        Vector3 v3 => Vec(v3),
        Vector2 v2 => $"{{\"x\": {Num(v2.X)}, \"y\": {Num(v2.Y)}}}",
        GameObject g => Ref(g, root),
        Transform t => Ref(t.GameObject, root),
        IList list => "[" + string.Join(", ", list.Cast<object?>().Select(x => Value(x, root))) + "]",
        _ => throw new InvalidOperationException($"TrackTemplateWriter cannot write a {v.GetType().Name}"),
    };

    /// <summary>
    /// Climbs through the parents, putting each name in front, and stops before the root: a Wheel
    /// under Body under the root gives "Body/Wheel", and the root itself an empty path.
    /// </summary>
    private static string Ref(GameObject g, GameObject root)
    {
        var names = new List<string>();
        for (Transform? t = g.Transform; t is not null && !ReferenceEquals(t.GameObject, root); t = t.Parent) names.Insert(0, t.GameObject.Name);
        return $"{{\"ref\": {Str(string.Join("/", names))}}}";
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
    /// <summary>
    /// The round-trip format reads back as the same float, and the invariant culture keeps the
    /// decimal point whatever the machine's locale.
    /// </summary>
    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    private static string Vec(Vector3 v) => $"{{\"x\": {Num(v.X)}, \"y\": {Num(v.Y)}, \"z\": {Num(v.Z)}}}";
    /// <summary>
    /// The serializer adds the surrounding quotes as well as the escapes.
    /// </summary>
    private static string Str(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
