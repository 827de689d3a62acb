/*
 * Supplies the two dressing callbacks that TrackKit holds after Install: one for road platforms,
 * one for the scenery beside them. Each picks helpers from the spec, and the helpers append
 * coloured parts to one list, which Add then hangs on the template as a child model. Helpers work
 * in the template's local space, with the flat road's surface at y = 0 and the piece running from
 * -len/2 to +len/2 along z. Scenery goes on after its model is built to a lightmap slot, festival
 * parts, ad boards and GruntRig. Random layouts use streams with seeds fixed by the template, so
 * building a template again gives the same street.
 */
namespace Brakkon;

/// <summary>
/// The track's look: every platform and scenery template composed of coloured low-poly parts, in
/// one palette (warm asphalt, cream kerbs, bright grass, pastel houses). Each template gets one
/// merged model, so a whole street of copies draws as a few instanced batches.
/// </summary>
public static class TrackLook
{
    private static readonly Color Asphalt = new(0.36f, 0.36f, 0.40f);
    private static readonly Color AsphaltDark = new(0.30f, 0.30f, 0.34f);
    private static readonly Color Kerb = new(0.93f, 0.89f, 0.80f);
    private static readonly Color KerbRed = new(0.86f, 0.33f, 0.28f);
    private static readonly Color Stripe = new(0.98f, 0.95f, 0.80f);
    private static readonly Color Grass = new(0.45f, 0.76f, 0.34f);
    private static readonly Color GrassDark = new(0.38f, 0.67f, 0.30f);
    private static readonly Color Pavement = new(0.80f, 0.76f, 0.70f);
    private static readonly Color Water = new(0.26f, 0.58f, 0.86f);
    private static readonly Color Wood = new(0.55f, 0.37f, 0.23f);
    private static readonly Color Stone = new(0.66f, 0.64f, 0.62f);
    private static readonly Color Leaf = new(0.25f, 0.60f, 0.30f);
    private static readonly Color LeafLight = new(0.44f, 0.72f, 0.28f);
    private static readonly Color Metal = new(0.32f, 0.34f, 0.38f);
    private static readonly Color Lamp = new(1f, 0.93f, 0.62f);
    private static readonly Color Glow = new(0.55f, 0.35f, 0.95f);
    /// <summary>
    /// Houses and Corner index this array and Roofs with a random number below the length, so
    /// entries can be added freely, but changing the count can recolour existing streets.
    /// </summary>
    private static readonly Color[] Walls =
    {
        new(0.96f, 0.80f, 0.62f), new(0.78f, 0.88f, 0.95f), new(0.97f, 0.72f, 0.70f), new(0.86f, 0.92f, 0.72f),
        new(0.99f, 0.90f, 0.60f), new(0.82f, 0.76f, 0.93f),
    };
    private static readonly Color[] Roofs = { new(0.78f, 0.30f, 0.25f), new(0.30f, 0.42f, 0.60f), new(0.45f, 0.30f, 0.25f), new(0.28f, 0.50f, 0.40f) };
    private static readonly Color Window = new(0.62f, 0.82f, 0.96f);

    /// <summary>Gives the track kit its look (call once before the templates are built).</summary>
    public static void Install()
    {
        TrackKit.DressPlatform = DressPlatform;
        TrackKit.DressScene = DressScene;
    }

    /// <summary>
    /// Rotation is in degrees. Size is the full extent and Offset the centre, so a box that should
    /// stand on the ground needs an offset of half its height.
    /// </summary>
    private static ModelPart P(PartShape shape, Vector3 size, Vector3 offset, Color color, Vector3 rot = default, int seg = 0) =>
        new() { Shape = shape, Size = size, Offset = offset, Color = color, Rotation = rot, Segments = seg };

    /// <summary>
    /// Hangs a finished part list on a new child object. The calls in this class leave out the
    /// position and rotation, so the model sits at the parent's own origin and the parts' offsets
    /// can be read as parent coordinates.
    /// </summary>
    private static void Add(GameObject go, string name, List<ModelPart> parts, Vector3 at = default, Quaternion? rotation = null)
    {
        GameObject child = GameObject.CreateAsset(name);
        child.Transform.SetParent(go.Transform, false);
        child.Transform.LocalPosition = at;
        // The rotation is nullable because a default Quaternion is all zeros, not the identity;
        // null means the child's rotation is left alone.
        if (rotation is { } r) child.Transform.LocalRotation = r;
        ModelParts model = child.AddComponent<ModelParts>();
        // the pieces are drawn opaque: faces inside their boxes (sunk in a slab, against a wall, under a roof) are left out
        model.HidesInnerFaces = true;
        model.Parts = parts;
    }

    // ================= platforms =================

    private static void DressPlatform(GameObject go, TrackKit.PlatformSpec spec)
    {
        float w = TrackKit.Width, len = spec.Length;
        var parts = new List<ModelPart>();
        // The order of these tests decides which look wins: a branch beats a bend, a bend beats a
        // slope, and the name is looked at only when none of those apply.
        if (spec.Left || spec.Right) Junction(parts, spec);
        else if (spec.Bend != 0f) Swerve(parts, go.GetComponent<PlatformObject>()!, len);
        else if (spec.Slope != PlatformSlope.None) Slope(parts, spec, len);
        else if (spec.Name == "Bridge") Bridge(parts, len);
        else
        {
            // A flat platform with any other name ends up as this plain road; the two names below
            // add their pieces on top of it.
            Road(parts, len, 0f, 0f);
            if (spec.Name == "PortalGate") PortalArch(parts, len);
            if (spec.Name == "Runway") StartBanner(parts, len);
        }
        _ = w;
        Add(go, "Model", parts);
    }

