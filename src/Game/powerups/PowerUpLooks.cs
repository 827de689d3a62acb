/*
 * Builds each power-up look as a small tree of objects, for wearing on the hero or for showing
 * alone on a screen. Node places an object under its parent, Model puts a ModelParts on it, and
 * chained Add calls fill that with coloured shapes. The builders return the root without hiding
 * it, so the caller decides when it is seen. Preview and SpecialVariant make a root of their own,
 * call a worn or screen-only builder under it and then overwrite placement to suit the view. Looks
 * share three see-through materials made on first use, and LookSpin turns the moving pieces frame
 * by frame.
 */
namespace Brakkon;

/// <summary>
/// The power-up models worn by the hero, made of simple parts in the track's palette. The hero
/// faces +z; his feet are at 0, his head at about 1.8.
/// </summary>
public static class PowerUpLooks
{
    /// <summary>
    /// A power-up as the store shows it on its own: the hero's look of it where there is one, a small
    /// model of its pick-up otherwise; about a metre and a half across, standing at the origin.
    /// </summary>
    public static GameObject Preview(GameObject parent, PowerUpTypes type)
    {
        // The extra root keeps the turn for the view apart from the look's own transform, which
        // the lines below partly overwrite.
        GameObject root = Node(parent, "Preview_" + type, Vector3.Zero);
        // The head starts, jet pack and hover board use screen versions instead of the worn ones.
        // A type without an arm here goes to PickUp, and that includes SpeedIncrease, whose worn
        // streaks are not used.
        GameObject look = type switch
        {
            PowerUpTypes.DoubleCoin => CoinDoubler(root),
            PowerUpTypes.CoinMagnet => Magnet(root),
            PowerUpTypes.Invincibility => Shield(root),
            PowerUpTypes.HeadStart => SideRocket(root, mega: false, Red),
            PowerUpTypes.MegaHeadStart => SideRocket(root, mega: true, C(0x7B4BD8)),
            PowerUpTypes.JetPack => PlainJetPack(root),
            PowerUpTypes.HoverBoard => ScreenBoard(root, Teal),
            PowerUpTypes.Sleigh => Sleigh(root),
            PowerUpTypes.Matki => Companion(root),
            _ => PickUp(root, type),
        };
        // each look sits where the hero wears it: brought to the middle of the view, turned to show its side
        look.Transform.LocalPosition = new Vector3(0f, type is PowerUpTypes.Invincibility ? 0f : 0.6f, 0f);
        // This replaces any scale the builder set, it does not multiply it: the jet pack goes from
        // its own 0.8 to 1.6, and a rocket from 0.8 to 1. The shield is shrunk because its bubble
        // is sized to hold the whole hero: 2.3 high times 0.75 gives about 1.7.
        look.Transform.LocalScale = new Vector3(type switch
        {
            PowerUpTypes.DoubleCoin or PowerUpTypes.CoinMagnet => 2.2f,
            PowerUpTypes.Invincibility => 0.75f,
            PowerUpTypes.JetPack => 1.6f,
            _ => 1f,
        });
        // The look is offset only in y, so this turn about y does not move it sideways. A rocket's
        // own tilt from SideRocket stays, as only position and scale were overwritten, and the two
        // turns add up.
        root.Transform.LocalRotation = QuaternionEx.Euler(0f, type is PowerUpTypes.HoverBoard or PowerUpTypes.Sleigh ? 60f : 20f, 0f);
        return root;
    }

    // written out: this field comes before the named colours, which are not made yet when it is
    private static readonly Color[] VariantColours = { C(0x1FB8B0), C(0xE23B3B), C(0xFFC81A), C(0x2F6FDB), C(0x3FAF4A) };

