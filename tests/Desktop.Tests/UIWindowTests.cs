/*
 * Checks what the desktop UI draws by building small scenes from game objects, drawing them in a
 * window, and reading back both the pixels and the renderer's counters. In the window tests the
 * host is stepped first, then UIRenderer draws between BeginDrawing and EndDrawing, and the screen
 * is read before the frame ends. Comparing UIRenderer.RasterisedCount before and after a change
 * tells whether label pictures were made again or reused. Two tests run a whole DesktopHost
 * instead, which steps, draws and takes input itself. The renderer's switches and counters are
 * static, so tests compare counts with a baseline and put changed switches back. The second class
 * works on fonts alone: splitting text by font, shaping, fallback and generated legacy fonts.
 */
using System.Numerics;
using Brakkon.Engine;
using Brakkon.Engine.Desktop.UI;
using Brakkon.Engine.UI;
using Raylib_cs;
using SkiaSharp;
using EColor = Brakkon.Engine.Color;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so each case has its own headless host and
/// Dispose runs when it ends. Static state outlives the instance: a test that sets a renderer
/// switch or hook must restore it in its own finally block, because Dispose only resets the label
/// measurer.
/// </summary>
public class UIWindowTests : IDisposable
{
    /// <summary>
    /// RegisterGeneratedFont returns false when the font file is missing, so a machine without this
    /// font fails at the registration assert, before anything is drawn in the legacy encoding.
    /// </summary>
    private const string NotoDevanagari = "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf";

    // A few code points of the legacy Devanagari encoding and the Unicode each stands for.
    private static readonly Dictionary<char, string> SampleLegacy = new()
    {
        ['u'] = "\u0928", ['e'] = "\u092E", ['L'] = "\u0938\u094D", ['r'] = "\u0924", ['s'] = "\u0947",
        ['f'] = "\u093F", ['g'] = "\u0939", ['U'] = "\u0928\u094D", ['n'] = "\u0926", ['h'] = "\u0940",
        ['Z'] = "\u0930\u094D", ['d'] = "\u0915", ['k'] = "\u093E", ['a'] = "\u0902",
    };