    /// <summary>A straight stretch of road centred on (x, z): asphalt, kerbs and dashed lane lines.</summary>
    private static void Road(List<ModelPart> p, float len, float x, float z)
    {
        float w = TrackKit.Width;
        // The slab is 0.6 thick and centred at -0.3, which puts its top at exactly y = 0. Stripes,
        // kerbs and props elsewhere count their heights from there.
        p.Add(P(PartShape.Box, new(w, 0.6f, len), new(x, -0.3f, z), Asphalt));
        p.Add(P(PartShape.Box, new(0.6f, 0.22f, len), new(x - w * 0.5f + 0.3f, 0.05f, z), Kerb));
        p.Add(P(PartShape.Box, new(0.6f, 0.22f, len), new(x + w * 0.5f - 0.3f, 0.05f, z), Kerb));
        // One pass lays a dash on both lane lines and a red block on both kerbs. For a length of
        // 30, d runs -13.5, -8.5 and so on to 11.5, giving six sets, the last dash ending at 13.7.
        for (float d = -len * 0.5f + 1.5f; d < len * 0.5f - 1f; d += 5f)
        {
            // The dash is 0.03 thick and centred at 0.01, so it is sunk slightly into the asphalt
            // and shows 2.5 cm above it instead of sharing its surface.
            p.Add(P(PartShape.Box, new(0.14f, 0.03f, 2.2f), new(x - TrackKit.LaneWidth * 0.5f, 0.01f, z + d + 1.1f), Stripe));
            p.Add(P(PartShape.Box, new(0.14f, 0.03f, 2.2f), new(x + TrackKit.LaneWidth * 0.5f, 0.01f, z + d + 1.1f), Stripe));
            // Red and white kerb blocks every few metres make the speed readable.
            p.Add(P(PartShape.Box, new(0.62f, 0.24f, 1.2f), new(x - w * 0.5f + 0.3f, 0.06f, z + d), KerbRed));
            // The red blocks are a little wider and higher than the cream kerb they sit on, so
            // they cover it; equal sizes would put two colours on the same surface and flicker.
            p.Add(P(PartShape.Box, new(0.62f, 0.24f, 1.2f), new(x + w * 0.5f - 0.3f, 0.06f, z + d), KerbRed));
        }
    }

    /// <summary>
    /// Builds a road that starts at y = 0 on its near edge (-z) and ends a full rise higher or
    /// lower on its far edge, so that edge meets a flat piece at the new level.
    /// </summary>
    private static void Slope(List<ModelPart> p, TrackKit.PlatformSpec spec, float len)
    {
        float h = TrackKit.RiseHeight, w = TrackKit.Width;
        bool up = spec.Slope == PlatformSlope.Up;
        // A negative pitch lifts the far end. With a rise of 3 over a length of 30 the angle is
        // about 5.7 degrees, and the deck below must be about 30.15 long to span the same ground.
        float pitch = MathF.Atan2(h, len) * Mathf.Rad2Deg * (up ? -1f : 1f);
        float slant = MathF.Sqrt(len * len + h * h);
        // The deck turns about its centre, so the centre sits at half the rise: 1.5 going up or
        // -1.5 going down for a rise of 3. Both keep the near edge at 0.
        float mid = up ? h * 0.5f : -h * 0.5f;
        // The tilted deck, its kerbs and stripes, on a solid embankment.
        p.Add(P(PartShape.Box, new(w, 0.6f, slant), new(0, mid - 0.3f, 0), Asphalt, new(pitch, 0, 0)));
        p.Add(P(PartShape.Box, new(0.6f, 0.24f, slant), new(-w * 0.5f + 0.3f, mid + 0.05f, 0), Kerb, new(pitch, 0, 0)));
        p.Add(P(PartShape.Box, new(0.6f, 0.24f, slant), new(w * 0.5f - 0.3f, mid + 0.05f, 0), Kerb, new(pitch, 0, 0)));
        for (int i = -2; i <= 2; i++)
        {
            // Each dash is placed on the deck's own line. Going up, the last one is at 0.36 of the
            // length past the middle, so its height is 0.5h + 0.36h = 0.86h.
            float z = i * len * 0.18f, y = mid + (up ? 1f : -1f) * h * z / len;
            p.Add(P(PartShape.Box, new(0.14f, 0.03f, 2.2f), new(-TrackKit.LaneWidth * 0.5f, y + 0.02f, z), Stripe, new(pitch, 0, 0)));
            p.Add(P(PartShape.Box, new(0.14f, 0.03f, 2.2f), new(TrackKit.LaneWidth * 0.5f, y + 0.02f, z), Stripe, new(pitch, 0, 0)));
        }
        // The height of the slope's lower end, from which the embankment is measured: 0 when
        // climbing, -h when descending.
        float low = up ? 0f : -h;
        // The extra 0.62 drops the wedge just below the underside of the 0.6 thick deck, and the
        // narrower width keeps its sides behind the deck's. Going down, half a turn puts the high
        // end at the near edge.
        p.Add(P(PartShape.Ramp, new(w - 0.2f, h, len), new(0, low + h * 0.5f - 0.62f, 0), Stone, up ? default : new(0, 180, 0)));
    }

