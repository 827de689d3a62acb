using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.UiFramework;

/// <summary>
/// Screens and popups as a player reads them in a left-to-right and a right-to-left language: the
/// mission toast over the mission screen stands clear of what the screen shows and turns over with
/// Arabic; the next level's stars never read more than needed; popups laid from templates put their
/// close button on the reading side's far corner, as the popups laid in code do; the redeem screen
/// turns over with the inbox under it while its keypad, and its delete arrow, read as a code does.
/// </summary>
public sealed class ReadingSideTests
{
    public static TheoryData<LanguageSelectionType, int, int> MissionWindows() => new()
    {
        { LanguageSelectionType.English, 1280, 720 }, { LanguageSelectionType.English, 1920, 1080 },
        { LanguageSelectionType.English, 1024, 768 }, { LanguageSelectionType.English, 720, 1280 },
        { LanguageSelectionType.Arabic, 1280, 720 }, { LanguageSelectionType.Arabic, 1920, 1080 },
        { LanguageSelectionType.Arabic, 720, 1280 },
    };

    private static ScreensFixture Menu(LanguageSelectionType language, int width = 1280, int height = 720)
    {
        var f = new ScreensFixture(language: (int)language);
        try
        {
            Screen.SetResolution(width, height, false);
            PlayerPrefs.SetInt("SkinTrialPopUpShown", 99);
            f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
            PopupManager.Clear();
            f.Host.RunFrames(2);
            return f;
        }
        catch
        {
            f.Dispose();
            throw;
        }
    }

    [Theory]
    [MemberData(nameof(MissionWindows))]
    public void The_mission_toast_stands_clear_of_the_mission_screen_and_reads_from_the_languages_side(LanguageSelectionType language, int width, int height)
    {
        using ScreensFixture f = Menu(language, width, height);
        MissionManager mm = MissionManager.instance!;
        int needed = LevelUpManager.instance!.GetNumberOfStarsRequiredforCurrenLevel();
        // more stars than the level needs, as players who skipped a level-up have
        f.Data.UpdateStarCount(needed + 4 - f.Data.GetStarCount());
        // the set finished as a run finishes it: each completion raises its toast
        foreach (Mission? m in (Mission?[])mm.activeMissions.Clone()) mm.MissionComplete(m);
        f.Gui.showGUI(GUIState.MissionComplete);
        f.Host.RunFrames(4);
        MissionCompletePanel screen = f.Screens.missionComplete!;
        Assert.True(screen.GameObject.ActiveInHierarchy, "the mission screen did not show: " + f.Harness.Where());
        PopUpMissionNotification toast = Assert.IsType<PopUpMissionNotification>(PopupManager.Instance?.Shown);
        Assert.True(toast.GameObject.ActiveInHierarchy);

        var geometry = new RootSpace();
        Transform banner = toast.label!.Transform.Parent!;
        Vector4 toastRect = geometry.Rect(banner.GameObject.GetComponent<UISprite>()!);
        Assert.True(geometry.InWindow(toastRect), $"the toast {toastRect} leaves the window {geometry.Window}");
        foreach (UIWidget w in screen.GameObject.GetComponentsInChildren<UIWidget>())
        {
            if (!w.GameObject.ActiveInHierarchy || w.FinalAlpha < 0.05f) continue;
            bool shown = w switch
            {
                UILabel l => l.Text.Length > 0,
                UISprite s => s.SpriteName == "panel" || s.SpriteName.StartsWith("button_", StringComparison.Ordinal),
                _ => false,
            };
            if (!shown) continue;
            Vector4 r = geometry.Rect(w);
            Assert.False(RootSpace.Overlaps(toastRect, r), $"the toast covers {w.GameObject.Name} ({(w as UILabel)?.Text})");
        }

        // the tick leads the line: on its left in English, on its right in Arabic, the text aligned to it
        bool arabic = language == LanguageSelectionType.Arabic;
        UISprite tick = banner.Find("Icon")!.GameObject.GetComponent<UISprite>()!;
        float tickX = RootSpace.MiddleX(geometry.Rect(tick)), textX = RootSpace.MiddleX(geometry.Rect(toast.label));
        Assert.Equal(arabic, tickX > textX);
        Assert.Equal(arabic ? UITextAlignment.Right : UITextAlignment.Left, toast.label.Alignment);

        // the stars beyond the level's need read as the full count, as its star grid shows them
        Assert.Equal(needed + "/" + needed, screen.starsLabel!.Text);
    }

