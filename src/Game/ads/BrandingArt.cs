namespace Brakkon;

/// <summary>
/// The campaign's art, painted in code: the ad-board pictures (the game's own posters as set 0, the
/// sponsor's, Zesto crisps, as set 1), the crisp packets of the branded item in five flavours with
/// their two label materials, and the HUD's packet icons. Made once per process and shared.
/// </summary>
public static class BrandingArt
{
    static BrandingArt() => ProcessState.Register(static () => { _made = null; lock (PaintGate) _painted = null; });

    private sealed class Made
    {
        public readonly AdBoardTextures House = new(), Sponsor = new();
        public readonly List<Mesh> Packets = new();
        public readonly List<Texture2D> Icons = new();
        public Material Gold = null!, Label = null!;
        public Texture2D Badge = null!;
    }

    private static Made? _made;
    private static Made Art => _made ??= Paint();

    /// <summary>Sponsor and flavour colours.</summary>
    private static readonly Color Orange = new(0.98f, 0.50f, 0.10f), Red = new(0.86f, 0.16f, 0.14f), Yellow = new(1f, 0.86f, 0.18f);
    private static readonly Color Ink = new(0.12f, 0.06f, 0.10f), Cream = new(1f, 0.97f, 0.88f);
    private static readonly Color Violet = new(0.36f, 0.20f, 0.72f), Night = new(0.10f, 0.10f, 0.30f), Sky = new(0.32f, 0.78f, 1f);
    private static readonly Color[] Flavours =
    {
        new(0.98f, 0.55f, 0.12f), new(1f, 0.80f, 0.20f), new(0.30f, 0.74f, 0.32f), new(0.90f, 0.20f, 0.16f), new(0.25f, 0.55f, 0.95f),
    };

    /// <summary>Gives the branding manager its art (the scene's authored values).</summary>
    public static void Author(BrandingManager bm)
    {
        Made a = Art;
        bm.adBoardTextures = new[] { a.House, a.Sponsor };
        bm.brandingObjects = new List<Mesh>(a.Packets);
        bm.itemIcons = new List<Texture2D>(a.Icons);
        bm.chipsMat = a.Gold;
        bm.saturationMat = a.Label;
    }

    /// <summary>The HUD's small packet picture of each look, by look.</summary>
    public static IReadOnlyList<Texture2D> ItemIcons => Art.Icons;

    /// <summary>The sponsor's badge for the HUD's meter.</summary>
    public static Texture2D Badge => Art.Badge;

    /// <summary>The picture a board of a shape shows before the game's variables are in: the first of the game's own set.</summary>
    public static Texture2D Authored(AdBoardType type) => Art.House.For(type)![0];

    /// <summary>Board face sizes in metres, by shape (the pictures' proportions).</summary>
    public static Vector2 FaceSize(AdBoardType type) => type switch
    {
        AdBoardType.Image_1x1 => new Vector2(2.4f, 2.4f),
        AdBoardType.Image_Banner => new Vector2(8.8f, 1.1f),
        _ => new Vector2(4.4f, 2.2f),
    };

    // The pictures' pixels are plain arrays, painted by whichever thread asks first: a worker while
    // the logos show (PaintAhead), else the main thread when the first board is dressed. Taken once
    // their textures are made, so the arrays are not kept twice.
    private static readonly object PaintGate = new();
    private static Pictures? _painted;

    private sealed class Pictures
    {
        public readonly List<Painter> House11 = new(), House21 = new(), HouseBanner = new(), Sponsor11 = new(), Sponsor21 = new(), SponsorBanner = new(), Icons = new();
        public Painter Badge = null!, Label = null!, Gold = null!;
    }

    /// <summary>
    /// Paints the art's pictures on the calling thread (a start-up worker): the main thread then only
    /// makes their textures when the first board is dressed (the painting took that frame 20 to 40 ms).
    /// It touches no engine object; the pictures are the same whichever thread paints them.
    /// </summary>
    public static void PaintAhead()
    {
        lock (PaintGate) _painted ??= PaintPictures();
    }