    /// <summary>
    /// Approximates the curved road with twelve straight pieces, each laid along the chord between
    /// two samples of the platform's centre line.
    /// </summary>
    private static void Swerve(List<ModelPart> p, PlatformObject platform, float len)
    {
        const int pieces = 12;
        float step = len / pieces, w = TrackKit.Width;
        for (int i = 0; i < pieces; i++)
        {
            float z0 = -len * 0.5f + i * step, z1 = z0 + step, zc = (z0 + z1) * 0.5f;
            float x0 = TrackKit.CentreLine(platform, z0), x1 = TrackKit.CentreLine(platform, z1), xc = (x0 + x1) * 0.5f;
            // The yaw turns the piece's length from +z towards the next sample. With a step of 2.5
            // and a sideways shift of 0.5 it is about 11.3 degrees, and the piece is about 2.55 +
            // 0.35 = 2.9 long.
            float yaw = MathF.Atan2(x1 - x0, step) * Mathf.Rad2Deg;
            float seg = MathF.Sqrt(step * step + (x1 - x0) * (x1 - x0)) + 0.35f;
            // The pieces overlap so no gap opens at the joints; every other one sits a centimetre
            // lower so the overlaps never share a surface (that flickers).
            float sink = i % 2 == 0 ? 0f : 0.012f;
            p.Add(P(PartShape.Box, new(w, 0.6f, seg), new(xc, -0.3f - sink, zc), i % 2 == 0 ? Asphalt : AsphaltDark, new(0, yaw, 0)));
            // The piece's own right-hand direction after the yaw, (1, 0, 0) when it runs straight.
            // Kerbs and stripes are offset along it, not along x, so they keep their distance from
            // the centre in the bend.
            Vector3 side = new(MathF.Cos(yaw * Mathf.Deg2Rad), 0, -MathF.Sin(yaw * Mathf.Deg2Rad));
            Color kerb = i % 2 == 0 ? KerbRed : Kerb;
            p.Add(P(PartShape.Box, new(0.6f, 0.24f, seg), new Vector3(xc, 0.06f - sink, zc) - side * (w * 0.5f - 0.3f), kerb, new(0, yaw, 0)));
            p.Add(P(PartShape.Box, new(0.6f, 0.24f, seg), new Vector3(xc, 0.06f - sink, zc) + side * (w * 0.5f - 0.3f), kerb, new(0, yaw, 0)));
            // Marking every second piece is what makes the lane lines dashed. These are also the
            // pieces that are not sunk, so the stripe height needs no correction.
            if (i % 2 == 0)
            {
                p.Add(P(PartShape.Box, new(0.14f, 0.03f, step * 0.8f), new Vector3(xc, 0.01f, zc) - side * (TrackKit.LaneWidth * 0.5f), Stripe, new(0, yaw, 0)));
                p.Add(P(PartShape.Box, new(0.14f, 0.03f, step * 0.8f), new Vector3(xc, 0.01f, zc) + side * (TrackKit.LaneWidth * 0.5f), Stripe, new(0, yaw, 0)));
            }
        }
    }

    /// <summary>
    /// Builds a square as wide as the road, whatever the spec's length. The hero comes in from -z,
    /// and the wall, boards and sign stand at the far edge.
    /// </summary>
    private static void Junction(List<ModelPart> p, TrackKit.PlatformSpec spec)
    {
        float w = TrackKit.Width, h = w * 0.5f;
        p.Add(P(PartShape.Box, new(w, 0.6f, w), new(0, -0.3f, 0), AsphaltDark));
        // A zebra crossing on the way in, kerbs where no branch leaves, and a wall ahead: the road ends here.
        for (int i = -3; i <= 3; i++) p.Add(P(PartShape.Box, new(0.7f, 0.03f, 1.6f), new(i * 1.2f, 0.01f, -h + 1.0f), Stripe));
        if (!spec.Left) p.Add(P(PartShape.Box, new(0.6f, 0.24f, w), new(-h + 0.3f, 0.06f, 0), Kerb));
        if (!spec.Right) p.Add(P(PartShape.Box, new(0.6f, 0.24f, w), new(h - 0.3f, 0.06f, 0), Kerb));
        // The wall is 0.8 deep and centred 0.4 past the edge, so its front face lies on the edge
        // of the square. The cream band below is 2 cm deeper and shows on both faces.
        p.Add(P(PartShape.Box, new(w + 1.2f, 1.1f, 0.8f), new(0, 0.55f, h + 0.4f), KerbRed));
        p.Add(P(PartShape.Box, new(w + 1.2f, 0.35f, 0.82f), new(0, 0.8f, h + 0.4f), Kerb));
        // Turn arrows on the road, chevron boards along the wall pointing the way, and above the
        // wall a yellow sign with a big black arrow for each branch.
        if (spec.Left) Arrow(p, new(-1.6f, 0.02f, 0.6f), -1f);
        if (spec.Right) Arrow(p, new(1.6f, 0.02f, 0.6f), 1f);
        for (int i = 0; i < 6; i++)
        {
            // Six boards from -3.75 to 3.75. None falls on x = 0, so with two branches the sign of
            // x is never zero and three boards point each way.
            float x = -3.75f + i * 1.5f;
            float side = spec.Left && spec.Right ? MathF.Sign(x) : spec.Left ? -1f : 1f;
            p.Add(P(PartShape.Box, new(1.3f, 0.8f, 0.06f), new(x, 0.55f, h - 0.03f), SignYellow));
            // The chevron's front lies 3 cm nearer the hero than the board's, so it stands out
            // from the yellow.
            p.Add(Outline(TurnChevron, new(0.5f, 0.62f, 0.08f), new(x, 0.55f, h - 0.05f), SignBlack, side));
        }
        p.Add(P(PartShape.Box, new(0.25f, 3.4f, 0.25f), new(-2.8f, 1.7f, h + 0.9f), Metal));
        p.Add(P(PartShape.Box, new(0.25f, 3.4f, 0.25f), new(2.8f, 1.7f, h + 0.9f), Metal));
        // The black panel is 0.3 larger each way than the yellow one, leaving a 0.15 border, and
        // thinner, so the yellow stands in front of it.
        p.Add(P(PartShape.Box, new(6.6f, 1.9f, 0.16f), new(0, 3.7f, h + 0.9f), SignBlack));
        p.Add(P(PartShape.Box, new(6.3f, 1.6f, 0.2f), new(0, 3.7f, h + 0.9f), SignYellow));
        // With two branches the arrows are 2.6 wide and centred 1.55 out, which leaves a gap of
        // 0.5 between them; one branch gets a single wide arrow.
        if (spec.Left && spec.Right)
        {
            p.Add(Outline(TurnArrow, new(2.6f, 1.2f, 0.1f), new(-1.55f, 3.7f, h + 0.76f), SignBlack, -1f));
            p.Add(Outline(TurnArrow, new(2.6f, 1.2f, 0.1f), new(1.55f, 3.7f, h + 0.76f), SignBlack, 1f));
        }
        else p.Add(Outline(TurnArrow, new(4.6f, 1.3f, 0.1f), new(0, 3.7f, h + 0.76f), SignBlack, spec.Left ? -1f : 1f));
    }