    /// <summary>
    /// Steps the world in the tests that open their window through TestDisplay; those that create a
    /// DesktopHost step that one instead.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The measurer is a static property, so one left in place by a test would go on measuring the
    /// labels of later tests. It is put back after the host is gone.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        UILabel.Measurer = SimpleTextMeasurer.Instance;
    }

    /// <summary>
    /// Makes a label whose box follows its text (ResizeFreely), which is why Ink can take the
    /// label's corners as the area to search for drawn pixels. Depth 10 lies above the sprites of
    /// the menu, which use 0 to 3; a test that needs labels and sprites interleaved sets Depth
    /// afterwards. The position is relative to the parent, since SetParent is told not to keep the
    /// world position.
    /// </summary>
    private static UILabel Label(Transform parent, string name, string text, string font, Vector3 pos, int size = 40)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        UILabel l = go.AddComponent<UILabel>();
        l.FontName = font;
        l.FontSize = size;
        l.Overflow = UIOverflow.ResizeFreely;
        l.Depth = 10;
        l.Text = text;
        return l;
    }

    /// <summary>
    /// Depth has no default here, because the drawing order between sprites decides what the pixel
    /// checks find. The name is passed on as it is, so a caller may ask for a sprite that the atlas
    /// lacks, as the menu test does with "no-such-sprite".
    /// </summary>
    private static UISprite Sprite(Transform parent, string name, string sprite, Vector3 pos, int w, int h, int depth, UISpriteType type = UISpriteType.Simple)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        UISprite s = go.AddComponent<UISprite>();
        s.SpriteName = sprite; s.Width = w; s.Height = h; s.Depth = depth; s.Type = type;
        return s;
    }

    /// <summary>
    /// CreateDirectory does nothing when the folder exists, so each test can ask for its path
    /// without caring which runs first. The saved pictures are for looking at; only the desktop
    /// host test reads its file back, the others judge the image still in memory.
    /// </summary>
    private static string ArtifactPath(string file)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, file);
    }

    /// <summary>
    /// Works in three stages on one scene: a full menu is drawn once and judged by its pixels, then
    /// ninety more frames must neither make a picture nor allocate, then one changed text must cost
    /// exactly one new picture.
    /// </summary>
    [WindowFact]
    public void Labels_in_every_script_draw_real_glyphs_and_the_screen_looks_like_a_game_menu()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "UI");
        try
        {
            // With the resolution equal to the window's size, one UI unit is one pixel and the
            // UI's origin is the middle of the screen, at pixel (640, 360). The hard-coded sizes
            // and positions rely on that.
            Screen.SetResolution(1280, 720, false);
            // Has to come before the Hindi label is drawn: its text is Latin letters that become
            // Devanagari only through this table.
            Assert.True(UIFonts.RegisterGeneratedFont("KrutiDev", SampleLegacy, NotoDevanagari));

            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            var panelGo = new GameObject("Menu");
            panelGo.Transform.SetParent(rootGo.Transform, false);
            panelGo.AddComponent<UIPanel>().Depth = 1;
            Transform menu = panelGo.Transform;

            // Depths build the menu from back to front: dimmer 0, window and bars 1, header,
            // buttons and icons 2, close button 3, labels 10.
            Sprite(menu, "Dimmer", "dimmer", Vector3.Zero, 1280, 720, 0);
            Sprite(menu, "Window", "panel", new Vector3(0, -20, 0), 900, 600, 1, UISpriteType.Sliced);
            Sprite(menu, "Header", "header", new Vector3(0, 270, 0), 520, 90, 2, UISpriteType.Sliced);
            UILabel title = Label(menu, "Title", "LANGUAGES", "Default", new Vector3(0, 272, 0), 44);
            title.Effect = UILabelEffect.Outline8; title.EffectColor = EColor.FromBytes(150, 70, 10); title.EffectDistance = new Vector2(2, 2);
            Sprite(menu, "Close", "close", new Vector3(430, 260, 0), 80, 80, 3);
            Sprite(menu, "CoinBar", "progress_bg", new Vector3(-480, 320, 0), 220, 48, 1, UISpriteType.Sliced);
            Sprite(menu, "Coin", "coin", new Vector3(-570, 320, 0), 64, 64, 2);
            Label(menu, "Coins", "12,480", "Default", new Vector3(-470, 320, 0), 30);
            Sprite(menu, "GemBar", "progress_bg", new Vector3(-220, 320, 0), 180, 48, 1, UISpriteType.Sliced);
            Sprite(menu, "Gem", "token", new Vector3(-290, 320, 0), 60, 60, 2);
            Label(menu, "Gems", "35", "Default", new Vector3(-200, 320, 0), 30);

            string[] icons = { "magnet", "shield", "coin_doubler", "speed_boost", "head_start", "jetpack", "hoverboard", "mystery_box" };
            // Eight icons, 100 units apart, run from -350 to 350, so the row is centred and stays
            // inside the 900 wide window.
            for (int i = 0; i < icons.Length; i++) Sprite(menu, icons[i], icons[i], new Vector3(-350 + i * 100, -200, 0), 84, 84, 2);
            Sprite(menu, "Play", "button_green", new Vector3(150, -285, 0), 260, 90, 2, UISpriteType.Sliced);
            UILabel play = Label(menu, "PlayText", "PLAY", "Default", new Vector3(150, -280, 0), 44);
            play.Effect = UILabelEffect.Shadow; play.EffectColor = EColor.FromBytes(20, 90, 20); play.EffectDistance = new Vector2(0, 3);
            Sprite(menu, "Shop", "button_blue", new Vector3(-150, -285, 0), 260, 90, 2, UISpriteType.Sliced);
            Label(menu, "ShopText", "SHOP", "Default", new Vector3(-150, -280, 0), 44);
            UISprite timer = Sprite(menu, "Timer", "circle", new Vector3(560, 300, 0), 70, 70, 2, UISpriteType.Filled);
            timer.FillDirection = UIFillDirection.Radial360; timer.FillAmount = 0.7f; timer.Color = EColor.FromBytes(255, 200, 40);
            // A sprite name the atlas does not hold. No assert looks at its pixels; it has to get
            // through drawing without an exception, and its look can be seen in the saved picture.
            Sprite(menu, "Unknown", "no-such-sprite", new Vector3(590, -320, 0), 48, 48, 2);

            // The order matters: labels are created in step with this array, so cases[i] describes
            // labels[i], and "Tofu" must stay last because the checks take the final entry as the
            // reference for missing glyphs. Its four code points are unassigned in Unicode.
            var cases = new (string name, string text, string font)[]
            {
                ("Latin", "English \u2014 Fran\u00E7ais \u2014 Espa\u00F1ol", "Default"),
                ("Arabic", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3 \uFEEA\uFEE0\uFEDF\uFE8E\uFE91", "Default"),  // shaped, in display order
                ("Hindi", "ueLrs fgUnh dka dZ fd", "KrutiDev"),
                ("Tamil", "\u0BB5\u0BA3\u0B95\u0BCD\u0B95\u0BAE\u0BCD", "Default"),
                ("Telugu", "\u0C28\u0C2E\u0C38\u0C4D\u0C15\u0C3E\u0C30\u0C02", "Default"),
                ("Tofu", "\u0378\u0379\u0380\u0381", "Default"),
            };
            var labels = new List<UILabel>();
            for (int i = 0; i < cases.Length; i++)
            {
                // Six rows go down from 180 in steps of 62, the last at -130, which keeps them
                // above the icon row, whose upper edge is at -200 + 42 = -158.
                float y = 180 - i * 62;
                UILabel l = Label(menu, cases[i].name, cases[i].text, cases[i].font, new Vector3(40, y, 0), 38);
                // Ink counts a pixel when its channels sum to less than 450. This colour sums to
                // 135, far below that; a light text colour would make the ink check fail even with
                // correct glyphs.
                l.Color = EColor.FromBytes(60, 45, 30);
                labels.Add(l);
                Label(menu, cases[i].name + "Tag", cases[i].name, "Default", new Vector3(-330, y, 0), 26).Color = EColor.FromBytes(150, 110, 60);
            }

            _host.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(90, 170, 230, 255));
            UIRenderer.Draw();
            // Read before EndDrawing, because that call swaps the buffers and what the back buffer
            // holds afterwards is not defined.
            Image shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            string path = ArtifactPath("ui-scripts.png");
            // Saved ahead of the asserts so that the picture is there to look at when one of them
            // fails.
            Raylib.ExportImage(shot, path);

            try
            {
                // Glyph coverage: the script labels shape without a missing glyph; the reference does not.
                foreach (var c in cases.Where(c => c.name != "Tofu" && c.font == "Default"))
                    Assert.True(UIFonts.CountMissingGlyphs(c.font, c.text) == 0, $"{c.name} has missing glyphs");
                // The counter has to report something for the reference text; otherwise the zeros
                // above would prove nothing.
                Assert.True(UIFonts.CountMissingGlyphs("Default", cases[^1].text) > 0);

                // Even the reference must draw: boxes count as ink too, only with a lower limit
                // (50) than real text (200).
                int tofuInk = Ink(shot, root, labels[^1]);
                Assert.True(tofuInk > 50, "the reference boxes drew nothing");
                for (int i = 0; i < labels.Count - 1; i++)
                {
                    int ink = Ink(shot, root, labels[i]);
                    Assert.True(ink > 200, $"{cases[i].name}: only {ink} drawn pixels in its area");
                    // Ink alone cannot tell letters from boxes, since both darken pixels, so the
                    // shape of the picture is compared as well.
                    Assert.False(LooksLikeTofu(labels[i]), $"{cases[i].name} draws like missing-glyph boxes");
                }
                // The control for the comparison: if the reference were not recognised as boxes,
                // the negative results in the loop would mean nothing.
                Assert.True(LooksLikeTofu(labels[^1]));
            }
            finally { Raylib.UnloadImage(shot); }

            // Later frames reuse the label pictures and allocate nothing; only a changed text is redrawn.
            int drawn = UIRenderer.RasterisedCount;
            // The least of three passes: a steady allocation shows in every pass, a one-off
            // (a late JIT tier, a first-time cache entry) in one at most.
            long allocated = long.MaxValue;
            for (int pass = 0; pass < 3; pass++)
            {
                // Counts managed memory allocated by this thread alone, so neither other threads
                // nor native raylib and Skia memory shows in the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < 30; f++)
                {
                    _host.Step();
                    // Alpha climbs from 0.5 to about 0.98 over the thirty frames. Since the count
                    // of pictures must stay the same, fading has to be applied while drawing and
                    // not baked into the picture.
                    labels[0].Alpha = 0.5f + f / 60f;
                    Raylib.BeginDrawing();
                    UIRenderer.Draw();
                    Raylib.EndDrawing();
                }
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(drawn, UIRenderer.RasterisedCount);
            // Integer division gives the limit a little slack: up to 29 bytes over thirty frames
            // still count as zero, while one object allocated in each frame would not.
            Assert.True(allocated / 30 == 0, $"{allocated / 30} bytes a frame");
            // A word is kept as one picture, so the change costs exactly one; a text of digits
            // would be put together from glyph pictures and could cost several, or none.
            labels[0].Text = "English";
            Raylib.BeginDrawing();
            UIRenderer.Draw();
            Raylib.EndDrawing();
            Assert.Equal(drawn + 1, UIRenderer.RasterisedCount);
        }
        finally
        {
            // Textures belong to the window's graphics context, so the renderer must let go of
            // them while the window is still open. The static renderer then also starts the next
            // test without this one's pictures.
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    // the power-up manager's timer icon names, each as the HUD draws it: none may fall to the placeholder
    [Theory]
    [InlineData("shop_shield")]
    [InlineData("shop_coinmagnet")]
    [InlineData("shop_double coin")]
    [InlineData("shop_speedboost")]
    [InlineData("shop_headstart")]
    [InlineData("shop_megaheadstart")]
    [InlineData("Shop_Jepack")]
    [InlineData("Sledge")]
    [InlineData("Hoverboard")]
    public void Every_power_up_timer_icon_of_the_hud_is_a_sprite_of_the_atlas(string icon) =>
        Assert.Contains(global::Brakkon.TopLeftPanel.TimerSprite(icon), UISpriteArt.Names);

    /// <summary>
    /// Needs no window: Build returns the layout and a Skia bitmap, which can be compared directly.
    /// The caller owns the bitmap and disposes it.
    /// </summary>
    [Fact]
    public void The_atlas_is_only_as_tall_as_its_sprites_and_holds_each_one_whole()
    {
        (UIAtlas atlas, SkiaSharp.SKBitmap bitmap) = UISpriteArt.Build("Shelves");
        using (bitmap)
        {
            Assert.Equal(atlas.Width, bitmap.Width);
            Assert.Equal(atlas.Height, bitmap.Height);
            // Guards against a layout that wastes rows: the sprites must fit in less than half as
            // many rows as the atlas is wide.
            Assert.True(atlas.Height < atlas.Width / 2, $"the base set fills {atlas.Height} of {atlas.Width} rows");
            int lowest = 0;
            Assert.Contains(UIAtlas.PlaceholderName, atlas.SpriteNames);
            Assert.True(atlas.SpriteNames.Count > 20);
            foreach (string name in atlas.SpriteNames)
            {
                // The name comes from the atlas's own list, so a null here would mean that the
                // list and the lookup disagree.
                UISpriteData d = atlas.GetSprite(name)!;
                Assert.True(d.X >= 0 && d.Y >= 0 && d.X + d.Width <= atlas.Width && d.Y + d.Height <= atlas.Height, name);
                // Ends as the bottom edge of the lowest sprite, which both the margin check and
                // the search for drawn pixels start from.
                lowest = Math.Max(lowest, d.Y + d.Height);
            }
            // the same margin under the last sprite as over the first, to whole rows of four
            Assert.InRange(atlas.Height - lowest, 2, 5);
            // the lowest shelf is drawn: some sprite there shows in the bitmap
            bool inked = false;
            // Searches the last eight rows above the lowest edge and stops at the first pixel that
            // is not fully transparent. A bitmap cut off too early, or a last shelf that was
            // placed but never painted, leaves them empty.
            for (int x = 0; x < bitmap.Width && !inked; x++)
                for (int y = Math.Max(0, lowest - 8); y < lowest && !inked; y++) inked = bitmap.GetPixel(x, y).Alpha > 0;
            Assert.True(inked);
        }
    }

    /// <summary>
    /// Lays the sprites out as a sheet with captions, draws it once, then samples each sprite's own
    /// area for pixels that differ from the background.
    /// </summary>
    [WindowFact]
    public void Every_base_sprite_draws_something()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "Atlas");
        try
        {
            Screen.SetResolution(1280, 720, false);
            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UIPanel>();
            // The dimmer and the placeholder are left out, so this test says nothing about them.
            // Sprites added to the atlas later join the sheet by themselves.
            string[] names = UISpriteArt.Names.Where(n => n != "dimmer" && n != UIAtlas.PlaceholderName).ToArray();
            var sprites = new List<UISprite>();
            for (int i = 0; i < names.Length; i++)
            {
                // Twelve to a row: index 13 becomes column 1, row 1, and lands at (-590 + 107, 300
                // - 125) = (-483, 175).
                int col = i % 12, row = i / 12;
                var pos = new Vector3(-590 + col * 107, 300 - row * 125, 0);
                // These are drawn sliced at 96 by 64, the others as plain 96 by 96 pictures. The
                // choice goes by name, so a new stretchable sprite whose name matches neither
                // prefix has to be added to the list to be shown sliced.
                bool wide = names[i].StartsWith("button_", StringComparison.Ordinal) || names[i].StartsWith("panel", StringComparison.Ordinal) || names[i] is "header" or "frame" or "progress_bg" or "progress_fill" or "toast";
                UISprite s = Sprite(rootGo.Transform, names[i], names[i], pos, 96, wide ? 64 : 96, 1, wide ? UISpriteType.Sliced : UISpriteType.Simple);
                // The background is nearly white, so these would hardly stand out from it in their
                // own colour. The grey tint differs from it by 115 + 115 + 110 = 340, well over
                // the limit of 60 used below.
                if (names[i] is "white" or "toast" or "circle" or "glow") s.Color = EColor.FromBytes(120, 120, 130);
                sprites.Add(s);
                // The caption's centre is 56 below the sprite's, while the sprite reaches at most
                // 48 down, so the caption's pixels do not help an empty sprite to pass.
                Label(rootGo.Transform, names[i] + "Name", names[i], "Default", pos + new Vector3(0, -56, 0), 13).Color = EColor.FromBytes(30, 30, 30);
            }
            _host.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(235, 235, 240, 255));
            UIRenderer.Draw();
            Image shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.ExportImage(shot, ArtifactPath("ui-atlas.png"));
            try
            {
                // One array serves the whole loop, because GetWorldCorners fills the array it is
                // given.
                var c = new Vector3[4];
                foreach (UISprite s in sprites)
                {
                    s.GetWorldCorners(c);
                    // Corner 0 is the lower left and corner 2 the upper right, which together span
                    // the sprite's rectangle.
                    Vector2 a = root.UIToScreen(new Vector2(c[0].X, c[0].Y)), b = root.UIToScreen(new Vector2(c[2].X, c[2].Y));
                    int changed = 0;
                    // UIToScreen counts y upwards from the bottom and image rows count downwards
                    // from the top, so the upper corner (b) gives the first row. Taking every
                    // second row and column looks at a quarter of the pixels: 2,304 samples for a
                    // square sprite, 1,536 for a sliced one.
                    for (int y = shot.Height - (int)b.Y; y < shot.Height - (int)a.Y; y += 2)
                    for (int x = (int)a.X; x < (int)b.X; x += 2)
                    {
                        Raylib_cs.Color p = Raylib.GetImageColor(shot, x, y);
                        // Sums the channel distances from the colour the screen was cleared to,
                        // (235, 235, 240). The two places must be changed together.
                        if (Math.Abs(p.R - 235) + Math.Abs(p.G - 235) + Math.Abs(p.B - 240) > 60) changed++;
                    }
                    Assert.True(changed > 40, $"sprite '{s.SpriteName}' drew almost nothing ({changed})");
                }
            }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Puts a model view between two sprites and checks four points: the model, the sprite in front
    /// of it, the UI behind its empty part, and the UI outside it.
    /// </summary>
    [WindowFact]
    public void A_model_view_draws_its_objects_with_its_own_camera_inside_the_ui()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "Carousel");
        try
        {
            Screen.SetResolution(1280, 720, false);
            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UIPanel>();
            Sprite(rootGo.Transform, "Back", "white", Vector3.Zero, 1280, 720, 0).Color = EColor.FromBytes(30, 30, 60);
            var viewGo = new GameObject("Hero view");
            viewGo.Transform.SetParent(rootGo.Transform, false);
            viewGo.Transform.LocalPosition = new Vector3(-300, 0, 0);
            UIModelView view = viewGo.AddComponent<UIModelView>();
            // Depth 1 lies between the backdrop (0) and the badge (2), so the model has to take
            // its place in the UI's order instead of being drawn after everything.
            view.Width = 400; view.Height = 400; view.Depth = 1;
            view.CameraPosition = new Vector3(0, 0, 5); view.LookAt = Vector3.Zero;
            // With a clear background the view must let the backdrop through wherever the model
            // does not cover it, which the corner pixel checks.
            view.Background = EColor.Clear;
            Sprite(rootGo.Transform, "Badge", "white", new Vector3(-300, 0, 0), 60, 60, 2).Color = EColor.FromBytes(0, 255, 0);
            int drawnFor = 0;
            // Stands in for the drawing of real meshes, so the test needs none: a red cube of side
            // 2 at the point the view's camera looks at, and a count of how often it was asked
            // for.
            UIRenderer.ModelMeshDrawer = v => { drawnFor++; Raylib.DrawCube(Vector3.Zero, 2, 2, 2, new Raylib_cs.Color(255, 0, 0, 255)); };
            _host.Step();

            // The UI draws into the frame's own target, as the host's virtual screen does.
            RenderTexture2D frame = Raylib.LoadRenderTexture(1280, 720);
            Raylib.BeginDrawing();
            // raylib's EndTextureMode goes back to the window and not to a target bound earlier. A
            // view that renders through a target of its own must therefore bind this one again, or
            // the badge drawn after it would be missing from the frame.
            Raylib.BeginTextureMode(frame);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            UIRenderer.Draw();
            Raylib.EndTextureMode();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // OpenGL keeps a render texture's rows from the bottom up; the negative source height
            // turns the picture upright on the screen.
            Raylib.DrawTextureRec(frame.Texture, new Rectangle(0, 0, 1280, -720), Vector2.Zero, new Raylib_cs.Color(255, 255, 255, 255));
            // raylib only queues the textured quad. Without sending the batch now, the screen
            // would be read before the quad reached it.
            Rlgl.DrawRenderBatchActive();
            Image shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Raylib.ExportImage(shot, ArtifactPath("ui-model-view.png"));
            try
            {
                // One view in one drawn frame means one call; more would mean that the models are
                // rendered repeatedly.
                Assert.Equal(1, drawnFor);
                // The view's centre, UI (-300, 0), is pixel (340, 360). Sixty pixels to the left
                // is clear of the badge, which reaches 30 from the centre, and still on the cube.
                // The corner point (150, 170) lies ten pixels inside the view's upper left edge at
                // (140, 160).
                Raylib_cs.Color cube = Raylib.GetImageColor(shot, 340 - 60, 360);     // on the cube, beside the badge
                Raylib_cs.Color badge = Raylib.GetImageColor(shot, 340, 360);         // the sprite drawn over it
                Raylib_cs.Color outside = Raylib.GetImageColor(shot, 900, 360);       // the UI background elsewhere
                Raylib_cs.Color corner = Raylib.GetImageColor(shot, 340 - 190, 360 - 190); // in the view, off the cube
                Assert.True(cube.R > 150 && cube.G < 80, $"cube {cube.R},{cube.G},{cube.B}");
                Assert.True(badge.G > 200 && badge.R < 80, $"badge {badge.R},{badge.G},{badge.B}");
                Assert.True(outside.B > 40 && outside.R < 60, $"outside {outside.R},{outside.G},{outside.B}");
                Assert.True(corner.B > 40 && corner.R < 60, $"the view's clear shows the UI behind: {corner.R},{corner.G},{corner.B}");
            }
            finally
            {
                Raylib.UnloadImage(shot);
                Raylib.UnloadRenderTexture(frame);
            }
        }
        finally
        {
            // The hook is static, so it is cleared even when an assert fails; otherwise later
            // tests would draw this cube and keep its closure alive.
            UIRenderer.ModelMeshDrawer = null;
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Runs the real host from input to screenshot: a scene with a camera, a button over it, and a
    /// model view that shows an object the scene's camera must skip. One tap and one saved picture
    /// then cover input, layers and drawing order.
    /// </summary>
    [WindowFact]
    public void The_desktop_host_draws_the_ui_over_the_scene_and_taps_reach_it()
    {
        TestDisplay.Ensure();
        // The desktop host runs the test's world (disposed with the test, so nothing outlives it).
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "UI over the scene" });
        // Open reports failure by returning false with a text, which becomes the assert's message.
        Assert.True(host.Open(out string? error), error);
        var camGo = new GameObject("Camera");
        // Every bit but the eighth is set, so this camera draws all layers except 8, the layer
        // that the hero and the carousel view share.
        camGo.AddComponent<Camera>().CullingMask = ~(1 << 8); // the carousel's layer is not in the scene
        camGo.Transform.Position = new Vector3(0, 0, -5);
        var hero = new GameObject("Hero") { Layer = 8 };
        hero.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(new Vector3(2, 2, 2), new EColor(0.2f, 0.8f, 0.9f));
        hero.AddComponent<MeshRenderer>();
        // Far to the side, so the hero cannot cover the cube at the origin; the carousel's camera
        // is placed at x = 100 as well and looks straight at it.
        hero.Transform.Position = new Vector3(100, 0, 0);
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(new Vector3(2, 2, 2), new EColor(0.9f, 0.3f, 0.2f));
        cube.AddComponent<MeshRenderer>();
        var rootGo = new GameObject("UI Root");
        UIRoot root = rootGo.AddComponent<UIRoot>();
        rootGo.AddComponent<UICamera>();
        UISprite button = Sprite(rootGo.Transform, "Play", "button_green", new Vector3(0, -250, 0), 300, 100, 1, UISpriteType.Sliced);
        button.GameObject.AddComponent<UIHitArea>();
        int clicks = 0;
        // The handler only counts, so the assert further down can tell a single click from a
        // missed or doubled one.
        button.GameObject.AddComponent<UIButton>().onClick.Add(() => clicks++);
        Label(button.Transform, "Text", "PLAY", "Default", Vector3.Zero, 48);
        var viewGo = new GameObject("Carousel");
        viewGo.Transform.SetParent(rootGo.Transform, false);
        viewGo.Transform.LocalPosition = new Vector3(-450, 150, 0);
        UIModelView view = viewGo.AddComponent<UIModelView>();
        view.Width = view.Height = 250; view.Depth = 2; view.RenderLayer = 8;
        view.CameraPosition = new Vector3(100, 0, -5); view.LookAt = new Vector3(100, 0, 0);
        view.Background = new EColor(0.9f, 0.9f, 0.2f);
        string path = ArtifactPath("ui-host.png");
        // A first frame runs before the tap is aimed, so the button's position is converted and
        // hit in a world that is already up.
        host.Step();
        // The tap is given in screen coordinates, so the button's centre goes through the same
        // root that lays out the UI.
        host.Input.QueueTap(root.UIToScreen(new Vector2(0, -250)));
        host.RequestScreenshot(path);
        // The tap and the screenshot are both only requests, served by later frames. Four steps
        // leave room for the tap to be handled and the file to be written before either is
        // checked.
        for (int i = 0; i < 4; i++) host.Step();
        Assert.True(host.ScreenshotTaken, host.ScreenshotError);
        Assert.Equal(1, clicks);
        using SKBitmap shot = SKBitmap.Decode(path);
        // Pixel (520, 610) is on the button, which spans x 490 to 790 around y 610, and far enough
        // left to miss the word PLAY. The middle of the screen shows the scene's cube.
        SKColor green = shot.GetPixel(520, 610), centre = shot.GetPixel(640, 360);
        Assert.True(green.Green > 150 && green.Red < 150, $"button {green}");
        Assert.True(centre.Red > 100 && centre.Blue < 120, $"the scene's cube {centre}");
        // UI (-450, 150) is pixel (190, 210), the middle of the carousel. Its 250 wide view starts
        // at (65, 85), so (69, 89) is four pixels inside the corner, where only the background
        // shows.
        SKColor carousel = shot.GetPixel(190, 210), beside = shot.GetPixel(69, 89);
        // The limits are loose because lighting darkens the model: its blue channel is about 230
        // unlit, and anything above 90 will do, while red must stay low to tell it from the yellow
        // background.
        Assert.True(carousel.Green > 70 && carousel.Blue > 90 && carousel.Red < 80, $"the carousel's model {carousel}");
        Assert.True(beside.Red > 180 && beside.Green > 180 && beside.Blue < 100, $"the view's background {beside}");
    }

    /// <summary>
    /// Loads a scene whose number labels are inactive, lets its loading frames run out, then shows
    /// the labels with other digits. No new picture may be needed at that point.
    /// </summary>
    [WindowFact]
    public void A_scenes_loading_frames_draw_the_glyphs_of_its_hidden_numbers_so_their_first_showing_in_play_draws_none()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Numbers ahead" });
        Assert.True(host.Open(out string? error), error);
        // Filled in by the scene's builder, which runs only after LoadScene, hence the
        // null-forgiving use of both below.
        UILabel? meter = null, outlined = null;
        // Registered at the index just past the scenes already counted, so it takes the place of
        // none of them.
        SceneManager.Register("Numbers ahead", SceneManager.SceneCountInBuildSettings, () =>
        {
            var rootGo = new GameObject("UI Root");
            rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UICamera>();
            var hidden = new GameObject("Results");
            hidden.Transform.SetParent(rootGo.Transform, false);
            meter = Label(hidden.Transform, "Meter", "00", "Default", new Vector3(0, 100, 0), 50);
            outlined = Label(hidden.Transform, "Count", "0%", "Default", new Vector3(0, -100, 0), 70);
            outlined.Effect = UILabelEffect.Outline;
            outlined.EffectColor = EColor.FromBytes(20, 90, 200);
            // Hidden before any frame runs, so the labels' pictures can only come from the
            // preparation during loading and not from being shown.
            hidden.SetActive(false);
        });
        SceneManager.LoadScene("Numbers ahead");
        // Stops as soon as the scene has settled, and gives up after LoadFrames + 3 steps, so a
        // scene that never settles fails the next assert instead of hanging the test.
        for (int i = 0; i <= MeshPreparation.LoadFrames + 2 && !MeshPreparation.SceneSettled; i++) host.Step();
        Assert.True(MeshPreparation.SceneSettled, "the scene's loading frames never ended");
        int drawn = UIRenderer.RasterisedCount;
        // Two labels of different looks need a set of glyphs each. Without this lower limit the
        // final comparison would also pass if nothing had been prepared and nothing was drawn
        // later.
        Assert.True(drawn >= 2 * 17, $"only {drawn} pictures drawn while loading");

        // The new texts use digits and a comma that the first ones ("00" and "0%") do not contain,
        // so preparing only the text a label holds would not be enough.
        meter!.Text = "97";
        outlined!.Text = "3,5%";
        meter.Transform.Parent!.GameObject.SetActive(true);
        host.Step();
        host.Step();
        Assert.Equal(drawn, UIRenderer.RasterisedCount);
    }

    /// <summary>
    /// Looks at two lifetimes: a label's own picture, given back after 300 frames unseen, and the
    /// glyph pictures of numbers, which stay much longer. Both must be counted in frames.
    /// </summary>
    [WindowFact]
    public void Pictures_unseen_are_kept_for_frames_not_for_roots_drawn_however_many_roots_a_frame_has()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "UI");
        try
        {
            Screen.SetResolution(1280, 720, false);
            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UIPanel>();
            // The game draws several roots a frame (its screens, the platform's overlays); here a crowd of them.
            for (int i = 0; i < 30; i++)
            {
                // With 31 roots, a clock that moved on for each root drawn would reach 300 in
                // about ten frames, and the checks below would fail at once.
                var other = new GameObject("Overlay Root " + i);
                other.AddComponent<UIRoot>();
                other.AddComponent<UIPanel>();
            }
            UILabel title = Label(rootGo.Transform, "Title", "Results", "Default", new Vector3(0, 200, 0), 60);
            UILabel score = Label(rootGo.Transform, "Score", "1234", "Default", new Vector3(0, -100, 0), 60);
            // One frame shows both labels although only the title's area is read, so the baseline
            // taken next covers the word and the digits 1 to 4.
            Show(root, title);
            int drawn = UIRenderer.RasterisedCount;
            // Draws frames without reading the screen back, which keeps the long waits cheap.
            void Frames(int n)
            {
                for (int f = 0; f < n; f++) { _host.Step(); Raylib.BeginDrawing(); UIRenderer.Draw(); Raylib.EndDrawing(); }
            }

            // Hidden for most of the frames a label's picture is kept (300), then back: not drawn again.
            title.GameObject.SetActive(false);
            score.GameObject.SetActive(false);
            // Fewer than the 300 frames a picture is kept, so the title must come back without
            // being drawn.
            Frames(250);
            title.GameObject.SetActive(true);
            Show(root, title);
            Assert.True(drawn == UIRenderer.RasterisedCount, $"{UIRenderer.RasterisedCount - drawn} pictures drawn again after 250 frames unseen");

            // A number's glyphs last minutes unseen: 700 frames later its digits are still there.
            title.GameObject.SetActive(false);
            Frames(700);
            score.GameObject.SetActive(true);
            // The same four digits in another order: a kept picture of the whole "1234" would be
            // of no use, so an unchanged count shows that single glyphs were kept.
            score.Text = "4321";
            Show(root, score);
            Assert.True(drawn == UIRenderer.RasterisedCount, $"{UIRenderer.RasterisedCount - drawn} glyphs drawn again after 700 frames unseen");

            // and the label's own clock still runs: past its 300 frames unseen its picture was given back
            title.GameObject.SetActive(true);
            Show(root, title);
            // The title has now been hidden for more than 700 frames, past its own limit, so
            // exactly its one picture is made again while the digits are not.
            Assert.Equal(drawn + 1, UIRenderer.RasterisedCount);
        }
        finally
        {
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws one HUD twice, with a texture for each label and then with shared ones. The second
    /// must take fewer draw calls and cover fewer pixels, yet look the same to within two steps a
    /// channel.
    /// </summary>
    [WindowFact]
    public void Labels_share_the_sprites_texture_so_a_hud_draws_in_one_call_and_looks_as_with_a_texture_each()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "UI");
        try
        {
            Screen.SetResolution(1280, 720, false);
            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UIPanel>();
            Transform hud = rootGo.Transform;
            // sprites and labels taking turns, as a HUD's buttons and their texts do
            var labels = new List<UILabel>();
            // Words, shaped Arabic and numbers, so whole pictures and single glyph pictures both
            // have to find room in the shared texture.
            string[] texts = { "SCORE", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3", "12,480", "x2", "7", "Tutorial complete!" };
            for (int i = 0; i < texts.Length; i++)
            {
                // Sprites take the odd depths and labels the even ones (1 and 2, 3 and 4, up to 11
                // and 12). Each label thus lies between two sprites, and with separate textures
                // the texture changes at each turn.
                Sprite(hud, "Back" + i, i % 2 == 0 ? "button_green" : "progress_bg", new Vector3(-500 + i * 200, 250 - i * 90, 0), 220, 80, 1 + 2 * i, UISpriteType.Sliced);
                UILabel l = Label(hud, "Text" + i, texts[i], "Default", new Vector3(-500 + i * 200, 252 - i * 90, 0), 34);
                l.Depth = 2 + 2 * i;
                // By the remainder of three, labels are outlined, shadowed or plain, because
                // effects reach beyond the letters and trimming a picture must not cut them off.
                if (i % 3 == 0) { l.Effect = UILabelEffect.Outline8; l.EffectColor = EColor.FromBytes(150, 70, 10); l.EffectDistance = new Vector2(2, 2); }
                if (i % 3 == 1) { l.Effect = UILabelEffect.Shadow; l.EffectColor = EColor.FromBytes(20, 90, 20); l.EffectDistance = new Vector2(0, 3); }
                labels.Add(l);
            }
            // a picture too large to share keeps its own texture, drawn last
            UILabel wide = Label(hud, "Wide", "A LONG LINE OF TEXT ACROSS THE SCREEN", "Default", new Vector3(0, -300, 0), 44);
            // Being last in order, its separate texture adds one draw call at the end and does not
            // split the others, which is where the expected total of two comes from.
            wide.Depth = 100;

            (byte[] pixels, int draws) Frame()
            {
                _host.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(90, 170, 230, 255));
                UIRenderer.Draw();
                Image shot = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
                try
                {
                    // Three bytes a pixel, alpha left out; both frames use the same layout, so
                    // they can be compared index by index.
                    var pixels = new byte[shot.Width * shot.Height * 3];
                    for (int y = 0, k = 0; y < shot.Height; y++)
                        for (int x = 0; x < shot.Width; x++)
                        {
                            Raylib_cs.Color p = Raylib.GetImageColor(shot, x, y);
                            pixels[k++] = p.R; pixels[k++] = p.G; pixels[k++] = p.B;
                        }
                    // LastDraws is read straight after this frame, so the pixels and the number of
                    // calls belong together.
                    return (pixels, UIRenderer.LastDraws);
                }
                finally { Raylib.UnloadImage(shot); }
            }

            // before: a texture each, with the margins they were drawn with
            UIRenderer.SharedPictures = false;
            // Both switches must be off before the first frame, since pictures are made while
            // drawing and then kept.
            UIRenderer.TrimPictures = false;
            (byte[] own, int ownDraws) = Frame();
            int ownPixels = UIRenderer.LastPicturePixels;
            // Drops the pictures made in the old mode; otherwise the second frame could reuse them
            // and would not test sharing at all.
            UIRenderer.Shutdown();
            UIRenderer.SharedPictures = true;
            UIRenderer.TrimPictures = true;
            (byte[] shared, int sharedDraws) = Frame();
            // the quads hold the ink and little more: the rasteriser blends far fewer pixels
            Assert.True(UIRenderer.LastPicturePixels < ownPixels / 2, $"the pictures cover {UIRenderer.LastPicturePixels} pixels, {ownPixels} untrimmed");

            // Six labels with textures of their own need more than six calls, which confirms that
            // the first frame really ran without sharing.
            Assert.True(ownDraws > texts.Length, $"a texture a label drew in {ownDraws} calls");
            // One call for sprites and shared labels together, one for the wide label.
            Assert.Equal(2, sharedDraws);
            Assert.Equal(1, UIRenderer.PicturePages);
            // the rows for pictures cost no more than the sprites' own: half the square at most
            Assert.True(UIAtlas.Get(UIAtlas.DefaultName)!.Height <= 1024, $"the atlas is {UIAtlas.Get(UIAtlas.DefaultName)!.Height} rows tall");
            int differ = 0, most = 0;
            for (int i = 0; i < own.Length; i++)
            {
                int d = Math.Abs(own[i] - shared[i]);
                if (d > 0) differ++;
                most = Math.Max(most, d);
            }
            // Bounds the largest single difference rather than the average, so one misplaced or
            // clipped letter cannot hide among thousands of equal pixels. The count of differing
            // channels only helps the message.
            Assert.True(most <= 2, $"{differ} channels differ, by up to {most}");

            // Texts coming and going give their space back: the shared rows never fill.
            for (int f = 0; f < 400; f++)
            {
                // The frame number makes each text new: frame 27 gives "SCORE B27". Four hundred
                // different pictures pass through, so space that was not given back would pile up
                // and call for a second page.
                labels[0].Text = "SCORE " + (char)('A' + f % 26) + f;
                Frame();
            }
            Assert.Equal(1, UIRenderer.PicturePages);
            labels[0].Text = texts[0];
            // After all that coming and going, the label with its first text must still fit the
            // shared texture, or the count of calls would rise.
            Assert.Equal(2, Frame().draws);
        }
        finally
        {
            // The switches are static and are put back even after a failed assert; later tests
            // expect sharing and trimming to be on.
            UIRenderer.SharedPictures = true;
            UIRenderer.TrimPictures = true;
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// For each kind of change, one digit goes through four states: "1", "7", "1" again, then both
    /// digits in the changed look. The count must rise by one for each new combination and stay put
    /// when an old one returns.
    /// </summary>
    [WindowFact]
    public void A_label_showing_a_text_again_takes_back_its_picture_and_a_changed_look_is_drawn_anew()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "UI");
        try
        {
            Screen.SetResolution(1280, 720, false);
            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UIPanel>();
            // What may change while the text stays: each must give a new picture, never an old one.
            var looks = new (string name, Action<UILabel> change)[]
            {
                ("colour", l => l.Color = EColor.FromBytes(200, 30, 30)),
                ("outline", l => { l.Effect = UILabelEffect.Outline; l.EffectColor = EColor.FromBytes(20, 90, 200); l.EffectDistance = new Vector2(3, 3); }),
                ("size", l => l.FontSize = 90),
                ("markup", l => l.Text = "[22AA22]" + l.Text + "[-]"),
            };
            for (int i = 0; i < looks.Length; i++)
            {
                UILabel digit = Label(rootGo.Transform, "Digit" + i, "1", "Default", new Vector3(-450 + i * 300, 0, 0), 60);
                // a look of its own: labels that look alike share their pictures
                digit.Color = EColor.FromBytes((byte)(30 + i), 30, 30);
                byte[] one = Show(root, digit);
                int drawn = UIRenderer.RasterisedCount;

                digit.Text = "7";
                byte[] seven = Show(root, digit);
                // Asserts the exact count as well as different pixels: the count shows that one
                // picture was made, the pixels that it is the one on the screen.
                Assert.Equal(drawn + 1, UIRenderer.RasterisedCount);
                Assert.NotEqual(one, seven);

                // Back to "1": the picture it had, not drawn again.
                digit.Text = "1";
                // Equality of the bytes shows that the returned picture is the right one, which
                // the unchanged count below cannot show by itself.
                Assert.Equal(one, Show(root, digit));
                Assert.Equal(drawn + 1, UIRenderer.RasterisedCount);

                looks[i].change(digit);
                byte[] changed = Show(root, digit);
                // Compared with == inside Assert.True so that the message can name the look that
                // failed.
                Assert.True(drawn + 2 == UIRenderer.RasterisedCount, $"{looks[i].name}: the changed look was not drawn");
                Assert.False(one.AsSpan().SequenceEqual(changed), $"{looks[i].name}: the old picture shows");

                // The "7" kept from before has the old look: a new one is drawn.
                digit.Text = digit.Text.Replace('1', '7');
                // Replace touches only the digit, so the markup case becomes "[22AA22]7[-]" and
                // keeps its colour code. The look must be part of what identifies a picture; with
                // the text alone, the old "7" would be found here.
                Assert.False(seven.AsSpan().SequenceEqual(Show(root, digit)), $"{looks[i].name}: the old 7 shows");
                Assert.Equal(drawn + 3, UIRenderer.RasterisedCount);
                // Hidden so that later rounds draw only their own digit.
                digit.GameObject.SetActive(false);
            }
        }
        finally
        {
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Asks for the labels of an inactive screen to be drawn ahead, then shows the screen. Pictures
    /// made ahead must be used, except for the label whose text changed in between.
    /// </summary>
    [WindowFact]
    public void Labels_of_a_hidden_screen_drawn_ahead_show_later_without_being_drawn_again_unless_they_changed()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "UI");
        try
        {
            Screen.SetResolution(1280, 720, false);
            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UIPanel>();
            var screen = new GameObject("Hidden screen");
            screen.Transform.SetParent(rootGo.Transform, false);
            screen.SetActive(false);
            // a word, a number drawn glyph by glyph, and a word whose text changes before it shows
            UILabel word = Label(screen.Transform, "Word", "Play now", "Default", new Vector3(-300, 0, 0), 50);
            UILabel number = Label(screen.Transform, "Number", "1234", "Default", new Vector3(0, 0, 0), 50);
            UILabel changing = Label(screen.Transform, "Changing", "Before", "Default", new Vector3(300, 0, 0), 50);
            // Taken while the screen is hidden, so it is plain white: the reference for "nothing
            // shows" during the frames that draw ahead.
            byte[] blank = Show(root, word);
            int before = UIRenderer.RasterisedCount, aheadBefore = UIRenderer.DrawnAheadCount;

            // The request only queues the screen; the work is done by BeforeFrame, which Show
            // calls in each frame.
            UIDrawAhead.Request(screen);
            Assert.Equal(1, UIDrawAhead.PendingCount);
            Assert.True(UIRenderer.DrawingAhead);
            // drawn ahead, not shown (the screen still looks as it did), at least a label a frame
            for (int frame = 0; frame < 3; frame++) Assert.Equal(blank, Show(root, word));
            Assert.False(UIRenderer.DrawingAhead);
            // Counts labels, while RasterisedCount counts pictures: three labels make 1 + 4 + 1 =
            // 6 pictures, as the number is drawn digit by digit.
            Assert.Equal(aheadBefore + 3, UIRenderer.DrawnAheadCount);
            // two words and the number's four digits
            Assert.Equal(before + 6, UIRenderer.RasterisedCount);

            // Changed while still hidden, so the picture made ahead for "Before" no longer fits
            // and must not be shown.
            changing.Text = "After";
            screen.SetActive(true);
            byte[] shown = Show(root, word);
            Assert.NotEqual(blank, shown);
            // only the changed word is drawn again
            Assert.Equal(before + 7, UIRenderer.RasterisedCount);

        }
        finally
        {
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Follows one changed label through BeforeFrame, Draw and the next frame, to show where its
    /// picture is made and in which frame it counts as new.
    /// </summary>
    [WindowFact]
    public void A_shown_labels_new_picture_is_made_at_the_frames_start_and_the_frame_still_counts_it_new()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "UI");
        try
        {
            Screen.SetResolution(1280, 720, false);
            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UIPanel>();
            UILabel word = Label(rootGo.Transform, "Word", "Play now", "Default", new Vector3(0, 0, 0), 50);
            UILabel hidden = Label(rootGo.Transform, "Hidden", "Not shown", "Default", new Vector3(0, 200, 0), 50);
            hidden.GameObject.SetActive(false);
            byte[] before = Show(root, word);
            int made = UIRenderer.RasterisedCount;

            word.Text = "Play later";
            // Written out instead of calling Show, because the count has to be read between
            // BeforeFrame and Draw.
            _host.Step();
            UIRenderer.BeforeFrame();
            // made before anything of the frame is drawn; a hidden label is not
            Assert.Equal(made + 1, UIRenderer.RasterisedCount);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.White);
            UIRenderer.Draw();
            Raylib.EndDrawing();
            // the UI draws it without making it again, and the frame counts a new picture (a kept picture is drawn whole)
            Assert.Equal(made + 1, UIRenderer.RasterisedCount);
            // Must be true although Draw made nothing itself: the picture was made for this frame,
            // and whoever asks has to be told so.
            Assert.True(UIRenderer.LastDrewNewPictures);
            // the frame after it shows the new text as a frame that made it while drawing would
            byte[] after = Show(root, word);
            Assert.NotEqual(before, after);
            Assert.Equal(made + 1, UIRenderer.RasterisedCount);
            // The flag describes the last frame only; the picture is a kept one by now, so it has
            // to fall back to false.
            Assert.False(UIRenderer.LastDrewNewPictures);
        }
        finally
        {
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// First compares a number built from glyph pictures with the same number as one picture, then
    /// checks that changing numbers neither draw nor allocate, and last that labels of the same
    /// look share a digit without taking it from each other.
    /// </summary>
    [WindowFact]
    public void Numbers_are_drawn_from_shared_glyph_pictures_that_look_like_the_whole_text()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "UI");
        try
        {
            Screen.SetResolution(1280, 720, false);
            var rootGo = new GameObject("UI Root");
            UIRoot root = rootGo.AddComponent<UIRoot>();
            rootGo.AddComponent<UIPanel>();
            // The same number as glyphs and as one picture (the trailing space keeps it whole), by plain, outlined and shaded looks.
            var looks = new (string name, Action<UILabel> set)[]
            {
                ("plain", _ => { }),
                ("outline", l => { l.Effect = UILabelEffect.Outline8; l.EffectColor = EColor.FromBytes(20, 90, 200); l.EffectDistance = new Vector2(2, 2); }),
                ("gradient", l => { l.ApplyGradient = true; l.GradientTop = EColor.FromBytes(255, 240, 120); l.GradientBottom = EColor.FromBytes(200, 90, 20); }),
            };
            foreach ((string name, Action<UILabel> set) in looks)
            {
                UILabel glyphs = Label(rootGo.Transform, "Glyphs", "1234", "Default", new Vector3(-300, 0, 0), 60);
                UILabel whole = Label(rootGo.Transform, "Whole", "1234 ", "Default", new Vector3(-300, 0, 0), 60);
                // Left pivots start both texts at the same x. With centred ones, the trailing
                // space would widen the second text and shift its digits to the left.
                foreach (UILabel l in new[] { glyphs, whole }) { l.Pivot = UIPivot.Left; l.Color = EColor.FromBytes(30, 30, 30); set(l); }
                // One label is hidden while the other is shown; at the same position they would
                // cover each other and the comparison would see both at once.
                whole.GameObject.SetActive(false);
                byte[] a = Show(root, glyphs);
                glyphs.GameObject.SetActive(false);
                whole.GameObject.SetActive(true);
                byte[] b = Show(root, whole);
                long diff = 0, ink = 0;
                // Sums the distance over all 79,200 channels (220 × 120 pixels × 3) and counts the
                // dark ones of the whole picture, so that two blank images cannot pass as equal.
                for (int i = 0; i < a.Length; i++) { diff += Math.Abs(a[i] - b[i]); if (b[i] < 128) ink++; }
                Assert.True(ink > 300, $"{name}: the whole picture shows nothing");
                // Each glyph's picture lands at a fraction of a pixel apart from where the whole one put it: small differences only.
                Assert.True(diff / (double)a.Length < 3.0, $"{name}: glyph pictures differ from the whole text by {diff / (double)a.Length:0.00} a channel");
                // Hidden before the next look, whose labels take the same place.
                glyphs.GameObject.SetActive(false);
                whole.GameObject.SetActive(false);
            }

            // New values of a number, and a second number of the same look, take the glyphs drawn before.
            UILabel percent = Label(rootGo.Transform, "Percent", "0123456789%", "Default", new Vector3(0, 100, 0), 50);
            // Shares size, colour and effect with the first number, so its digits must come from
            // the glyphs that one has drawn.
            UILabel twin = Label(rootGo.Transform, "Twin", "0%", "Default", new Vector3(0, -100, 0), 50);
            Show(root, percent);
            // The first label's text holds all ten digits and the percent sign, so no value from
            // the list below needs a new glyph.
            int drawn = UIRenderer.RasterisedCount;
            // Built ahead of the measured loop, so that joining the strings is not counted as
            // allocation by the renderer.
            string[] values = Enumerable.Range(0, 101).Select(v => v + "%").ToArray();
            long allocated = long.MaxValue;
            for (int pass = 0; pass < 3; pass++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < 30; f++)
                {
                    // The three passes walk through 0 to 89 while the twin runs fifty values ahead
                    // and wraps: in the last frame the index 89 + 50 = 139 becomes 38. Widths
                    // change from one to two digits and up to "100%" on the way.
                    percent.Text = values[(pass * 30 + f) % values.Length];
                    twin.Text = values[(pass * 30 + f + 50) % values.Length];
                    _host.Step();
                    Raylib.BeginDrawing();
                    UIRenderer.Draw();
                    Raylib.EndDrawing();
                }
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.Equal(drawn, UIRenderer.RasterisedCount);
            Assert.True(allocated / 30 == 0, $"{allocated / 30} bytes a frame");

            // A digit another label of its look shows already (the next digit of a HUD number) is not drawn again.
            UILabel first = Label(rootGo.Transform, "Digit", "5", "Default", new Vector3(-200, 250, 0), 70);
            Show(root, first);
            // Size 70 is a look not used before, so the first "5" had to be drawn; the baseline is
            // taken again to leave that out.
            drawn = UIRenderer.RasterisedCount;
            UILabel second = Label(rootGo.Transform, "Digit1", "5", "Default", new Vector3(200, 250, 0), 70);
            byte[] shared = Show(root, second);
            Assert.Equal(drawn, UIRenderer.RasterisedCount);
            // and the first letting it go leaves the second's picture whole
            first.Text = "6";
            Show(root, first);
            first.GameObject.SetActive(false);
            // More than the 300 frames after which a label gives up a picture it no longer shows.
            // The first label's hold on the "5" runs out here, while the second still shows it.
            for (int f = 0; f < 310; f++) { _host.Step(); Raylib.BeginDrawing(); UIRenderer.Draw(); Raylib.EndDrawing(); }
            Assert.Equal(shared, Show(root, second));
        }
        finally
        {
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws one frame of the UI on white and returns the pixels round the label's centre.</summary>
    private byte[] Show(UIRoot root, UILabel label)
    {
        // Stepping comes first, so changes made by the test are in the world before the renderer
        // looks at the labels.
        _host.Step();
        // as the window's frame does: labels asked for are drawn ahead before anything of the frame is drawn
        UIRenderer.BeforeFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.White);
        UIRenderer.Draw();
        Image shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            // Uses only the label's position, so an inactive label works too; the hidden screen
            // test relies on that to sample an empty area.
            Vector2 c = root.UIToScreen(new Vector2(label.Transform.Position.X, label.Transform.Position.Y));
            int cx = (int)c.X, cy = shot.Height - (int)c.Y;
            var pixels = new List<byte>();
            // A box of 220 by 120 pixels that is not clamped, so the label's centre must be at
            // least 110 from the sides and 60 from the top and bottom. A label at (-450, 0) is
            // read over columns 80 to 299 and rows 300 to 419. Text beyond the box goes unnoticed.
            for (int y = cy - 60; y < cy + 60; y++)
            for (int x = cx - 110; x < cx + 110; x++)
            {
                Raylib_cs.Color p = Raylib.GetImageColor(shot, x, y);
                pixels.Add(p.R); pixels.Add(p.G); pixels.Add(p.B);
            }
            return pixels.ToArray();
        }
        finally { Raylib.UnloadImage(shot); }
    }

    /// <summary>Pixels in a label's screen area that differ clearly from the panel behind them.</summary>
    private static int Ink(Image shot, UIRoot root, UILabel label)
    {
        // Room for the four corners on the stack, of which only the lower left (0) and the upper
        // right (2) are used.
        Span<Vector3> c = stackalloc Vector3[4];
        label.GetWorldCorners(c);
        Vector2 a = root.UIToScreen(new Vector2(c[0].X, c[0].Y)), b = root.UIToScreen(new Vector2(c[2].X, c[2].Y));
        // The upper corner gives the smaller row, because screen y grows upwards and image rows
        // grow downwards.
        int x0 = (int)a.X, x1 = (int)b.X, y0 = shot.Height - (int)b.Y, y1 = shot.Height - (int)a.Y;
        int ink = 0;
        // Clamped to the image, so a label partly off the screen is judged by its visible part;
        // one wholly outside gives zero.
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
        {
            Raylib_cs.Color p = Raylib.GetImageColor(shot, x, y);
            // The panel is a light cream; text is dark brown.
            if (p.R + p.G + p.B < 450) ink++;
        }
        return ink;
    }

    /// <summary>
    /// Whether a label draws as missing-glyph boxes: its picture is compared with the same label whose
    /// every visible character is a code point no font has (the box); real glyphs differ from it.
    /// </summary>
    private static bool LooksLikeTofu(UILabel label)
    {
        using SKBitmap? mine = UIRenderer.RenderLabel(label, 1f, out _);
        // Has no parent and is passed straight to RenderLabel, so it takes no part in the layout
        // of the scene under test.
        var go = new GameObject("Boxes");
        UILabel boxes = go.AddComponent<UILabel>();
        boxes.FontName = label.FontName; boxes.FontSize = label.FontSize; boxes.Overflow = UIOverflow.ResizeFreely;
        // Spaces are kept so that the boxes fall into the same groups as the words. ProcessedText
        // is used, as opposed to Text, for the box count to follow what the label goes on to draw.
        boxes.Text = new string(label.ProcessedText.Select(ch => ch == ' ' ? ' ' : '\u0378').ToArray());
        using SKBitmap? box = UIRenderer.RenderLabel(boxes, 1f, out _);
        Assert.NotNull(mine); Assert.NotNull(box);
        int union = 0, differ = 0;
        // The larger width and height cover both pictures; beyond its own edge a picture counts as
        // empty, so a difference in size shows up as difference.
        int w = Math.Max(mine!.Width, box!.Width), h = Math.Max(mine.Height, box.Height);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            bool a = x < mine.Width && y < mine.Height && mine.GetPixel(x, y).Alpha > 96;
            bool b = x < box.Width && y < box.Height && box.GetPixel(x, y).Alpha > 96;
            if (a || b) union++;
            if (a != b) differ++;
        }
        // An empty pair gives false, which avoids calling nothing a box. For a union of 1,000
        // pixels, a difference of 200 means boxes and one of 800 means letters, with the line
        // drawn at 400.
        return union > 0 && differ < union * 0.4; // real glyphs differ from the boxes by 80% and more, boxes by about 20%
    }
}