    private static Pictures TakePictures()
    {
        lock (PaintGate)
        {
            Pictures p = _painted ?? PaintPictures();
            _painted = null;
            return p;
        }
    }

    private static Pictures PaintPictures()
    {
        var m = new Pictures();
        // the game's own posters
        m.House11.Add(Poster(128, 128, Violet, Night, p => { Bolt(p, 64, 52, 30, Yellow); p.Text("DASH", 64, 104, 3, Cream, Ink); }));
        m.House11.Add(Poster(128, 128, Sky, Violet, p => { Star(p, 64, 50, 30, Yellow); p.Text("RUN!", 64, 104, 3, Cream, Ink); }));
        m.House21.Add(Poster(256, 128, Violet, Night, p => { Bolt(p, 36, 64, 26, Yellow); p.Text("BRAKKON", 146, 46, 4, Cream, Ink); p.Text("DASH", 146, 92, 4, Yellow, Ink); }));
        m.House21.Add(Poster(256, 128, Sky, Violet, p => { p.Text("JUMP", 128, 36, 3, Cream, Ink); p.Text("SLIDE", 128, 66, 3, Cream, Ink); p.Text("DASH!", 128, 98, 3, Yellow, Ink); }));
        m.HouseBanner.Add(Poster(512, 64, Violet, Night, p => { Bolt(p, 24, 32, 14, Yellow); p.Text("TINY BRAKKON DASH", 256, 32, 3, Cream, Ink); Bolt(p, 488, 32, 14, Yellow); }));
        // the sponsor's
        m.Sponsor11.Add(Poster(128, 128, Orange, Red, p => { Crisp(p, 64, 50, 32); p.Text("ZESTO", 64, 104, 3, Yellow, Ink); }));
        m.Sponsor11.Add(Poster(128, 128, Red, Orange, p => { p.Text("CRUNCH", 64, 42, 3, Cream, Ink); p.Text("TIME!", 64, 82, 3, Yellow, Ink); }));
        m.Sponsor21.Add(Poster(256, 128, Orange, Red, p => { Crisp(p, 40, 64, 28); p.Text("ZESTO", 150, 48, 5, Yellow, Ink); p.Text("CRISPS", 150, 96, 3, Cream, Ink); }));
        m.Sponsor21.Add(Poster(256, 128, Red, Orange, p => { p.Text("CRUNCH ON", 128, 44, 4, Cream, Ink); p.Text("THE RUN", 128, 90, 4, Yellow, Ink); }));
        m.SponsorBanner.Add(Poster(512, 64, Orange, Red, p => { Crisp(p, 28, 32, 20); p.Text("ZESTO CRISPS - CRUNCH ON THE RUN", 262, 32, 2, Yellow, Ink); Crisp(p, 486, 32, 20); }));
        m.Badge = Poster(64, 64, Orange, Red, p => { Crisp(p, 32, 30, 20); p.Text("Z", 32, 31, 3, Ink, Yellow); });
        // the packets' labels, and their icons
        m.Label = Label(Cream);
        m.Gold = Label(Yellow);
        for (int i = 0; i < Flavours.Length; i++)
        {
            Color f = Flavours[i];
            m.Icons.Add(Poster(64, 64, f, f * 0.75f, p => { p.Rect(14, 8, 36, 48, Cream); p.Rect(14, 8, 36, 4, f * 0.6f); p.Rect(14, 52, 36, 4, f * 0.6f); p.Text("Z", 32, 32, 3, Red, Ink); }));
        }
        return m;
    }

