/*
 * Turns a template or part name into a list of simple solids that together form its model. For and
 * ForPart look the name up in a table of builder methods and run the one found, so a call gets a
 * newly built list. The builders place parts by their centres, with x across the lane, y up and z
 * along the run, and -z towards the approaching hero. Small helpers supply what several models
 * share, such as striped boards, wheels and the truck's cab. Details are made slightly thicker
 * than the surface they decorate, or set just in front of it, so that they stay visible instead of
 * sharing a plane with it.
 */
namespace Brakkon;

/// <summary>
/// The obstacles as a player of the genre reads them at speed, each one merged model in the
/// template's own space: striped barriers and cones low on the road (jump), bars high on posts
/// with strips hanging to where they touch (slide), booms and hurdles at the waist with the road
/// open beneath (either), trains, trucks and cars with fronts, windows and wheels (dodge).
/// Shapes stay inside the template's collision box, so what a player sees is what touches.
/// </summary>
public static class ObstacleLooks
{
    /// <summary>
    /// The palette is shared between models, so changing a shade here recolours several of them.
    /// Paint that belongs to one model, such as the train's blue, is made inside its builder.
    /// </summary>
    private static readonly Color Red = new(0.88f, 0.14f, 0.10f);
    private static readonly Color White = new(0.96f, 0.96f, 0.94f);
    private static readonly Color Yellow = new(1f, 0.80f, 0.08f);
    private static readonly Color Black = new(0.10f, 0.10f, 0.12f);
    private static readonly Color Orange = new(1f, 0.48f, 0.05f);
    private static readonly Color Steel = new(0.55f, 0.57f, 0.62f);
    private static readonly Color DarkSteel = new(0.26f, 0.27f, 0.31f);
    private static readonly Color Glass = new(0.16f, 0.24f, 0.38f);
    private static readonly Color Headlight = new(1f, 0.97f, 0.78f);
    private static readonly Color TailLight = new(0.95f, 0.10f, 0.12f);
    private static readonly Color Tyre = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Wood = new(0.66f, 0.45f, 0.24f);
    private static readonly Color WoodDark = new(0.45f, 0.29f, 0.15f);

    // A slanted stripe (a parallelogram in its unit square), and a chevron pointing up.
    private static readonly Vector2[] Slant = { new(-0.5f, -0.5f), new(0f, -0.5f), new(0.5f, 0.5f), new(0f, 0.5f) };
    /// <summary>
    /// Runs counter-clockwise like the slant, starting at the lower left. The third point, at (0,
    /// 0.05), is the notch between the arms and makes the outline concave. A part's Size scales it:
    /// 1.4 by 0.8 gives arms 1.4 apart at the foot.
    /// </summary>
    private static readonly Vector2[] Chevron =
    {
        new(-0.5f, -0.5f), new(-0.2f, -0.5f), new(0f, 0.05f), new(0.2f, -0.5f), new(0.5f, -0.5f), new(0.12f, 0.5f), new(-0.12f, 0.5f),
    };

    /// <summary>
    /// Holds the methods, not finished models, so nothing is built until a name is asked for. Keys
    /// match exactly, case included. Names lists the same keys by hand in another order, so a
    /// template added here has to be added there as well to be listed.
    /// </summary>
    private static readonly Dictionary<string, Func<List<ModelPart>>> Designs = new(StringComparer.Ordinal)
    {
        ["01_Barrier"] = Barrier,
        ["02_SlideBar"] = SlideBar,
        ["03_Train"] = Train,
        ["04_Hurdle"] = Hurdle,
        ["05_Car"] = Car,
        ["06_Cones"] = Cones,
        ["07_Pipe"] = Pipe,
        ["08_LowGate"] = LowGate,
        ["09_Truck"] = Truck,
        ["11_PopOutSign"] = PopOutSign,
        ["17_Box"] = Crate,
        ["TruckSlantedPlatform"] = RampTruck,
    };