    /// <summary>
    /// A special power-up variant as its screen shows it: a board (with the power-up that rides with
    /// it on top) or a head-start rocket, each variant of a kind in its own colour.
    /// </summary>
    public static GameObject SpecialVariant(GameObject parent, SpecialPowerUpTypes kind, int index, PowerUpTypes linked)
    {
        // Kind and index go into the name, so variants under one parent can be told apart, for
        // example "HoverBoard_2".
        GameObject root = Node(parent, kind + "_" + index, Vector3.Zero);
        if (kind == SpecialPowerUpTypes.HoverBoard)
        {
            // The remainder wraps the index round the five colours and Math.Abs keeps a negative
            // one in range: 7 gives entry 2, and -1 gives entry 1.
            ScreenBoard(root, VariantColours[Math.Abs(index) % VariantColours.Length]);
            // Only these three linked power-ups have a model to ride on the board; with any other
            // value the board is shown bare.
            GameObject? rider = linked switch
            {
                PowerUpTypes.CoinMagnet => Magnet(root),
                PowerUpTypes.DoubleCoin => CoinDoubler(root),
                PowerUpTypes.Invincibility => Shield(root),
                _ => null,
            };
            if (rider is not null)
            {
                // Overwrites the height at which the hero wears the look, such as 2.15 for the
                // magnet, which would leave it floating far above the board. The bubble sits
                // lower, at 0.1, so that it surrounds the middle of the deck instead of standing
                // on it.
                rider.Transform.LocalPosition = new Vector3(0f, linked == PowerUpTypes.Invincibility ? 0.1f : 0.5f, 0f);
                rider.Transform.LocalScale = new Vector3(linked == PowerUpTypes.Invincibility ? 0.5f : 1.6f);
            }
            // Turning and scaling the root carries the rider along with the board, so the two keep
            // their places relative to each other.
            root.Transform.LocalRotation = QuaternionEx.Euler(30f, 40f, 0f);
            root.Transform.LocalScale = new Vector3(1.1f);
        }
        else
        {
            // This branch takes every kind except the hover board; whatever is not the mega head
            // start is drawn as the ordinary rocket, and linked plays no part.
            bool mega = kind == SpecialPowerUpTypes.MegaHeadStart;
            // Index 0 keeps the colour that Preview gives the same rocket. From 1 on, the mega
            // rocket reads two entries further along, so equal indexes of the two kinds never
            // share an entry: index 1 reads entry 1 for the ordinary rocket and entry (1 + 2) % 5
            // = 3 for the mega one.
            Color body = index == 0 ? (mega ? C(0x7B4BD8) : Red) : VariantColours[(Math.Abs(index) + (mega ? 2 : 0)) % VariantColours.Length];
            SideRocket(root, mega, body);
        }
        return root;
    }

    // A board as a screen shows it on its own: the deck, its stripe and two glowing pads under it (no glow over the deck).
    private static GameObject ScreenBoard(GameObject parent, Color deck)
    {
        // Built separately from Board, so a change to the worn board does not reach the screens,
        // nor the other way round. The root stays unturned here; Preview and SpecialVariant each
        // choose their own angle.
        GameObject root = Node(parent, "Board", Vector3.Zero);
        Model(root)
            .Add(PartShape.RoundedBox, new Vector3(0.75f, 0.12f, 1.7f), Vector3.Zero, deck)
            .Add(PartShape.Box, new Vector3(0.22f, 0.03f, 1.5f), new Vector3(0f, 0.07f, 0f), Cyan)
            .Add(PartShape.Cylinder, new Vector3(0.4f, 0.08f, 0.4f), new Vector3(0f, -0.09f, 0.5f), SteelDark)
            .Add(PartShape.Cylinder, new Vector3(0.4f, 0.08f, 0.4f), new Vector3(0f, -0.09f, -0.5f), SteelDark);
        // The pads are plain cyan parts without the Glow material. They share x and z with the
        // dark discs above and are narrower, 0.3 against 0.4, so each disc frames its pad.
        Model(Node(root, "Pads", new Vector3(0f, -0.16f, 0f)))
            .Add(PartShape.Cylinder, new Vector3(0.3f, 0.04f, 0.3f), new Vector3(0f, 0f, 0.5f), Cyan)
            .Add(PartShape.Cylinder, new Vector3(0.3f, 0.04f, 0.3f), new Vector3(0f, 0f, -0.5f), Cyan);
        return root;
    }

