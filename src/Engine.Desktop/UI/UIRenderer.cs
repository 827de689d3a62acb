using System.Diagnostics;
using System.Numerics;
using Brakkon.Engine.UI;
using Raylib_cs;
using SkiaSharp;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Brakkon.Engine.Desktop.UI;

/// <summary>
/// Draws the UI roots in screen space after the 3D pass: sprites as textured triangles from the
/// vector atlas, labels as textures rasterised by SkiaSharp (redrawn only when their text or look
/// changes), panels' clip windows as scissor rectangles, and model views through <see cref="ModelDrawer"/>.
/// Call <see cref="Draw()"/> once per frame inside the frame's drawing, after the 3D views and before
/// the frame is shown, with the virtual screen (the size of <see cref="Screen"/>) as the target.
/// </summary>
public static class UIRenderer
{
    /// <summary>A drawn picture: a spot in the shared pages, or (too large, or the pages full) a texture of its own.</summary>
    private struct Stored
    {
        public PictureSpot Spot;
        public RlTexture Own;
        public UIPicturePages.Place Place;
        public bool Packed;
    }

    private sealed class LabelTexture
    {
        public Stored Texture;
        public float Scale;
        public Vector4 LocalRect; // x min, y min, x max, y max in the label's space
        // What the picture shows: the text, and a signature of everything else the drawing reads.
        public string Text = "";
        public long Look;
        // Labels showing it or keeping it: labels that look alike (the digits of one HUD number) share it.
        public int Holders;
    }

    /// <summary>What a label shows now: its picture, and the render key and scale it was made for.</summary>
    private sealed class LabelSlot
    {
        public LabelTexture Picture = null!;
        public int Key;
        public float Scale;
        public int LastFrame;
    }

    /// <summary>
    /// Pictures a label showed before, newest last. A HUD digit goes round ten texts and a timer
    /// or a blinking label between a few: showing one again takes its picture back instead of
    /// drawing the text and making a texture again.
    /// </summary>
    private static readonly Dictionary<UILabel, List<LabelTexture>> Kept = new(256);
    internal const int KeptPictures = 12;

    /// <summary>Every picture held by some label, by look, scale and text: a label showing a text
    /// another label of the same look holds takes that picture instead of drawing its own.</summary>
    private static readonly Dictionary<(long Look, float Scale, string Text), LabelTexture> Shared = new();

    private static bool _ready;
    private static RlTexture _atlasTexture;
    private static UIAtlas? _atlas;
    private static readonly Dictionary<UILabel, LabelSlot> Labels = new();
    // A label's slot and kept list let go (not drawn for a few seconds) serve the next label shown,
    // so a panel coming back in play (the next bot's card) takes them instead of making its own.
    private static readonly Stack<LabelSlot> FreeSlots = new(256);
    private static readonly Stack<List<LabelTexture>> FreeKept = new(256);
    private static readonly List<UILabel> Stale = new();
    private static readonly List<UIModelView> StaleViews = new();
    private static readonly UIGeometry Geometry = new();
    private static readonly List<TextItem> Scratch = new();
    private static int _frame;
    private static bool _scissor;
    private static Rectangle _scissorRect;

    /// <summary>
    /// Takes over drawing a model view entirely: given its screen rectangle (x, y from the top-left,
    /// w, h in pixels). When unset, <see cref="ModelMeshDrawer"/> draws into a picture of the rectangle.
    /// </summary>
    public static Action<UIModelView, Rectangle>? ModelDrawer { get; set; }

    public static int LabelTextureCount => Labels.Count;

    /// <summary>How many times a label's text was drawn into a texture (cached pictures are not counted).</summary>
    public static int RasterisedCount { get; private set; }

    /// <summary>Turns a UI texture's texture object into a raylib texture (the host's renderer sets it for engine textures).</summary>
    public static Func<object?, RlTexture?>? TextureResolver { get; set; }

    /// <summary>Builds the atlas and installs the real text metric. Needs an open window; safe to call again.</summary>
    public static void Initialize()
    {
        if (_ready) return;
        _ready = true;
        UILabel.Measurer = new SkiaTextMeasurer();
        try
        {
            (UIAtlas atlas, SKBitmap bitmap) = UISpriteArt.Build(spareRows: SpareAtlasRows);
            using (bitmap)
            {
                _atlasTexture = Upload(bitmap);
                Raylib.SetTextureFilter(_atlasTexture, TextureFilter.Bilinear);
            }
            // label pictures share the sprites' texture, so a HUD draws with few changes of texture
            int below = 0;
            foreach (string name in atlas.SpriteNames) if (atlas.GetSprite(name) is { } d) below = Math.Max(below, d.Y + d.Height + 2);
            Pages.AddShared(_atlasTexture.Id, atlas.Width, atlas.Height, below);
            atlas.Texture = _atlasTexture;
            UIAtlas.Register(atlas);
            _atlas = atlas;
        }
        catch (Exception e)
        {
            Debug.LogError($"UI atlas could not be built: {e.Message}");
        }
    }

    /// <summary>Frees the textures (before the window closes).</summary>
    public static void Shutdown()
    {
        foreach (LabelTexture t in Shared.Values) Unstore(t.Texture);
        Shared.Clear();
        Labels.Clear();
        Kept.Clear();
        FreeSlots.Clear();
        FreeKept.Clear();
        Ahead.Clear();
        _aheadNext = 0;
        foreach (GlyphPicture g in Glyphs.Values) Unstore(g.Texture);
        Glyphs.Clear();
        PreparedLooks.Clear();
        NumbersMetLoading.Clear();
        foreach (ModelTarget m in ModelTargets.Values) Raylib.UnloadRenderTexture(m.Target);
        ModelTargets.Clear();
        Pages.Clear();
        if (_atlasTexture.Id != 0) Raylib.UnloadTexture(_atlasTexture);
        _atlasTexture = default;
        if (_atlas is not null) UIAtlas.Unregister(_atlas.Name);
        _atlas = null;
        _ready = false;
        _drawnBeforeCount = -1;
        ClipTo = null;
    }

    /// <summary>Draws every UI root, in the order they were enabled.</summary>
    public static void Draw() => Draw(again: false);

    /// <summary>
    /// The frame's UI drawn a second time (the kept picture's wider rectangle): the frame count that
    /// times how long unseen pictures are kept does not move.
    /// </summary>
    internal static void DrawAgain() => Draw(again: true);

    private static void Draw(bool again)
    {
        // One count a frame, however many roots it draws: the game draws several (its screens, the
        // platform's overlays), and counting each made pictures go several times sooner than meant,
        // a number's prepared glyphs within its first minute of play instead of after five.
        if (!again) _frame++;
        _draws = 0; _quads = 0; _widgets = 0; _picturePixels = 0; _spritePixels = 0;
        _signature = SignatureSeed; _newPictures = _newPicturesAhead && !again; if (!again) _newPicturesAhead = false;
        _drawnCount = 0;
        for (int i = 0; i < UIRoot.List.Count; i++)
        {
            UIRoot r = UIRoot.List[i];
            if (r.IsAlive && r.GameObject.ActiveInHierarchy) Draw(r);
        }
        LastDraws = _draws; LastQuads = _quads; LastWidgets = _widgets; LastPicturePixels = (int)_picturePixels; LastSpritePixels = (int)_spritePixels;
        ForgetUnusedLabels();
        LastSignature = _signature; LastDrewNewPictures = _newPictures;
        CompareWithFrameBefore();
    }