    /// <summary>
    /// PartNames reads these keys directly, so an entry here needs no second list. ForPart looks
    /// the name up as it stands, without the "(Clone)" trimming that For does.
    /// </summary>
    private static readonly Dictionary<string, Func<List<ModelPart>>> PartDesigns = new(StringComparer.Ordinal)
    {
        ["SkateRamp"] = SkateRamp,
        ["Trampoline"] = Trampoline,
    };

    /// <summary>
    /// The designed look of a part of a template by the part's name (the launchers of coin arcs),
    /// in the part's own space, or null.
    /// </summary>
    public static List<ModelPart>? ForPart(string partName) => PartDesigns.TryGetValue(partName, out var make) ? make() : null;

    /// <summary>The parts that have a designed look.</summary>
    public static IEnumerable<string> PartNames => PartDesigns.Keys;

    /// <summary>The templates that have a designed look, the low ones first.</summary>
    public static readonly string[] Names =
    {
        "01_Barrier", "06_Cones", "11_PopOutSign", "04_Hurdle", "08_LowGate", "17_Box",
        "02_SlideBar", "07_Pipe", "05_Car", "03_Train", "09_Truck", "TruckSlantedPlatform",
    };

    /// <summary>The designed look of an obstacle template by name (a copy's "(Clone)" ignored), or null.</summary>
    public static List<ModelPart>? For(string templateName)
    {
        // The suffix is 7 characters long, and TrimEnd drops a space left before it: "05_Car
        // (Clone)" becomes "05_Car". One suffix is removed, so a copy of a copy,
        // "05_Car(Clone)(Clone)", finds nothing and gives null.
        string name = templateName.EndsWith("(Clone)", StringComparison.Ordinal) ? templateName[..^7].TrimEnd() : templateName;
        return Designs.TryGetValue(name, out var make) ? make() : null;
    }

    /// <summary>
    /// The offset is the part's centre, so a post 0.98 high stands on the road at y 0.49. Rotations
    /// are in degrees. A cylinder's length is its y size, which is why pipes and wheels are turned
    /// 90 about z to lie across the lane.
    /// </summary>
    private static ModelPart P(PartShape shape, Vector3 size, Vector3 at, Color color, Vector3 rot = default, int seg = 0, float radius = 0f) =>
        new() { Shape = shape, Size = size, Offset = at, Color = color, Rotation = rot, Segments = seg, Radius = radius };

    private static ModelPart Stripe(Vector3 size, Vector3 at, Color color, bool flip = false) =>
        new() { Shape = PartShape.Extrusion, Size = size, Offset = at, Color = color, Outline = Slant, Rotation = flip ? new(0, 180, 0) : default };

    /// <summary>A board across the lane with slanted stripes on both faces.</summary>
    private static void StripedBoard(List<ModelPart> p, float width, float height, float depth, float y, Color board, Color stripe, int stripes)
    {
        p.Add(P(PartShape.Box, new(width, height, depth), new(0, y, 0), board));
        // The slant fills half of its square at any height, so board and stripe show in about
        // equal shares. For the barrier, 2.2 / 5 gives a pitch of 0.44 and centres at -0.88,
        // -0.44, 0, 0.44 and 0.88. Zero stripes would leave a plain board, as the loop does not
        // run.
        float pitch = width / stripes, w = pitch * 0.98f;
        for (int i = 0; i < stripes; i++)
        {
            float x = -width * 0.5f + pitch * (i + 0.5f);
            // One extrusion serves both faces: being 0.03 deeper than the board, it stands out
            // 0.015 at the front and at the back.
            p.Add(Stripe(new(w, height * 0.98f, depth + 0.03f), new(x, y, 0), stripe));
        }
    }

    // Wheels and hubs are near details: the far twin leaves them out.
    private static void Wheel(List<ModelPart> p, float x, float y, float z, float size, bool hub = true)
    {
        // Size is the diameter, and y has to be about half of it for the wheel to meet the road:
        // the car's 0.66 wheel at y 0.34 ends 0.01 above it. The hub is 0.02 longer than the tyre,
        // so it shows on both sides.
        p.Add(Near(P(PartShape.Cylinder, new(size, 0.3f, size), new(x, y, z), Tyre, new(0, 0, 90), 8)));
        if (hub) p.Add(Near(P(PartShape.Cylinder, new(size * 0.5f, 0.32f, size * 0.5f), new(x, y, z), Steel, new(0, 0, 90), 5)));
    }