    // The head-start rocket as a screen shows it on its own: lying along x, nose to the right, a little turned towards the viewer.
    private static GameObject SideRocket(GameObject parent, bool mega, Color body)
    {
        // The factor goes into sizes and offsets alike, so the parts stay joined when the rocket
        // grows; only the 0.06 thickness of the fins is left the same for both.
        float s = mega ? 1.2f : 1f;
        GameObject root = Node(parent, mega ? "MegaHeadStartRocket" : "HeadStartRocket", Vector3.Zero);
        Model(root)
            .Add(PartShape.Capsule, new Vector3(0.55f * s, 2f * s, 0.55f * s), Vector3.Zero, body, new Vector3(0f, 0f, 90f))
            .Add(PartShape.Cone, new Vector3(0.5f * s, 0.6f * s, 0.5f * s), new Vector3(1.22f * s, 0f, 0f), Steel, new Vector3(0f, 0f, -90f))
            .Add(PartShape.Box, new Vector3(0.45f * s, 1.1f * s, 0.06f), new Vector3(-0.7f * s, 0f, 0f), SteelDark)
            .Add(PartShape.Box, new Vector3(0.45f * s, 0.06f, 1.1f * s), new Vector3(-0.7f * s, 0f, 0f), SteelDark)
            .Add(PartShape.Cylinder, new Vector3(0.42f * s, 0.25f * s, 0.42f * s), new Vector3(-1.08f * s, 0f, 0f), SteelDark, new Vector3(0f, 0f, 90f))
            .Add(PartShape.Box, new Vector3(0.9f * s, 0.1f * s, 0.58f * s), new Vector3(0.15f * s, 0f, 0f), Gold);
        // The flame needs its own node because a ModelParts takes one material and this one must
        // be Glow. Its cone is turned the opposite way to the nose cone, so it points back along
        // -x.
        Model(Node(root, "Flame", new Vector3(-1.55f * s, 0f, 0f)), Glow)
            .Add(PartShape.Cone, new Vector3(0.36f * s, 0.8f * s, 0.36f * s), Vector3.Zero, Color.White, new Vector3(0f, 0f, 90f));
        // Preview leaves this tilt alone but replaces the scale below with 1, while SpecialVariant
        // keeps both; a change to the scale therefore shows only in the variants.
        root.Transform.LocalRotation = QuaternionEx.Euler(0f, -25f, 8f);
        root.Transform.LocalScale = new Vector3(0.8f);
        return root;
    }

    private static GameObject PlainJetPack(GameObject parent)
    {
        // JetPack returns with all three colourings active in the same place, so two must be
        // switched off or they would overlap. The plain one needs no handling, hence the discard.
        GameObject pack = JetPack(parent, out _, out GameObject tiranga, out GameObject holi);
        tiranga.SetActive(false);
        holi.SetActive(false);
        return pack;
    }

