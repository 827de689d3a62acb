// The classic SKPath drawing calls are marked obsolete in favour of SKPathBuilder; they draw the same and read shorter here.
#pragma warning disable CS0618
using Brakkon.Engine.UI;
using SkiaSharp;

namespace Brakkon.Engine.Desktop.UI;

/// <summary>
/// The game's sprites, drawn as vector art into one atlas at start-up: buttons and panels (sliced),
/// currency, power-up and menu icons. More sprites (or other names for these) can be added before the
/// atlas is built.
/// </summary>
public static class UISpriteArt
{
    /// <summary>
    /// One registered sprite: the cell size in pixels, a single border width used for all four
    /// sides, and the function that draws it. Draw receives the cell's rectangle in atlas
    /// coordinates, so it must place everything relative to that rectangle and not to 0,0.
    /// </summary>
    private sealed record Entry(string Name, int W, int H, int Border, Action<SKCanvas, SKRect> Draw);

    /// <summary>
    /// List order is placement order: Build fills its shelves in the order the entries stand here.
    /// </summary>
    private static readonly List<Entry> Entries = new();
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal);

    /// <summary>
    /// Static field initializers run before this constructor body, so the colour fields declared
    /// further down are already set when AddBaseSet passes them on. Calling AddBaseSet from a field
    /// initializer up here would hand over colours that are still zero.
    /// </summary>
    static UISpriteArt() => AddBaseSet();

    /// <summary>Adds a sprite drawn by a function into a w x h cell (border: nine-slice border in pixels).</summary>
    public static void Add(string name, int width, int height, int border, Action<SKCanvas, SKRect> draw)
    {
        // A second Add under the same name replaces the first, so the base set can be overridden
        // one sprite at a time. The new entry goes to the end of the list and is therefore placed
        // last.
        Entries.RemoveAll(e => e.Name == name);
        Entries.Add(new Entry(name, width, height, border, draw));
    }

    /// <summary>Lets another name draw an existing sprite.</summary>
    public static void AddAlias(string alias, string name) => Aliases[alias] = name;

    /// <summary>
    /// Evaluated lazily over the live collections: calling Add while enumerating the result throws.
    /// Aliases are listed whether or not their target exists, and a name used both as sprite and as
    /// alias comes out twice.
    /// </summary>
    public static IEnumerable<string> Names => Entries.Select(e => e.Name).Concat(Aliases.Keys);

    /// <summary>
    /// Draws every sprite into one bitmap and describes where each sits. The sprites are placed on
    /// shelves first and the bitmap is only as tall as the shelves they fill: the set takes about a
    /// quarter of a square atlas, and the rest would be held twice (the bitmap while it is built,
    /// the texture for good) for nothing. At least <paramref name="spareRows"/> clear rows below
    /// the sprites (to a height of a power of two) are for the renderer's own pictures: labels
    /// share the sprites' texture.
    /// </summary>
    public static (UIAtlas atlas, SKBitmap bitmap) Build(string atlasName = UIAtlas.DefaultName, int size = 2048, int spareRows = 0)
    {
        // Placement is worked out completely before anything is drawn, because the bitmap's height
        // depends on where the last shelf ends.
        var cells = new List<(Entry e, int x, int y)>(Entries.Count);
        // x and y are the next free corner, starting 2 pixels in from the edge; shelf is the
        // tallest cell on the current shelf, and bottom the lowest edge of any placed cell.
        int x = 2, y = 2, shelf = 0, bottom = 0;
        foreach (Entry e in Entries)
        {
            // Starts a new shelf when the cell and its 2 pixel margin would cross the right edge.
            // With size 2048, cells 128 wide advance by 132: the fifteenth starts at 1850 and
            // fits, while a sixteenth at 1982 would need 2112 and wraps. The next shelf starts 4
            // pixels below the tallest cell of this one.
            if (x + e.W + 2 > size) { x = 2; y += shelf + 4; shelf = 0; }
            // A sprite too tall for the rows left is logged and skipped, not fatal. The loop goes
            // on, so a shorter sprite later in the list can still be placed.
            if (y + e.H + 2 > size) { Debug.LogWarning($"UI atlas is full; sprite '{e.Name}' left out"); continue; }
            cells.Add((e, x, y));
            bottom = Math.Max(bottom, y + e.H);
            x += e.W + 4;
            shelf = Math.Max(shelf, e.H);
        }
        // the same margin below the last shelf as above the first, in whole rows of four
        int height = Math.Min(size, (bottom + 2 + 3) / 4 * 4);
        // with spare rows, a power of two: texel edges are then exact in texture coordinates
        if (spareRows > 0) height = Math.Min(size, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(height + spareRows)));
        // The height is settled by now. A bottom of 500 gives 504 (502 rounded up to a multiple of
        // four); with 100 spare rows, 604 goes up to 1024. Both steps are capped at size. The
        // bitmap is not disposed here: it passes to the caller with the atlas.
        var bitmap = new SKBitmap(new SKImageInfo(size, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The atlas gets the final bitmap size, not the size argument for both sides, since the
        // sprite positions are pixels within this bitmap.
        var atlas = new UIAtlas(atlasName, size, height);
        using var canvas = new SKCanvas(bitmap);
        // Gaps between cells and the spare rows are not drawn to later, so this is what makes them
        // transparent.
        canvas.Clear(SKColors.Transparent);
        var placed = new Dictionary<string, UISpriteData>(StringComparer.Ordinal);
        foreach ((Entry e, int cx, int cy) in cells)
        {
            var rect = new SKRect(cx, cy, cx + e.W, cy + e.H);
            canvas.Save();
            // The clip keeps a drawing from spilling into its neighbours. Clips only ever shrink,
            // so without the matching Restore the next cell would be intersected with this one and
            // come out empty.
            canvas.ClipRect(rect);
            // A drawing that throws costs only its own picture: the error is logged, and the
            // sprite is still added to the atlas with whatever had been drawn so far.
            try { e.Draw(canvas, rect); }
            catch (Exception ex) { Debug.LogError($"Drawing sprite '{e.Name}' failed: {ex.Message}"); }
            canvas.Restore();
            var data = new UISpriteData
            {
                Name = e.Name, X = cx, Y = cy, Width = e.W, Height = e.H,
                BorderLeft = e.Border, BorderRight = e.Border, BorderTop = e.Border, BorderBottom = e.Border,
            };
            atlas.Add(data);
            placed[e.Name] = data;
        }
        // Aliases are resolved after all the sprites, so an alias may be registered before its
        // target. Each becomes a second atlas entry over the same pixels, and no extra space is
        // used.
        foreach ((string alias, string name) in Aliases)
        {
            // Only drawn sprites are in placed, so a target that was left out drops its alias
            // without a log line. For the same reason an alias must name a sprite itself, not
            // another alias.
            if (!placed.TryGetValue(name, out UISpriteData? d)) continue;
            atlas.Add(new UISpriteData
            {
                Name = alias, X = d.X, Y = d.Y, Width = d.Width, Height = d.Height,
                BorderLeft = d.BorderLeft, BorderRight = d.BorderRight, BorderTop = d.BorderTop, BorderBottom = d.BorderBottom,
            });
        }
        // Drawing must be complete in the bitmap's memory before it is handed out; the canvas is
        // disposed on return, the bitmap lives on.
        canvas.Flush();
        return (atlas, bitmap);
    }

    // ================= the base set =================

    private static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    /// <summary>
    /// Round caps reach half the stroke width beyond the end points of a line or arc, which glyphs
    /// have to allow for when they place their ends.
    /// </summary>
    private static SKPaint Stroke(SKColor c, float w) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// The gradient runs in canvas coordinates from the top to the bottom of r, so r should be the
    /// shape being filled or its cell. Clamp carries the end colours on outside it.
    /// </summary>
    private static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Scales the three colour channels and keeps alpha. Below 1 darkens, above 1 lightens, and a
    /// channel that overflows stays at 255: Gold (255, 196, 40) at 1.25 gives (255, 245, 50), so
    /// strong factors shift the hue as well.
    /// </summary>
    private static SKColor Shade(SKColor c, float k) =>
        new((byte)Math.Clamp(c.Red * k, 0, 255), (byte)Math.Clamp(c.Green * k, 0, 255), (byte)Math.Clamp(c.Blue * k, 0, 255), c.Alpha);

    private static void Button(SKCanvas c, SKRect r, SKColor color)
    {
        // The corner ends 26 pixels into the cell (2 inset plus 24 radius), inside the 32 pixel
        // border the buttons are registered with. A radius beyond that border would be stretched
        // by the slicing.
        float rad = 24;
        var body = new SKRect(r.Left + 2, r.Top + 2, r.Right - 2, r.Bottom - 2);
        using (SKPaint p = Fill(Shade(color, 0.55f))) c.DrawRoundRect(body, rad, rad, p);            // lip
        // The face stops 8 pixels above the bottom of the darker body, and the strip left showing
        // is the lip. The body must therefore be drawn first.
        var face = new SKRect(body.Left, body.Top, body.Right, body.Bottom - 8);
        using (SKPaint p = Vertical(face, Shade(color, 1.25f), color)) c.DrawRoundRect(face, rad, rad, p);
        // On an 88 pixel high button the face is 76 high, so the gloss runs from 6 to about 32
        // pixels below its top.
        var gloss = new SKRect(face.Left + 10, face.Top + 6, face.Right - 10, face.Top + face.Height * 0.42f);
        using (SKPaint p = Fill(new SKColor(255, 255, 255, 70))) c.DrawRoundRect(gloss, rad * 0.6f, rad * 0.6f, p);
        // Drawn last so it covers the edges of both fills. Half of its 3 pixels falls outside
        // body, which the 2 pixel inset leaves room for before the cell's clip.
        using (SKPaint p = Stroke(Shade(color, 0.45f), 3)) c.DrawRoundRect(body, rad, rad, p);
    }

    private static void Panel(SKCanvas c, SKRect r, SKColor fill, SKColor edge, float rad = 30)
    {
        // The 3 pixel inset holds the outer half (2.5) of the 5 pixel edge stroke; a wider stroke
        // needs a larger inset or the clip cuts it.
        var body = new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom - 3);
        using (SKPaint p = Vertical(body, Shade(fill, 1.12f), Shade(fill, 0.9f))) c.DrawRoundRect(body, rad, rad, p);
        using (SKPaint p = Stroke(edge, 5)) c.DrawRoundRect(body, rad, rad, p);
        // The highlight line sits 8 pixels further in with a radius smaller by the same 8, which
        // keeps its corners concentric with the outer ones. rad must stay above 8 for that.
        var inner = new SKRect(body.Left + 8, body.Top + 8, body.Right - 8, body.Bottom - 8);
        using (SKPaint p = Stroke(new SKColor(255, 255, 255, 60), 2)) c.DrawRoundRect(inner, rad - 8, rad - 8, p);
    }

    /// <summary>
    /// Builds a closed star from points * 2 corners that alternate between the outer and inner
    /// radius. Five points give ten corners, 36 degrees apart.
    /// </summary>
    private static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, so the first
            // corner is an outer tip at the top.
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float rr = i % 2 == 0 ? outer : inner;
            float px = cx + MathF.Cos(a) * rr, py = cy + MathF.Sin(a) * rr;
            if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Takes x, y pairs and closes the outline by itself, so the first point need not be repeated.
    /// At least one pair is required, or the indexing throws; a leftover odd number at the end is
    /// ignored.
    /// </summary>
    private static SKPath Poly(params float[] xy)
    {
        var path = new SKPath();
        path.MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) path.LineTo(xy[i], xy[i + 1]);
        path.Close();
        return path;
    }

    /// <summary>A round badge behind an icon.</summary>
    private static void Disc(SKCanvas c, SKRect r, SKColor color)
    {
        // In a 128 pixel cell the radius is about 59. The shadow, 4 pixels lower, ends about 63
        // from the centre, just inside the cell's 64; a larger radius or offset would be cut off
        // by the clip.
        float cx = r.MidX, cy = r.MidY, rad = r.Width * 0.46f;
        using (SKPaint p = Fill(Shade(color, 0.55f))) c.DrawCircle(cx, cy + 4, rad, p);
        // The light spot is offset up and left by half a radius (0.3 and 0.4 give 0.5), so the
        // farthest rim point is 1.5 radii away. That is the gradient's length, and the plain disc
        // colour is reached exactly there.
        using (SKPaint p = new() { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(cx - rad * 0.3f, cy - rad * 0.4f), rad * 1.5f, new[] { Shade(color, 1.35f), color }, SKShaderTileMode.Clamp) })
            c.DrawCircle(cx, cy, rad, p);
        using (SKPaint p = Stroke(Shade(color, 0.5f), 3)) c.DrawCircle(cx, cy, rad, p);
    }

    // the body colours layout checks read too (UISpriteTones)
    private static SKColor Tone(string sprite)
    {
        // Components are scaled from 0..1 to 0..255 and rounded, so a float just below a whole
        // step does not lose one. Nothing is clamped, so values must stay within 0..1.
        Color c = UISpriteTones.Of(sprite);
        return new SKColor((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));
    }

    private static readonly SKColor White = SKColors.White;
    private static readonly SKColor Ink = new(40, 40, 52);
    private static readonly SKColor Gold = new(255, 196, 40);
    private static readonly SKColor Blue = new(40, 140, 235);
    private static readonly SKColor Green = new(70, 190, 70);
    private static readonly SKColor Red = new(228, 62, 62);
    private static readonly SKColor Orange = new(250, 140, 30);
    private static readonly SKColor Purple = new(150, 80, 220);
    private static readonly SKColor Teal = new(30, 185, 170);

    /// <summary>
    /// Registers a disc with a white or coloured glyph on top. The glyph gets the centre and a unit
    /// s of 0.3 cell widths, 38.4 pixels here. The disc's radius is about 1.53 s, so coordinates
    /// beyond that leave the disc. The border is 0 because icons are not sliced.
    /// </summary>
    private static void Icon(string name, SKColor disc, Action<SKCanvas, float, float, float> glyph)
    {
        Add(name, 128, 128, 0, (c, r) =>
        {
            Disc(c, r, disc);
            glyph(c, r.MidX, r.MidY, r.Width * 0.3f);
        });
    }

    /// <summary>
    /// Only registers: the lambdas run later, when Build draws them. Colours passed as arguments
    /// are fixed now, while anything read inside a lambda is read at drawing time.
    /// </summary>
    private static void AddBaseSet()
    {
        // Plain shapes.
        Add("white", 8, 8, 2, (c, r) => { using SKPaint p = Fill(White); c.DrawRect(r, p); });
        Add("dimmer", 8, 8, 2, (c, r) => { using SKPaint p = Fill(new SKColor(0, 0, 0, 160)); c.DrawRect(r, p); });
        Add("circle", 128, 128, 0, (c, r) => { using SKPaint p = Fill(White); c.DrawCircle(r.MidX, r.MidY, r.Width * 0.48f, p); });
        Add("glow", 128, 128, 0, (c, r) =>
        {
            using SKPaint p = new() { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY), r.Width * 0.5f, new[] { new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 0) }, SKShaderTileMode.Clamp) };
            // The fade reaches zero alpha at half the cell width, and Clamp repeats that
            // transparent end in the corners, so filling the whole square leaves no visible edge.
            c.DrawRect(r, p);
        });
        Add("toast", 64, 64, 24, (c, r) => { using SKPaint p = Fill(White); c.DrawRoundRect(new SKRect(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1), 22, 22, p); });
        Add(UIAtlas.PlaceholderName, 64, 64, 0, (c, r) =>
        {
            using SKPaint a = Fill(new SKColor(255, 0, 220)), b = Fill(Ink);
            // Four by four squares of 16 pixels exactly fill the 64 pixel cell, with the colour
            // picked by the parity of column plus row. Changing the cell size means changing these
            // numbers too.
            for (int yy = 0; yy < 4; yy++)
            for (int xx = 0; xx < 4; xx++)
                c.DrawRect(new SKRect(r.Left + xx * 16, r.Top + yy * 16, r.Left + xx * 16 + 16, r.Top + yy * 16 + 16), (xx + yy) % 2 == 0 ? a : b);
        });

        // Buttons (sliced) in the game's colours.
        foreach (string n in new[] { "green", "blue", "orange", "red", "purple", "yellow", "teal", "grey" })
        {
            // Declared inside the loop so each lambda captures its own colour. Tone runs here
            // during type initialization, where an exception would make the whole class unusable;
            // the panels call it at drawing time, where Build catches it.
            SKColor col = Tone("button_" + n);
            Add("button_" + n, 128, 88, 32, (c, r) => Button(c, r, col));
        }

        // Tabs (sliced): the selected one gold, the others the dark blue of the cards.
        Add("tab_selected", 128, 88, 32, (c, r) => Button(c, r, Gold));
        Add("tab_unselected", 128, 88, 32, (c, r) => Button(c, r, new SKColor(60, 80, 140)));

        // Panels and frames (sliced).
        Add("panel", 128, 128, 44, (c, r) => Panel(c, r, Tone("panel"), new SKColor(170, 120, 60)));
        // The 44 pixel border covers the panel's rounded corner (3 inset plus 30 radius) and
        // leaves a 40 pixel middle to stretch.
        Add("panel_dark", 128, 128, 44, (c, r) => Panel(c, r, Tone("panel_dark"), new SKColor(18, 22, 40)));
        Add("panel_blue", 128, 128, 44, (c, r) => Panel(c, r, Tone("panel_blue"), new SKColor(25, 70, 140)));
        Add("frame", 128, 128, 44, (c, r) =>
        {
            // Half of the 7 pixel stroke lies outside this rectangle, just within the 4 pixel
            // inset. With no fill, the middle stays transparent and whatever is behind the frame
            // shows through.
            var body = new SKRect(r.Left + 4, r.Top + 4, r.Right - 4, r.Bottom - 4);
            using SKPaint p = Stroke(Gold, 7);
            c.DrawRoundRect(body, 28, 28, p);
        });
        // The smaller radius of 24 keeps the corners within this sprite's 30 pixel border; the
        // default 30 would end at 33.
        Add("header", 128, 72, 30, (c, r) => Panel(c, r, Tone("header"), new SKColor(170, 90, 20), 24));
        // Border 15 is the 1 pixel inset plus the 14 radius. Top and bottom together take 30 of
        // the 32 rows, so only 2 are left to stretch.
        Add("progress_bg", 64, 32, 15, (c, r) =>
        {
            using SKPaint p = Fill(new SKColor(20, 24, 40, 200));
            c.DrawRoundRect(new SKRect(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1), 14, 14, p);
        });
        Add("progress_fill", 64, 32, 15, (c, r) =>
        {
            // The same inset, radius and border as progress_bg, so the fill lies exactly over the
            // background when both are drawn at the same size.
            var b = new SKRect(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1);
            using SKPaint p = Vertical(b, new SKColor(140, 240, 90), new SKColor(40, 170, 40));
            c.DrawRoundRect(b, 14, 14, p);
        });

        // Currency.
        Add("coin", 128, 128, 0, (c, r) =>
        {
            float cx = r.MidX, cy = r.MidY, rad = r.Width * 0.44f;
            using (SKPaint p = Fill(new SKColor(200, 130, 10))) c.DrawCircle(cx, cy + 4, rad, p);
            using (SKPaint p = Vertical(r, new SKColor(255, 230, 90), new SKColor(245, 170, 20))) c.DrawCircle(cx, cy, rad, p);
            using (SKPaint p = Stroke(new SKColor(205, 135, 15), 5)) c.DrawCircle(cx, cy, rad * 0.74f, p);
            using (SKPaint p = Fill(new SKColor(255, 248, 190))) c.DrawPath(Star(cx, cy, rad * 0.45f, rad * 0.2f), p);
        });
        Add("token", 128, 128, 0, (c, r) =>
        {
            float cx = r.MidX, cy = r.MidY, s = r.Width * 0.42f;
            using SKPath gem = Poly(cx - s, cy - s * 0.35f, cx - s * 0.5f, cy - s * 0.85f, cx + s * 0.5f, cy - s * 0.85f, cx + s, cy - s * 0.35f, cx, cy + s);
            using (SKPaint p = Vertical(r, new SKColor(120, 230, 255), new SKColor(40, 90, 230))) c.DrawPath(gem, p);
            // The highlight reuses the gem's four upper corners and leaves out the bottom tip. The
            // outline comes afterwards so that it stays crisp over the highlight.
            using (SKPath top = Poly(cx - s, cy - s * 0.35f, cx - s * 0.5f, cy - s * 0.85f, cx + s * 0.5f, cy - s * 0.85f, cx + s, cy - s * 0.35f))
            using (SKPaint p = Fill(new SKColor(255, 255, 255, 90))) c.DrawPath(top, p);
            using (SKPaint p = Stroke(new SKColor(20, 50, 150), 4)) c.DrawPath(gem, p);
        });
        AddAlias("gem", "token");
        // Centred 4 pixels low: a star reaches a full radius upwards (59 pixels) but only about
        // 0.81 of it downwards (48), so a star on the cell's centre would look too high.
        Add("star", 128, 128, 0, (c, r) =>
        {
            using SKPath s = Star(r.MidX, r.MidY + 4, r.Width * 0.46f, r.Width * 0.2f);
            using (SKPaint p = Vertical(r, new SKColor(255, 236, 100), new SKColor(250, 160, 20))) c.DrawPath(s, p);
            using (SKPaint p = Stroke(new SKColor(190, 110, 10), 4)) c.DrawPath(s, p);
        });
        // The geometry must match "star", so that swapping one for the other does not make the
        // picture jump.
        Add("star_empty", 128, 128, 0, (c, r) =>
        {
            using SKPath s = Star(r.MidX, r.MidY + 4, r.Width * 0.46f, r.Width * 0.2f);
            using (SKPaint p = Fill(new SKColor(90, 90, 110, 200))) c.DrawPath(s, p);
            using (SKPaint p = Stroke(new SKColor(50, 50, 60), 4)) c.DrawPath(s, p);
        });
        Add("heart", 128, 128, 0, (c, r) =>
        {
            float cx = r.MidX, cy = r.MidY, s = r.Width * 0.4f;
            using var path = new SKPath();
            path.MoveTo(cx, cy + s);
            // Left half from the bottom tip to the notch; the next curve is its mirror image back
            // to the tip. The control points reach 1.6 s sideways, past the cell, but the curve
            // itself gets only to about 0.9 s, so nothing is clipped.
            path.CubicTo(cx - s * 1.6f, cy - s * 0.1f, cx - s * 0.7f, cy - s * 1.3f, cx, cy - s * 0.45f);
            path.CubicTo(cx + s * 0.7f, cy - s * 1.3f, cx + s * 1.6f, cy - s * 0.1f, cx, cy + s);
            path.Close();
            using (SKPaint p = Vertical(r, new SKColor(255, 110, 120), new SKColor(210, 30, 50))) c.DrawPath(path, p);
            using (SKPaint p = Stroke(new SKColor(140, 20, 30), 4)) c.DrawPath(path, p);
        });

        // Power-ups.
        Icon("magnet", Red, (c, x, y, s) =>
        {
            // Angles run clockwise from the right, so 0 to 180 draws the lower half, a U. The
            // oval's centre is at y + 0.1 s, where the tips end, and the half-s stroke spans 0.75
            // to 1.25 s, the tips' width. Butt caps are needed so the ends meet them flat.
            using (SKPaint p = Stroke(White, s * 0.5f) ) { p.StrokeCap = SKStrokeCap.Butt; c.DrawArc(new SKRect(x - s, y - s * 0.9f, x + s, y + s * 1.1f), 0, 180, false, p); }
            using SKPaint tip = Fill(new SKColor(200, 210, 220));
            c.DrawRect(new SKRect(x - s * 1.25f, y - s * 0.9f, x - s * 0.75f, y + 0.1f * s), tip);
            c.DrawRect(new SKRect(x + s * 0.75f, y - s * 0.9f, x + s * 1.25f, y + 0.1f * s), tip);
        });
        Icon("shield", Blue, (c, x, y, s) =>
        {
            using var path = new SKPath();
            path.MoveTo(x, y - s * 1.2f);
            path.LineTo(x + s, y - s * 0.8f);
            path.CubicTo(x + s, y + s * 0.4f, x + s * 0.4f, y + s, x, y + s * 1.25f);
            path.CubicTo(x - s * 0.4f, y + s, x - s, y + s * 0.4f, x - s, y - s * 0.8f);
            path.Close();
            using (SKPaint p = Fill(White)) c.DrawPath(path, p);
            // The star has the disc's own colour, which makes it look cut out of the white shield;
            // change one and the other must follow.
            using (SKPaint p = Fill(Blue)) c.DrawPath(Star(x, y, s * 0.5f, s * 0.22f), p);
        });
        Icon("coin_doubler", Gold, (c, x, y, s) => Text(c, "2x", x, y, s * 1.5f, White, new SKColor(170, 100, 0)));
        AddAlias("score_booster", "coin_doubler");
        Icon("speed_boost", Orange, (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            c.DrawPath(Poly(x + s * 0.2f, y - s * 1.2f, x - s * 0.8f, y + s * 0.15f, x - s * 0.05f, y + s * 0.15f, x - s * 0.3f, y + s * 1.2f, x + s * 0.85f, y - s * 0.25f, x + s * 0.05f, y - s * 0.25f), p);
        });
        Icon("head_start", Green, (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            c.DrawPath(Poly(x - s * 0.9f, y + s * 0.9f, x, y - s * 1.1f, x + s * 0.9f, y + s * 0.9f, x, y + s * 0.35f), p);
        });
        Icon("mega_head_start", Purple, (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            c.DrawPath(Poly(x - s * 0.9f, y + s * 0.2f, x, y - s * 1.2f, x + s * 0.9f, y + s * 0.2f, x, y - s * 0.3f), p);
            // The same arrowhead as above, moved down by exactly one s.
            c.DrawPath(Poly(x - s * 0.9f, y + s * 1.2f, x, y - s * 0.2f, x + s * 0.9f, y + s * 1.2f, x, y + s * 0.7f), p);
        });
        Icon("jetpack", Teal, (c, x, y, s) =>
        {
            using SKPaint body = Fill(White), flame = Fill(Gold);
            c.DrawRoundRect(new SKRect(x - s * 0.9f, y - s, x - s * 0.1f, y + s * 0.5f), s * 0.3f, s * 0.3f, body);
            c.DrawRoundRect(new SKRect(x + s * 0.1f, y - s, x + s * 0.9f, y + s * 0.5f), s * 0.3f, s * 0.3f, body);
            c.DrawPath(Poly(x - s * 0.8f, y + s * 0.6f, x - s * 0.2f, y + s * 0.6f, x - s * 0.5f, y + s * 1.3f), flame);
            c.DrawPath(Poly(x + s * 0.2f, y + s * 0.6f, x + s * 0.8f, y + s * 0.6f, x + s * 0.5f, y + s * 1.3f), flame);
        });
        Icon("hoverboard", new SKColor(240, 80, 160), (c, x, y, s) =>
        {
            using SKPaint board = Fill(White), glow = Fill(new SKColor(120, 240, 255));
            c.DrawRoundRect(new SKRect(x - s * 1.2f, y - s * 0.3f, x + s * 1.2f, y + s * 0.25f), s * 0.28f, s * 0.28f, board);
            c.DrawOval(new SKRect(x - s * 0.9f, y + s * 0.4f, x - s * 0.3f, y + s * 0.7f), glow);
            c.DrawOval(new SKRect(x + s * 0.3f, y + s * 0.4f, x + s * 0.9f, y + s * 0.7f), glow);
        });
        Add("mystery_box", 128, 128, 0, (c, r) =>
        {
            // The box starts at 30 while the lid spans 22 to 44 and is 6 pixels wider on each
            // side, so the lid hides the box's upper edge. It must be drawn after the box.
            var box = new SKRect(r.Left + 16, r.Top + 30, r.Right - 16, r.Bottom - 12);
            using (SKPaint p = Vertical(box, new SKColor(190, 110, 255), new SKColor(110, 40, 190))) c.DrawRoundRect(box, 10, 10, p);
            using (SKPaint p = Fill(Gold))
            {
                c.DrawRect(new SKRect(r.MidX - 9, box.Top, r.MidX + 9, box.Bottom), p);
                c.DrawRoundRect(new SKRect(r.Left + 10, r.Top + 22, r.Right - 10, r.Top + 44), 8, 8, p);
            }
            // The front below the lid runs from 44 to 116, with its middle at 80. The box's own
            // middle is 73, so the 6 pixels bring the question mark down to the visible part.
            Text(c, "?", r.MidX, box.MidY + 6, 54, White, new SKColor(80, 20, 140));
        });

        // Menu and controls.
        Icon("pause", Blue, (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            c.DrawRoundRect(new SKRect(x - s * 0.75f, y - s, x - s * 0.2f, y + s), 6, 6, p);
            c.DrawRoundRect(new SKRect(x + s * 0.2f, y - s, x + s * 0.75f, y + s), 6, 6, p);
        });
        Icon("play", Green, (c, x, y, s) => { using SKPaint p = Fill(White); c.DrawPath(Poly(x - s * 0.6f, y - s, x + s, y, x - s * 0.6f, y + s), p); });
        Icon("home", Orange, (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            c.DrawPath(Poly(x - s * 1.1f, y - s * 0.05f, x, y - s * 1.05f, x + s * 1.1f, y - s * 0.05f), p);
            // The walls begin 0.05 s above the roof's base, an overlap that prevents a hairline
            // gap between the two antialiased shapes.
            c.DrawRect(new SKRect(x - s * 0.75f, y - s * 0.1f, x + s * 0.75f, y + s), p);
            using SKPaint door = Fill(Orange);
            c.DrawRect(new SKRect(x - s * 0.22f, y + s * 0.3f, x + s * 0.22f, y + s), door);
        });
        Icon("restart", Teal, (c, x, y, s) =>
        {
            // Sweeps 290 degrees clockwise from -60, leaving a 70 degree gap at the top between
            // 230 and 300. The arrowhead below sits over the starting end, at about x + 0.5 s, y -
            // 0.87 s.
            using (SKPaint p = Stroke(White, s * 0.32f)) c.DrawArc(new SKRect(x - s, y - s, x + s, y + s), -60, 290, false, p);
            using SKPaint f = Fill(White);
            c.DrawPath(Poly(x + s * 0.25f, y - s * 1.35f, x + s * 1.05f, y - s * 0.9f, x + s * 0.25f, y - s * 0.35f), f);
        });
        Icon("settings", new SKColor(120, 130, 150), (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            for (int i = 0; i < 8; i++)
            {
                // Each tooth is drawn upright and turned about the icon's centre. Save and Restore
                // keep the turns from adding up. The teeth reach in to 0.6 s, under the 0.75 s
                // circle, so they join without a seam.
                c.Save();
                c.RotateDegrees(i * 45, x, y);
                c.DrawRoundRect(new SKRect(x - s * 0.2f, y - s * 1.15f, x + s * 0.2f, y - s * 0.6f), 4, 4, p);
                c.Restore();
            }
            c.DrawCircle(x, y, s * 0.75f, p);
            using SKPaint hole = Fill(new SKColor(120, 130, 150));
            // Painted in the same grey as the disc passed to Icon above, so it reads as a hole;
            // the two literals have to be kept equal.
            c.DrawCircle(x, y, s * 0.32f, hole);
        });
        Icon("sound_on", Blue, (c, x, y, s) => Speaker(c, x, y, s, on: true));
        Icon("sound_off", new SKColor(140, 140, 150), (c, x, y, s) => Speaker(c, x, y, s, on: false));
        Icon("music", Purple, (c, x, y, s) => Note(c, x, y, s, off: false));
        Icon("music_off", new SKColor(140, 140, 150), (c, x, y, s) => Note(c, x, y, s, off: true));
        Icon("close", Red, (c, x, y, s) =>
        {
            using SKPaint p = Stroke(White, s * 0.42f);
            c.DrawLine(x - s * 0.7f, y - s * 0.7f, x + s * 0.7f, y + s * 0.7f, p);
            c.DrawLine(x + s * 0.7f, y - s * 0.7f, x - s * 0.7f, y + s * 0.7f, p);
        });
        Icon("check", Green, (c, x, y, s) =>
        {
            using SKPaint p = Stroke(White, s * 0.42f);
            using var path = new SKPath();
            path.MoveTo(x - s * 0.8f, y);
            path.LineTo(x - s * 0.2f, y + s * 0.6f);
            path.LineTo(x + s * 0.85f, y - s * 0.65f);
            c.DrawPath(path, p);
        });
        foreach ((string n, float deg) in new[] { ("arrow_right", 0f), ("arrow_down", 90f), ("arrow_left", 180f), ("arrow_up", 270f) })
        {
            Icon(n, Orange, (c, x, y, s) =>
            {
                c.Save();
                // One right-pointing arrow serves all four directions. Positive angles turn
                // clockwise on a canvas whose y grows downwards, so 90 points down and 270 up.
                c.RotateDegrees(deg, x, y);
                using SKPaint p = Fill(White);
                c.DrawPath(Poly(x - s, y - s * 0.3f, x, y - s * 0.3f, x, y - s * 0.9f, x + s, y, x, y + s * 0.9f, x, y + s * 0.3f, x - s, y + s * 0.3f), p);
                c.Restore();
            });
        }
        Icon("lock", new SKColor(110, 110, 125), (c, x, y, s) =>
        {
            using (SKPaint p = Stroke(White, s * 0.28f)) c.DrawArc(new SKRect(x - s * 0.55f, y - s * 1.1f, x + s * 0.55f, y + s * 0.1f), 180, 180, false, p);
            using SKPaint f = Fill(Gold);
            c.DrawRoundRect(new SKRect(x - s * 0.85f, y - s * 0.35f, x + s * 0.85f, y + s), 8, 8, f);
            using SKPaint k = Fill(new SKColor(120, 80, 10));
            c.DrawCircle(x, y + s * 0.25f, s * 0.18f, k);
        });
        Icon("trophy", Gold, (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            c.DrawPath(Poly(x - s * 0.8f, y - s, x + s * 0.8f, y - s, x + s * 0.6f, y + s * 0.1f, x + s * 0.15f, y + s * 0.35f, x - s * 0.15f, y + s * 0.35f, x - s * 0.6f, y + s * 0.1f), p);
            c.DrawRect(new SKRect(x - s * 0.15f, y + s * 0.3f, x + s * 0.15f, y + s * 0.8f), p);
            c.DrawRoundRect(new SKRect(x - s * 0.6f, y + s * 0.75f, x + s * 0.6f, y + s * 1.05f), 4, 4, p);
            using SKPaint h = Stroke(White, s * 0.16f);
            // The left handle is the left half of a circle (90 to 270 degrees) and the right one
            // the right half. Both are centred 0.8 s from the middle, on the rim's corners, so
            // their open sides meet the cup.
            c.DrawArc(new SKRect(x - s * 1.15f, y - s * 0.9f, x - s * 0.45f, y - s * 0.1f), 90, 180, false, h);
            c.DrawArc(new SKRect(x + s * 0.45f, y - s * 0.9f, x + s * 1.15f, y - s * 0.1f), 270, 180, false, h);
        });
        Icon("badge", Purple, (c, x, y, s) =>
        {
            using SKPaint ribbon = Fill(Red);
            // Both ribbons are drawn before the medal, whose lower edge at y + 0.55 s covers their
            // upper ends at y + 0.1 s.
            c.DrawPath(Poly(x - s * 0.6f, y + s * 0.1f, x - s * 0.2f, y + s * 0.1f, x - s * 0.3f, y + s * 1.2f, x - s * 0.55f, y + s * 0.95f, x - s * 0.8f, y + s * 1.1f), ribbon);
            c.DrawPath(Poly(x + s * 0.6f, y + s * 0.1f, x + s * 0.2f, y + s * 0.1f, x + s * 0.3f, y + s * 1.2f, x + s * 0.55f, y + s * 0.95f, x + s * 0.8f, y + s * 1.1f), ribbon);
            using SKPaint medal = Fill(Gold);
            c.DrawCircle(x, y - s * 0.25f, s * 0.8f, medal);
            using SKPaint st = Fill(White);
            c.DrawPath(Star(x, y - s * 0.25f, s * 0.5f, s * 0.22f), st);
        });
        Icon("leaderboard", Teal, (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            // The three bars share the baseline y + s and differ only in their tops: 1.1 s, 1.8 s
            // and 0.75 s high, for second, first and third place.
            c.DrawRoundRect(new SKRect(x - s * 1.05f, y - s * 0.1f, x - s * 0.4f, y + s), 4, 4, p);
            c.DrawRoundRect(new SKRect(x - s * 0.32f, y - s * 0.8f, x + s * 0.32f, y + s), 4, 4, p);
            c.DrawRoundRect(new SKRect(x + s * 0.4f, y + s * 0.25f, x + s * 1.05f, y + s), 4, 4, p);
        });
        Icon("video", Red, (c, x, y, s) =>
        {
            using SKPaint p = Fill(White);
            c.DrawRoundRect(new SKRect(x - s * 1.05f, y - s * 0.65f, x + s * 0.4f, y + s * 0.65f), 8, 8, p);
            c.DrawPath(Poly(x + s * 0.45f, y - s * 0.05f, x + s * 1.1f, y - s * 0.6f, x + s * 1.1f, y + s * 0.6f, x + s * 0.45f, y + s * 0.05f), p);
        });
        AddAlias("ad", "video");
        Icon("shop", Green, (c, x, y, s) =>
        {
            using SKPaint p = Stroke(White, s * 0.2f);
            using var path = new SKPath();
            // The handle, basket side, floor and rim are one open line with no Close, so the round
            // joins link every bend and the basket stays unfilled.
            path.MoveTo(x - s * 1.1f, y - s * 0.9f);
            path.LineTo(x - s * 0.75f, y - s * 0.9f);
            path.LineTo(x - s * 0.45f, y + s * 0.45f);
            path.LineTo(x + s * 0.85f, y + s * 0.45f);
            path.LineTo(x + s * 1.05f, y - s * 0.5f);
            path.LineTo(x - s * 0.65f, y - s * 0.5f);
            c.DrawPath(path, p);
            using SKPaint w = Fill(White);
            c.DrawCircle(x - s * 0.3f, y + s * 0.85f, s * 0.18f, w);
            c.DrawCircle(x + s * 0.7f, y + s * 0.85f, s * 0.18f, w);
        });
        AddAlias("store", "shop");
        // the head-start offer's pictures by their own names
        AddAlias("Headstart", "head_start");
        AddAlias("Megaheadstart", "mega_head_start");
        AddAlias("shop_Scorebooster", "coin_doubler");
        // the offer popups' currency pictures and the liked Facebook button
        AddAlias("coin_s", "coin");
        AddAlias("shop_revive", "token");
        AddAlias("button_facebook_disable", "grey");
    }

    private static void Speaker(SKCanvas c, float x, float y, float s, bool on)
    {
        using SKPaint p = Fill(White);
        c.DrawPath(Poly(x - s * 1.1f, y - s * 0.35f, x - s * 0.55f, y - s * 0.35f, x + s * 0.05f, y - s * 0.95f, x + s * 0.05f, y + s * 0.95f, x - s * 0.55f, y + s * 0.35f, x - s * 1.1f, y + s * 0.35f), p);
        using SKPaint st = Stroke(White, s * 0.16f);
        if (on)
        {
            // Sweeping 100 degrees from -50 centres each wave on the rightward axis, in front of
            // the cone. The second oval is larger and reaches 1.1 s instead of 0.7 s.
            c.DrawArc(new SKRect(x - s * 0.3f, y - s * 0.5f, x + s * 0.7f, y + s * 0.5f), -50, 100, false, st);
            c.DrawArc(new SKRect(x - s * 0.4f, y - s * 0.95f, x + s * 1.1f, y + s * 0.95f), -50, 100, false, st);
        }
        else
        {
            c.DrawLine(x + s * 0.35f, y - s * 0.45f, x + s * 1.05f, y + s * 0.45f, st);
            c.DrawLine(x + s * 1.05f, y - s * 0.45f, x + s * 0.35f, y + s * 0.45f, st);
        }
    }

    private static void Note(SKCanvas c, float x, float y, float s, bool off)
    {
        using SKPaint p = Fill(White);
        c.DrawOval(new SKRect(x - s * 0.95f, y + s * 0.45f, x - s * 0.25f, y + s * 1.0f), p);
        c.DrawOval(new SKRect(x + s * 0.2f, y + s * 0.25f, x + s * 0.9f, y + s * 0.8f), p);
        using SKPaint st = Stroke(White, s * 0.18f);
        // The stems stand just inside the right edge of the note heads, so stem and head overlap;
        // the last line joins both stem tops as a slanted beam.
        c.DrawLine(x - s * 0.32f, y + s * 0.7f, x - s * 0.32f, y - s * 0.85f, st);
        c.DrawLine(x + s * 0.82f, y + s * 0.5f, x + s * 0.82f, y - s * 1.05f, st);
        c.DrawLine(x - s * 0.32f, y - s * 0.85f, x + s * 0.82f, y - s * 1.05f, st);
        if (off)
        {
            using SKPaint red = Stroke(Red, s * 0.22f);
            // Drawn last so that the red slash crosses over the white note.
            c.DrawLine(x - s * 1.1f, y - s * 1.1f, x + s * 1.1f, y + s * 1.1f, red);
        }
    }

    private static void Text(SKCanvas c, string text, float x, float y, float size, SKColor color, SKColor outline)
    {
        // The face is looked up when the sprite is drawn, so a default UI face has to be in place
        // before Build to be used; otherwise Skia's default typeface stands in.
        using var font = new SKFont(UIFonts.DefaultFace?.Typeface ?? SKTypeface.Default, size) { Embolden = true };
        float w = font.MeasureText(text);
        // DrawText takes the baseline, not the middle, so 0.36 of the size is added to centre
        // capitals and digits on y: about 19 pixels at size 54. The outline goes first and the
        // fill covers its inner half, leaving about 3.8 of its 7.6 pixels visible.
        using (SKPaint o = Stroke(outline, size * 0.14f)) c.DrawText(text, x - w / 2, y + size * 0.36f, font, o);
        using SKPaint f = Fill(color);
        c.DrawText(text, x - w / 2, y + size * 0.36f, font, f);
    }
}