/// <summary>
/// These tests read glyph numbers, widths and paths straight from the font code. Generated fonts
/// are registered under a name in static tables, so the tests use names of their own.
/// </summary>
public class UITextShapingTests
{
    /// <summary>
    /// The text consists of Arabic presentation forms already in display order, so shaping must
    /// leave it alone: one glyph for each character, in the given order, from left to right.
    /// </summary>
    [Fact]
    public void Shaped_arabic_is_drawn_in_the_order_it_arrives()
    {
        const string text = "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3 \uFEEA\uFEE0\uFEDF\uFE8E\uFE91";
        var items = new List<TextItem>();
        UIFonts.Itemize("Default", text, 0, text.Length, items);
        TextItem item = Assert.Single(items);
        // Arabic letters would normally be laid out from right to left, which would turn this
        // prepared text round a second time.
        Assert.True(item.ForceLeftToRight);
        UIFonts.Shaped s = UIFonts.Shape(item.Face!, 32f, text, true);
        using var font = new SkiaSharp.SKFont(item.Face!.Typeface, 32f);
        Assert.Equal(text.Length, s.Glyphs.Length);
        // The font's plain character lookup is the reference, so any joining or substitution by
        // the shaper would show up here.
        for (int i = 0; i < text.Length; i++) Assert.Equal(font.GetGlyph(text[i]), s.Glyphs[i]);
        for (int i = 1; i < s.Points.Length; i++) Assert.True(s.Points[i].X > s.Points[i - 1].X);
    }