    private static readonly Color SignYellow = new(1f, 0.82f, 0.1f);
    private static readonly Color SignBlack = new(0.1f, 0.1f, 0.12f);

    // Outlines pointing right (+x) in their unit square: an arrow, and a chevron.
    private static readonly Vector2[] TurnArrow =
    {
        new(-0.5f, -0.17f), new(0.12f, -0.17f), new(0.12f, -0.5f), new(0.5f, 0f), new(0.12f, 0.5f), new(0.12f, 0.17f), new(-0.5f, 0.17f),
    };
    /// <summary>
    /// The last point is the notch that makes the V. Both outlines must stay symmetric about y = 0,
    /// because Outline points them left by half a turn about z, which also swaps top and bottom.
    /// Both list their points anticlockwise.
    /// </summary>
    private static readonly Vector2[] TurnChevron =
    {
        new(-0.5f, -0.5f), new(-0.05f, -0.5f), new(0.5f, 0f), new(-0.05f, 0.5f), new(-0.5f, 0.5f), new(0.05f, 0f),
    };

    /// <summary>An outline standing on the wall or a sign, facing the hero, pointing to one side.</summary>
    private static ModelPart Outline(Vector2[] outline, Vector3 size, Vector3 at, Color color, float side) =>
        new() { Shape = PartShape.Extrusion, Outline = outline, Size = size, Offset = at, Color = color, Rotation = side < 0 ? new(0, 0, 180) : default };

    /// <summary>
    /// A flat turn arrow made of a shaft along the road, a bar to the side and a triangular head;
    /// side is -1 or 1 and mirrors the x offsets. For side 1 at x = 1.6 the shaft lies at 1.2, the
    /// bar runs from 1.1 to 2.5 and the head is centred at 2.6.
    /// </summary>
    private static void Arrow(List<ModelPart> p, Vector3 at, float side)
    {
        p.Add(P(PartShape.Box, new(0.35f, 0.03f, 2.0f), at + new Vector3(-side * 0.4f, 0, -0.6f), Stripe));
        p.Add(P(PartShape.Box, new(1.4f, 0.03f, 0.35f), at + new Vector3(side * 0.2f, 0, 0.4f), Stripe));
        p.Add(P(PartShape.Prism, new(1.0f, 0.03f, 1.0f), at + new Vector3(side * 1.0f, 0, 0.4f), Stripe, new(0, side * 90f, 0), 3));
    }

    /// <summary>
    /// Lays the ordinary road first, then adds railings outside its edges and a stone structure
    /// beneath.
    /// </summary>
    private static void Bridge(List<ModelPart> p, float len)
    {
        float w = TrackKit.Width;
        Road(p, len, 0, 0);
        for (float z = -len * 0.5f + 2f; z <= len * 0.5f - 1f; z += 4f)
        {
            p.Add(P(PartShape.Box, new(0.22f, 1.0f, 0.22f), new(-w * 0.5f - 0.1f, 0.5f, z), Wood));
            p.Add(P(PartShape.Box, new(0.22f, 1.0f, 0.22f), new(w * 0.5f + 0.1f, 0.5f, z), Wood));
        }
        p.Add(P(PartShape.Box, new(0.18f, 0.16f, len), new(-w * 0.5f - 0.1f, 1.0f, 0), Wood));
        p.Add(P(PartShape.Box, new(0.18f, 0.16f, len), new(w * 0.5f + 0.1f, 1.0f, 0), Wood));
        // The stone spans -1.4 to -0.6, so it meets the underside of the road slab. The piers
        // below reach from -1 to -7, which sinks their tops into it and carries them through the
        // water that Banks lays at -3.2.
        p.Add(P(PartShape.Box, new(w + 0.4f, 0.8f, len), new(0, -1.0f, 0), Stone));
        foreach (float z in new[] { -len * 0.3f, len * 0.3f })
            p.Add(P(PartShape.Cylinder, new(2.2f, 6f, 2.2f), new(0, -4f, z), Stone, seg: 8));
    }

    /// <summary>
    /// The ring is turned 90 degrees about x to stand upright across the road, 4 m past the middle.
    /// </summary>
    private static void PortalArch(List<ModelPart> p, float len)
    {
        p.Add(P(PartShape.Torus, new(9.5f, 1.0f, 9.5f), new(0, 3.6f, 4f), Glow, new(90, 0, 0), 18));
        p.Add(P(PartShape.Box, new(1.2f, 0.8f, 1.2f), new(-4.6f, 0.4f, 4f), Stone));
        p.Add(P(PartShape.Box, new(1.2f, 0.8f, 1.2f), new(4.6f, 0.4f, 4f), Stone));
        // Six glowing bands across the road, 2.2 apart. At a length of 30 they run from -12 to -1,
        // leading up to the ring, and their tops are 1 cm above the lane dashes so they cover
        // them.
        for (int i = 0; i < 6; i++) p.Add(P(PartShape.Box, new(7.5f, 0.04f, 0.6f), new(0, 0.015f, -len * 0.4f + i * 2.2f), new Color(0.75f, 0.55f, 1f)));
    }