    // the pick-ups that have no look on the hero: a small model of each
    private static GameObject PickUp(GameObject parent, PowerUpTypes type)
    {
        GameObject g = Node(parent, "PickUp_" + type, Vector3.Zero);
        // One ModelParts with no special material serves every case, so a pick-up is a single
        // object and the cases differ only in the parts they add.
        ModelParts m = Model(g);
        switch (type)
        {
            case PowerUpTypes.Revive:
                // Two spheres side by side over a cone turned tip down by the half turn about x
                // make a heart.
                m.Add(PartShape.Sphere, new Vector3(0.55f), new Vector3(-0.2f, 0.15f, 0f), Red)
                 .Add(PartShape.Sphere, new Vector3(0.55f), new Vector3(0.2f, 0.15f, 0f), Red)
                 .Add(PartShape.Cone, new Vector3(0.72f, 0.6f, 0.5f), new Vector3(0f, -0.2f, 0f), Red, new Vector3(180f, 0f, 0f));
                break;
            case PowerUpTypes.MegaCoin:
                // The quarter turn about x stands the coin up with its face along z. The inner
                // disc is smaller but thicker, 0.2 against 0.16, so its darker gold shows on both
                // faces instead of being buried in the outer one.
                m.Add(PartShape.Cylinder, new Vector3(1.1f, 0.16f, 1.1f), Vector3.Zero, Gold, new Vector3(90f, 0f, 0f))
                 .Add(PartShape.Cylinder, new Vector3(0.8f, 0.2f, 0.8f), Vector3.Zero, GoldDark, new Vector3(90f, 0f, 0f));
                break;
            case PowerUpTypes.MysteryBox:
                // The gold bands are slightly larger than the box, 0.95 against 0.9 across, so
                // they stand out from its sides and do not share a surface with them.
                m.Add(PartShape.RoundedBox, new Vector3(0.9f, 0.8f, 0.9f), Vector3.Zero, C(0x7B4BD8))
                 .Add(PartShape.Box, new Vector3(0.95f, 0.16f, 0.95f), new Vector3(0f, 0.1f, 0f), Gold)
                 .Add(PartShape.Box, new Vector3(0.16f, 0.85f, 0.95f), Vector3.Zero, Gold);
                break;
            case PowerUpTypes.ScoreBooster:
                m.Add(PartShape.Prism, new Vector3(0.9f, 0.9f, 0.25f), Vector3.Zero, Gold)
                 .Add(PartShape.Prism, new Vector3(0.9f, 0.9f, 0.25f), Vector3.Zero, GoldDark, new Vector3(0f, 0f, 180f));
                break;
            case PowerUpTypes.MileStone:
                m.Add(PartShape.Cylinder, new Vector3(0.08f, 1.4f, 0.08f), Vector3.Zero, Steel)
                 .Add(PartShape.Box, new Vector3(0.6f, 0.4f, 0.04f), new Vector3(0.32f, 0.45f, 0f), Teal);
                break;
            case PowerUpTypes.Modak:
                m.Add(PartShape.Sphere, new Vector3(0.7f, 0.55f, 0.7f), Vector3.Zero, C(0xF6E7C1))
                 .Add(PartShape.Cone, new Vector3(0.4f, 0.35f, 0.4f), new Vector3(0f, 0.35f, 0f), C(0xF6E7C1));
                break;
            case PowerUpTypes.Cap:
                m.Add(PartShape.Sphere, new Vector3(0.75f, 0.5f, 0.75f), new Vector3(0f, 0.1f, 0f), C(0x2F6FDB))
                 .Add(PartShape.Box, new Vector3(0.55f, 0.05f, 0.45f), new Vector3(0f, -0.1f, 0.45f), C(0x2F6FDB));
                break;
            default:
                // Reached by SpeedIncrease and by any type without a case, None included, so a
                // caller always gets something visible: three streaks, the middle one longer and
                // brighter.
                m.Add(PartShape.Box, new Vector3(0.08f, 0.08f, 1.6f), new Vector3(-0.3f, 0f, 0f), Flame)
                 .Add(PartShape.Box, new Vector3(0.08f, 0.08f, 2f), Vector3.Zero, FlameCore)
                 .Add(PartShape.Box, new Vector3(0.08f, 0.08f, 1.6f), new Vector3(0.3f, 0f, 0f), Flame);
                break;
        }
        return g;
    }

    /// <summary>
    /// Splits a 0xRRGGBB number: each byte cast keeps just the lowest eight bits after the shift,
    /// so 0xFFC81A gives 255, 200 and 26. It reads no static field, which is why VariantColours can
    /// call it before the named colours exist.
    /// </summary>
    private static Color C(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Static fields are set in the order they are written, so a field that uses these names in its
    /// initializer has to stand below them.
    /// </summary>
    private static readonly Color Gold = C(0xFFC81A), GoldDark = C(0xD89A0E), Red = C(0xE23B3B), Steel = C(0xC8CED6),
        SteelDark = C(0x6E7681), Flame = C(0xFF8A1E), FlameCore = C(0xFFE35A), Teal = C(0x1FB8B0), Cyan = C(0x7FE8FF);

    /// <summary>
    /// Filled on first use by the properties below and then kept, so every look receives the same
    /// Material object; changing a colour on one of them affects each look that uses it.
    /// </summary>
    private static Material? _glass, _glow, _trail;

    /// <summary>A see-through material for bubbles and streaks.</summary>
    private static Material Glass => _glass ??= new Material(Shader.Find(Shader.TransparentName)) { Name = "ShieldGlass", Color = new Color(0.55f, 0.9f, 1f, 0.28f), RenderQueue = 3000 };
    /// <summary>
    /// The three queue numbers rise by one from Glass to Trail to give see-through looks a fixed
    /// drawing order, with the glow after the bubble it surrounds. Parts under these materials are
    /// added in white, leaving the tint to the material.
    /// </summary>
    private static Material Glow => _glow ??= new Material(Shader.Find(Shader.TransparentName)) { Name = "Glow", Color = new Color(1f, 0.95f, 0.6f, 0.55f), RenderQueue = 3001 };
    private static Material Trail => _trail ??= new Material(Shader.Find(Shader.TransparentName)) { Name = "SpeedTrail", Color = new Color(1f, 0.85f, 0.4f, 0.45f), RenderQueue = 3002 };

    /// <summary>
    /// Passing false to SetParent keeps local values, so the new object takes on the parent's
    /// position, turn and scale, and the offset is then measured in the parent's space.
    /// </summary>
    private static GameObject Node(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent.Transform, false);
        g.Transform.LocalPosition = at;
        return g;
    }

