using System.Numerics;
using System.Runtime.InteropServices;
using Brakkon.Engine;
using Brakkon.Engine.UI;
using EColor = Brakkon.Engine.Color;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>
/// A still screen keeps its picture in the window and draws only what changed: what the window
/// shows is, frame after frame, what drawing the whole frame afresh shows.
/// </summary>
public sealed class KeptPictureWindowTests : IDisposable
{
    // The world the window runs (disposed with the test, so nothing of it is drawn by later tests).
    private readonly HeadlessHost _world = new();

    public void Dispose()
    {
        Application.IdleFrameRate = 0;
        Application.ScreenMostlyStill = false;
        _world.Dispose();
    }

    private const int Width = 1280, Height = 720;

    /// <summary>The frame the renderer holds (its back buffer), RGB, rows from the bottom.</summary>
    private static byte[] Held()
    {
        var px = new byte[Width * Height * 4];
        TestNative.glFinish();
        TestNative.glReadPixels(0, 0, Width, Height, 0x1908 /* RGBA */, 0x1401 /* bytes */, px);
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, k = 0; i < px.Length; i += 4) { rgb[k++] = px[i]; rgb[k++] = px[i + 1]; rgb[k++] = px[i + 2]; }
        return rgb;
    }

    /// <summary>
    /// What the display shows where the window is, RGB, rows from the bottom: read from the screen
    /// on a connection of the test's own, the window's place and size checked against the screen
    /// first, an X error failing the test rather than ending the process.
    /// </summary>
    private static byte[] Shown()
    {
        Xlib.XSync(Xlib.glXGetCurrentDisplay(), 0);
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        Assert.True((w, h) == (Width, Height), $"the window is {w}x{h}, not {Width}x{Height}");
        Vector2 at = Raylib_cs.Raylib.GetWindowPosition();
        int x = (int)at.X, y = (int)at.Y;
        IntPtr dpy = Xlib.XOpenDisplay(IntPtr.Zero);
        Assert.True(dpy != IntPtr.Zero, "no display to read the window from");
        try
        {
            int screen = Xlib.XDefaultScreen(dpy), sw = TestNative.XDisplayWidth(dpy, screen), sh = TestNative.XDisplayHeight(dpy, screen);
            Assert.True(x >= 0 && y >= 0 && x + w <= sw && y + h <= sh, $"the window ({w}x{h} at {x},{y}) is not wholly on the {sw}x{sh} screen");
            XErrorTrap trap = XErrorTrap.Begin(dpy);
            IntPtr img = TestNative.XGetImage(dpy, Xlib.XDefaultRootWindow(dpy), x, y, (uint)w, (uint)h, ~(nuint)0, 2 /* ZPixmap */);
            XError error = trap.End();
            Assert.False(error.Raised, $"reading the screen: {error}");
            Assert.True(img != IntPtr.Zero, "the window could not be read");
            try
            {
                // XImage: width and height at 0 and 4, data at 16, byte order at 24, bytes a row at 44, bits a pixel at 48
                Assert.Equal((w, h), (Marshal.ReadInt32(img, 0), Marshal.ReadInt32(img, 4)));
                Assert.Equal(0 /* LSBFirst */, Marshal.ReadInt32(img, 24));
                IntPtr data = Marshal.ReadIntPtr(img, 16);
                int stride = Marshal.ReadInt32(img, 44), bits = Marshal.ReadInt32(img, 48);
                Assert.Equal(32, bits);
                Assert.True(stride >= w * 4, $"rows of {stride} bytes for {w} pixels");
                var row = new byte[stride];
                var rgb = new byte[w * h * 3];
                for (int r = 0; r < h; r++)
                {
                    Marshal.Copy(data + r * stride, row, 0, stride);
                    int k = (h - 1 - r) * w * 3;
                    // little-endian 32-bit pixels: blue, green, red, unused
                    for (int c = 0; c < w; c++) { rgb[k++] = row[c * 4 + 2]; rgb[k++] = row[c * 4 + 1]; rgb[k++] = row[c * 4]; }
                }
                return rgb;
            }
            finally { TestNative.XDestroyImage(img); }
        }
        finally { Xlib.XCloseDisplay(dpy); }
    }

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 3)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    private static UISprite Sprite(Transform parent, string name, string sprite, Vector3 pos, int w, int h, int depth)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        UISprite s = go.AddComponent<UISprite>();
        s.SpriteName = sprite; s.Width = w; s.Height = h; s.Depth = depth; s.Type = UISpriteType.Sliced;
        return s;
    }

    private static GameObject Box(string name, Vector3 at, EColor colour)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(new Vector3(1.5f, 1.5f, 1.5f), colour);
        go.AddComponent<MeshRenderer>();
        go.Transform.Position = at;
        return go;
    }

    // a plain blue sky behind the boxes, seen from in front of them
    private static Camera SkyCamera()
    {
        Camera cam = new GameObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new EColor(0.3f, 0.5f, 0.8f);
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    [WindowFact]
    public void A_still_screen_draws_only_what_changed_and_shows_what_a_whole_frame_shows()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Kept picture" });
        Assert.True(host.Open(out string? error), error);
        Camera cam = SkyCamera();
        Box("Still", new Vector3(-4, 1, 0), new EColor(0.9f, 0.3f, 0.2f));
        GameObject mover = Box("Mover", new Vector3(3, -1, 0), new EColor(0.2f, 0.8f, 0.3f));
        var rootGo = new GameObject("UI Root");
        rootGo.AddComponent<UIRoot>();
        rootGo.AddComponent<UICamera>();
        Sprite(rootGo.Transform, "Play", "button_green", new Vector3(0, -250, 0), 300, 100, 1);
        UISprite badge = Sprite(rootGo.Transform, "Badge", "button_green", new Vector3(-450, 200, 0), 120, 60, 2);
        // The game's still screen: the picture is kept, at the full frame rate.
        Application.IdleFrameRate = 60;

        var steps = new (string what, Action change, ViewChange expected)[]
        {
            ("the first frame", () => { }, ViewChange.Everything),
            ("nothing", () => { }, ViewChange.Nothing),
            ("the box moves", () => mover.Transform.Position += new Vector3(0.6f, 0.3f, 0), ViewChange.Area),
            ("a sprite moves", () => badge.Transform.LocalPosition += new Vector3(25, -10, 0), ViewChange.Area),
            ("both, far apart", () => { mover.Transform.Position += new Vector3(-0.4f, 0, 0); badge.Transform.LocalPosition += new Vector3(0, 15, 0); }, ViewChange.Area),
            ("a sprite's colour", () => badge.Color = new EColor(1f, 0.8f, 0.8f), ViewChange.Area),
            ("a sprite comes", () => Sprite(rootGo.Transform, "New", "button_green", new Vector3(400, 200, 0), 100, 50, 3), ViewChange.Everything),
            ("the camera turns", () => cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f), ViewChange.Everything),
            ("the box moves after", () => mover.Transform.Position += new Vector3(0, 0.5f, 0), ViewChange.Area),
        };
        host.Step();
        host.ForgetPicture();
        foreach (var (what, change, expected) in steps)
        {
            change();
            host.Step();
            Assert.True(expected == host.LastFrameChange, $"{what}: {host.LastFrameChange}, expected {expected}");
            byte[] shown = Shown(), held = Held();
            Assert.True(Differing(shown, held) == 0, $"{what}: the window shows {Differing(shown, held)} pixels other than the frame");
            // the same scene drawn whole
            host.ForgetPicture();
            host.Step();
            Assert.Equal(ViewChange.Everything, host.LastFrameChange);
            byte[] whole = Held();
            Assert.True(Differing(held, whole) == 0, $"{what}: {Differing(held, whole)} pixels differ from the whole frame ({host.LastFrameArea})");
        }

        // A widget tweening over frames, the box moving beside it: each frame draws where the widget
        // changed in the last few frames from the start, and for a few frames after it stops; then
        // nothing. What the window shows stays whole throughout.
        var tween = new (string what, Action change)[]
        {
            ("the tween starts", () => badge.Transform.LocalPosition += new Vector3(0, 8, 0)),
            ("the tween goes on", () => badge.Transform.LocalPosition += new Vector3(0, 8, 0)),
            ("the tween and the box", () => { badge.Transform.LocalPosition += new Vector3(0, 8, 0); mover.Transform.Position += new Vector3(0.2f, 0, 0); }),
            ("the tween wobbles back", () => badge.Transform.LocalPosition -= new Vector3(0, 8, 0)),
        };
        foreach (var (what, change) in tween)
        {
            change();
            host.Step();
            Assert.True(host.LastFrameChange == ViewChange.Area, $"{what}: {host.LastFrameChange}");
            Assert.True(Differing(Shown(), Held()) == 0, $"{what}: the window shows other pixels than the frame");
        }
        int settling = 0;
        for (; settling <= RaylibRenderBackend.UIAreasAhead && host.LastFrameChange != ViewChange.Nothing; settling++)
        {
            host.Step();
            Assert.True(Differing(Shown(), Held()) == 0, $"{settling} frames after the tween: the window shows other pixels than the frame");
        }
        Assert.True(host.LastFrameChange == ViewChange.Nothing, $"{settling} frames after the tween it still draws {host.LastFrameArea}");
        host.Step();
        Assert.Equal(ViewChange.Nothing, host.LastFrameChange);
        byte[] kept = Held();
        host.ForgetPicture();
        host.Step();
        Assert.True(Differing(kept, Held()) == 0, "after the tween: the kept picture is not the whole frame");

        // A screen that is not still draws and swaps whole frames.
        Application.IdleFrameRate = 0;
        host.Step();
        host.Step();
        Assert.Equal(ViewChange.Everything, host.LastFrameChange);
    }

    [WindowFact]
    public void A_mostly_still_screen_of_ui_alone_keeps_its_picture_at_the_full_rate_and_shows_what_a_whole_frame_shows()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Kept loading screen" });
        Assert.True(host.Open(out string? error), error);
        // a loading screen: no camera, the UI over black
        var rootGo = new GameObject("UI Root");
        rootGo.AddComponent<UIRoot>();
        rootGo.AddComponent<UICamera>();
        Sprite(rootGo.Transform, "Backdrop", "button_green", new Vector3(0, 0, 0), 900, 500, 1);
        UISprite spinner = Sprite(rootGo.Transform, "Spinner", "button_green", new Vector3(-500, -250, 0), 110, 110, 2);
        Application.ScreenMostlyStill = true;
        Camera? cam = null;

        var steps = new (string what, Action change, ViewChange expected)[]
        {
            ("the first frame", () => { }, ViewChange.Everything),
            ("nothing", () => { }, ViewChange.Nothing),
            ("the spinner turns", () => spinner.Transform.LocalScale = new Vector3(0.35f, 1f, 1f), ViewChange.Area),
            ("off the backdrop, over black", () => spinner.Transform.LocalPosition += new Vector3(-40, -30, 0), ViewChange.Area),
            ("a camera comes", () => cam = SkyCamera(), ViewChange.Everything),
            ("the camera goes", () => EngineObject.DestroyImmediate(cam!.GameObject), ViewChange.Everything),
            ("the spinner turns back", () => spinner.Transform.LocalScale = Vector3.One, ViewChange.Area),
        };
        host.Step();
        host.ForgetPicture();
        foreach (var (what, change, expected) in steps)
        {
            change();
            host.Step();
            // a changed frame draws again where the UI changed for a few frames: wait for the expected one
            for (int i = 0; i <= RaylibRenderBackend.UIAreasAhead && expected == ViewChange.Nothing && host.LastFrameChange != expected; i++) host.Step();
            Assert.True(expected == host.LastFrameChange, $"{what}: {host.LastFrameChange}, expected {expected}");
            byte[] shown = Shown(), held = Held();
            Assert.True(Differing(shown, held) == 0, $"{what}: the window shows {Differing(shown, held)} pixels other than the frame");
            host.ForgetPicture();
            host.Step();
            Assert.Equal(ViewChange.Everything, host.LastFrameChange);
            byte[] whole = Held();
            Assert.True(Differing(held, whole) == 0, $"{what}: {Differing(held, whole)} pixels differ from the whole frame ({host.LastFrameArea})");
        }

        // a screen no longer said to be mostly still draws and swaps whole frames
        Application.ScreenMostlyStill = false;
        host.Step();
        host.Step();
        Assert.Equal(ViewChange.Everything, host.LastFrameChange);
    }

    // Xlib's default handler ends the process at any X error: the copy catches its own, and the
    // handler that stood before it stands after it. This one counts what reaches it.
    private delegate int XErrorHandler(IntPtr display, IntPtr error);
    private static int _reachedOuter;
    private static readonly XErrorHandler Outer = static (_, _) => { _reachedOuter++; return 0; };

    [WindowFact]
    public void A_part_copy_the_display_refuses_is_caught_once_and_the_window_draws_on_in_whole_frames()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Refused copy" });
        Assert.True(host.Open(out string? error), error);
        Camera cam = SkyCamera();
        GameObject mover = Box("Mover", new Vector3(3, -1, 0), new EColor(0.2f, 0.8f, 0.3f));
        Application.IdleFrameRate = 60;
        host.Step();
        host.Step();
        mover.Transform.Position += new Vector3(0.5f, 0, 0);
        host.Step();
        Assert.Equal(ViewChange.Area, host.LastFrameChange);

        var warnings = new List<string>();
        void Keep(LogType type, string line) { if (type == LogType.Warning) warnings.Add(line); }
        Debug.MessageLogged += Keep;
        IntPtr outer = Marshal.GetFunctionPointerForDelegate(Outer);
        IntPtr before = Xlib.XSetErrorHandler(outer);
        _reachedOuter = 0;
        try
        {
            // the copy goes to the screen's root window, which GL does not draw: the display answers with an error
            host.Render!.CopyDrawable = Xlib.XDefaultRootWindow(Xlib.glXGetCurrentDisplay());
            mover.Transform.Position += new Vector3(0.5f, 0, 0);
            host.Step();
            Assert.Equal(ViewChange.Everything, host.LastFrameChange);
            Assert.Equal(outer, Xlib.XSetErrorHandler(outer));
            Assert.Equal(0, _reachedOuter);
            Assert.True(Differing(Shown(), Held()) == 0, "the frame swapped after the refused copy is not what the window shows");

            // the window goes on drawing, every frame whole, the refusal said once
            host.Render.CopyDrawable = 0;
            var steps = new (string what, Action change)[]
            {
                ("the box moves", () => mover.Transform.Position += new Vector3(-0.8f, 0.4f, 0)),
                ("nothing", () => { }),
                ("the sky's colour", () => cam.BackgroundColor = new EColor(0.8f, 0.4f, 0.1f)),
            };
            foreach (var (what, change) in steps)
            {
                change();
                host.Step();
                Assert.True(host.LastFrameChange == ViewChange.Everything, $"{what}: {host.LastFrameChange}");
                byte[] shown = Shown();
                Assert.True(Differing(shown, Held()) == 0, $"{what}: the window shows other pixels than the frame");
                Assert.Equal(0, _reachedOuter);
            }
            byte[] last = Shown();
            Assert.True(Math.Abs(last[0] - 204) <= 2 && Math.Abs(last[1] - 102) <= 2 && Math.Abs(last[2] - 26) <= 2, $"the window's corner shows {last[0]},{last[1]},{last[2]}");
            Assert.Equal(outer, Xlib.XSetErrorHandler(outer));
            string refused = Assert.Single(warnings);
            Assert.StartsWith("window: the display refused to show part of a frame (X error ", refused);
        }
        finally
        {
            Debug.MessageLogged -= Keep;
            Xlib.XSetErrorHandler(before);
        }
    }
}