    private static void StartBanner(List<ModelPart> p, float len)
    {
        // High enough for the camera to pass beneath.
        float z = len * 0.5f - 12f, y = 8.2f;
        // The poles are y + 0.6 tall, 8.8 in all, which is also the top edge of the 1.2 high
        // banner. Changing y moves both together.
        p.Add(P(PartShape.Cylinder, new(0.4f, y + 0.6f, 0.4f), new(-5.2f, (y + 0.6f) * 0.5f, z), Metal, seg: 6));
        p.Add(P(PartShape.Cylinder, new(0.4f, y + 0.6f, 0.4f), new(5.2f, (y + 0.6f) * 0.5f, z), Metal, seg: 6));
        p.Add(P(PartShape.Box, new(10.8f, 1.2f, 0.2f), new(0, y, z), KerbRed));
        // The nine chequers are shifted 2 cm towards -z, so they stand out on the side the hero
        // comes from while their backs stay inside the banner.
        for (int i = 0; i < 9; i++) p.Add(P(PartShape.Box, new(0.6f, 0.6f, 0.22f), new(-4.8f + i * 1.2f, y, z - 0.02f), i % 2 == 0 ? Kerb : AsphaltDark));
    }

    // ================= scenery =================

    /// <summary>The lightmap slot of the street's scenery.</summary>
    public const int SceneryLightmap = 0;

    /// <summary>
    /// Fills one part list according to the template's name, then adds what needs the finished
    /// model or its components. A name without a case of its own gets pavements, grass and lamps.
    /// </summary>
    private static void DressScene(GameObject go, TrackKit.SceneSpec spec)
    {
        float len = spec.Length;
        var parts = new List<ModelPart>();
        switch (spec.Name)
        {
            case "JunctionCorner": Corner(parts, len); break;
            case "BridgeBanks": Banks(parts, len); break;
            case "ArenaWalls":
            case "ArenaWallsGate": Arena(parts, len); break;
            case "BendMeadow": Meadow(parts, len); break;
            case "SlopeUpPark":
            case "SlopeDownPark":
                Verge(parts, len);
                Trees(parts, len, 11);
                Lamps(parts, len, 15f);
                // This has to come last: Tilt moves the parts already in the list, so anything
                // added afterwards would stay at flat-road height.
                Tilt(parts, len, spec.Rise);
                break;
            default:
                Verge(parts, len);
                // The seed is the name's length plus the piece's length, so BuildingAvenue at a
                // length of 30 uses 14 + 30 = 44. Renaming a template can therefore rearrange its
                // houses.
                if (spec.Name.StartsWith("Building", StringComparison.Ordinal) || spec.Festive) Houses(parts, len, spec.Name.Length + (int)len, tall: spec.Name == "BuildingAvenue");
                if (spec.Name == "ParkTrees") Trees(parts, len, 3);
                if (spec.Name == "LampFences") { Fences(parts, len); Trees(parts, len, 7); }
                Lamps(parts, len, spec.Name == "LampFences" ? 7.5f : 15f);
                break;
        }
        Add(go, "Model", parts);
        // the street's scenery shares one baked lightmap: every copy the pools make takes its slot when it is first laid
        if (go.Transform.Find("Model")?.GameObject is { } model)
        {
            // The component goes on the model child that Add has just made, not on the template
            // root, so this must follow Add.
            SetLightmapsManually baked = model.AddComponent<SetLightmapsManually>();
            baked.m_lightmapIndex = SceneryLightmap;
            baked.m_bSetOnStart = true;
        }
        // the arena stands along the boss fight's road and takes each fight's colours
        if (spec.Name.StartsWith("ArenaWalls", StringComparison.Ordinal) && go.Transform.Find("Model")?.GameObject.GetComponent<ModelParts>() is { } arena)
            arena.SharedMaterial = BossFightConfig.SceneryMaterial;
        if (spec.Festive && go.GetComponent<SceneObject>() is { } scene) Festivities(scene, len);
        DressAdBoards(go);
        GruntRig.Dress(go, spec);
    }

    /// <summary>
    /// Each ad board gets its face (a picture on a quad, the game's own poster until the campaign's
    /// comes) and a frame on posts to the ground, or a gantry for a banner over the road.
    /// </summary>
    private static void DressAdBoards(GameObject go)
    {
        var boards = new List<AdBoard>();
        // The first argument includes inactive children, so boards that are switched off while the
        // template is built are dressed too.
        go.GetComponentsInChildren(true, boards);
        foreach (AdBoard board in boards)
        {
            GameObject face = board.GameObject;
            // A board that already has a renderer is left as it is, so dressing the same object
            // again adds no second face or frame.
            if (face.GetComponent<MeshRenderer>() is not null) continue;
            Vector2 size = BrandingArt.FaceSize(board.boardType);
            face.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Quad(size.X, size.Y);
            face.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Ad board", MainTexture = BrandingArt.Authored(board.boardType) };
            // The frame's parts are placed relative to the board's centre, so the ground lies at y
            // = -up. This holds while the board's parent stands at ground level.
            float up = face.Transform.LocalPosition.Y, w = size.X, h = size.Y;
            // The backing starts 2 cm behind the picture, so it does not cover it, and shows 0.15
            // around it as a border.
            var parts = new List<ModelPart>
            {
                P(PartShape.Box, new(w + 0.3f, h + 0.3f, 0.12f), new(0, 0, 0.08f), Metal),
                P(PartShape.Box, new(w + 0.3f, 0.14f, 0.3f), new(0, -h * 0.5f - 0.15f, 0f), Kerb),
            };
            if (board.boardType == AdBoardType.Image_Banner)
            {
                // the gantry's legs stand outside the road
                float legs = TrackKit.Width * 0.5f + 0.6f;
                // Each leg runs from the ground to the board's top edge. With up = 6 and h = 2 it
                // is 7 tall and centred at -2.5, spanning -6 to 1.
                for (int side = -1; side <= 1; side += 2)
                    parts.Add(P(PartShape.Box, new(0.35f, up + h * 0.5f, 0.35f), new(side * legs, (h * 0.5f - up) * 0.5f, 0.08f), Metal));
                parts.Add(P(PartShape.Box, new(legs * 2f + 0.35f, 0.3f, 0.35f), new(0, h * 0.5f + 0.2f, 0.08f), Metal));
            }
            else
            {
                // The distance from the ground to the board's lower edge: with up = 3 and h = 2
                // the posts are 2 long and span -3 to -1. The lower edge must be above the ground
                // for this to be positive.
                float post = up - h * 0.5f;
                for (int side = -1; side <= 1; side += 2)
                    parts.Add(P(PartShape.Box, new(0.2f, post, 0.2f), new(side * w * 0.32f, -h * 0.5f - post * 0.5f, 0.12f), Metal));
            }
            Add(face, "Frame", parts);
        }
    }