    /// <summary>
    /// Each call adds one ModelParts, and the material applies to that whole component. A piece
    /// that needs another material, or must move by itself, therefore gets a child node. With null,
    /// the component keeps the material it came with.
    /// </summary>
    private static ModelParts Model(GameObject g, Material? material = null)
    {
        var m = g.AddComponent<ModelParts>();
        if (material is not null) m.SharedMaterial = material;
        return m;
    }

    /// <summary>A glowing bubble round the hero with a slowly turning ring.</summary>
    public static GameObject Shield(GameObject parent)
    {
        // Centred at 0.95, the 2.3 high bubble reaches from about -0.2 to 2.1, which covers the
        // hero from his feet at 0 to his head at 1.8.
        GameObject root = Node(parent, "ShieldBubble", new Vector3(0f, 0.95f, 0f));
        Model(root, Glass).Add(PartShape.Sphere, new Vector3(2.1f, 2.3f, 2.1f), Vector3.Zero, Color.White);
        // The rings are a child so that the spin below turns them and not the bubble, and so that
        // they can carry Glow instead of Glass.
        GameObject ring = Node(root, "Ring", Vector3.Zero);
        Model(ring, Glow)
            .Add(PartShape.Torus, new Vector3(2.2f, 0.08f, 2.2f), Vector3.Zero, Color.White)
            .Add(PartShape.Torus, new Vector3(1.7f, 0.06f, 1.7f), new Vector3(0f, 0.7f, 0f), Color.White);
        // The rate is in degrees per second, so 90 makes a full turn in four seconds.
        ring.AddComponent<LookSpin>().degreesPerSecond = new Vector3(0f, 90f, 0f);
        return root;
    }

    /// <summary>Two gold coins circling over the hero's head.</summary>
    public static GameObject CoinDoubler(GameObject parent)
    {
        GameObject root = Node(parent, "CoinDoubler", new Vector3(0f, 2.25f, 0f));
        // The coins lie 0.26 to either side of this node's centre, so turning the node makes them
        // circle each other. The halo hangs on the root instead and stays still.
        GameObject spin = Node(root, "Coins", Vector3.Zero);
        Model(spin)
            .Add(PartShape.Cylinder, new Vector3(0.42f, 0.08f, 0.42f), new Vector3(-0.26f, 0f, 0f), Gold, new Vector3(90f, 0f, 0f))
            .Add(PartShape.Cylinder, new Vector3(0.3f, 0.1f, 0.3f), new Vector3(-0.26f, 0f, 0f), GoldDark, new Vector3(90f, 0f, 0f))
            .Add(PartShape.Cylinder, new Vector3(0.42f, 0.08f, 0.42f), new Vector3(0.26f, 0f, 0f), Gold, new Vector3(90f, 0f, 0f))
            .Add(PartShape.Cylinder, new Vector3(0.3f, 0.1f, 0.3f), new Vector3(0.26f, 0f, 0f), GoldDark, new Vector3(90f, 0f, 0f));
        spin.AddComponent<LookSpin>().degreesPerSecond = new Vector3(0f, 180f, 0f);
        Model(Node(root, "Halo", Vector3.Zero), Glow).Add(PartShape.Torus, new Vector3(1.1f, 0.05f, 1.1f), Vector3.Zero, Color.White);
        return root;
    }