    [Fact]
    public void An_unknown_font_falls_back_and_is_logged_once()
    {
        var warnings = new List<string>();
        // A named function, so that the same handler can be removed again. Other warnings may
        // arrive as well, which is why the assert below filters by the font's name.
        void OnLog(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        Debug.MessageLogged += OnLog;
        try
        {
            var m = new SkiaTextMeasurer();
            float w1 = m.MeasureWidth("NoSuchFont-Regular", 30, "Play");
            // A second request for the same unknown name: its width must still be measured, but no
            // further warning may follow.
            float w2 = m.MeasureWidth("NoSuchFont-Regular", 30, "Play again");
            Assert.Equal(m.MeasureWidth("Default", 30, "Play"), w1);
            Assert.True(w2 > w1);
            Assert.Single(warnings, w => w.Contains("NoSuchFont-Regular"));
            Assert.Equal(0, UIFonts.CountMissingGlyphs("NoSuchFont-Regular", "Play"));
        }
        finally { Debug.MessageLogged -= OnLog; }
    }

    [Fact]
    public void Punctuation_the_arabic_font_lacks_comes_from_a_fallback()
    {
        const string text = "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3 \u2014 \u0661\u0662";
        // Checks the text as a whole before looking at how it was divided: each character found a
        // font that has it.
        Assert.Equal(0, UIFonts.CountMissingGlyphs("Default", text));
        var items = new List<TextItem>();
        UIFonts.Itemize("Default", text, 0, text.Length, items);
        // Items carry a start and a length in the text, so the first letter's item is found by its
        // start, while the dash may lie anywhere inside its own.
        TextItem arabic = items.First(i => text[i.Start] == '\uFE8E');
        TextItem dash = items.First(i => text.Substring(i.Start, i.Length).Contains('\u2014'));
        Assert.Contains("Arabic", arabic.Face!.Name);
        Assert.DoesNotContain("Arabic", dash.Face!.Name);
    }

    private const string LegacyBase = "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf";

    /// <summary>Where the last part a legacy text draws ends up (left, width, top, height), at size 100.</summary>
    private static (float Left, float Width, float Top, float Height) LastPart(GeneratedFont font, string legacy)
    {
        // The pen is where the next glyph goes; "at" keeps where the pen stood for the last glyph
        // that drew something.
        float pen = 0, at = 0;
        GeneratedGlyph? last = null;
        for (int i = 0; i < legacy.Length;)
        {
            // One lookup may take several characters, as with a sign and its bindu, and reports
            // how many in "used". The loop moves on by that number and not by one.
            GeneratedGlyph g = font.At(legacy, i, legacy.Length, out int used)!;
            // A glyph without parts draws nothing but still moves the pen. Its position is noted
            // before the advance is added, since parts are placed from the glyph's start.
            if (g.Parts.Count > 0) { last = g; at = pen; }
            pen += g.Advance;
            i += used;
        }
        (SKPath path, float x, float y) = last!.Parts[^1];
        // Skia's y grows downwards, so Top is negative for what lies above the baseline.
        SKRect b = path.Bounds;
        return (at + x + b.Left, b.Width, y + b.Top, b.Height);
    }

    /// <summary>The size of the last glyph the font's own shaping draws for a Devanagari text (width, top, height), at size 100.</summary>
    private static (float Width, float Top, float Height) Shaped(string devanagari)
    {
        using var typeface = SKTypeface.FromFile(LegacyBase);
        using var shaper = new SkiaSharp.HarfBuzz.SKShaper(typeface);
        using var font = new SKFont(typeface, 100f);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(devanagari);
        // Sets script and direction from the text itself, without which the Devanagari rules that
        // join sign and bindu would not be applied.
        buffer.GuessSegmentProperties();
        SkiaSharp.HarfBuzz.SKShaper.Result r = shaper.Shape(buffer, 0, 0, font);
        // After shaping, Codepoints holds glyph numbers and not characters. The last one is the
        // sign joined with its bindu, the part that LastPart finds on the other side.
        int last = r.Codepoints.Length - 1;
        using SKPath path = font.GetGlyphPath((ushort)r.Codepoints[last]);
        SKRect b = path.Bounds;
        return (b.Width, r.Points[last].Y + b.Top, b.Height);
    }

    /// <summary>
    /// Each case gives the legacy spelling and the Unicode text it stands for. The generated font
    /// must draw the final sign with its bindu in the size and height that HarfBuzz shaping gives
    /// for the Unicode text.
    /// </summary>
    [Theory]
    [InlineData("dsa", "\u0915\u0947\u0902")]      // के + bindu: करें, हैं
    [InlineData("ugha", "\u0928\u0939\u0940\u0902")] // नहीं
    [InlineData("dSa", "\u0915\u0948\u0902")]      // कैं
    [InlineData("gh\u00A1", "\u0939\u0940\u0901")]   // हीँ
    public void A_bindu_over_a_vowel_sign_is_drawn_where_the_font_shapes_it_not_hidden_in_the_sign(string legacy, string devanagari)
    {
        var table = new Dictionary<char, string>
        {
            ['d'] = "\u0915", ['u'] = "\u0928", ['g'] = "\u0939", ['s'] = "\u0947", ['S'] = "\u0948", ['h'] = "\u0940",
            ['a'] = "\u0902", ['\u00A1'] = "\u0901",
        };
        // Runs once for each case under the same name, so registering a name again has to succeed
        // too.
        Assert.True(UIFonts.RegisterGeneratedFont("LegacyBindu", table, LegacyBase));
        GeneratedFont font = UIFonts.GeneratedFor("LegacyBindu")!;
        // the sign and its bindu are drawn as the font joins them, where the sign alone stands
        var drawn = LastPart(font, legacy);
        var joined = Shaped(devanagari);
        // Both sides are measured at size 100, so the tolerance of 2 is two hundredths of the font
        // size. A bindu hidden in the sign would leave the joined shape too small.
        Assert.InRange(drawn.Width, joined.Width - 2f, joined.Width + 2f);
        Assert.InRange(drawn.Height, joined.Height - 2f, joined.Height + 2f);
        Assert.InRange(drawn.Top, joined.Top - 2f, joined.Top + 2f);
        // Dropping the last character leaves the sign alone ("dsa" becomes "ds"), and its left
        // edge is the reference. The shaped result cannot serve here, because Shaped returns no
        // horizontal position.
        Assert.InRange(drawn.Left, LastPart(font, legacy[..^1]).Left - 2f, LastPart(font, legacy[..^1]).Left + 2f);
    }

    /// <summary>
    /// Checks the generated font by widths only: each legacy character must advance as its
    /// Devanagari counterpart would, and marks that hang on a letter must add nothing.
    /// </summary>
    [Fact]
    public void A_generated_legacy_font_draws_each_code_point_as_its_devanagari()
    {
        var table = new Dictionary<char, string>
        {
            ['d'] = "\u0915", ['k'] = "\u093E", ['f'] = "\u093F", ['Z'] = "\u0930\u094D", ['L'] = "\u0938\u094D",
            ['j'] = "\u0930", ['q'] = "\u0941", ['z'] = "\u094D\u0930",
        };
        Assert.True(UIFonts.RegisterGeneratedFont("LegacyTest", table, "/usr/share/fonts/truetype/noto/NotoSansDevanagari-Regular.ttf"));
        var m = new SkiaTextMeasurer();
        // The width of a bare ka at size 100 is the yardstick for the comparisons that follow, so
        // it is first checked to be plausible in itself.
        float ka = m.MeasureWidth("LegacyTest", 100, "d");
        Assert.InRange(ka, 30f, 120f);
        Assert.Equal(ka, m.MeasureWidth("LegacyTest", 100, "dZ"), 1);           // the reph hangs over, no advance
        Assert.True(m.MeasureWidth("LegacyTest", 100, "dk") > ka);              // the aa sign has its own width
        Assert.True(m.MeasureWidth("LegacyTest", 100, "L") < m.MeasureWidth("Default", 100, "\u0938")); // a half form is narrower
        Assert.Equal(ka, m.MeasureWidth("LegacyTest", 100, "dz"), 1);           // so does the below-base ra
        // Ra with the u sign takes its own form, wider than the bare ra.
        Assert.True(m.MeasureWidth("LegacyTest", 100, "jq") > m.MeasureWidth("LegacyTest", 100, "j") + 1f);
        // A missing font file is reported by the return value and not by an exception, which lets
        // the other tests assert on registration.
        Assert.False(UIFonts.RegisterGeneratedFont("Broken", table, "/nonexistent/font.ttf"));
    }
}
