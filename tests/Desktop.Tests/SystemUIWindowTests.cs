using Brakkon.Engine;
using Brakkon.Engine.Desktop.UI;
using Brakkon.Engine.UI;
using Brakkon.Platform;
using Raylib_cs;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>The device's overlays (start-up backdrop, toast, permission dialog) drawn in a real window.</summary>
public class SystemUIWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SystemUIWindowTests()
    {
        ProcessState.ResetAll();
        AndroidSystemUI.AutoAnswerAfterSeconds = -1; // the test looks at the dialog; nobody answers it
    }

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.ResetAll();
        UILabel.Measurer = SimpleTextMeasurer.Instance;
    }

    private static int Brightness(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3;

    [WindowFact]
    public void The_permission_dialog_draws_as_a_clean_card_above_the_start_up_image_and_a_toast()
    {
        TestDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        TestDisplay.OpenWindow(1280, 720, "Device overlays");
        try
        {
            Screen.SetResolution(1280, 720, false);
            Raylib.BeginDrawing();
            UIRenderer.Draw(); // the real text measurer is in place before widgets are laid out
            Raylib.EndDrawing();

            AndroidSystemUIView.Install();
            var gameRoot = new GameObject("Game UI").AddComponent<UIRoot>(); // a game screen opened after the view
            AndroidSystemUI ui = AndroidSystemUI.Current;
            ui.BackgroundImage = new byte[] { 0xFF, 0xD8, 0xFF };
            ui.BackgroundImageVisible = true;
            ui.ShowToast("No_Network_Connection", false);
            DialogChoice? answer = null;
            ui.ShowDialog("permission", Application.ProductName, "Allow " + Application.ProductName + " to access this device's location?", "Allow", "Deny", null, c => answer = c);
            _host.RunFrames(3);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(90, 170, 230, 255));
            UIRenderer.Draw();
            Image shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
            Directory.CreateDirectory(dir);
            Raylib.ExportImage(shot, Path.Combine(dir, "system-dialog.png"));
            try
            {
                // The card (the model's dialog box: 20%..80% across, 30%..70% down) is near white where no text is.
                var (dx, dy, dw, dh) = AndroidSystemUI.DialogRect;
                int left = (int)(dx * 1280), top = (int)(dy * 720), right = (int)((dx + dw) * 1280), bottom = (int)((dy + dh) * 720);
                Assert.True(Brightness(Raylib.GetImageColor(shot, left + 12, top + 40)) > 235, "card edge is not white");
                Assert.True(Brightness(Raylib.GetImageColor(shot, (left + right) / 2, bottom - 8)) > 235, "card bottom is not white");
                // Outside it, the dimmed start-up backdrop: dark, whatever the window was cleared to.
                Assert.True(Brightness(Raylib.GetImageColor(shot, 60, 60)) < 30, "the backdrop is not behind the dialog");
                // Title and message ink, and the accent blue of the buttons, inside the card.
                int ink = 0, blue = 0;
                for (int y = top; y < bottom; y += 2)
                    for (int x = left; x < right; x += 2)
                    {
                        Raylib_cs.Color p = Raylib.GetImageColor(shot, x, y);
                        if (Brightness(p) < 120) ink++;
                        if (p.B > 180 && p.R < 100) blue++;
                    }
                Assert.True(ink > 150, $"only {ink} dark text pixels on the card");
                Assert.True(blue > 20, $"only {blue} accent pixels for the buttons");
                // The toast: a dark pill at the bottom centre with light text.
                int light = 0;
                for (int x = 440; x < 840; x += 2)
                    for (int y = 600; y < 660; y += 2)
                        if (Brightness(Raylib.GetImageColor(shot, x, y)) > 200) light++;
                Assert.True(light > 30, $"only {light} toast text pixels");
            }
            finally { Raylib.UnloadImage(shot); }
            Assert.Null(answer);
        }
        finally
        {
            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }
}