    /// <summary>Streaks of light trailing the hero's feet.</summary>
    public static GameObject SpeedTrail(GameObject parent)
    {
        // The offset puts the streaks behind a hero who faces +z. Differing lengths and offsets
        // keep their ends uneven: the longest, 2.4, runs from about -0.2 back to -2.6. Their
        // heights go from 0.3 up to 1.6, close to his head.
        GameObject root = Node(parent, "SpeedTrail", new Vector3(0f, 0f, -1.2f));
        Model(root, Trail)
            .Add(PartShape.Box, new Vector3(0.08f, 0.08f, 1.8f), new Vector3(-0.35f, 0.3f, 0f), Color.White)
            .Add(PartShape.Box, new Vector3(0.08f, 0.08f, 2.4f), new Vector3(0.35f, 0.45f, -0.2f), Color.White)
            .Add(PartShape.Box, new Vector3(0.06f, 0.06f, 1.6f), new Vector3(0f, 1.0f, -0.1f), Color.White)
            .Add(PartShape.Box, new Vector3(0.06f, 0.06f, 2.0f), new Vector3(-0.2f, 1.35f, -0.3f), Color.White)
            .Add(PartShape.Box, new Vector3(0.06f, 0.06f, 1.4f), new Vector3(0.25f, 1.6f, 0f), Color.White);
        return root;
    }

    /// <summary>The rocket a head start rides on, under and behind the hero; the mega one bigger and purple.</summary>
    public static GameObject HeadStartRocket(GameObject parent, bool mega, Color? bodyColour = null)
    {
        float s = mega ? 1.25f : 1f;
        // A colour passed in wins; with null the mega rocket is purple and the ordinary one red.
        Color body = bodyColour ?? (mega ? C(0x7B4BD8) : Red);
        GameObject root = Node(parent, mega ? "MegaHeadStart" : "HeadStart", new Vector3(0f, 0.35f, -0.1f));
        Model(root)
            .Add(PartShape.Capsule, new Vector3(0.55f * s, 0.55f * s, 2.2f * s), Vector3.Zero, body, new Vector3(90f, 0f, 0f))
            .Add(PartShape.Cone, new Vector3(0.5f * s, 0.7f * s, 0.5f * s), new Vector3(0f, 0f, 1.35f * s), Steel, new Vector3(90f, 0f, 0f))
            .Add(PartShape.Box, new Vector3(1.3f * s, 0.06f, 0.4f * s), new Vector3(0f, 0f, -0.8f * s), SteelDark)
            .Add(PartShape.Cylinder, new Vector3(0.42f * s, 0.25f, 0.42f * s), new Vector3(0f, 0f, -1.2f * s), SteelDark, new Vector3(90f, 0f, 0f));
        // The flame's offset grows with the same factor as the nozzle's, so it stays behind it:
        // -1.75 for the ordinary rocket and about -2.19 for the mega one.
        Model(Node(root, "Flame", new Vector3(0f, 0f, -1.75f * s)), Glow)
            .Add(PartShape.Cone, new Vector3(0.4f * s, 1.1f * s, 0.4f * s), Vector3.Zero, Color.White, new Vector3(-90f, 0f, 0f));
        return root;
    }

    /// <summary>A red horseshoe magnet with steel tips, held up over the hero's head, its poles down.</summary>
    public static GameObject Magnet(GameObject parent)
    {
        GameObject root = Node(parent, "MagnetGo", new Vector3(0f, 2.15f, 0.1f));
        // The legs stand at 0.185 so that their outer faces meet the ends of the bar: 0.185 plus
        // half of 0.13 is 0.25, half the bar's width. The steel tips are a little thicker than the
        // legs and overlap their ends, so no gap shows.
        Model(root)
            .Add(PartShape.Box, new Vector3(0.5f, 0.13f, 0.13f), new Vector3(0f, 0.24f, 0f), Red)
            .Add(PartShape.Box, new Vector3(0.13f, 0.4f, 0.13f), new Vector3(-0.185f, 0.02f, 0f), Red)
            .Add(PartShape.Box, new Vector3(0.13f, 0.4f, 0.13f), new Vector3(0.185f, 0.02f, 0f), Red)
            .Add(PartShape.Box, new Vector3(0.14f, 0.12f, 0.14f), new Vector3(-0.185f, -0.22f, 0f), Steel)
            .Add(PartShape.Box, new Vector3(0.14f, 0.12f, 0.14f), new Vector3(0.185f, -0.22f, 0f), Steel);
        // The glowing ring lies just below the poles, on its own node because of its material.
        Model(Node(root, "Pull", new Vector3(0f, -0.3f, 0f)), Glow).Add(PartShape.Torus, new Vector3(0.8f, 0.03f, 0.8f), Vector3.Zero, Color.White);
        return root;
    }