    // ----- what a frame drew -----

    /// <summary>
    /// A digest of everything the last <see cref="Draw()"/> sent (textures, clip windows, every
    /// corner's place, texture spot and colour, as drawn unclipped by <see cref="ClipTo"/>): equal
    /// digests with no new pictures draw the same pixels.
    /// </summary>
    internal static ulong LastSignature { get; private set; }
    /// <summary>Whether the last <see cref="Draw()"/> wrote pictures or showed pictures drawn elsewhere (model views), which its digest cannot see.</summary>
    internal static bool LastDrewNewPictures { get; private set; }
    /// <summary>
    /// What the last <see cref="Draw()"/> changed against the one before: nothing, the window
    /// rectangle (pixels from the top-left corner: x0, y0, x1, y1) holding every widget drawn
    /// otherwise, old place and new, or everything (widgets came or went, new pictures).
    /// </summary>
    internal static Engine.ViewChange LastChange { get; private set; }
    internal static (int X0, int Y0, int X1, int Y1) LastChangedArea { get; private set; }
    /// <summary>When set, the UI draws only inside this window rectangle (pixels from the top-left corner): the rest of the screen keeps what it shows.</summary>
    internal static Rectangle? ClipTo { get; set; }
    private const ulong SignatureSeed = 14695981039346656037UL;
    private static ulong _signature = SignatureSeed, _widgetSignature;
    private static bool _newPictures;
    private static float _wx0, _wy0, _wx1, _wy1;

    /// <summary>One widget as a frame drew it: which, its digest and the window pixels its corners span.</summary>
    private struct DrawnWidget { public int Id; public ulong Signature; public float X0, Y0, X1, Y1; }
    private static DrawnWidget[] _drawn = new DrawnWidget[256], _drawnBefore = new DrawnWidget[256];
    private static int _drawnCount, _drawnBeforeCount = -1;

    private static void BeginWidget()
    {
        _widgetSignature = SignatureSeed;
        _wx0 = _wy0 = float.MaxValue; _wx1 = _wy1 = float.MinValue;
    }

    private static void EndWidget(UIWidget w)
    {
        if (_drawnCount == _drawn.Length) Array.Resize(ref _drawn, _drawn.Length * 2);
        _drawn[_drawnCount++] = new DrawnWidget { Id = w.InstanceId, Signature = _widgetSignature, X0 = _wx0, Y0 = _wy0, X1 = _wx1, Y1 = _wy1 };
        _signature = (_signature ^ _widgetSignature) * 1099511628211UL;
    }

    private static void CompareWithFrameBefore()
    {
        Engine.ViewChange change = Engine.ViewChange.Nothing;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        if (_newPictures || _drawnCount != _drawnBeforeCount) change = Engine.ViewChange.Everything;
        for (int i = 0; i < _drawnCount && change != Engine.ViewChange.Everything; i++)
        {
            ref DrawnWidget now = ref _drawn[i], was = ref _drawnBefore[i];
            if (now.Id != was.Id) { change = Engine.ViewChange.Everything; break; }
            if (now.Signature == was.Signature) continue;
            change = Engine.ViewChange.Area;
            x0 = MathF.Min(x0, MathF.Min(now.X0, was.X0)); y0 = MathF.Min(y0, MathF.Min(now.Y0, was.Y0));
            x1 = MathF.Max(x1, MathF.Max(now.X1, was.X1)); y1 = MathF.Max(y1, MathF.Max(now.Y1, was.Y1));
        }
        if (change == Engine.ViewChange.Area)
        {
            // A pixel of room round the corners for the rasteriser's rounding and filtering.
            int ix0 = (int)MathF.Max(MathF.Floor(x0) - 1, 0), iy0 = (int)MathF.Max(MathF.Floor(y0) - 1, 0);
            int ix1 = (int)MathF.Min(MathF.Ceiling(x1) + 1, Screen.Width), iy1 = (int)MathF.Min(MathF.Ceiling(y1) + 1, Screen.Height);
            if (ix1 <= ix0 || iy1 <= iy0 || !float.IsFinite(x0 + y0 + x1 + y1)) change = ix1 <= ix0 || iy1 <= iy0 ? Engine.ViewChange.Nothing : Engine.ViewChange.Everything;
            LastChangedArea = (ix0, iy0, ix1, iy1);
        }
        LastChange = change;
        (_drawn, _drawnBefore) = (_drawnBefore, _drawn);
        if (_drawn.Length < _drawnBefore.Length) _drawn = new DrawnWidget[_drawnBefore.Length];
        _drawnBeforeCount = _drawnCount;
    }