    private static Made Paint()
    {
        Pictures pics = TakePictures();
        var m = new Made();
        foreach (Painter p in pics.House11) m.House.image_1x1.Add(Picture(p, "Branding picture"));
        foreach (Painter p in pics.House21) m.House.image_2x1.Add(Picture(p, "Branding picture"));
        foreach (Painter p in pics.HouseBanner) m.House.image_banner.Add(Picture(p, "Branding picture"));
        foreach (Painter p in pics.Sponsor11) m.Sponsor.image_1x1.Add(Picture(p, "Branding picture"));
        foreach (Painter p in pics.Sponsor21) m.Sponsor.image_2x1.Add(Picture(p, "Branding picture"));
        foreach (Painter p in pics.SponsorBanner) m.Sponsor.image_banner.Add(Picture(p, "Branding picture"));
        m.Badge = Picture(pics.Badge, "Branding picture");

        // the packets: a pillow of a bag with a crimped top and bottom; its label is the material's picture
        Texture2D label = Picture(pics.Label, "Zesto label"), gold = Picture(pics.Gold, "Zesto label");
        m.Label = new Material { Name = "Zesto label", MainTexture = label };
        m.Gold = new Material { Name = "Zesto gold label", MainTexture = gold };
        for (int i = 0; i < Flavours.Length; i++)
        {
            m.Packets.Add(Packet(Flavours[i]));
            m.Icons.Add(Picture(pics.Icons[i], "Branding picture"));
        }
        return m;
    }

    private static Texture2D Picture(Painter p, string name)
    {
        var t = new Texture2D(p.Width, p.Height) { Name = name };
        t.SetPixels32(p.Pixels);
        t.Apply();
        return t;
    }

    // ================= pictures =================

    private static Painter Poster(int w, int h, Color top, Color bottom, Action<Painter> draw)
    {
        var p = new Painter(w, h);
        p.Gradient(top, bottom);
        p.Stripes(top * 1.08f, 10);
        draw(p);
        int b = Math.Max(2, h / 24);
        p.Frame(b, Cream);
        p.Frame(1, Ink);
        return p;
    }

    /// <summary>A packet's label: a light field with the wordmark; the packet's own colour tints it.</summary>
    private static Painter Label(Color field)
    {
        var p = new Painter(64, 64);
        p.Fill(field);
        Crisp(p, 32, 20, 11);
        p.Text("ZESTO", 32, 44, 2, Red, Ink);
        return p;
    }

    private static void Crisp(Painter p, int cx, int cy, int r)
    {
        p.Disc(cx, cy, r + 2, Ink);
        p.Disc(cx, cy, r, Yellow);
        p.Disc(cx - r / 3, cy - r / 3, r / 5, new Color(1f, 0.95f, 0.55f));
        p.Disc(cx + r / 3, cy + r / 4, r / 6, new Color(0.95f, 0.70f, 0.12f));
        p.Disc(cx - r / 4, cy + r / 2, r / 7, new Color(0.95f, 0.70f, 0.12f));
    }

    private static void Bolt(Painter p, int cx, int cy, int r, Color c)
    {
        // two slanted strokes with a step to the right between them, outlined
        for (int pass = 0; pass < 2; pass++)
            for (int i = -r; i <= r; i++)
            {
                float x = cx - i * 0.45f + (i < 0 ? -0.15f : 0.15f) * r;
                float w = r * 0.55f * (1f - MathF.Abs(i) / (float)r * 0.7f) + (pass == 0 ? 4f : 0f);
                p.Rect((int)(x - w * 0.5f), cy + i, Math.Max(1, (int)w), 1, pass == 0 ? Ink : c);
            }
    }

    private static void Star(Painter p, int cx, int cy, int r, Color c)
    {
        p.Disc(cx, cy, r / 2 + 2, Ink);
        for (int k = 0; k < 5; k++)
        {
            float a = -MathF.PI / 2f + k * MathF.Tau / 5f;
            for (int s = 0; s < r; s++)
            {
                float t = s / (float)r;
                int x = cx + (int)(MathF.Cos(a) * s), y = cy + (int)(MathF.Sin(a) * s);
                p.Disc(x, y, Math.Max(1, (int)((1f - t) * r / 4f)), c);
            }
        }
        p.Disc(cx, cy, r / 2, c);
    }

    // ================= the packet =================