    /// <summary>Pavements and grass both sides of the road.</summary>
    private static void Verge(List<ModelPart> p, float len)
    {
        // Pavement covers the first 3 m beyond the road's edge and grass the next 40 m, lying 15
        // cm lower. Fences, houses and trees place themselves by that 3 m strip.
        float w = TrackKit.Width * 0.5f;
        p.Add(P(PartShape.Box, new(3f, 0.3f, len), new(-w - 1.5f, -0.1f, 0), Pavement));
        p.Add(P(PartShape.Box, new(3f, 0.3f, len), new(w + 1.5f, -0.1f, 0), Pavement));
        p.Add(P(PartShape.Box, new(40f, 0.3f, len), new(-w - 23f, -0.25f, 0), Grass));
        p.Add(P(PartShape.Box, new(40f, 0.3f, len), new(w + 23f, -0.25f, 0), Grass));
    }

    /// <summary>
    /// Fills both sides with houses from the near end to the far end, z being the near edge of the
    /// next one. The draws share one stream, so adding, removing or reordering one changes the
    /// houses after it.
    /// </summary>
    private static void Houses(List<ModelPart> p, float len, int seed, bool tall)
    {
        var rng = new RandomStream(seed);
        for (int side = -1; side <= 1; side += 2)
        {
            float z = -len * 0.5f + 1f;
            while (z < len * 0.5f - 4f)
            {
                float depth = rng.Range(5f, 7.5f), width = rng.Range(5f, 8f);
                // A house that would stick out past the end of the piece is dropped and the side
                // ends there, so nothing overlaps the next piece.
                if (z + width > len * 0.5f) break;
                float height = tall ? rng.Range(9f, 18f) : rng.Range(4f, 9f);
                // The front wall stands 3.2 from the road's edge whatever the depth, so the roof's
                // 0.2 overhang ends at the pavement's outer edge.
                float x = side * (TrackKit.Width * 0.5f + 3.2f + depth * 0.5f);
                Color wall = Walls[rng.Range(0, Walls.Length)];
                float cz = z + width * 0.5f;
                p.Add(P(PartShape.Box, new(depth, height, width), new(x, height * 0.5f, cz), wall));
                p.Add(P(PartShape.Box, new(depth + 0.4f, 0.4f, width + 0.4f), new(x, height + 0.2f, cz), Roofs[rng.Range(0, Roofs.Length)]));
                // Window rows facing the road.
                float face = x - side * (depth * 0.5f + 0.02f);
                // Rows start at 1.8 and stop 1 m below the roof: a house 6 high gets rows at 1.8
                // and 4.2.
                for (float y = 1.8f; y < height - 1f; y += 2.4f)
                    for (float wz = cz - width * 0.5f + 1.2f; wz < cz + width * 0.5f - 0.8f; wz += 1.8f)
                        p.Add(P(PartShape.Box, new(0.06f, 1.1f, 0.9f), new(face, y, wz), Window));
                // The door is slightly thicker than the windows, so it covers one that falls
                // behind it.
                p.Add(P(PartShape.Box, new(0.08f, 1.8f, 1.1f), new(face, 0.9f, cz), Wood));
                z += width + rng.Range(0.5f, 2.5f);
            }
        }
    }

    private static void Trees(List<ModelPart> p, float len, int seed)
    {
        var rng = new RandomStream(seed + (int)len);
        // The step to the next tree is drawn after the tree itself, so the spacing is part of the
        // same random sequence.
        for (int side = -1; side <= 1; side += 2)
            for (float z = -len * 0.5f + 2f; z < len * 0.5f; z += rng.Range(3.5f, 6f))
            {
                // At least 4 m from the road's edge, which keeps the trunks clear of the 3 m
                // pavement.
                float x = side * (TrackKit.Width * 0.5f + rng.Range(4f, 16f));
                // One scale is applied to sizes and heights alike, so a tree of any size keeps its
                // trunk on the ground and its crown on the trunk.
                float s = rng.Range(0.8f, 1.4f);
                p.Add(P(PartShape.Cylinder, new(0.45f * s, 1.6f * s, 0.45f * s), new(x, 0.8f * s, z), Wood, seg: 5));
                if (rng.Range(0, 2) == 0)
                {
                    p.Add(P(PartShape.Cone, new(2.6f * s, 2.6f * s, 2.6f * s), new(x, 2.6f * s, z), Leaf, seg: 6));
                    p.Add(P(PartShape.Cone, new(1.9f * s, 2.0f * s, 1.9f * s), new(x, 3.8f * s, z), LeafLight, seg: 6));
                }
                else p.Add(P(PartShape.Sphere, new(2.5f * s, 2.3f * s, 2.5f * s), new(x, 2.6f * s, z), LeafLight, seg: 7));
            }
    }