    /// <summary>The template popups with a close button, in either reading direction.</summary>
    public static TheoryData<Popup, LanguageSelectionType> ClosablePopups() => new()
    {
        { Popup.Facebook, LanguageSelectionType.English }, { Popup.Facebook, LanguageSelectionType.Arabic },
        { Popup.FacebookLoginGift, LanguageSelectionType.English }, { Popup.FacebookLoginGift, LanguageSelectionType.Arabic },
        { Popup.FacebookReward, LanguageSelectionType.English }, { Popup.FacebookReward, LanguageSelectionType.Arabic },
        { Popup.FreeSkinViaAd, LanguageSelectionType.English }, { Popup.FreeSkinViaAd, LanguageSelectionType.Arabic },
    };

    [Theory]
    [MemberData(nameof(ClosablePopups))]
    public void A_template_popup_puts_its_close_button_in_the_far_corner_of_the_reading_side(Popup kind, LanguageSelectionType language)
    {
        using ScreensFixture f = Menu(language);
        PopUpBase? p = PopupManager.ActivatePopUp<PopUpBase>(kind);
        f.Host.RunFrames(3);
        Assert.True(p is { GameObject.ActiveInHierarchy: true }, kind + " did not show");
        var geometry = new RootSpace();
        Transform close = p!.Transform.Find("Close")!;
        Transform window = p.Transform.Find("Window")!;
        float closeX = RootSpace.MiddleX(geometry.Rect(close.GameObject.GetComponent<UISprite>()!));
        float windowX = RootSpace.MiddleX(geometry.Rect(window.GameObject.GetComponent<UISprite>()!));
        bool arabic = language == LanguageSelectionType.Arabic;
        Assert.True(arabic ? closeX < windowX - 100 : closeX > windowX + 100, $"{kind}: the close button stands at {closeX}, the window's middle at {windowX}");
        // the close button still closes it, wherever it stands
        Assert.True(f.Tap(close.GameObject.GetComponent<UIButton>()!), kind + ": the close button could not be tapped");
        f.Host.RunFrames(3);
        Assert.False(p.GameObject.ActiveInHierarchy, kind + " stayed open");
    }

    /// <summary>
    /// Template popups and two of their parts, the one a line starts with first: in English it stands
    /// left of the other, in Arabic right of it; a label that leans to the line's start leans with it.
    /// </summary>
    public static TheoryData<Popup, LanguageSelectionType, string, string, string> MirroredPopups()
    {
        var rows = new TheoryData<Popup, LanguageSelectionType, string, string, string>();
        (Popup, string, string, string)[] parts =
        {
            (Popup.PromotionalOffer, "Window", "Close", ""),
            (Popup.PromotionalOffer, "Currency/Icon", "Currency/Amount", "Currency/Amount"),
            (Popup.DailyChallengeNotification, "Banner/Icon", "Banner/Text", "Banner/Text"),
            (Popup.CharacterTokenNotification, "Banner/MilitaryCap", "Banner/Title", "Banner/Title"),
            (Popup.LevelUp, "MultiplierCaption", "BonusCaption", ""),
            (Popup.RateusPanel, "Later", "Never", ""),
            (Popup.RateusPanel, "Stars/S0", "Stars/S4", ""),
            (Popup.QuitGame, "Yes", "No", ""),
            (Popup.MainMenu, "Yes", "No", ""),
            (Popup.ErrorPopup, "Yes", "No", ""),
            (Popup.SkipFTUE, "Yes", "No", ""),
            (Popup.FreePowerUp, "Shield", "Speed", ""),
        };
        foreach ((Popup kind, string first, string second, string label) in parts)
            foreach (LanguageSelectionType l in new[] { LanguageSelectionType.English, LanguageSelectionType.Arabic })
                rows.Add(kind, l, first, second, label);
        return rows;
    }

