namespace Brakkon;

/// <summary>
/// Gives the content templates their look, made once per template at load: obstacles with a
/// designed look (<see cref="ObstacleLooks"/>) get it as one merged model; coins are gold discs
/// with a rim, each in a row turned a little further than the one before so a row reads as
/// separate coins, drawn blended so they fade out before they reach the camera; everything else
/// takes simple shapes from its <see cref="CollidableLook"/> parts in the track's colour code.
/// </summary>
public static class TrackContentLook
{
    private static readonly Dictionary<(string, Vector3, Vector3), (Mesh Mesh, Material Material)> Made = new();
    private static Material? _coinMaterial;

    /// <summary>The name of the child that carries an obstacle's designed look.</summary>
    public const string LookName = "Look";

    /// <summary>View depths (metres in front of the camera) where a coin is gone and where it is whole.</summary>
    public const float CoinGoneAt = 3.2f, CoinWholeAt = 5.0f;

    /// <summary>How much further each coin of a row is turned than the one before it, in degrees.</summary>
    public const float CoinPhaseStep = 40f;

    static TrackContentLook() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() { Made.Clear(); _coinMaterial = null; }

    /// <summary>Installs the look as the kit's dresser.</summary>
    public static void Install() => TrackContentKit.DressCollidable = Dress;

    public static void Dress(GameObject template)
    {
        if (template.Transform.Find(LookName) is not null) return;
        if (ObstacleLooks.For(template.Name) is { } design)
        {
            // The parts' looks stay as data; the merged model draws the whole obstacle in one batch.
            GameObject look = template.IsAsset ? GameObject.CreateAsset(LookName) : new GameObject(LookName);
            look.Transform.SetParent(template.Transform, false);
            look.Layer = template.Layer;
            look.AddComponent<ModelParts>().Parts = design;
            return;
        }
        var looks = new List<CollidableLook>();
        template.GetComponentsInChildren(true, looks);
        int coinIndex = 0;
        foreach (CollidableLook look in looks)
        {
            GameObject part = look.GameObject;
            if (part.GetComponent<Renderer>() is not null || part.Transform.Find("Disc") is not null) continue;
            if (ObstacleLooks.ForPart(part.Name) is { } partDesign)
            {
                part.AddComponent<ModelParts>().Parts = partDesign;
                continue;
            }
            (Mesh mesh, Material material) = For(look);
            if (look.shape == "Coin")
            {
                // A disc standing across the run, facing the hero, turned on by its place in the row.
                GameObject disc = part.IsAsset ? GameObject.CreateAsset("Disc") : new GameObject("Disc");
                disc.Transform.SetParent(part.Transform, false);
                disc.Transform.LocalRotation = QuaternionEx.Euler(90f, coinIndex++ * CoinPhaseStep, 0f);
                part = disc;
            }
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    /// <summary>The coins' one material: lit, blended, fading out near the camera.</summary>
    public static Material CoinMaterial => _coinMaterial ??= MakeCoinMaterial();

    private static Material MakeCoinMaterial()
    {
        var m = new Material { Name = "Track Coin", Color = Color.White, RenderQueue = 3000 };
        m.SetVector(Material.NearFadeProperty, new Vector4(CoinGoneAt, CoinWholeAt, 0f, 0f));
        return m;
    }

    private static (Mesh, Material) For(CollidableLook look)
    {
        var key = (look.shape, look.size, look.colour);
        if (Made.TryGetValue(key, out var made)) return made;
        Vector3 s = look.size;
        var colour = new Color(look.colour.X, look.colour.Y, look.colour.Z);
        float r = MathF.Max(s.X, s.Z) * 0.5f;
        if (look.shape == "Coin")
        {
            // A bright face inside a deeper rim: neighbours stay apart even where they overlap.
            var face = new Color(MathF.Min(1f, colour.R * 1.05f + 0.05f), MathF.Min(1f, colour.G * 1.08f + 0.06f), MathF.Min(1f, colour.B + 0.25f));
            var rim = new Color(colour.R * 0.85f, colour.G * 0.55f, colour.B * 0.3f);
            Mesh coin = MeshFactory.Coin(s.X * 0.42f, MathF.Max(s.Z, 0.1f), 10, face, rim);
            // the far twin is made now, with the templates, not on the frame a coin first lies far away
            _ = coin.FarDetail;
            made = (coin, CoinMaterial);
            Made[key] = made;
            return made;
        }
        Mesh mesh = look.shape switch
        {
            // Standing discs: trampolines.
            "Cylinder" => MeshFactory.Cylinder(s.X * 0.5f, s.Y, 12, colour),
            "Cone" => MeshFactory.Cone(r, s.Y, 10, colour),
            "Sphere" or "Token" or "Pot" or "Sweet" => MeshFactory.Sphere(s.X * 0.5f, 10, 6, colour),
            "Ring" => MeshFactory.Torus(s.X * 0.5f, 0.06f, 16, 6, colour),
            _ => MeshFactory.Box(s, colour),
        };
        _ = mesh.FarDetail;
        var material = new Material { Name = "Track " + look.shape, Color = colour };
        made = (mesh, material);
        Made[key] = made;
        return made;
    }
}