    private static void Mix(uint value) => _widgetSignature = (_widgetSignature ^ value) * 1099511628211UL;
    private static void Mix(float value) => Mix(BitConverter.SingleToUInt32Bits(value));
    private static void Mix(Vector2 p, float u, float v, RlColor c)
    {
        _wx0 = MathF.Min(_wx0, p.X); _wy0 = MathF.Min(_wy0, p.Y); _wx1 = MathF.Max(_wx1, p.X); _wy1 = MathF.Max(_wy1, p.Y);
        Mix(p.X); Mix(p.Y); Mix(u); Mix(v);
        Mix((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
    }

    // ----- labels drawn ahead -----

    /// <summary>
    /// Real time a frame spends drawing labels ahead before it leaves the rest to the next one. The
    /// frames that draw ahead are a loading screen's, which also prepare the scene's meshes for up to
    /// <see cref="MeshPreparation.FrameBudgetSeconds"/>: together they stay well inside the beat
    /// (12 and 6 ms together made each of those frames late; the menu's labels, about 1 ms each, are
    /// still drawn within the first half of the menu's 0.3 s wait).
    /// </summary>
    public const double AheadBudgetSeconds = 0.003;

    private static readonly List<UILabel> Ahead = new();
    private static int _aheadNext;

    /// <summary>Whether labels asked for are still to be drawn ahead (a frame draws at least one).</summary>
    public static bool DrawingAhead => _aheadNext < Ahead.Count || UIDrawAhead.PendingCount > 0;

    /// <summary>Labels drawn ahead so far (each into the picture its first showing takes).</summary>
    public static int DrawnAheadCount { get; private set; }

    /// <summary>
    /// Labels asked for are drawn ahead at the start of a frame, before anything of it is drawn:
    /// the pages their pictures go into are then used by no drawing still to be rasterised, so
    /// writing into them does not make the software renderer finish the frame so far (each label
    /// drawn ahead after the frame's UI waited for the whole of it).
    /// </summary>
    internal static void BeforeFrame()
    {
        PicturesOfShownLabels();
        if (!DrawingAhead) return;
        Initialize();
        DrawAhead();
    }

    private static bool _newPicturesAhead;

    /// <summary>
    /// The pictures of text the frame's UI will draw that are not made yet (a screen's first
    /// showing, a label's new text), made before the frame's 3D: made while the UI draws, each one waited for
    /// the software renderer to finish the 3D and the UI drawn so far (the main menu's first frame
    /// makes about 37 of them, a run's HUD 11). Drawing them later finds them made.
    /// </summary>
    private static void PicturesOfShownLabels()
    {
        bool any = false;
        _newPictures = false;
        for (int i = 0; i < UIRoot.List.Count; i++)
        {
            UIRoot r = UIRoot.List[i];
            if (!r.IsAlive || !r.GameObject.ActiveInHierarchy) continue;
            IReadOnlyList<UIWidget> list = r.GetDrawList();
            for (int w = 0; w < list.Count; w++)
            {
                if (list[w] is not UILabel label || label.ProcessedText.Length == 0 || label.FinalAlpha <= 0.001f) continue;
                // a number's glyphs are made while its scene loads; a label whose picture is of its
                // text and look already is left (a new scale alone, the window resized, is met while drawing)
                if (IsGlyphText(label)) continue;
                if (Labels.TryGetValue(label, out LabelSlot? slot) && slot.Key == label.RenderKey) continue;
                float scale = PictureScale(r, label);
                if (scale <= 0) continue;
                if (!any) { Initialize(); any = true; }
                _ = Slot(label, scale);
            }
        }
        // what is made here is new in this frame's UI, as if drawn there (a kept picture draws its frame whole)
        _newPicturesAhead |= _newPictures;
    }

    /// <summary>
    /// Makes the pictures of the labels under the screens asked for (<see cref="UIDrawAhead"/>),
    /// shown or not, as drawing them would, for up to <see cref="AheadBudgetSeconds"/> a frame.
    /// </summary>
    private static void DrawAhead()
    {
        if (_aheadNext >= Ahead.Count)
        {
            Ahead.Clear();
            _aheadNext = 0;
            if (!UIDrawAhead.TryTake(out GameObject subtree)) return;
            subtree.GetComponentsInChildren(true, Ahead);
        }
        long until = Stopwatch.GetTimestamp() + (long)(AheadBudgetSeconds * Stopwatch.Frequency);
        while (_aheadNext < Ahead.Count)
        {
            UILabel label = Ahead[_aheadNext++];
            if (label.IsAlive && UIRoot.Find(label.Transform) is { IsAlive: true } root) DrawAhead(root, label);
            if (Stopwatch.GetTimestamp() >= until) return;
        }
    }

    private static void DrawAhead(UIRoot root, UILabel label)
    {
        float scale = PictureScale(root, label);
        if (label.ProcessedText.Length == 0 || scale <= 0) return;
        DrawnAheadCount++;
        if (IsGlyphText(label))
        {
            long look = GlyphLookOf(label, scale);
            bool effect = label.Effect != UILabelEffect.None;
            foreach (char c in label.ProcessedText)
            {
                if (effect) Glyph(label, look, scale, c, true);
                Glyph(label, look, scale, c, false);
            }
            return;
        }
        _ = Slot(label, scale);
    }

    /// <summary>Draws one root.</summary>
    private static void Draw(UIRoot root)
    {
        Initialize();
        try
        {
            Flush();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            BeginRoot(root);
            IReadOnlyList<UIWidget> list = root.GetDrawList();
            for (int i = 0; i < list.Count; i++)
            {
                UIWidget w = list[i];
                float alpha = w.FinalAlpha;
                if (alpha <= 0.001f) continue;
                _widgets++;
                BeginWidget();
                SetClip(root, w.Panel);
                switch (w)
                {
                    case UILabel label: DrawLabel(root, label, alpha); break;
                    case UIModelView { Picture: not null } pictured: _newPictures = true; DrawGeometry(root, pictured, alpha); break;
                    case UIModelView view: _newPictures = true; DrawModelView(root, view); break;
                    default: if (w.HasGeometry) DrawGeometry(root, w, alpha); break;
                }
                EndWidget(w);
            }
        }
        catch (Exception e)
        {
            Debug.LogError($"UI drawing failed: {e}");
        }
        finally
        {
            Flush();
            if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
            // Raylib's 2D state: faces culled, no depth test (the 3D pass turns it on for itself).
            Rlgl.EnableBackfaceCulling();
        }
    }

    // ----- coordinates -----

    // Per root: world to root space, and root space to screen pixels.
    private static Matrix4x4 _worldToRoot = Matrix4x4.Identity;
    private static float _pixelScale = 1f, _halfW, _halfH;

    private static void BeginRoot(UIRoot root)
    {
        _worldToRoot = root.Transform.WorldToLocalMatrix;
        _pixelScale = root.PixelScale;
        _halfW = Screen.Width * 0.5f;
        _halfH = Screen.Height * 0.5f;
    }

    /// <summary>A widget's local space to root space, to go with <see cref="ToScreen"/>.</summary>
    private static Matrix4x4 LocalToRoot(Transform t) => t.LocalToWorldMatrix * _worldToRoot;

    private static Vector2 ToScreen(Matrix4x4 localToRoot, Vector3 local)
    {
        Vector3 ui = Vector3.Transform(local, localToRoot);
        return new Vector2(ui.X * _pixelScale + _halfW, _halfH - ui.Y * _pixelScale);
    }

    private static void SetClip(UIRoot root, UIPanel? panel)
    {
        bool want = false;
        float x0 = 0, y0 = 0, x1 = Screen.Width, y1 = Screen.Height;
        Span<Vector3> c = stackalloc Vector3[4];
        for (UIPanel? p = panel; p is not null; p = p.ParentPanel)
        {
            if (!p.HasClipping) continue;
            want = true;
            p.GetWorldClipCorners(c);
            float px0 = float.MaxValue, py0 = float.MaxValue, px1 = float.MinValue, py1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                Vector2 sp = ToScreen(_worldToRoot, c[k]);
                float sx = sp.X, sy = sp.Y;
                px0 = MathF.Min(px0, sx); py0 = MathF.Min(py0, sy); px1 = MathF.Max(px1, sx); py1 = MathF.Max(py1, sy);
            }
            x0 = MathF.Max(x0, px0); y0 = MathF.Max(y0, py0); x1 = MathF.Min(x1, px1); y1 = MathF.Min(y1, py1);
        }
        var rect = new Rectangle(MathF.Floor(x0), MathF.Floor(y0), MathF.Max(0, MathF.Ceiling(x1 - x0)), MathF.Max(0, MathF.Ceiling(y1 - y0)));
        Mix(want ? 1u : 0u);
        if (want) { Mix(rect.X); Mix(rect.Y); Mix(rect.Width); Mix(rect.Height); }
        if (ClipTo is { } outer)
        {
            float ox0 = want ? MathF.Max(rect.X, outer.X) : outer.X, oy0 = want ? MathF.Max(rect.Y, outer.Y) : outer.Y;
            float ox1 = want ? MathF.Min(rect.X + rect.Width, outer.X + outer.Width) : outer.X + outer.Width;
            float oy1 = want ? MathF.Min(rect.Y + rect.Height, outer.Y + outer.Height) : outer.Y + outer.Height;
            rect = new Rectangle(ox0, oy0, MathF.Max(0, ox1 - ox0), MathF.Max(0, oy1 - oy0));
            want = true;
        }
        if (want == _scissor && (!want || RectEquals(rect, _scissorRect))) return;
        Flush();
        if (_scissor) Raylib.EndScissorMode();
        _scissor = want;
        _scissorRect = rect;
        if (want) Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    }

    private static bool RectEquals(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static RlColor ToRl(Engine.Color c, float alpha) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * alpha * 255f + 0.5f), 0, 255));

    // ----- sprites -----

    private static void DrawGeometry(UIRoot root, UIWidget w, float alpha)
    {
        Geometry.Clear();
        w.OnFill(Geometry);
        if (Geometry.VertexCount == 0) return;
        uint tex = _atlasTexture.Id;
        if (w is UISprite s && s.Atlas?.Texture is RlTexture t) tex = t.Id;
        else if (w is UITexture ut)
        {
            RlTexture? own = TextureResolver?.Invoke(ut.MainTexture) ?? (ut.MainTexture is RlTexture rt ? rt : null);
            if (own is not { Id: not 0 } found) return;
            tex = found.Id;
        }
        else if (w is UIModelView mv)
        {
            if (TextureResolver?.Invoke(mv.Picture) is not { Id: not 0 } picture) return;
            tex = picture.Id;
        }
        Matrix4x4 m = LocalToRoot(w.Transform);
        // The widget's own alpha is in its vertex colours; the panels' comes on top.
        float panelAlpha = w.Color.A > 0 ? alpha / w.Color.A : 0f;
        // Quads are raylib's textured mode (a mode change resets the texture): each triangle goes
        // as a quad whose last corner repeats.
        Bind(tex);
        Rlgl.Begin(DrawMode.Quads);
        _quads += Geometry.VertexCount / 3;
        for (int i = 0; i + 2 < Geometry.VertexCount; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Vector2 p0 = default, p1 = default;
            for (int k = 0; k < 4; k++)
            {
                int v = i + Math.Min(k, 2);
                RlColor c = ToRl(Geometry.Colors[v], panelAlpha);
                Vector2 p = ToScreen(m, Geometry.Positions[v]);
                Vector2 uv = Geometry.Uvs[v];
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
                Mix(p, uv.X, uv.Y, c);
                if (k == 0) p0 = p;
                else if (k == 1) p1 = p;
                else if (k == 2) _spritePixels += 0.5f * MathF.Abs((p1.X - p0.X) * (p.Y - p0.Y) - (p1.Y - p0.Y) * (p.X - p0.X));
            }
        }
        Rlgl.End();
    }

    // ----- labels -----

    private static void DrawLabel(UIRoot root, UILabel label, float alpha)
    {
        if (label.ProcessedText.Length == 0) return;
        float scale = PictureScale(root, label);
        if (scale <= 0) return;
        if (IsGlyphText(label))
        {
            DrawGlyphs(label, alpha, scale);
            return;
        }
        if (Slot(label, scale) is not { } slot) return;
        LabelTexture lt = slot.Picture;
        Matrix4x4 m = LocalToRoot(label.Transform);
        Vector4 r = lt.LocalRect;
        Vector2 tl = ToScreen(m, new Vector3(r.X, r.W, 0));
        Vector2 tr = ToScreen(m, new Vector3(r.Z, r.W, 0));
        Vector2 br = ToScreen(m, new Vector3(r.Z, r.Y, 0));
        Vector2 bl = ToScreen(m, new Vector3(r.X, r.Y, 0));
        byte a = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
        Quad(lt.Texture.Spot, tl, bl, br, tr, a);
    }

    // Pictures follow the window's scale; a widget's own scale only counts in whole steps, so
    // pulsing labels are not redrawn every frame.
    private static float PictureScale(UIRoot root, UILabel label)
    {
        float own = MathF.Abs(label.Transform.LossyScale.X / MathF.Max(1e-6f, root.Transform.LossyScale.X));
        return root.PixelScale * MathF.Max(1f, MathF.Round(own));
    }

    /// <summary>The label's slot with the picture of its text and look at this scale (made now if it has none); null when nothing can be drawn.</summary>
    private static LabelSlot? Slot(UILabel label, float scale)
    {
        int key = label.RenderKey;
        Labels.TryGetValue(label, out LabelSlot? slot);
        if (slot is null || slot.Key != key || slot.Scale != scale)
        {
            LabelTexture? picture = Picture(label, slot?.Picture, scale);
            // (the old picture went to the label's kept ones, which Forget lets go)
            if (picture is null) { Labels.Remove(label); Forget(label); return null; }
            if (slot is null) Labels[label] = slot = FreeSlots.Count > 0 ? FreeSlots.Pop() : new LabelSlot();
            slot.Picture = picture;
            slot.Key = key;
            slot.Scale = scale;
        }
        slot.LastFrame = _frame;
        return slot;
    }

    // ----- numbers, glyph by glyph -----

    /// <summary>One character of a number in one look: its picture, the pen at its left end on the line's top.</summary>
    private sealed class GlyphPicture
    {
        public Stored Texture;
        public Vector4 LocalRect;
        public int LastFrame;
    }

    /// <summary>
    /// Pictures of single characters by look, scale, character and layer (outline or fill). A
    /// number whose value is new every time (a percentage, a count-up, a timer) is drawn from them
    /// side by side, so a new value makes no picture.
    /// </summary>
    private static readonly Dictionary<(long Look, float Scale, char Glyph, bool Effect), GlyphPicture> Glyphs = new();

    private const int LongestGlyphText = 16;

    /// <summary>Characters a number is written with: digits of the scripts the game shows, and their signs.</summary>
    internal static bool IsNumberChar(char c) => c is >= '0' and <= '9' or >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9'
        or >= '\u0966' and <= '\u096F' or '%' or ',' or '.' or ':' or '+' or '-' or '/' or '\u066B' or '\u066C';

    /// <summary>A one-line, one-colour number of two characters or more (single digits keep their whole picture).</summary>
    private static bool IsGlyphText(UILabel label)
    {
        string text = label.ProcessedText;
        if (text.Length < 2 || text.Length > LongestGlyphText) return false;
        for (int i = 0; i < text.Length; i++) if (!IsNumberChar(text[i])) return false;
        if (label.Lines.Count != 1 || label.Lines[0].Length != text.Length) return false;
        IReadOnlyList<UITextRun> runs = label.Runs;
        for (int i = 0; i < runs.Count; i++) if (runs[i].HasColor) return false;
        return true;
    }

    /// <summary>What a glyph's picture reads besides the character: font, size, colours and effects, scale.</summary>
    internal static long GlyphLookOf(UILabel label, float scale)
    {
        var h = new HashCode();
        var g = new HashCode();
        g.Add(0x5BD1E995);
        void Add<T>(T v) { h.Add(v); g.Add(v); }
        void AddColor(Engine.Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
        Add(scale); Add(label.FontName); Add(label.PrintedSize); Add(label.LineHeight); Add(label.SpacingY);
        Add(label.EffectDistance); Add(label.Effect); Add(label.ApplyGradient);
        Add(label.Color.R); Add(label.Color.G); Add(label.Color.B); AddColor(label.EffectColor); AddColor(label.GradientTop); AddColor(label.GradientBottom);
        return ((long)h.ToHashCode() << 32) | (uint)g.ToHashCode();
    }

    /// <summary>
    /// Draws a number character by character where its whole picture would put them: every
    /// character's outline or shadow first, then the fills, as one picture layers them.
    /// </summary>
    private static void DrawGlyphs(UILabel label, float alpha, float scale)
    {
        string text = label.ProcessedText;
        long look = GlyphLookOf(label, scale);
        // A number met while loading that shows in another look in play (a meter coloured when
        // shown): that look's digits all at its first showing, not one by one as the number reaches
        // them minutes later. Once a label: a look that moves every frame (a colour tween) draws
        // only the characters it shows.
        if (!PreparedLooks.Contains((look, scale)) && NumbersMetLoading.Remove(label)) PrepareLook(label, look, scale, ZeroOf(text));
        Vector2 origin = label.LineOrigin(0);
        Matrix4x4 m = LocalToRoot(label.Transform);
        byte a = (byte)Math.Clamp((int)(alpha * 255f + 0.5f), 0, 255);
        bool effect = label.Effect != UILabelEffect.None;
        for (int layer = effect ? 0 : 1; layer < 2; layer++)
        {
            float pen = origin.X;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                GlyphPicture? gp = Glyph(label, look, scale, c, layer == 0);
                float advance = label.Measure(text.AsSpan(i, 1));
                if (gp is not null)
                {
                    gp.LastFrame = _frame;
                    Vector4 r = gp.LocalRect;
                    Vector2 tl = ToScreen(m, new Vector3(pen + r.X, origin.Y + r.W, 0));
                    Vector2 tr = ToScreen(m, new Vector3(pen + r.Z, origin.Y + r.W, 0));
                    Vector2 br = ToScreen(m, new Vector3(pen + r.Z, origin.Y + r.Y, 0));
                    Vector2 bl = ToScreen(m, new Vector3(pen + r.X, origin.Y + r.Y, 0));
                    Quad(gp.Texture.Spot, tl, bl, br, tr, a);
                }
                pen += advance + label.SpacingX;
            }
        }
    }

    // ----- glyphs made while a scene loads -----

    private static readonly HashSet<(long Look, float Scale)> PreparedLooks = new();
    private const string NumberSigns = "%,.:+-/";

    /// <summary>
    /// A label met by a scene's loading walk (<see cref="MeshPreparation"/>, hidden ones too: the HUD's
    /// meters, the results): one holding a number of two characters or more gets the pictures of
    /// all the digits of its script and the number signs in its look, so a number's first showing
    /// in play draws no picture.
    /// </summary>
    public static void PrepareGlyphs(UILabel label)
    {
        Initialize();
        // (a single character keeps its whole picture: only longer numbers are drawn from glyphs)
        string text = label.ProcessedText;
        if (text.Length < 2 || text.Length > LongestGlyphText) return;
        for (int i = 0; i < text.Length; i++) if (!IsNumberChar(text[i])) return;
        if (UIRoot.Find(label.Transform) is not { } root) return;
        float scale = PictureScale(root, label);
        if (scale <= 0) return;
        PrepareLook(label, GlyphLookOf(label, scale), scale, ZeroOf(text));
        NumbersMetLoading.Add(label);
    }

    private static readonly HashSet<UILabel> NumbersMetLoading = new();

    /// <summary>The zero of the digits a number is written in (Latin, Arabic-Indic, Persian or Devanagari).</summary>
    private static char ZeroOf(string text)
    {
        foreach (char c in text)
        {
            if (c is >= '\u0660' and <= '\u0669') return '\u0660';
            if (c is >= '\u06F0' and <= '\u06F9') return '\u06F0';
            if (c is >= '\u0966' and <= '\u096F') return '\u0966';
        }
        return '0';
    }

    /// <summary>The pictures of every digit of a script and the number signs in one look, once a look.</summary>
    private static void PrepareLook(UILabel label, long look, float scale, char zero)
    {
        if (!PreparedLooks.Add((look, scale))) return;
        bool effect = label.Effect != UILabelEffect.None;
        for (int layer = effect ? 0 : 1; layer < 2; layer++)
        {
            for (int d = 0; d < 10; d++) Glyph(label, look, scale, (char)(zero + d), layer == 0);
            foreach (char sign in NumberSigns) Glyph(label, look, scale, sign, layer == 0);
            if (zero == '\u0660') { Glyph(label, look, scale, '\u066B', layer == 0); Glyph(label, look, scale, '\u066C', layer == 0); }
        }
    }

    private static GlyphPicture? Glyph(UILabel label, long look, float scale, char c, bool effect)
    {
        if (Glyphs.TryGetValue((look, scale, c, effect), out GlyphPicture? gp)) return gp;
        using SKBitmap? bmp = RenderGlyph(label, c, scale, effect, out Vector4 localRect);
        if (bmp is null) return null;
        RasterisedCount++;
        using SKBitmap inked = Trim(bmp, ref localRect);
        gp = new GlyphPicture { Texture = Store(inked), LocalRect = localRect, LastFrame = _frame };
        Glyphs[(look, scale, c, effect)] = gp;
        return gp;
    }

    /// <summary>
    /// One character as <see cref="RenderLabel"/> draws it in a line (its effect passes or its fill),
    /// with the pen at x 0 on the line's top; the rectangle is in the label's units from there.
    /// </summary>
    internal static SKBitmap? RenderGlyph(UILabel label, char c, float scale, bool effectLayer, out Vector4 localRect)
    {
        float size = label.PrintedSize;
        float pad = size * 0.6f + MathF.Max(MathF.Abs(label.EffectDistance.X), MathF.Abs(label.EffectDistance.Y)) + 2f;
        string piece = c.ToString();
        float advance = label.Measure(piece.AsSpan());
        localRect = new Vector4(-pad, -label.LineHeight - pad, advance + pad, pad);
        int w = Math.Clamp((int)MathF.Ceiling((localRect.Z - localRect.X) * scale), 1, 4096);
        int h = Math.Clamp((int)MathF.Ceiling((localRect.W - localRect.Y) * scale), 1, 4096);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(scale);
        float ox = pad, lineTop = pad;
        (float ascent, float lineHeight) = UIFonts.Metrics(label.FontName, size);
        float lineTopToBaseline = ascent + MathF.Max(0f, (label.LineHeight - label.SpacingY - lineHeight) * 0.5f);
        Engine.Color baseColor = label.Color;
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        Span<Vector2> offsets = stackalloc Vector2[8];
        int passes = EffectOffsets(label, offsets);
        if (effectLayer)
        {
            paint.Color = ToSk(label.EffectColor);
            for (int pass = 0; pass < passes; pass++)
                UIFonts.Draw(canvas, label.FontName, size, piece, ox + offsets[pass].X, lineTop + lineTopToBaseline - offsets[pass].Y, paint, Scratch);
        }
        else
        {
            var fill = new Engine.Color(baseColor.R, baseColor.G, baseColor.B, 1f);
            if (label.ApplyGradient)
            {
                SKColor top = ToSk(fill * label.GradientTop), bottom = ToSk(fill * label.GradientBottom);
                paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, lineTop), new SKPoint(0, lineTop + label.LineHeight), new[] { top, bottom }, SKShaderTileMode.Clamp);
                paint.Color = SKColors.White;
            }
            else paint.Color = ToSk(fill);
            UIFonts.Draw(canvas, label.FontName, size, piece, ox, lineTop + lineTopToBaseline, paint, Scratch);
            paint.Shader?.Dispose();
            paint.Shader = null;
        }
        canvas.Flush();
        return bmp;
    }

    private static readonly List<(long, float, char, bool)> StaleGlyphs = new(1024);

    /// <summary>A picture's quad, corners from its top-left anticlockwise on screen, tinted white at an alpha.</summary>
    private static void Quad(in PictureSpot picture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, byte a)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Bind(picture.Texture);
        Rlgl.Begin(DrawMode.Quads);
        Vector4 uv = picture.Uv;
        Vertex(tl, uv.X, uv.Y, a); Vertex(bl, uv.X, uv.W, a); Vertex(br, uv.Z, uv.W, a); Vertex(tr, uv.Z, uv.Y, a);
        Rlgl.End();
        _quads++;
        Vector2 across = tr - tl, down = bl - tl;
        _picturePixels += MathF.Abs(across.X * down.Y - across.Y * down.X);
    }

    private static void Vertex(Vector2 p, float u, float v, byte a)
    {
        Rlgl.Color4ub(255, 255, 255, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
        Mix(p, u, v, new RlColor((byte)255, (byte)255, (byte)255, a));
    }

    // raylib's batch starts a draw call whenever the texture changes: the frame's UI counts them.
    private static uint _bound;
    private static int _draws, _quads, _widgets;
    private static float _picturePixels, _spritePixels;

    private static void Bind(uint texture)
    {
        if (texture != _bound) { _draws++; _bound = texture; }
        Mix(texture);
        Rlgl.SetTexture(texture);
    }

    /// <summary>A flush of raylib's batch ends its draw call: the next quad starts a new one.</summary>
    private static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        _bound = 0;
    }

    /// <summary>The last frame's UI: draw calls (texture changes and flushes), quads and widgets drawn.</summary>
    public static int LastDraws { get; private set; }
    public static int LastQuads { get; private set; }
    public static int LastWidgets { get; private set; }
    /// <summary>Screen pixels the last frame's label, number and model-view pictures covered (each one the rasteriser blends).</summary>
    public static int LastPicturePixels { get; private set; }
    /// <summary>Screen pixels the last frame's sprites covered (off-screen parts included).</summary>
    public static int LastSpritePixels { get; private set; }

    /// <summary>
    /// The label's picture after its text or look changed: one it showed before, one a label of
    /// the same look holds, or a new one. The old picture goes to the label's kept ones.
    /// </summary>
    private static LabelTexture? Picture(UILabel label, LabelTexture? old, float scale)
    {
        string text = label.ProcessedText;
        long look = LookOf(label, scale);
        if (old is not null && old.Look == look && old.Scale == scale && old.Text == text) return old;
        Kept.TryGetValue(label, out List<LabelTexture>? kept);
        LabelTexture? found = null;
        if (kept is not null)
            for (int i = kept.Count - 1; i >= 0; i--)
            {
                LabelTexture k = kept[i];
                if (k.Look != look || k.Scale != scale || k.Text != text) continue;
                found = k;
                kept.RemoveAt(i);
                break;
            }
        if (found is null && Shared.TryGetValue((look, scale, text), out found)) found.Holders++;
        if (found is null && Rasterise(label, scale) is { } made)
        {
            found = made;
            found.Text = text;
            found.Look = look;
            found.Holders = 1;
            Shared[(look, scale, text)] = found;
        }
        if (old is not null) Keep(label, old, ref kept);
        return found;
    }

    private static void Keep(UILabel label, LabelTexture picture, ref List<LabelTexture>? kept)
    {
        if (kept is null) Kept[label] = kept = FreeKept.Count > 0 ? FreeKept.Pop() : new List<LabelTexture>(KeptPictures);
        if (kept.Count == KeptPictures) { Release(kept[0]); kept.RemoveAt(0); }
        kept.Add(picture);
    }

    /// <summary>A label lets go of a picture; the last holder's going frees its texture.</summary>
    private static void Release(LabelTexture picture)
    {
        if (--picture.Holders > 0) return;
        Shared.Remove((picture.Look, picture.Scale, picture.Text));
        Unstore(picture.Texture);
    }

    /// <summary>
    /// A signature of everything <see cref="RenderLabel"/> reads besides the text: the laid-out
    /// lines and runs, the font, size, colours and effects, and the pixel scale. Two 32-bit hashes
    /// of the same values, seeded apart, so a mistaken match is out of reach in practice.
    /// </summary>
    internal static long LookOf(UILabel label, float scale)
    {
        var h = new HashCode();
        var g = new HashCode();
        g.Add(0x2545F491);
        void Add<T>(T v) { h.Add(v); g.Add(v); }
        void AddColor(Engine.Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
        Add(scale); Add(label.FontName); Add(label.PrintedSize); Add(label.LineHeight); Add(label.SpacingX); Add(label.SpacingY);
        Add(label.LocalRect); Add(label.EffectDistance); Add(label.Effect); Add(label.ApplyGradient);
        // the label's own alpha is applied when drawn, not baked into its picture (a fading label keeps its pictures)
        Add(label.Color.R); Add(label.Color.G); Add(label.Color.B); AddColor(label.EffectColor); AddColor(label.GradientTop); AddColor(label.GradientBottom);
        IReadOnlyList<UITextLine> lines = label.Lines;
        for (int i = 0; i < lines.Count; i++) { Add(lines[i].Start); Add(lines[i].Length); Add(lines[i].Width); Add(label.LineOrigin(i)); }
        IReadOnlyList<UITextRun> runs = label.Runs;
        for (int i = 0; i < runs.Count; i++) { Add(runs[i].Start); Add(runs[i].Length); Add(runs[i].HasColor); AddColor(runs[i].Color); }
        return ((long)h.ToHashCode() << 32) | (uint)g.ToHashCode();
    }

    private static LabelTexture? Rasterise(UILabel label, float scale)
    {
        using SKBitmap? bmp = RenderLabel(label, scale, out Vector4 localRect);
        if (bmp is null) return null;
        RasterisedCount++;
        using SKBitmap inked = Trim(bmp, ref localRect);
        return new LabelTexture { Texture = Store(inked), Scale = scale, LocalRect = localRect };
    }

    /// <summary>Off, pictures keep the clear margin they were drawn with (the bench's and tests' way to compare).</summary>
    internal static bool TrimPictures { get; set; } = true;

    /// <summary>
    /// The part of a picture that holds ink, with two clear texels round it, and the rectangle it
    /// covers in the label's space. A picture is drawn with room for effects on every side, and
    /// the rasteriser blends every pixel of its quad, ink or not (a HUD number's digits were
    /// quads three to five times their ink). The texels left out are clear and so are all their
    /// neighbours: what they drew was nothing. A picture with no ink keeps one clear texel.
    /// Returns a copy, or the picture itself when there is nothing to trim.
    /// </summary>
    internal static unsafe SKBitmap Trim(SKBitmap bmp, ref Vector4 localRect)
    {
        int w = bmp.Width, h = bmp.Height, stride = bmp.RowBytes;
        if (!TrimPictures) return Borrowed(bmp);
        byte* px = (byte*)bmp.GetPixels();
        int left = w, right = -1, top = h, bottom = -1;
        for (int y = 0; y < h; y++)
        {
            byte* row = px + (long)y * stride;
            for (int x = 0; x < w; x++)
            {
                if (row[x * 4 + 3] == 0) continue;
                if (x < left) left = x;
                if (x > right) right = x;
                if (y < top) top = y;
                bottom = y;
            }
        }
        if (right < 0) { left = 0; top = 0; right = 0; bottom = 0; }
        else
        {
            const int Margin = 2;
            left = Math.Max(0, left - Margin); top = Math.Max(0, top - Margin);
            right = Math.Min(w - 1, right + Margin); bottom = Math.Min(h - 1, bottom + Margin);
        }
        int cw = right - left + 1, ch = bottom - top + 1;
        if (cw == w && ch == h) return Borrowed(bmp);
        var cut = new SKBitmap(new SKImageInfo(cw, ch, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        byte* dst = (byte*)cut.GetPixels();
        for (int y = 0; y < ch; y++)
            Buffer.MemoryCopy(px + (long)(top + y) * stride + left * 4, dst + (long)y * cut.RowBytes, cut.RowBytes, cw * 4);
        // label space is y up, the picture's rows run down from its top edge (localRect.W)
        float sx = (localRect.Z - localRect.X) / w, sy = (localRect.W - localRect.Y) / h;
        localRect = new Vector4(localRect.X + left * sx, localRect.W - (top + ch) * sy, localRect.X + (left + cw) * sx, localRect.W - top * sy);
        return cut;
    }

    // The caller disposes what Trim returns: a picture returned as it is is wrapped so that its owner's disposal stays the only one.
    private static SKBitmap Borrowed(SKBitmap bmp)
    {
        var view = new SKBitmap();
        view.InstallPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes);
        return view;
    }

    /// <summary>
    /// The label's text drawn into a bitmap at a pixel scale (with room for effects around its rectangle),
    /// and the rectangle the bitmap covers in the label's space. Null when the label shows nothing.
    /// </summary>
    internal static SKBitmap? RenderLabel(UILabel label, float scale, out Vector4 localRect)
    {
        label.EnsureLayout();
        Vector4 r = label.LocalRect;
        float size = label.PrintedSize;
        float pad = size * 0.6f + MathF.Max(MathF.Abs(label.EffectDistance.X), MathF.Abs(label.EffectDistance.Y)) + 2f;
        // Text may run past its rectangle (shrink has a floor, marks hang over lines): cover the lines too.
        float x0 = r.X, x1 = r.Z, y0 = r.Y, y1 = r.W;
        for (int i = 0; i < label.Lines.Count; i++)
        {
            Vector2 o = label.LineOrigin(i);
            x0 = MathF.Min(x0, o.X); x1 = MathF.Max(x1, o.X + label.Lines[i].Width);
            y1 = MathF.Max(y1, o.Y); y0 = MathF.Min(y0, o.Y - label.LineHeight);
        }
        localRect = new Vector4(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
        int w = Math.Clamp((int)MathF.Ceiling((localRect.Z - localRect.X) * scale), 1, 4096);
        int h = Math.Clamp((int)MathF.Ceiling((localRect.W - localRect.Y) * scale), 1, 4096);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(scale);
        // Label space (y up) to bitmap space (y down).
        float ox = -localRect.X, oy = localRect.W;
        (float ascent, float lineHeight) = UIFonts.Metrics(label.FontName, size);
        float lineTopToBaseline = ascent + MathF.Max(0f, (label.LineHeight - label.SpacingY - lineHeight) * 0.5f);

        string text = label.ProcessedText;
        Engine.Color baseColor = label.Color;
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        Span<Vector2> offsets = stackalloc Vector2[8];
        int passes = EffectOffsets(label, offsets);
        for (int pass = 0; pass <= passes; pass++)
        {
            bool effect = pass < passes;
            Vector2 off = effect ? offsets[pass] : Vector2.Zero;
            for (int li = 0; li < label.Lines.Count; li++)
            {
                UITextLine line = label.Lines[li];
                if (line.Length == 0) continue;
                Vector2 origin = label.LineOrigin(li);
                float baseline = oy - origin.Y + lineTopToBaseline - off.Y;
                float lineTop = oy - origin.Y;
                foreach (UITextRun run in label.Runs)
                {
                    int s = Math.Max(run.Start, line.Start), e = Math.Min(run.End, line.Start + line.Length);
                    if (e <= s) continue;
                    string piece = text.Substring(s, e - s);
                    float x = ox + origin.X + off.X + (s > line.Start ? label.Measure(text.AsSpan(line.Start, s - line.Start)) + label.SpacingX : 0);
                    Engine.Color c = effect ? label.EffectColor : run.HasColor ? new Engine.Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A) : new Engine.Color(baseColor.R, baseColor.G, baseColor.B, 1f);
                    paint.Shader = null;
                    if (!effect && label.ApplyGradient)
                    {
                        SKColor top = ToSk(c * label.GradientTop), bottom = ToSk(c * label.GradientBottom);
                        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, lineTop), new SKPoint(0, lineTop + label.LineHeight), new[] { top, bottom }, SKShaderTileMode.Clamp);
                        paint.Color = SKColors.White;
                    }
                    else paint.Color = ToSk(c);
                    UIFonts.Draw(canvas, label.FontName, size, piece, x, baseline, paint, Scratch);
                    paint.Shader?.Dispose();
                    paint.Shader = null;
                }
            }
        }
        canvas.Flush();
        return bmp;
    }

    private static int EffectOffsets(UILabel label, Span<Vector2> o)
    {
        Vector2 d = label.EffectDistance;
        switch (label.Effect)
        {
            case UILabelEffect.Shadow:
                o[0] = new Vector2(d.X, -d.Y); return 1;
            case UILabelEffect.Outline:
                o[0] = new Vector2(d.X, d.Y); o[1] = new Vector2(-d.X, d.Y); o[2] = new Vector2(d.X, -d.Y); o[3] = new Vector2(-d.X, -d.Y); return 4;
            case UILabelEffect.Outline8:
                o[0] = new Vector2(d.X, d.Y); o[1] = new Vector2(-d.X, d.Y); o[2] = new Vector2(d.X, -d.Y); o[3] = new Vector2(-d.X, -d.Y);
                o[4] = new Vector2(d.X, 0); o[5] = new Vector2(-d.X, 0); o[6] = new Vector2(0, d.Y); o[7] = new Vector2(0, -d.Y); return 8;
            default: return 0;
        }
    }

    private static SKColor ToSk(Engine.Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static void ForgetUnusedLabels()
    {
        // A label not drawn for a few seconds gives its texture back.
        Stale.Clear();
        foreach (KeyValuePair<UILabel, LabelSlot> kv in Labels)
            if (!kv.Key.IsAlive || _frame - kv.Value.LastFrame > 300) Stale.Add(kv.Key);
        foreach (UILabel l in Stale)
        {
            Release(Labels[l].Picture);
            if (Labels.Remove(l, out LabelSlot? gone)) FreeSlots.Push(gone);
            Forget(l);
        }

        // Glyphs go only after minutes unseen: a number's rare digits must not be drawn again in play.
        if (_frame % 600 == 0)
        {
            StaleGlyphs.Clear();
            foreach (KeyValuePair<(long, float, char, bool), GlyphPicture> kv in Glyphs)
                if (_frame - kv.Value.LastFrame > 18000) StaleGlyphs.Add(kv.Key);
            foreach ((long, float, char, bool) k in StaleGlyphs)
            {
                Unstore(Glyphs[k].Texture);
                Glyphs.Remove(k);
            }
        }

        StaleViews.Clear();
        foreach (KeyValuePair<UIModelView, ModelTarget> kv in ModelTargets)
            if (!kv.Key.IsAlive || _frame - kv.Value.LastFrame > 300) StaleViews.Add(kv.Key);
        foreach (UIModelView v in StaleViews)
        {
            Raylib.UnloadRenderTexture(ModelTargets[v].Target);
            ModelTargets.Remove(v);
        }
    }

    private static void Forget(UILabel label)
    {
        if (!Kept.Remove(label, out List<LabelTexture>? kept)) return;
        foreach (LabelTexture k in kept) Release(k);
        kept.Clear();
        FreeKept.Push(kept);
    }

    // ----- model views -----

    /// <summary>
    /// Draws the meshes of a model view's objects; called inside a 3D pass set up with the view's own
    /// camera, into a picture of the view's size that is then drawn in the UI's order.
    /// </summary>
    public static Action<UIModelView>? ModelMeshDrawer { get; set; }

    private sealed class ModelTarget
    {
        public RenderTexture2D Target;
        public int LastFrame;
    }

    private static readonly Dictionary<UIModelView, ModelTarget> ModelTargets = new();

    private static void DrawModelView(UIRoot root, UIModelView view)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        view.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            Vector2 p = ToScreen(_worldToRoot, c[k]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var rect = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        if (ModelDrawer is { } custom)
        {
            Flush();
            try { custom(view, rect); }
            catch (Exception e) { Debug.LogError($"Model view '{view.Name}' failed to draw: {e.Message}"); }
            RestoreUiState();
            return;
        }
        if (ModelMeshDrawer is not { } meshes) return;
        int w = Math.Clamp((int)MathF.Ceiling(rect.Width), 1, 2048), h = Math.Clamp((int)MathF.Ceiling(rect.Height), 1, 2048);
        // Raylib does not nest targets (making one unbinds the current): remember the one the UI
        // draws into and bind it again after.
        Flush();
        uint outer = Rlgl.GetActiveFramebuffer();
        int ow = Rlgl.GetFramebufferWidth(), oh = Rlgl.GetFramebufferHeight();
        if (!ModelTargets.TryGetValue(view, out ModelTarget? mt) || mt.Target.Texture.Width != w || mt.Target.Texture.Height != h)
        {
            if (mt is not null) Raylib.UnloadRenderTexture(mt.Target);
            mt = new ModelTarget { Target = Raylib.LoadRenderTexture(w, h) };
            Raylib.SetTextureFilter(mt.Target.Texture, TextureFilter.Bilinear);
            ModelTargets[view] = mt;
        }
        mt.LastFrame = _frame;

        bool scissor = _scissor;
        if (scissor) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(mt.Target);
        Raylib.ClearBackground(ToRl(view.Background, 1f));
        var cam = new Camera3D(view.CameraPosition, view.LookAt, Vector3.UnitY, view.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        try { meshes(view); }
        catch (Exception e) { Debug.LogError($"Model view '{view.Name}' failed to draw: {e.Message}"); }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        if (outer != 0)
        {
            Rlgl.EnableFramebuffer(outer);
            Rlgl.Viewport(0, 0, ow, oh);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, ow, oh, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
        if (scissor) Raylib.BeginScissorMode((int)_scissorRect.X, (int)_scissorRect.Y, (int)_scissorRect.Width, (int)_scissorRect.Height);
        RestoreUiState();

        // Render targets keep row 0 at the bottom: the picture is drawn upside up.
        byte a = (byte)Math.Clamp((int)(view.FinalAlpha * 255f + 0.5f), 0, 255);
        Quad(new PictureSpot(mt.Target.Texture.Id, new Vector4(0, 1, 1, 0)), new Vector2(x0, y0), new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), a);
    }

    private static void RestoreUiState()
    {
        Flush();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    // ----- textures -----

    /// <summary>Label and glyph pictures: the sprite atlas's spare rows, then up to this many pages of 1024 x 1024.</summary>
    private static readonly UIPicturePages Pages = new(maxPages: 5);

    /// <summary>Rows kept clear below the sprites for pictures: what a running frame's HUD shows fits in them.</summary>
    internal const int SpareAtlasRows = 384;

    /// <summary>Textures holding label pictures side by side (the sprite atlas's rows count as one).</summary>
    internal static int PicturePages => Pages.PageCount;

    /// <summary>Off, every picture takes a texture of its own (the bench's way to compare the two).</summary>
    internal static bool SharedPictures { get; set; } = true;

    private static Stored Store(SKBitmap bmp)
    {
        _newPictures = true;
        if (SharedPictures && Pages.TryPlace(bmp, out UIPicturePages.Place place, out PictureSpot spot)) return new Stored { Spot = spot, Place = place, Packed = true };
        RlTexture tex = Upload(bmp);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Stored { Spot = new PictureSpot(tex.Id, new Vector4(0, 0, 1, 1)), Own = tex };
    }

    private static void Unstore(in Stored stored)
    {
        if (stored.Packed) Pages.Free(stored.Place);
        else Raylib.UnloadTexture(stored.Own);
    }

    private static unsafe RlTexture Upload(SKBitmap bmp)
    {
        var image = new RlImage
        {
            Data = (void*)bmp.GetPixels(),
            Width = bmp.Width,
            Height = bmp.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        return Raylib.LoadTextureFromImage(image);
    }
}
