namespace Brakkon;

/// <summary>
/// Gives the content templates their look from their <see cref="CollidableLook"/> parts: simple shapes
/// in the track's colour code, one shared mesh and material per look, made once per template.
/// </summary>
public static class TrackContentLook
{
    private static readonly Dictionary<(string, Vector3, Vector3), (Mesh Mesh, Material Material)> Made = new();

    /// <summary>Installs the look as the kit's dresser.</summary>
    public static void Install() => TrackContentKit.DressCollidable = Dress;

    public static void Dress(GameObject template)
    {
        var looks = new List<CollidableLook>();
        template.GetComponentsInChildren(true, looks);
        foreach (CollidableLook look in looks)
        {
            GameObject part = look.GameObject;
            if (part.GetComponent<MeshRenderer>() is not null || part.Transform.Find("Disc") is not null) continue;
            (Mesh mesh, Material material) = For(look);
            if (look.shape == "Coin")
            {
                // A disc standing across the run, facing the hero.
                GameObject disc = part.IsAsset ? GameObject.CreateAsset("Disc") : new GameObject("Disc");
                disc.Transform.SetParent(part.Transform, false);
                disc.Transform.LocalRotation = QuaternionEx.Euler(90f, 0f, 0f);
                part = disc;
            }
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    private static (Mesh, Material) For(CollidableLook look)
    {
        var key = (look.shape, look.size, look.colour);
        if (Made.TryGetValue(key, out var made)) return made;
        Vector3 s = look.size;
        var colour = new Color(look.colour.X, look.colour.Y, look.colour.Z);
        float r = MathF.Max(s.X, s.Z) * 0.5f;
        Mesh mesh = look.shape switch
        {
            // Standing discs: trampolines.
            "Cylinder" => MeshFactory.Cylinder(s.X * 0.5f, s.Y, 12, colour),
            "Cone" => MeshFactory.Cone(r, s.Y, 10, colour),
            "Coin" => MeshFactory.Cylinder(s.X * 0.5f, s.Z, 16, colour),
            "Sphere" or "Token" or "Pot" or "Sweet" => MeshFactory.Sphere(s.X * 0.5f, 10, 6, colour),
            "Ring" => MeshFactory.Torus(s.X * 0.5f, 0.06f, 16, 6, colour),
            _ => MeshFactory.Box(s, colour),
        };
        var material = new Material { Name = "Track " + look.shape, Color = colour };
        made = (mesh, material);
        Made[key] = made;
        return made;
    }
}