    /// <summary>Twin rockets on the hero's back with their flames; three colourings by festival.</summary>
    public static GameObject JetPack(GameObject parent, out GameObject plain, out GameObject tiranga, out GameObject holi)
    {
        // The negative z puts the pack behind the hero's back. The 0.8 scale below shrinks
        // everything under this root, so the offsets in the children are in unscaled units.
        GameObject root = Node(parent, "WingsObj", new Vector3(0f, 1.0f, -0.27f));
        root.Transform.LocalScale = new Vector3(0.8f);
        // All three colourings are made at the same spot and left active; the out parameters exist
        // so that the caller can keep one and hide the others.
        plain = Rockets(root, "Rocket", Red, Steel);
        tiranga = Rockets(root, "Rocket_Tiranga", C(0xFF9933), C(0x138808));
        holi = Rockets(root, "Rocket_Holi", C(0xE040A0), C(0x40C0E0));
        // The flames belong to the root and not to a colouring, so they stay whichever one is
        // shown. Their x of 0.2 has to match the rockets' x in Rockets.
        Model(Node(root, "Flames", new Vector3(0f, -0.75f, 0f)), Glow)
            .Add(PartShape.Cone, new Vector3(0.22f, 0.7f, 0.22f), new Vector3(-0.2f, 0f, 0f), Color.White, new Vector3(180f, 0f, 0f))
            .Add(PartShape.Cone, new Vector3(0.22f, 0.7f, 0.22f), new Vector3(0.2f, 0f, 0f), Color.White, new Vector3(180f, 0f, 0f));
        // A smaller solid cone within each see-through flame gives it a bright centre; it is a
        // separate node because it does not use Glow.
        Model(Node(root, "FlameCore", new Vector3(0f, -0.6f, 0f)))
            .Add(PartShape.Cone, new Vector3(0.12f, 0.4f, 0.12f), new Vector3(-0.2f, 0f, 0f), FlameCore, new Vector3(180f, 0f, 0f))
            .Add(PartShape.Cone, new Vector3(0.12f, 0.4f, 0.12f), new Vector3(0.2f, 0f, 0f), FlameCore, new Vector3(180f, 0f, 0f));
        return root;
    }

    /// <summary>
    /// Only body and trim vary between colourings. The shape is shared, so a change here alters all
    /// three, and moving the rockets means moving the flames in JetPack too.
    /// </summary>
    private static GameObject Rockets(GameObject root, string name, Color body, Color trim)
    {
        GameObject g = Node(root, name, Vector3.Zero);
        Model(g)
            .Add(PartShape.Cylinder, new Vector3(0.24f, 0.8f, 0.24f), new Vector3(-0.2f, 0f, 0f), body)
            .Add(PartShape.Cylinder, new Vector3(0.24f, 0.8f, 0.24f), new Vector3(0.2f, 0f, 0f), body)
            .Add(PartShape.Cone, new Vector3(0.24f, 0.3f, 0.24f), new Vector3(-0.2f, 0.55f, 0f), trim)
            .Add(PartShape.Cone, new Vector3(0.24f, 0.3f, 0.24f), new Vector3(0.2f, 0.55f, 0f), trim)
            .Add(PartShape.Cylinder, new Vector3(0.18f, 0.14f, 0.18f), new Vector3(-0.2f, -0.46f, 0f), SteelDark)
            .Add(PartShape.Cylinder, new Vector3(0.18f, 0.14f, 0.18f), new Vector3(0.2f, -0.46f, 0f), SteelDark)
            .Add(PartShape.Box, new Vector3(0.5f, 0.12f, 0.08f), new Vector3(0f, 0.15f, 0.1f), trim);
        return g;
    }