    [Theory]
    [MemberData(nameof(MirroredPopups))]
    public void A_template_popup_lays_its_line_from_the_reading_side(Popup kind, LanguageSelectionType language, string first, string second, string leaning)
    {
        // the language chosen on the settings screen, as a player chooses it
        using GameHarness h = LanguageTextTests.InLanguage(language, LanguageTextTests.Way.Settings);
        PopUpBase? p = PopupManager.ActivatePopUp<PopUpBase>(kind);
        h.RunFrames(3);
        Assert.True(p is { GameObject.ActiveInHierarchy: true }, kind + " did not show: " + h.Where());
        Transform root = UIRoot.Find(p!.Transform)!.Transform;
        float X(string path) => root.InverseTransformPoint((p.Transform.Find(path) ?? throw new InvalidOperationException(kind + " has no " + path)).Position).X;
        bool arabic = language == LanguageSelectionType.Arabic;
        float a = X(first), b = X(second);
        Assert.True(arabic ? a > b : a < b, $"{kind}: {first} stands at {a}, {second} at {b}");
        if (leaning.Length > 0)
            Assert.Equal(arabic ? UITextAlignment.Right : UITextAlignment.Left, p.Transform.Find(leaning)!.GameObject.GetComponent<UILabel>()!.Alignment);
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Arabic)]
    public void The_not_enough_popups_packs_read_from_the_reading_side(LanguageSelectionType language)
    {
        using GameHarness h = LanguageTextTests.InLanguage(language, LanguageTextTests.Way.Settings);
        h.Data.adjustTotalCoins(-h.Data.GetTotalCoins(), "test");
        h.Data.UpdateReviveCount(-h.Data.GetReviveCount(), "test");
        bool arabic = language == LanguageSelectionType.Arabic;
        // short of coins for an upgrade: the coin packs
        h.Press(ClickType.Upgrades);
        h.RunUntil(() => UpgradePanel.instance is { GameObject.ActiveInHierarchy: true }, GameHarness.Fps, "the upgrade screen never showed");
        h.Press(ClickType.Upgrade1);
        h.RunFrames(3);
        InsufficientCurrencyPopup coins = Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        AssertReadingOrder(coins.gridCoin!, arabic, "the coin packs");
        // a coin pack with no tokens to pay it: the token packs
        Assert.True(h.Tap(coins.coinButtons[0]!), "the first coin pack's button could not be tapped");
        h.RunFrames(3);
        InsufficientCurrencyPopup tokens = Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        Assert.NotSame(coins, tokens);
        AssertReadingOrder(tokens.gridToken!, arabic, "the token packs");
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Arabic)]
    public void Bars_fill_from_the_reading_side(LanguageSelectionType language)
    {
        using GameHarness h = LanguageTextTests.InLanguage(language, LanguageTextTests.Way.Settings);
        bool arabic = language == LanguageSelectionType.Arabic;
        // a mission under way, so its bar and the set's bar show some fill
        Mission left = Assert.Single(MissionManager.instance!.activeMissions, m => m?.id is { } id && id.EndsWith("C_Left", StringComparison.Ordinal))!;
        h.Data.SetLeftCoins(left.GetMissionGoal() / 2);
        Assert.True(h.Tap(h.Screens.mainMenu!.Missions!), "the menu's Missions could not be tapped");
        h.RunFrames(3);
        MissionCompletePanel screen = h.Screens.missionComplete!;
        Assert.True(screen.GameObject.ActiveInHierarchy, "the mission screen did not show: " + h.Where());
        var geometry = new RootSpace();
        UISprite[] bars = screen.GameObject.GetComponentsInChildren<UISprite>()
            .Where(s => s.GameObject.ActiveInHierarchy && s is { Type: UISpriteType.Filled, FillDirection: UIFillDirection.Horizontal, FillAmount: > 0f and < 1f }).ToArray();
        Assert.True(bars.Length >= 2, "only " + bars.Length + " bars show some fill");
        foreach (UISprite bar in bars)
            Assert.True(arabic == bar.Invert, $"{bar.GameObject.Transform.Parent!.GameObject.Name}'s fill starts at its {(bar.Invert ? "right" : "left")}");
        // the set's stars light from the same side: the first star the bar reaches stands at its start
        UISprite[] stars = screen.Progress_badges.Where(b => b is not null).ToArray()!;
        float first = RootSpace.MiddleX(geometry.Rect(stars[0])), last = RootSpace.MiddleX(geometry.Rect(stars[^1]));
        Assert.Equal(arabic, first > last);
    }

    // The shown cards in the grid's order: a row from the line's start, the next row below it.
    private static void AssertReadingOrder(UIGrid grid, bool arabic, string what)
    {
        List<Transform> cards = grid.GetChildList();
        Assert.True(cards.Count >= 3, what + ": only " + cards.Count + " cards show");
        Transform root = UIRoot.Find(grid.Transform)!.Transform;
        for (int i = 1; i < cards.Count; i++)
        {
            Vector3 a = root.InverseTransformPoint(cards[i - 1].Position), b = root.InverseTransformPoint(cards[i].Position);
            string where = $"{what}: {cards[i - 1].GameObject.Name} at {a}, {cards[i].GameObject.Name} at {b}";
            if (MathF.Abs(a.Y - b.Y) < 1f) Assert.True(arabic ? a.X > b.X : a.X < b.X, where);
            else Assert.True(a.Y > b.Y, where);
        }
    }

    // Whether an arrow sprite points right as drawn.
    private static bool PointsRight(UISprite arrow) =>
        (arrow.SpriteName == "arrow_right") != (arrow.Flip is UIFlip.Horizontally or UIFlip.Both);

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Arabic)]
    public void The_legal_documents_of_the_about_screen_read_from_the_reading_side(LanguageSelectionType language)
    {
        using GameHarness h = LanguageTextTests.InLanguage(language, LanguageTextTests.Way.Settings);
        UITextAlignment reading = language == LanguageSelectionType.Arabic ? UITextAlignment.Right : UITextAlignment.Left;
        h.Press(ClickType.Settings);
        h.Press(ClickType.About);
        foreach (ClickType document in new[] { ClickType.OnClick_Eula, ClickType.OnClick_Privacy, ClickType.OnClick_TermsAndConditions })
        {
            h.Press(document);
            PopUp_Eula popup = Assert.IsType<PopUp_Eula>(PopupManager.Instance?.Shown);
            GameObject? shown = new[] { popup.eulaHolder, popup.privacyHolder, popup.termsHolder }.SingleOrDefault(d => d is { ActiveInHierarchy: true });
            Assert.True(shown is not null, $"{document} showed no document");
            UILabel text = shown!.GetComponentsInChildren<UILabel>().Single(l => l.GameObject.Name == "Text");
            Assert.True(text.Text.Length > 0, $"{document}: the document is empty");
            Assert.Equal((document, reading), (document, text.Alignment));
            h.Press(ClickType.OnClick_EulaOkBtn);
        }
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Arabic)]
    public void Arrows_point_the_way_the_line_reads(LanguageSelectionType language)
    {
        using GameHarness h = LanguageTextTests.InLanguage(language, LanguageTextTests.Way.Settings);
        bool arabic = language == LanguageSelectionType.Arabic;
        // the mission screen's Next leads on in the reading direction
        Assert.True(h.Tap(h.Screens.mainMenu!.Missions!), "the menu's Missions could not be tapped");
        Assert.True(h.Screens.missionComplete!.GameObject.ActiveInHierarchy, "the mission screen did not show");
        Assert.Equal(!arabic, PointsRight(h.Screens.missionComplete.NextLevel!.icon!));
        h.RunUntil(() => PopupManager.Instance?.Shown is PopUpMissionInfo, GameHarness.Fps, "the missions' explanation never came");
        h.Back();
        Assert.True(h.Tap(h.Screens.missionComplete.Close!), "Close could not be tapped");
        // the character screen's arrows stand at its sides and point outwards, whichever side each is on
        Assert.True(h.Tap(h.Screens.mainMenu!.Character_Selection!), "the menu's Characters could not be tapped");
        SpecialPowerUpPanel chars = SpecialPowerUpPanel.instance!;
        Assert.True(chars.GameObject.ActiveInHierarchy, "the character screen did not show: " + h.Where());
        var geometry = new RootSpace();
        float previous = RootSpace.MiddleX(geometry.Rect(chars.previousButton!.icon!)), next = RootSpace.MiddleX(geometry.Rect(chars.nextButton!.icon!));
        Assert.Equal(arabic, previous > next);
        Assert.Equal(previous > next, PointsRight(chars.previousButton.icon!));
        Assert.Equal(next > previous, PointsRight(chars.nextButton.icon!));
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Arabic)]
    public void The_redeem_keypads_delete_arrow_points_the_way_the_code_shrinks(LanguageSelectionType language)
    {
        using ScreensFixture f = Menu(language);
        f.Harness.Press(ClickType.OpenInbox);
        Assert.True(f.Tap(InboxPanel.instance!.redeem!), "the inbox's redeem button could not be tapped");
        RedeemPanel p = RedeemPanel.instance!;
        f.Host.RunFrames(2);
        Assert.True(p.GameObject.ActiveInHierarchy, "the redeem screen did not show");
        Assert.True(f.Tap(p.keys['A']) && f.Tap(p.keys['B']));
        UISprite arrow = p.delete!.icon!;
        Assert.Equal(RedeemPanel.DeleteArrow, arrow.SpriteName);
        Assert.Equal(UIFlip.Nothing, arrow.Flip);
        Assert.True(f.Tap(p.delete));
        Assert.Equal("A", p.code);
    }

    public static TheoryData<LanguageSelectionType, int, int> RedeemWindows() => new()
    {
        { LanguageSelectionType.English, 1280, 720 }, { LanguageSelectionType.English, 720, 1280 },
        { LanguageSelectionType.Arabic, 1280, 720 }, { LanguageSelectionType.Arabic, 720, 1280 },
    };

    [Theory]
    [MemberData(nameof(RedeemWindows))]
    public void The_redeem_screen_reads_from_the_reading_side_as_the_inbox_under_it_while_its_keypad_reads_left_to_right(LanguageSelectionType language, int width, int height)
    {
        using ScreensFixture f = Menu(language, width, height);
        bool arabic = language == LanguageSelectionType.Arabic;
        f.Harness.Press(ClickType.OpenInbox);
        InboxPanel inbox = InboxPanel.instance!;
        Assert.True(inbox.GameObject.ActiveInHierarchy, "the inbox did not show: " + f.Harness.Where());
        var geometry = new RootSpace();
        float X(Transform t) => RootSpace.MiddleX(geometry.Rect(t.GameObject.GetComponent<PanelButton>()!.background!));
        Transform Part(Behaviour screen, string path) => screen.Transform.Find(path) ?? throw new InvalidOperationException(screen.GameObject.Name + " has no " + path);
        float inboxRedeem = X(inbox.redeem!.Transform), inboxBack = X(Part(inbox, "Card/BackButton"));
        Assert.Equal(arabic, inboxRedeem > inboxBack);
        Assert.True(f.Tap(inbox.redeem!), "the inbox's redeem button could not be tapped");
        RedeemPanel p = RedeemPanel.instance!;
        f.Host.RunFrames(2);
        Assert.True(p.GameObject.ActiveInHierarchy, "the redeem screen did not show");
        // its action and its way back stand as the inbox's own pair does, the action first on the reading side
        float submit = X(p.submit!.Transform), back = X(Part(p, "Card/BackButton"));
        Assert.True(arabic == submit > back, $"Redeem stands at {submit}, Back at {back}");
        // the back button's arrow points the way back, as on the inbox
        Assert.Equal(arabic, PointsRight(Part(p, "Card/BackButton/Icon").GameObject.GetComponent<UISprite>()!));
        // a code reads left to right in every language: so do its keys, and the delete key stands after them
        Assert.True(X(p.keys['A'].Transform) < X(p.keys['B'].Transform), "the keypad's A stands right of its B");
        Assert.True(X(p.keys['-'].Transform) < X(p.delete!.Transform), "the delete key stands before the keypad's last key");
        // and the keys are where they are drawn: typed, the code reads as tapped
        foreach (char c in "AB9") Assert.True(f.Tap(p.keys[c]), c + " could not be tapped");
        Assert.Equal("AB9", p.code);
        foreach (PanelButton key in p.keys.Values) Assert.True(geometry.InWindow(geometry.Rect(key.background!)), key.GameObject.Name + " stands outside the window");
    }
}