    private static Mesh Packet(Color colour)
    {
        var b = new MeshBuilder { Color = colour.ToColor32() };
        const float w = 0.36f, h = 0.5f, d = 0.14f, crimp = 0.07f;
        // label on both broad faces (whole picture), the rest of the bag takes the label's plain corner
        var plain = new Vector2(0.03f, 0.03f);
        Vector3 P(float x, float y, float z) => new(x, y, z);
        void Side(Vector3 a, Vector3 bb, Vector3 c, Vector3 dd, Vector3 outward)
        {
            Vector3 n = Vector3.Cross(bb - a, c - a);
            if (Vector3.Dot(n, outward) < 0) (bb, dd) = (dd, bb);
            b.Triangle(a, bb, c, plain, plain, plain);
            b.Triangle(a, c, dd, plain, plain, plain);
        }
        void Labelled(Vector3 a, Vector3 bb, Vector3 c, Vector3 dd, Vector3 outward, bool mirror)
        {
            // corners a bottom-left, b top-left, c top-right, d bottom-right as the face is seen; the picture's first row is its bottom
            Vector2 ua = new(mirror ? 1 : 0, 0), ub = new(mirror ? 1 : 0, 1), uc = new(mirror ? 0 : 1, 1), ud = new(mirror ? 0 : 1, 0);
            if (Vector3.Dot(Vector3.Cross(bb - a, c - a), outward) < 0) { (bb, dd) = (dd, bb); (ub, ud) = (ud, ub); }
            b.Triangle(a, bb, c, ua, ub, uc);
            b.Triangle(a, c, dd, ua, uc, ud);
        }
        // broad faces bulge a little: the middle stands out, the crimped ends are flat
        float bulge = d * 0.5f;
        Labelled(P(-w, -h, -bulge), P(-w, h, -bulge), P(w, h, -bulge), P(w, -h, -bulge), -Vector3.UnitZ, false);
        Labelled(P(w, -h, bulge), P(w, h, bulge), P(-w, h, bulge), P(-w, -h, bulge), Vector3.UnitZ, false);
        Side(P(-w, -h, -bulge), P(-w, h, -bulge), P(-w, h, bulge), P(-w, -h, bulge), -Vector3.UnitX);
        Side(P(w, -h, -bulge), P(w, h, -bulge), P(w, h, bulge), P(w, -h, bulge), Vector3.UnitX);
        // crimped seals: thin flat strips wider than the bag, top and bottom
        for (int end = -1; end <= 1; end += 2)
        {
            float y0 = end * h, y1 = end * (h + crimp);
            Side(P(-w - 0.02f, y0, -bulge), P(-w - 0.02f, y1, -0.01f), P(w + 0.02f, y1, -0.01f), P(w + 0.02f, y0, -bulge), -Vector3.UnitZ);
            Side(P(-w - 0.02f, y0, bulge), P(-w - 0.02f, y1, 0.01f), P(w + 0.02f, y1, 0.01f), P(w + 0.02f, y0, bulge), Vector3.UnitZ);
            Side(P(-w, y0, -bulge), P(w, y0, -bulge), P(w, y0, bulge), P(-w, y0, bulge), end * Vector3.UnitY);
        }
        return b.ToMesh("Zesto packet");
    }

    // ================= a small painter =================

    private sealed class Painter
    {
        public readonly Color32[] Pixels;
        private readonly int _w, _h;

        public Painter(int w, int h) { _w = w; _h = h; Pixels = new Color32[w * h]; }
        public int Width => _w;
        public int Height => _h;

        // rows are painted top first; the texture's first row is its bottom
        private void Set(int x, int y, Color c)
        {
            if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return;
            Pixels[(_h - 1 - y) * _w + x] = Clamp(c).ToColor32();
        }

        private static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);

        public void Fill(Color c) => Rect(0, 0, _w, _h, c);

        public void Gradient(Color top, Color bottom)
        {
            for (int y = 0; y < _h; y++)
            {
                Color c = Color.Lerp(top, bottom, _h <= 1 ? 0f : y / (float)(_h - 1));
                for (int x = 0; x < _w; x++) Set(x, y, c);
            }
        }

        /// <summary>Soft diagonal bands over what is painted.</summary>
        public void Stripes(Color tint, int every)
        {
            for (int y = 0; y < _h; y++)
                for (int x = 0; x < _w; x++)
                    if (((x + y) / every) % 2 == 0)
                    {
                        int i = (_h - 1 - y) * _w + x;
                        Color now = Pixels[i].ToColor();
                        Set(x, y, Color.Lerp(now, tint, 0.35f));
                    }
        }