    /// <summary>A red sleigh with gold runners under the hero.</summary>
    public static GameObject Sleigh(GameObject parent)
    {
        // The high back part sits at -0.8, behind a hero who faces +z. The runners are longer than
        // the body and shifted 0.1 forward, so they stick out further in front than behind.
        GameObject root = Node(parent, "Santa", new Vector3(0f, 0.1f, 0f));
        Model(root)
            .Add(PartShape.RoundedBox, new Vector3(1.1f, 0.5f, 1.8f), new Vector3(0f, 0.25f, 0f), Red)
            .Add(PartShape.RoundedBox, new Vector3(1.0f, 0.7f, 0.3f), new Vector3(0f, 0.45f, -0.8f), Red)
            .Add(PartShape.Box, new Vector3(0.08f, 0.08f, 2.2f), new Vector3(-0.45f, -0.12f, 0.1f), Gold)
            .Add(PartShape.Box, new Vector3(0.08f, 0.08f, 2.2f), new Vector3(0.45f, -0.12f, 0.1f), Gold);
        return root;
    }

    /// <summary>A teal board with a glowing stripe under the hero's feet.</summary>
    public static GameObject Board(GameObject parent, Color? deckColour = null)
    {
        GameObject root = Node(parent, "HoverBoard", new Vector3(0f, 0.12f, 0f));
        // The stripe's centre lies just above the deck's upper face, at 0.06 against 0.05, so the
        // stripe is not hidden inside the deck. Without a colour from the caller the deck is teal.
        Model(root)
            .Add(PartShape.RoundedBox, new Vector3(0.75f, 0.1f, 1.7f), Vector3.Zero, deckColour ?? Teal)
            .Add(PartShape.Box, new Vector3(0.2f, 0.02f, 1.5f), new Vector3(0f, 0.06f, 0f), Cyan);
        Model(Node(root, "Under", new Vector3(0f, -0.1f, 0f)), Glow).Add(PartShape.Cylinder, new Vector3(0.9f, 0.04f, 1.6f), Vector3.Zero, Color.White);
        return root;
    }

    /// <summary>The festival companion that carries the hero: a big bird with spread wings.</summary>
    public static GameObject Companion(GameObject parent)
    {
        GameObject root = Node(parent, "FlightCompanion", new Vector3(0f, -0.2f, 0f));
        // The wings' inner ends reach into the body, so they look attached. The opposite 12 degree
        // tilts raise those inner ends and lower the tips, equally on both sides.
        Model(root)
            .Add(PartShape.Sphere, new Vector3(0.9f, 0.7f, 1.6f), Vector3.Zero, C(0x3FAF4A))
            .Add(PartShape.Sphere, new Vector3(0.5f), new Vector3(0f, 0.25f, 0.9f), C(0x3FAF4A))
            .Add(PartShape.Cone, new Vector3(0.18f, 0.3f, 0.18f), new Vector3(0f, 0.2f, 1.25f), Flame, new Vector3(90f, 0f, 0f))
            .Add(PartShape.Box, new Vector3(1.6f, 0.06f, 0.7f), new Vector3(-1.1f, 0.1f, 0f), C(0x2E8B3A), new Vector3(0f, 0f, 12f))
            .Add(PartShape.Box, new Vector3(1.6f, 0.06f, 0.7f), new Vector3(1.1f, 0.1f, 0f), C(0x2E8B3A), new Vector3(0f, 0f, -12f));
        return root;
    }
}

/// <summary>Turns a look at a steady rate while the run is not paused.</summary>
public sealed class LookSpin : Behaviour
{
    /// <summary>
    /// Degrees about each local axis; the builders set it straight after adding the component, and
    /// a zero vector leaves the look still.
    /// </summary>
    public Vector3 degreesPerSecond;

    protected override void Update()
    {
        // The pattern fails when there is no GameManager instance, so looks keep turning on a
        // screen without one; only an existing, paused game stops them.
        if (GameManager.instance is { _gamePaused: true }) return;
        // Scaling by the frame time keeps the speed independent of the frame rate: 90 degrees per
        // second over a 0.02 second frame is 1.8 degrees. Multiplying on the right turns the look
        // about its own axes, and normalizing stops rounding errors from building up over many
        // frames.
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * QuaternionEx.Euler(degreesPerSecond * Time.DeltaTime));
    }
}