    /// <summary>
    /// Hands the part back so that the mark can be set inside an Add call.
    /// </summary>
    private static ModelPart Near(ModelPart part) { part.NearOnly = true; return part; }

    // ---------- jump ----------

    private static List<ModelPart> Barrier()
    {
        var p = new List<ModelPart>();
        // The board spans y 0.55 to 0.97, and the posts below end at 0.98, just over its top edge.
        StripedBoard(p, 2.2f, 0.42f, 0.16f, 0.76f, White, Red, 5);
        p.Add(P(PartShape.Box, new(2.0f, 0.12f, 0.12f), new(0, 0.36f, 0), Red));
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            p.Add(P(PartShape.Box, new(0.1f, 0.98f, 0.1f), new(x, 0.49f, 0), Steel));
            p.Add(P(PartShape.Box, new(0.14f, 0.07f, 0.48f), new(x, 0.035f, 0), DarkSteel));
        }
        // A lamp on the left post only. Its top, at 1.10, is the highest point of the model.
        p.Add(P(PartShape.Sphere, new(0.16f), new(-0.95f, 1.02f, 0), new Color(1f, 0.62f, 0.1f), seg: 6));
        return p;
    }

    private static List<ModelPart> Cones()
    {
        var p = new List<ModelPart>();
        foreach (float x in new[] { -0.8f, 0f, 0.8f })
        {
            p.Add(P(PartShape.Box, new(0.5f, 0.06f, 0.5f), new(x, 0.03f, 0), Black));
            // Stands on its base plate: 0.84 high around 0.48 runs from 0.06, the top of the
            // plate, to 0.90.
            p.Add(P(PartShape.Cone, new(0.44f, 0.84f, 0.44f), new(x, 0.48f, 0), Orange, seg: 8));
            // The cone is about 0.24 across at the band's lower edge and narrower above, so a
            // straight band of 0.27 shows all round.
            p.Add(P(PartShape.Cylinder, new(0.27f, 0.12f, 0.27f), new(x, 0.5f, 0), White, seg: 8));
        }
        // a striped pole across their waists ties the three into one thing to jump
        p.Add(P(PartShape.Box, new(1.9f, 0.09f, 0.09f), new(0, 0.62f, -0.14f), Red));
        // White pieces centred at -0.68, -0.23, 0.22 and 0.67, each 0.01 thicker than the red
        // pole, so that they cover it on all four sides. The pole sits at z -0.14 to pass in front
        // of the cones on the hero's side.
        for (int i = 0; i < 4; i++) p.Add(P(PartShape.Box, new(0.22f, 0.1f, 0.1f), new(-0.68f + i * 0.45f, 0.62f, -0.14f), White));
        return p;
    }

    private static List<ModelPart> PopOutSign()
    {
        var p = new List<ModelPart>();
        p.Add(P(PartShape.Box, new(2.2f, 0.78f, 0.1f), new(0, 0.62f, 0), Red));
        // Smaller by 0.1 each way and 0.02 thicker than the red board, so red remains as a border
        // 0.05 wide on both faces.
        p.Add(P(PartShape.Box, new(2.1f, 0.68f, 0.12f), new(0, 0.62f, 0), White));
        for (int i = 0; i < 4; i++)
        {
            float x = -0.75f + i * 0.5f;
            // The turn of -90 about z makes the chevron point to +x and swaps its sizes: 0.55
            // becomes its length along the board. With a step of 0.5, each tip reaches 0.05 into
            // the space of the next one's notch. The row ends at 1.025, inside the white field's
            // 1.05.
            p.Add(new ModelPart { Shape = PartShape.Extrusion, Size = new(0.42f, 0.55f, 0.15f), Offset = new(x, 0.62f, 0), Color = Red, Outline = Chevron, Rotation = new(0, 0, -90) });
        }
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            p.Add(P(PartShape.Box, new(0.08f, 0.3f, 0.08f), new(x, 0.12f, 0), DarkSteel));
            p.Add(P(PartShape.Box, new(0.12f, 0.06f, 0.38f), new(x, 0.03f, 0), DarkSteel));
        }
        return p;
    }

    private static List<ModelPart> Crate()
    {
        var p = new List<ModelPart> { P(PartShape.Box, new(1.3f, 1.3f, 1.3f), new(0, 0.7f, 0), Wood) };
        // h is the distance from the crate's middle to the frame's outer edge, t the thickness of
        // a beam. Taking off half of t puts the beam's edge, not its centre, on h: the top beam is
        // centred at 1.29 and ends at 1.36.
        const float h = 0.66f, t = 0.14f;
        foreach (float z in new[] { -h, h })
        {
            p.Add(P(PartShape.Box, new(1.4f, t, t), new(0, 0.7f + h - t * 0.5f, z), WoodDark));
            p.Add(P(PartShape.Box, new(1.4f, t, t), new(0, 0.7f - h + t * 0.5f, z), WoodDark));
            p.Add(P(PartShape.Box, new(t, 1.4f, t), new(-h + t * 0.5f, 0.7f, z), WoodDark));
            p.Add(P(PartShape.Box, new(t, 1.4f, t), new(h - t * 0.5f, 0.7f, z), WoodDark));
            // At 45 degrees its ends reach about 0.6 from the middle, past the frame's inner edge
            // at 0.52, so they disappear into the beams. It is thinner than they are and lies 0.02
            // behind their front.
            p.Add(P(PartShape.Box, new(1.55f, t, 0.1f), new(0, 0.7f, z), WoodDark, new(0, 0, 45)));
        }
        return p;
    }

    // ---------- slide ----------

    private static void HangingStrips(List<ModelPart> p, float top, float bottom, float width)
    {
        int n = 7;
        for (int i = 0; i < n; i++)
        {
            // Centres the strips in equal shares of the width: for 1.9 they run from about -0.81
            // to 0.81, with gaps roughly as wide as a strip. An odd number gives both ends the
            // same colour.
            float x = -width * 0.5f + width * (i + 0.5f) / n;
            p.Add(P(PartShape.Box, new(0.13f, top - bottom, 0.04f), new(x, (top + bottom) * 0.5f, 0), i % 2 == 0 ? Black : DarkSteel));
        }
    }

    private static List<ModelPart> SlideBar()
    {
        var p = new List<ModelPart>();
        StripedBoard(p, 2.2f, 0.5f, 0.22f, 2.0f, Yellow, Black, 6);
        // The top, 1.75, is the lower edge of the board above (2.0 less half of 0.5), so the two
        // must be moved together. The lower end, 1.12, sets the opening the hero slides through.
        HangingStrips(p, 1.75f, 1.12f, 1.9f);
        foreach (float x in new[] { -1.04f, 1.04f })
        {
            p.Add(P(PartShape.Box, new(0.14f, 2.5f, 0.14f), new(x, 1.25f, 0), Steel));
            p.Add(P(PartShape.Box, new(0.22f, 0.08f, 0.4f), new(x, 0.04f, 0), DarkSteel));
        }
        return p;
    }

    private static List<ModelPart> Pipe()
    {
        var p = new List<ModelPart>
        {
            P(PartShape.Cylinder, new(0.62f, 2.2f, 0.62f), new(0, 1.95f, 0), Yellow, new(0, 0, 90), 10),
            P(PartShape.Cylinder, new(0.76f, 0.12f, 0.76f), new(-0.7f, 1.95f, 0), DarkSteel, new(0, 0, 90), 10),
            P(PartShape.Cylinder, new(0.76f, 0.12f, 0.76f), new(0.7f, 1.95f, 0), DarkSteel, new(0, 0, 90), 10),
        };
        // a low-clearance board hung under it shows where the head would meet it
        StripedBoard(p, 1.5f, 0.32f, 0.08f, 1.3f, Yellow, Black, 4);
        // The hangers run from 1.45 to 1.75, reaching into the board, which ends at 1.46, and into
        // the pipe, which starts at 1.64. If either is moved, they have to follow or a gap opens.
        p.Add(P(PartShape.Box, new(0.04f, 0.3f, 0.04f), new(-0.6f, 1.6f, 0), DarkSteel));
        p.Add(P(PartShape.Box, new(0.04f, 0.3f, 0.04f), new(0.6f, 1.6f, 0), DarkSteel));
        foreach (float x in new[] { -1.03f, 1.03f })
        {
            p.Add(P(PartShape.Box, new(0.16f, 2.3f, 0.16f), new(x, 1.15f, 0), Steel));
            p.Add(P(PartShape.Box, new(0.22f, 0.08f, 0.4f), new(x, 0.04f, 0), DarkSteel));
        }
        return p;
    }

    // ---------- jump or slide ----------

    private static void StripedRail(List<ModelPart> p, float width, float y, float thick, Color a, Color b, int segments)
    {
        // Pieces lie end to end and are coloured in turn, with no board behind them. An odd count,
        // such as the hurdle's 7, starts and ends with the first colour; the low gate's 8 ends
        // with the second.
        float seg = width / segments;
        for (int i = 0; i < segments; i++)
            p.Add(P(PartShape.Box, new(seg, thick, thick), new(-width * 0.5f + seg * (i + 0.5f), y, 0), i % 2 == 0 ? a : b));
    }

    private static List<ModelPart> Hurdle()
    {
        var p = new List<ModelPart>();
        // The rail spans y 0.82 to 1.08, which leaves the road open beneath it; the posts end just
        // above, at 1.10.
        StripedRail(p, 2.2f, 0.95f, 0.26f, Orange, White, 7);
        foreach (float x in new[] { -1.05f, 1.05f })
        {
            p.Add(P(PartShape.Box, new(0.1f, 1.1f, 0.1f), new(x, 0.55f, 0), White));
            p.Add(P(PartShape.Box, new(0.12f, 0.06f, 0.46f), new(x, 0.03f, 0), DarkSteel));
        }
        return p;
    }

    private static List<ModelPart> LowGate()
    {
        var p = new List<ModelPart>();
        StripedRail(p, 2.05f, 0.95f, 0.18f, Orange, White, 8);
        // The two ends differ on purpose of shape: a thick housing with a lamp sunk 0.05 into its
        // top on the left, a thin post on the right.
        p.Add(P(PartShape.RoundedBox, new(0.3f, 1.14f, 0.3f), new(-1.02f, 0.57f, 0), DarkSteel));
        p.Add(P(PartShape.Sphere, new(0.18f), new(-1.02f, 1.18f, 0), TailLight, seg: 6));
        p.Add(P(PartShape.Box, new(0.1f, 0.95f, 0.1f), new(1.05f, 0.47f, 0), DarkSteel));
        // A rest for the free end of the rail: it spans y 0.82 to 0.90, while the rail's underside
        // is at 0.86, so the two overlap.
        p.Add(P(PartShape.Box, new(0.16f, 0.08f, 0.3f), new(1.05f, 0.86f, 0), DarkSteel));
        return p;
    }

    // ---------- dodge ----------

    private static List<ModelPart> Train()
    {
        var p = new List<ModelPart>();
        Color body = new(0.18f, 0.36f, 0.86f), front = new(1f, 0.82f, 0.12f);
        p.Add(P(PartShape.RoundedBox, new(2.3f, 2.85f, 11.6f), new(0, 1.87f, 0), body, radius: 0.32f));
        // Reaches up to 0.505, into the body that begins at 0.445, so no light shows between them.
        p.Add(P(PartShape.Box, new(2.0f, 0.45f, 10.6f), new(0, 0.28f, 0), DarkSteel));
        // Wider than the body by 0.015 on each side but 0.3 shorter, which keeps it from poking
        // out through the rounded ends.
        p.Add(P(PartShape.Box, new(2.33f, 0.22f, 11.3f), new(0, 1.2f, 0), White));
        // window bands along both sides
        foreach (float x in new[] { -1.16f, 1.16f }) p.Add(P(PartShape.Box, new(0.04f, 0.7f, 9.6f), new(x, 2.3f, 0), Glass));
        // a face at each end: yellow nose, wide windscreen, two headlights
        foreach (float s in new[] { -1f, 1f })
        {
            // The body ends at 5.8, so the face parts sit just outside it. Both ends get the same
            // face, so the train looks alike from either direction. The headlights are 0.02
            // thicker than the nose and so stand out from it.
            float z = s * 5.86f;
            p.Add(P(PartShape.Box, new(2.1f, 1.3f, 0.1f), new(0, 1.0f, z), front));
            p.Add(P(PartShape.Box, new(1.8f, 0.85f, 0.1f), new(0, 2.35f, z), Glass));
            p.Add(P(PartShape.Box, new(0.34f, 0.2f, 0.12f), new(-0.65f, 0.9f, z), Headlight));
            p.Add(P(PartShape.Box, new(0.34f, 0.2f, 0.12f), new(0.65f, 0.9f, z), Headlight));
            p.Add(P(PartShape.Box, new(2.0f, 0.18f, 0.14f), new(0, 0.42f, z), DarkSteel));
        }
        // Two axles near each end. The hubs are left out.
        foreach (float z in new[] { -4.2f, -3.1f, 3.1f, 4.2f })
            foreach (float x in new[] { -0.95f, 0.95f }) Wheel(p, x, 0.35f, z, 0.66f, hub: false);
        return p;
    }

    private static List<ModelPart> Car()
    {
        var p = new List<ModelPart>();
        Color body = new(0.62f, 0.22f, 0.80f);
        p.Add(P(PartShape.RoundedBox, new(2.0f, 0.72f, 4.1f), new(0, 0.66f, 0), body, radius: 0.22f));
        // The cabin starts at 0.97, below the body's top at 1.02, so the two join without a seam.
        // Its offset of -0.25 leaves a longer bonnet at the front.
        p.Add(P(PartShape.RoundedBox, new(1.7f, 0.62f, 2.2f), new(0, 1.28f, -0.25f), body, radius: 0.2f));
        // glass all round the cabin, a shade lighter than the windows of the train
        p.Add(P(PartShape.Box, new(1.72f, 0.4f, 1.9f), new(0, 1.32f, -0.25f), Glass));
        p.Add(P(PartShape.Box, new(1.9f, 0.12f, 0.12f), new(0, 0.42f, 2.04f), DarkSteel));
        p.Add(P(PartShape.Box, new(1.9f, 0.12f, 0.12f), new(0, 0.42f, -2.04f), DarkSteel));
        // White lights at +z and red ones at -z fix the car's front at +z. They are centred 0.01
        // beyond the body's end at 2.05, so about half of their thickness shows.
        p.Add(P(PartShape.Box, new(0.36f, 0.16f, 0.06f), new(-0.65f, 0.75f, 2.06f), Headlight));
        p.Add(P(PartShape.Box, new(0.36f, 0.16f, 0.06f), new(0.65f, 0.75f, 2.06f), Headlight));
        p.Add(P(PartShape.Box, new(0.36f, 0.16f, 0.06f), new(-0.65f, 0.75f, -2.06f), TailLight));
        p.Add(P(PartShape.Box, new(0.36f, 0.16f, 0.06f), new(0.65f, 0.75f, -2.06f), TailLight));
        foreach (float z in new[] { -1.35f, 1.35f })
            foreach (float x in new[] { -0.86f, 0.86f }) Wheel(p, x, 0.34f, z, 0.66f);
        return p;
    }

    /// <summary>
    /// z is the middle of the cab and the front faces +z. The cab is 1.9 deep, so z + 0.95 is its
    /// front face, and the windscreen, lights and bumper are placed from there. Moving the cab
    /// takes only a new z, but a new depth means changing those offsets too.
    /// </summary>
    private static void TruckCab(List<ModelPart> p, float z, Color cab)
    {
        p.Add(P(PartShape.RoundedBox, new(2.2f, 1.9f, 1.9f), new(0, 1.25f, z), cab, radius: 0.22f));
        p.Add(P(PartShape.Box, new(1.9f, 0.7f, 0.06f), new(0, 1.7f, z + 0.95f), Glass));
        foreach (float x in new[] { -1.1f, 1.1f }) p.Add(P(PartShape.Box, new(0.06f, 0.55f, 0.9f), new(x, 1.7f, z + 0.2f), Glass));
        p.Add(P(PartShape.Box, new(0.3f, 0.18f, 0.06f), new(-0.72f, 0.78f, z + 0.96f), Headlight));
        p.Add(P(PartShape.Box, new(0.3f, 0.18f, 0.06f), new(0.72f, 0.78f, z + 0.96f), Headlight));
        p.Add(P(PartShape.Box, new(2.1f, 0.2f, 0.14f), new(0, 0.42f, z + 0.96f), DarkSteel));
    }

    private static List<ModelPart> Truck()
    {
        var p = new List<ModelPart>();
        p.Add(P(PartShape.RoundedBox, new(2.3f, 2.5f, 5f), new(0, 1.95f, -1f), new Color(0.82f, 0.84f, 0.88f), radius: 0.12f));
        // Stands out 0.01 on each side and stops 0.2 short of both ends of the cargo box.
        p.Add(P(PartShape.Box, new(2.32f, 0.3f, 4.6f), new(0, 2.6f, -1f), new Color(0.15f, 0.55f, 0.85f)));
        // the back doors face the hero: a seam, two handles, a bumper and tail lights
        p.Add(P(PartShape.Box, new(0.05f, 2.3f, 0.06f), new(0, 1.95f, -3.51f), DarkSteel));
        p.Add(P(PartShape.Box, new(0.08f, 0.5f, 0.08f), new(-0.2f, 1.6f, -3.53f), DarkSteel));
        p.Add(P(PartShape.Box, new(0.08f, 0.5f, 0.08f), new(0.2f, 1.6f, -3.53f), DarkSteel));
        p.Add(P(PartShape.Box, new(2.2f, 0.16f, 0.16f), new(0, 0.5f, -3.42f), DarkSteel));
        p.Add(P(PartShape.Box, new(0.26f, 0.18f, 0.06f), new(-0.9f, 0.82f, -3.52f), TailLight));
        p.Add(P(PartShape.Box, new(0.26f, 0.18f, 0.06f), new(0.9f, 0.82f, -3.52f), TailLight));
        // Joins the two halves: the cargo box ends at z 1.5 and the cab starts at 1.55, while this
        // frame runs from -3.4 to 3.2 beneath both.
        p.Add(P(PartShape.Box, new(2.0f, 0.4f, 6.6f), new(0, 0.55f, -0.1f), DarkSteel));
        TruckCab(p, 2.5f, Red);
        foreach (float z in new[] { -2.6f, -1.5f, 2.4f })
            foreach (float x in new[] { -0.95f, 0.95f }) Wheel(p, x, 0.42f, z, 0.8f);
        return p;
    }

    private static List<ModelPart> RampTruck()
    {
        var p = new List<ModelPart>();
        p.Add(P(PartShape.RoundedBox, new(2.3f, 2.5f, 6f), new(0, 1.75f, 1.5f), new Color(0.52f, 0.55f, 0.62f), radius: 0.1f));
        p.Add(P(PartShape.Box, new(2.34f, 0.2f, 6.02f), new(0, 2.9f, 1.5f), Yellow));
        p.Add(P(PartShape.Box, new(2.34f, 0.3f, 5.6f), new(0, 1.6f, 1.5f), new Color(0.15f, 0.55f, 0.85f)));
        p.Add(P(PartShape.Box, new(2.0f, 0.5f, 6.0f), new(0, 0.3f, 1.5f), DarkSteel));
        // the ramp the hero runs up, chevrons pointing the way
        var ramp = new Vector3(-25, 0, 0);
        // A negative turn about x lifts the +z end. Half the length is 3.3, which at 25 degrees
        // gives a rise of about 1.4 and a run of about 3.0, so the centre line climbs from the
        // road at z -6 to about 2.8 near z 0.
        p.Add(P(PartShape.Box, new(2.3f, 0.26f, 6.6f), new(0, 1.4f, -3f), Yellow, ramp));
        for (int i = 0; i < 4; i++)
        {
            float along = -2.4f + i * 1.6f;
            // Follows the slope from the ramp's centre: for along = -2.4 this gives y about 0.55
            // and z about -5.18. The extra 0.16 lifts the chevron over the deck, whose half
            // thickness is 0.13. The turn of 65 is 90 less the slope, laying the tip uphill, so a
            // new slope must be changed in the ramp's rotation, in both angles here and in that
            // 65.
            float y = 1.4f + 0.16f + along * MathF.Sin(25f * Mathf.Deg2Rad), z = -3f + along * MathF.Cos(25f * Mathf.Deg2Rad);
            p.Add(new ModelPart { Shape = PartShape.Extrusion, Size = new(1.4f, 0.8f, 0.04f), Offset = new(0, y, z), Color = Black, Outline = Chevron, Rotation = new(65, 0, 0) });
        }
        p.Add(P(PartShape.Box, new(0.16f, 1.2f, 0.16f), new(-1.0f, 0.6f, -1.6f), DarkSteel));
        p.Add(P(PartShape.Box, new(0.16f, 1.2f, 0.16f), new(1.0f, 0.6f, -1.6f), DarkSteel));
        foreach (float z in new[] { 2.2f, 3.4f })
            foreach (float x in new[] { -0.95f, 0.95f }) Wheel(p, x, 0.42f, z, 0.8f);
        return p;
    }

    // ---------- launchers (in the launcher's own space) ----------

    private static List<ModelPart> SkateRamp()
    {
        // a green deck with yellow chevrons pointing up it, dark rails along its edges
        var p = new List<ModelPart> { P(PartShape.Box, new(2.2f, 0.24f, 3.0f), new(0, 0.03f, 0), new Color(0.12f, 0.72f, 0.3f)) };
        // The deck is level in this space, so a plain 90 about x lays the chevrons flat with their
        // tips towards +z. They span y 0.14 to 0.18, and the deck's top is at 0.15, so 0.03 shows.
        for (int i = 0; i < 3; i++)
            p.Add(new ModelPart { Shape = PartShape.Extrusion, Size = new(1.2f, 0.6f, 0.04f), Offset = new(0, 0.16f, -0.9f + i * 0.9f), Color = Yellow, Outline = Chevron, Rotation = new(90, 0, 0) });
        // The rails end flush with the deck's sides at 1.1 and rise 0.05 above it.
        p.Add(P(PartShape.Box, new(0.12f, 0.3f, 3.0f), new(-1.04f, 0.05f, 0), DarkSteel));
        p.Add(P(PartShape.Box, new(0.12f, 0.3f, 3.0f), new(1.04f, 0.05f, 0), DarkSteel));
        return p;
    }

    private static List<ModelPart> Trampoline()
    {
        // a blue mat in a red frame on short legs
        var p = new List<ModelPart>
        {
            P(PartShape.Cylinder, new(2.0f, 0.16f, 1.6f), new(0, 0.1f, 0), Red, seg: 14),
            P(PartShape.Cylinder, new(1.7f, 0.18f, 1.32f), new(0, 0.11f, 0), new Color(0.15f, 0.45f, 0.95f), seg: 14),
        };
        // Starting at 45 degrees and stepping by 90 puts a leg in each quarter. The factors 0.85
        // and 0.66 are half the mat's width and depth, so the legs stand under its rim, at about
        // 0.60 and 0.47 from the middle. Their tops meet the frame's underside at y 0.02, and they
        // reach down to -0.18, below the launcher's origin.
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI * 0.25f + i * MathF.PI * 0.5f;
            p.Add(P(PartShape.Box, new(0.08f, 0.2f, 0.08f), new(MathF.Cos(a) * 0.85f, -0.08f, MathF.Sin(a) * 0.66f), DarkSteel));
        }
        return p;
    }
}
