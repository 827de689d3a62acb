using Brakkon.Engine;
using Brakkon.Engine.Desktop.UI;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Platform;
using Raylib_cs;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>The start-up screens the player meets first, drawn in a real window: the logos and the update popup.</summary>
public class StartupWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public StartupWindowTests()
    {
        ProcessState.ResetAll();
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.ResetAll();
        UILabel.Measurer = SimpleTextMeasurer.Instance;
    }

    private static (int r, int g, int b) Rgb(Image shot, int x, int y)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(shot, x, y);
        return (c.R, c.G, c.B);
    }

    private static bool Greenish((int r, int g, int b) c) => c.g > c.r + 30 && c.g > c.b + 30;
    private static bool Cream((int r, int g, int b) c) => c.r > 225 && c.g > 220 && c.b > 200;

    // Opens a window, lets the scene build its widgets, draws one frame and keeps it as a picture.
    private Image Shoot(string file, Action build, double seconds)
    {
        Raylib.BeginDrawing();
        UIRenderer.Draw(); // the real text measurer is in place before widgets are laid out
        Raylib.EndDrawing();
        build();
        _host.RunSeconds(seconds);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255));
        UIRenderer.Draw();
        Image shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        Raylib.ExportImage(shot, Path.Combine(dir, file));
        return shot;
    }

    private static void InWindow(Action body)
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "Start-up screens");
        try
        {
            Screen.SetResolution(1280, 720, false);
            body();
        }
        finally
        {
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void The_update_popup_offers_update_and_later_or_update_alone_in_each_script()
    {
        InWindow(() =>
        {
            LocalizationXML.ReadCSVData();
            Brakkon.Runner.DesktopFonts.Register(); // Hindi's legacy font
            // English both ways, then the optional offer in Arabic (lines cut from the right) and Hindi
            foreach ((bool forced, int language, string file) in new[] { (false, 0, "update-optional.png"), (true, 0, "update-forced.png"), (false, 5, "update-optional-ar.png"), (false, 6, "update-optional-hi.png") })
            {
                PlayerPrefs.SetInt(Globals.LanguageKey, language);
                ForceUpdatePopup? popup = null;
                Image shot = Shoot(file, () =>
                {
                    UIRoot root = StartupScreens.Root("UI Root " + forced);
                    popup = StartupScreens.UpdatePopup(root.GameObject);
                    ForceUpdateManager.UpdateCheck = () => new GameUpdateConfigData { IsVersionChanged = true, IsForceUpdate = forced };
                    new ForceUpdateManager().InitForceUpdate(popup);
                    popup.GameObject.SetActive(true);
                }, 0.1);
                try
                {
                    // The Update button sits at the bottom of the card, in the middle when it is alone
                    // (looked at right of its caption, whose letters have a dark edge).
                    Assert.True(Greenish(Rgb(shot, (forced ? 640 : 800) + 110, 600)), "no green Update button");
                    (int r, int g, int b) left = Rgb(shot, 480, 600);
                    if (forced) Assert.True(Cream(left), $"something where Later would be: {left}");
                    else Assert.False(Cream(left) || Greenish(left), $"no Later button: {left}");
                    // The card behind the texts, and its badge above the message.
                    Assert.True(Cream(Rgb(shot, 300, 360)), "no card");
                    (int r, int g, int b) badge = Rgb(shot, 692, 235); // its blue ring
                    Assert.True(badge.b > badge.r + 60, $"no badge: {badge}");
                    // Some dark ink of the message across the card's middle.
                    int ink = 0;
                    for (int x = 330; x < 950; x += 2)
                        for (int y = 380; y < 460; y += 2)
                            if (Rgb(shot, x, y) is var c && c.r + c.g + c.b < 300) ink++;
                    Assert.True(ink > 100, $"only {ink} text pixels in the message");
                }
                finally { Raylib.UnloadImage(shot); }
                EngineObject.Destroy(UIRoot.Find(popup!.Transform)!.GameObject);
                _host.Step();
            }
            PlayerPrefs.SetInt(Globals.LanguageKey, 0);
        });
    }

    [WindowFact]
    public void The_logos_show_both_marks_on_the_start_up_backdrop()
    {
        InWindow(() =>
        {
            Image shot = Shoot("logos.png", () =>
            {
                StartupScreens.FirstSceneScreen().SetActive(true);
            }, 1.5);
            try
            {
                // The studio's gold ring and the publisher's teal emblem, each above its word mark.
                (int r, int g, int b) ring = Rgb(shot, 360 + 80, 280);
                Assert.True(ring.r > 200 && ring.g > 150 && ring.b < 120, $"no gold ring: {ring}");
                (int r, int g, int b) teal = Rgb(shot, 920 + 70, 280);
                Assert.True(teal.g > 150 && teal.b > 130 && teal.r < 80, $"no teal emblem: {teal}");
                int light = 0;
                for (int x = 200; x < 1100; x += 2)
                    for (int y = 390; y < 470; y += 2)
                        if (Rgb(shot, x, y) is var c && c.r > 220 && c.g > 220 && c.b > 220) light++;
                Assert.True(light > 400, $"only {light} pixels of the word marks");
                // Nothing of the window's clear colour shows: the backdrop covers it all.
                (int r, int g, int b) corner = Rgb(shot, 10, 10);
                Assert.True(corner.r < 60 && corner.b < 90, $"the backdrop does not cover the corner: {corner}");
            }
            finally { Raylib.UnloadImage(shot); }
        });
    }
}