        public void Rect(int x0, int y0, int w, int h, Color c)
        {
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++) Set(x, y, c);
        }

        public void Frame(int t, Color c)
        {
            Rect(0, 0, _w, t, c); Rect(0, _h - t, _w, t, c);
            Rect(0, 0, t, _h, c); Rect(_w - t, 0, t, _h, c);
        }

        public void Disc(int cx, int cy, int r, Color c)
        {
            for (int y = -r; y <= r; y++)
                for (int x = -r; x <= r; x++)
                    if (x * x + y * y <= r * r) Set(cx + x, cy + y, c);
        }

        /// <summary>Block letters centred on a point, each pixel of the 5 by 7 glyphs a square of the scale, outlined.</summary>
        public void Text(string text, int cx, int cy, int scale, Color fill, Color outline)
        {
            int width = text.Length * 6 * scale - scale, height = 7 * scale;
            int x0 = cx - width / 2, y0 = cy - height / 2;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < text.Length; i++)
                {
                    ushort[]? g = Glyph(text[i]);
                    if (g is null) continue;
                    for (int row = 0; row < 7; row++)
                        for (int col = 0; col < 5; col++)
                        {
                            if ((g[row] & (1 << (4 - col))) == 0) continue;
                            int x = x0 + (i * 6 + col) * scale, y = y0 + row * scale;
                            if (pass == 0) Rect(x - 1, y - 1, scale + 2, scale + 2, outline);
                            else Rect(x, y, scale, scale, fill);
                        }
                }
        }
    }

    private static ushort[]? Glyph(char c) => c switch
    {
        'A' => G(0b01110, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001),
        'B' => G(0b11110, 0b10001, 0b10001, 0b11110, 0b10001, 0b10001, 0b11110),
        'C' => G(0b01110, 0b10001, 0b10000, 0b10000, 0b10000, 0b10001, 0b01110),
        'D' => G(0b11110, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b11110),
        'E' => G(0b11111, 0b10000, 0b10000, 0b11110, 0b10000, 0b10000, 0b11111),
        'H' => G(0b10001, 0b10001, 0b10001, 0b11111, 0b10001, 0b10001, 0b10001),
        'I' => G(0b01110, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b01110),
        'J' => G(0b00111, 0b00010, 0b00010, 0b00010, 0b00010, 0b10010, 0b01100),
        'K' => G(0b10001, 0b10010, 0b10100, 0b11000, 0b10100, 0b10010, 0b10001),
        'L' => G(0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b10000, 0b11111),
        'M' => G(0b10001, 0b11011, 0b10101, 0b10101, 0b10001, 0b10001, 0b10001),
        'N' => G(0b10001, 0b10001, 0b11001, 0b10101, 0b10011, 0b10001, 0b10001),
        'O' => G(0b01110, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01110),
        'P' => G(0b11110, 0b10001, 0b10001, 0b11110, 0b10000, 0b10000, 0b10000),
        'R' => G(0b11110, 0b10001, 0b10001, 0b11110, 0b10100, 0b10010, 0b10001),
        'S' => G(0b01111, 0b10000, 0b10000, 0b01110, 0b00001, 0b00001, 0b11110),
        'T' => G(0b11111, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00100),
        'U' => G(0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b10001, 0b01110),
        'Y' => G(0b10001, 0b10001, 0b01010, 0b00100, 0b00100, 0b00100, 0b00100),
        'Z' => G(0b11111, 0b00001, 0b00010, 0b00100, 0b01000, 0b10000, 0b11111),
        '!' => G(0b00100, 0b00100, 0b00100, 0b00100, 0b00100, 0b00000, 0b00100),
        '-' => G(0b00000, 0b00000, 0b00000, 0b11111, 0b00000, 0b00000, 0b00000),
        _ => null,
    };

    private static ushort[] G(params ushort[] rows) => rows;
}