    private static void Fences(List<ModelPart> p, float len)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            // Just behind the 3 m pavement laid by Verge.
            float x = side * (TrackKit.Width * 0.5f + 3.1f);
            for (float z = -len * 0.5f; z <= len * 0.5f; z += 2.5f) p.Add(P(PartShape.Box, new(0.15f, 0.9f, 0.15f), new(x, 0.45f, z), Kerb));
            p.Add(P(PartShape.Box, new(0.08f, 0.12f, len), new(x, 0.75f, 0), Kerb));
            p.Add(P(PartShape.Box, new(0.08f, 0.12f, len), new(x, 0.4f, 0), Kerb));
        }
    }

    /// <summary>
    /// Starting half a spacing in keeps the rhythm across joined pieces: at a length of 30 and a
    /// spacing of 15 the lamps stand at -7.5 and 7.5, and the next piece's first one follows 15 m
    /// later.
    /// </summary>
    private static void Lamps(List<ModelPart> p, float len, float every)
    {
        for (int side = -1; side <= 1; side += 2)
            for (float z = -len * 0.5f + every * 0.5f; z < len * 0.5f; z += every)
            {
                float x = side * (TrackKit.Width * 0.5f + 1.2f);
                p.Add(P(PartShape.Cylinder, new(0.18f, 4.4f, 0.18f), new(x, 2.2f, z), Metal, seg: 6));
                // Subtracting side points the arm at the road on both sides; the bulb at its end
                // hangs right above the road's edge.
                p.Add(P(PartShape.Box, new(1.3f, 0.12f, 0.2f), new(x - side * 0.6f, 4.4f, z), Metal));
                p.Add(P(PartShape.Sphere, new(0.45f, 0.35f, 0.45f), new(x - side * 1.2f, 4.25f, z), Lamp, seg: 6));
            }
    }

    private static void Corner(List<ModelPart> p, float len)
    {
        // Behind the junction's wall: a row of houses closing the view, the branches free on both sides.
        float back = len * 0.5f + 1.6f;
        var rng = new RandomStream(99);
        // Six houses, each 7 wide and 0.5 apart, from -22 to 22.5.
        for (float x = -22f; x < 22f; x += 7.5f)
        {
            float height = rng.Range(5f, 11f);
            p.Add(P(PartShape.Box, new(7f, height, 7f), new(x + 3.5f, height * 0.5f, back + 3.5f + TrackKit.Width * 0.5f), Walls[rng.Range(0, Walls.Length)]));
            p.Add(P(PartShape.Box, new(7.4f, 0.4f, 7.4f), new(x + 3.5f, height + 0.2f, back + 3.5f + TrackKit.Width * 0.5f), Roofs[rng.Range(0, Roofs.Length)]));
        }
        p.Add(P(PartShape.Box, new(80f, 0.3f, 30f), new(0, -0.28f, back + 10f), GrassDark));
    }

    /// <summary>Beside a slope the ground rises with the road: long pieces tilt, the rest stand on the rising ground.</summary>
    private static void Tilt(List<ModelPart> parts, float len, float rise)
    {
        // The same sign rule as in Slope: a positive rise gives a negative pitch, which lifts the
        // far end. A negative rise makes the ground fall instead.
        float pitch = -MathF.Atan2(rise, len) * Mathf.Rad2Deg;
        for (int i = 0; i < parts.Count; i++)
        {
            // The part is changed in place and not written back to the list, which relies on
            // ModelPart being a reference type.
            ModelPart p = parts[i];
            // Zero at the near end and the full rise at the far end: with a rise of 3 over 30, a
            // lamp at z = -7.5 goes up 0.75.
            float lift = rise * (p.Offset.Z / len + 0.5f);
            // Parts at least nine tenths of the length count as ground strips. They are tilted,
            // stretched to the slanted length with 0.4 to spare and lifted by half the rise, which
            // fits because they are centred on z = 0.
            if (p.Size.Z >= len * 0.9f)
            {
                p.Rotation = new Vector3(pitch, p.Rotation.Y, p.Rotation.Z);
                p.Size = new Vector3(p.Size.X, p.Size.Y, MathF.Sqrt(len * len + rise * rise) + 0.4f);
                lift = rise * 0.5f;
            }
            p.Offset = new Vector3(p.Offset.X, p.Offset.Y + lift, p.Offset.Z);
        }
    }

    /// <summary>Open grass where the road swerves: nothing stands within reach of the bend.</summary>
    private static void Meadow(List<ModelPart> p, float len)
    {
        // One sheet of grass runs under the road as well; its top is at -0.1, so the asphalt stays
        // above it.
        p.Add(P(PartShape.Box, new(100f, 0.3f, len), new(0, -0.25f, 0), Grass));
        var rng = new RandomStream(17);
        for (int side = -1; side <= 1; side += 2)
        {
            // Distances here count from the middle of the piece, not the road's edge: flowers at 8
            // to 12, the fence at 13, trees from 16 outwards.
            float x = side * 13f;
            for (float z = -len * 0.5f; z <= len * 0.5f; z += 3f) p.Add(P(PartShape.Box, new(0.15f, 0.9f, 0.15f), new(x, 0.45f, z), Wood));
            p.Add(P(PartShape.Box, new(0.08f, 0.12f, len), new(x, 0.75f, 0), Wood));
            for (float z = -len * 0.5f + 3f; z < len * 0.5f; z += rng.Range(5f, 8f))
            {
                float tx = side * rng.Range(16f, 30f), sz = rng.Range(0.9f, 1.5f);
                p.Add(P(PartShape.Cylinder, new(0.45f * sz, 1.6f * sz, 0.45f * sz), new(tx, 0.8f * sz, z), Wood, seg: 5));
                p.Add(P(PartShape.Sphere, new(2.5f * sz, 2.3f * sz, 2.5f * sz), new(tx, 2.6f * sz, z), LeafLight, seg: 7));
            }
            for (int k = 0; k < 5; k++)
                p.Add(P(PartShape.Sphere, new(0.9f, 0.6f, 0.9f), new(side * rng.Range(8f, 12f), 0.1f, rng.Range(-len * 0.45f, len * 0.45f)), new Color(0.95f, 0.55f, 0.7f), seg: 5));
        }
    }

    private static void Banks(List<ModelPart> p, float len)
    {
        p.Add(P(PartShape.Box, new(90f, 0.2f, len), new(0, -3.2f, 0), Water));
        var rng = new RandomStream(5);
        // Rocks alternate between the two sides and are centred just above the water's top, so
        // roughly their upper halves show.
        for (int i = 0; i < 8; i++)
        {
            float s = rng.Range(0.8f, 2f);
            p.Add(P(PartShape.Sphere, new(s * 2f, s, s * 1.6f), new(rng.Range(8f, 30f) * (i % 2 == 0 ? 1 : -1), -3f, rng.Range(-len * 0.45f, len * 0.45f)), Stone, seg: 6));
        }
        Lamps(p, len, 15f);
    }

    private static void Arena(List<ModelPart> p, float len)
    {
        Verge(p, len);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (TrackKit.Width * 0.5f + 6f);
            p.Add(P(PartShape.Box, new(2f, 6f, len), new(x, 3f, 0), Stone));
            for (float z = -len * 0.5f + 3f; z < len * 0.5f; z += 6f)
            {
                // The pieces stack by fixed heights: the wall ends at 6, this block at 7.2, the
                // pole at 9.6, and the globe sits on top. Changing one height means moving those
                // above it.
                p.Add(P(PartShape.Box, new(2.6f, 1.2f, 1.6f), new(x, 6.6f, z), Stone));
                p.Add(P(PartShape.Cylinder, new(0.3f, 2.4f, 0.3f), new(x, 8.4f, z), Metal, seg: 5));
                p.Add(P(PartShape.Sphere, new(0.7f, 0.7f, 0.7f), new(x, 9.9f, z), Glow, seg: 6));
            }
        }
    }

    /// <summary>The festival lists: bunting, pots, garlands, lanterns, colour splashes and banners over the street.</summary>
    private static void Festivities(SceneObject scene, float len)
    {
        Color[] tricolour = { new(1f, 0.6f, 0.2f), new(1f, 1f, 1f), new(0.1f, 0.6f, 0.25f) };
        Dress(scene.flags, z => Bunting(z, tricolour), len);
        Dress(scene.janmashtamiDecorations, z => Hanging(z, PartShape.Sphere, new(0.8f, 0.7f, 0.8f), new Color(0.8f, 0.45f, 0.2f)), len);
        Dress(scene.GaneshaDecorations, z => Bunting(z, new[] { new Color(1f, 0.75f, 0.1f), new Color(1f, 0.45f, 0.1f) }), len);
        Dress(scene.diwaliDecorations, z => Hanging(z, PartShape.Cylinder, new(0.5f, 0.7f, 0.5f), new Color(1f, 0.85f, 0.3f)), len);
        Dress(scene.holiDecorations, z => Splashes(z), len);
        Dress(scene.republicDecorations, z => Bunting(z, tricolour), len);
    }

    /// <summary>
    /// Calls across for a row every 10 m, starting 5 m in (at a length of 30: -10, 0 and 10), and
    /// merges the rows into one model.
    /// </summary>
    private static void Dress(List<GameObject> holders, Func<float, List<ModelPart>> across, float len)
    {
        // A festival without a holder object in this scene is skipped, as there is nothing to
        // attach its parts to.
        if (holders.Count == 0) return;
        var parts = new List<ModelPart>();
        for (float z = -len * 0.5f + 5f; z < len * 0.5f; z += 10f) parts.AddRange(across(z));
        // All the rows go on the first holder; any others in the list are left untouched.
        holders[0].AddComponent<ModelParts>().Parts = parts;
    }

    private static List<ModelPart> Bunting(float z, Color[] colours)
    {
        var p = new List<ModelPart> { P(PartShape.Box, new(TrackKit.Width + 3f, 0.05f, 0.05f), new(0, 6.2f, z), Metal) };
        int i = 0;
        // Flags reach up to 1 m past the road's edges, inside the cord's 1.5 m. The colours repeat
        // in turn, so the array must not be empty.
        for (float x = -TrackKit.Width * 0.5f - 1f; x <= TrackKit.Width * 0.5f + 1f; x += 0.9f, i++)
            p.Add(P(PartShape.Prism, new(0.6f, 0.05f, 0.6f), new(x, 5.9f, z), colours[i % colours.Length], new(90, 0, 0), 3));
        return p;
    }

    private static List<ModelPart> Hanging(float z, PartShape shape, Vector3 size, Color colour)
    {
        var p = new List<ModelPart> { P(PartShape.Box, new(TrackKit.Width + 3f, 0.05f, 0.05f), new(0, 6.2f, z), Metal) };
        for (float x = -TrackKit.Width * 0.5f; x <= TrackKit.Width * 0.5f; x += 2.2f)
            p.Add(P(shape, size, new(x, 5.6f, z), colour, seg: 6));
        return p;
    }

    private static List<ModelPart> Splashes(float z)
    {
        Color[] c = { new(1f, 0.3f, 0.6f), new(0.3f, 0.8f, 1f), new(1f, 0.9f, 0.2f), new(0.5f, 1f, 0.4f) };
        var p = new List<ModelPart>();
        // Four patches at x = -7.5, -2.5, 2.5 and 7.5, every other one 2 m further on and each
        // turned 25 degrees more than the last. The count must not exceed the colours above.
        for (int i = 0; i < 4; i++)
            p.Add(P(PartShape.Box, new(1.6f, 0.02f, 1.6f), new((i - 1.5f) * 5f, 0.02f, z + (i % 2) * 2f), c[i], new(0, i * 25f, 0)));
        return p;
    }
}