/// <summary>Widgets' rectangles in the UI root's space (x min, y min, x max, y max), and the window's.</summary>
internal sealed class RootSpace
{
    private readonly UIRoot _root;
    public readonly Vector4 Window;

    public RootSpace()
    {
        _root = UIRoot.Find(GUIManager.instance!.Transform)!;
        Vector2 v = _root.VisibleSize;
        Window = new Vector4(-v.X / 2, -v.Y / 2, v.X / 2, v.Y / 2);
    }

    public Vector4 Rect(UIWidget w)
    {
        Vector4 local = w.LocalRect;
        Matrix4x4 m = w.Transform.LocalToWorldMatrix * _root.Transform.WorldToLocalMatrix;
        Vector3 a = Vector3.Transform(new Vector3(local.X, local.Y, 0), m), b = Vector3.Transform(new Vector3(local.Z, local.W, 0), m);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public bool InWindow(Vector4 r) => r.X >= Window.X - 1 && r.Y >= Window.Y - 1 && r.Z <= Window.Z + 1 && r.W <= Window.W + 1;

    public static bool Overlaps(Vector4 a, Vector4 b) =>
        MathF.Min(a.Z, b.Z) - MathF.Max(a.X, b.X) > 1 && MathF.Min(a.W, b.W) - MathF.Max(a.Y, b.Y) > 1;

    public static float MiddleX(Vector4 r) => (r.X + r.Z) / 2;
}
