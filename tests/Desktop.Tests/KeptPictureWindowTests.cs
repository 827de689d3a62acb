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
        _world.Dispose();
    }

    [DllImport("libGL.so.1")] private static extern void glReadPixels(int x, int y, int width, int height, int format, int type, byte[] pixels);
    [DllImport("libGL.so.1")] private static extern void glFinish();
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr image);

    /// <summary>The frame the renderer holds (its back buffer), RGB, rows from the bottom.</summary>
    private static byte[] Held()
    {
        var px = new byte[1280 * 720 * 4];
        glFinish();
        glReadPixels(0, 0, 1280, 720, 0x1908 /* RGBA */, 0x1401 /* bytes */, px);
        var rgb = new byte[1280 * 720 * 3];
        for (int i = 0, k = 0; i < px.Length; i += 4) { rgb[k++] = px[i]; rgb[k++] = px[i + 1]; rgb[k++] = px[i + 2]; }
        return rgb;
    }

    /// <summary>What the display shows of the window (alone on its screen, at the corner), RGB, rows from the bottom.</summary>
    private static byte[] Shown()
    {
        XSync(glXGetCurrentDisplay(), 0);
        IntPtr dpy = XOpenDisplay(IntPtr.Zero);
        Assert.True(dpy != IntPtr.Zero, "no display to read the window from");
        try
        {
            IntPtr img = XGetImage(dpy, XDefaultRootWindow(dpy), 0, 0, 1280, 720, ~(nuint)0, 2 /* ZPixmap */);
            Assert.True(img != IntPtr.Zero, "the window could not be read");
            try
            {
                IntPtr data = Marshal.ReadIntPtr(img, 16);
                int stride = Marshal.ReadInt32(img, 44), bits = Marshal.ReadInt32(img, 48);
                Assert.Equal(32, bits);
                var row = new byte[stride];
                var rgb = new byte[1280 * 720 * 3];
                for (int y = 0; y < 720; y++)
                {
                    Marshal.Copy(data + y * stride, row, 0, stride);
                    int k = (719 - y) * 1280 * 3;
                    // little-endian 32-bit pixels: blue, green, red, unused
                    for (int x = 0; x < 1280; x++) { rgb[k++] = row[x * 4 + 2]; rgb[k++] = row[x * 4 + 1]; rgb[k++] = row[x * 4]; }
                }
                return rgb;
            }
            finally { XDestroyImage(img); }
        }
        finally { XCloseDisplay(dpy); }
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

    [WindowFact]
    public void A_still_screen_draws_only_what_changed_and_shows_what_a_whole_frame_shows()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Kept picture" });
        Assert.True(host.Open(out string? error), error);
        var camGo = new GameObject("Camera");
        Camera cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new EColor(0.3f, 0.5f, 0.8f);
        camGo.Transform.Position = new Vector3(0, 0, -10);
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
            ("the camera turns", () => camGo.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f), ViewChange.Everything),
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
}
