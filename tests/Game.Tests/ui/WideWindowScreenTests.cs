using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.UiFramework;

/// <summary>
/// The results, the mission screen, the character screen and the store, reached by their buttons in
/// landscape windows of three shapes and a portrait one, in English and Arabic: in a wide window each
/// puts its two halves side by side (mirrored in Arabic), in the portrait one they stand in one
/// column; either way nothing on them is out of the window, overlapping, unreadable or cut, and the
/// buttons the player goes on by still answer their taps.
/// </summary>
public sealed class WideWindowScreenTests
{
    public static TheoryData<LanguageSelectionType, int, int> Windows() => new()
    {
        { LanguageSelectionType.English, 1280, 720 }, { LanguageSelectionType.English, 1920, 1080 },
        { LanguageSelectionType.English, 1024, 768 }, { LanguageSelectionType.English, 720, 1280 },
        { LanguageSelectionType.Arabic, 1280, 720 }, { LanguageSelectionType.Arabic, 1024, 768 },
        { LanguageSelectionType.Arabic, 720, 1280 },
    };

    /// <summary>The two halves of each screen: what stands on the left in a wide window read left to right, and what beside it.</summary>
    private static readonly (string screen, string first, string second)[] Halves =
    {
        ("results", "EndGamePanel/Run", "EndGamePanel/Tabs"),
        ("mission-complete", "MissionCompletedPanel/Card", "MissionCompletedPanel/NextLevelCard"),
        ("characters", "SpecialPowerUpPanel/Carousel", "SpecialPowerUpPanel/CharactersPanel/BuyButton"),
        ("hover-boards", "SpecialPowerUpPanel/Carousel", "SpecialPowerUpPanel/hoverBoardPanel/Info0/Description"),
        ("store", "StorePanel/Scroll/Table/PacksHeader", "StorePanel/Scroll/Table/Below/Rest/FreeStuffSection/FreeStuffHeader"),
        ("store-browse", "StoreBrowsePanel/Preview", "StoreBrowsePanel/BuyButton"),
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_screens_around_the_runs_use_the_window_they_are_in(LanguageSelectionType language, int width, int height)
    {
        ITextMeasurer old = UILabel.Measurer;
        UILabel.Measurer = new NotoLikeMeasurer();
        var faults = new List<string>();
        try
        {
            using var f = new ScreensFixture(language: (int)language);
            Screen.SetResolution(width, height, false);
            PlayerPrefs.SetInt("SkinTrialPopUpShown", 99);
            f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
            bool wide = width * PanelKit.FrameHeight / (float)height >= WideLayout.WideFrom;
            bool arabic = language == LanguageSelectionType.Arabic;
            void Look(string screen)
            {
                PopupManager.Clear();
                f.Host.RunFrames(3);
                foreach (string fault in new LayoutCheck(null).Faults()) faults.Add($"{screen}: {fault}");
                foreach ((string name, string first, string second) in Halves.Where(h => h.screen == screen))
                    faults.AddRange(Arrangement(name, first, second, wide, arabic));
            }

            // a run ends on the results
            f.Harness.Press(ClickType.PlaceholderTutorial);
            f.RunUntil(() => f.Game.gameActive && f.Gui.guiState == GUIState.InGame, 10, "the run never began");
            f.Host.RunFrames(30);
            f.Game.gameOver(GameOverType.Pit, true, null, true);
            f.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 6, "the revive offer never opened");
            f.Harness.Press(ClickType.ClearReviveTimer);
            f.RunUntil(() => f.Gui.guiState == GUIState.EndGame, 6, "the results never showed");
            f.Host.RunFrames(30);
            Look("results");

            // the results' Shop opens the store over them, Back returns, Home goes to the menu
            f.Harness.Press(ClickType.StoreFromEndGameScreen);
            f.RunUntil(() => f.Screens.store!.GameObject.ActiveInHierarchy, 2, "the results' Shop opened no store");
            f.Host.RunSeconds(1.5);
            Look("store");
            // its power-ups' browse row (in view: the results' Shop springs the list to the power-ups) opens the browse view; its arrow goes back
            f.TapOrFail(Find("StorePanel/Scroll/Table/Below/Rest/PowerUpsSection/Browse/Button")?.GameObject.GetComponent<PanelButton>(), "the store's browse row");
            f.RunUntil(() => f.Gui.storeBrowsePanel is { ActiveInHierarchy: true }, 2, "the browse row opened no browse view");
            Look("store-browse");
            f.TapOrFail(Find("StoreBrowsePanel/BackToStore")?.GameObject.GetComponent<PanelButton>(), "the browse view's arrow back");
            f.RunUntil(() => f.Gui.storeBrowsePanel is not { ActiveInHierarchy: true }, 2, "the browse view did not close");
            f.Harness.Press(ClickType.BackFromStore);
            f.RunUntil(() => f.Gui.guiState == GUIState.EndGame, 2, "the store's Back did not return to the results");
            f.Harness.Press(ClickType.MainMenu);
            f.RunUntil(() => f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 4, "Home did not reach the menu");

            // the menu's Missions button: the mission screen, left by its close button
            f.Harness.Press(ClickType.OnClickMission);
            f.RunUntil(() => f.Gui.guiState == GUIState.MissionComplete, 2, "the menu's Missions opened no mission screen");
            Look("mission-complete");
            f.Harness.Back();
            f.RunUntil(() => f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 2, "the mission screen's back key did not return to the menu");

            // the menu's Characters button, then its hover board tab
            f.Harness.Press(ClickType.CharacterSelection);
            SpecialPowerUpPanel characters = SpecialPowerUpPanel.instance!;
            f.RunUntil(() => characters.GameObject.ActiveInHierarchy, 2, "the menu's Characters opened no character screen");
            Look("characters");
            f.TapOrFail(characters.tabButtons[(int)SelectableType.hoverBoard], "the hover board tab");
            f.Host.RunFrames(3);
            Assert.Equal(SelectableType.hoverBoard, characters.activePanel);
            Look("hover-boards");
            f.TapOrFail(characters.backButton, "the character screen's Back");
            f.RunUntil(() => f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 2, "the character screen's Back did not return to the menu");
        }
        finally
        {
            UILabel.Measurer = old;
        }
        Assert.True(faults.Count == 0, $"{language} {width}x{height}:\n" + string.Join('\n', faults));
    }

    [Fact]
    public void A_store_shown_while_the_window_changes_shape_lays_itself_again_and_its_tabs_still_reach_their_sections()
    {
        using var f = new ScreensFixture();
        f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        f.Harness.Press(ClickType.Store);
        StorePanel store = f.Screens.store!;
        f.RunUntil(() => store.GameObject.ActiveInHierarchy, 2, "the menu's Shop opened no store");
        f.Host.RunFrames(3);
        const string packs = "StorePanel/Scroll/Table/PacksHeader", free = "StorePanel/Scroll/Table/Below/Rest/FreeStuffSection/FreeStuffHeader";
        const string powerUps = "StorePanel/Scroll/Table/Below/Rest/PowerUpsSection/PowerUpsHeader";
        foreach ((int w, int h, int columns) in new[] { (1280, 720, 3), (720, 1280, 1), (1024, 768, 2), (1920, 1080, 3) })
        {
            Screen.SetResolution(w, h, false);
            f.Host.RunFrames(1);
            Assert.Equal(columns, store.Columns);
            Assert.Empty(Arrangement($"store {w}x{h}", packs, free, columns > 1, arabic: false));
            // three columns: the power-ups head the middle one, beside the packs
            if (columns == 3) Assert.Empty(Arrangement($"store {w}x{h}", packs, powerUps, true, arabic: false));
            Assert.Empty(new LayoutCheck(null).Faults());
            // the free tab springs the list to the free stuff's header wherever it stands, the list never sideways
            f.Harness.Press(ClickType.StoreUpgrades);
            f.Host.RunSeconds(1.5);
            Transform list = store.storeScrollViews[0].Transform;
            Assert.Equal(store.FreeStuffPos.Y, list.LocalPosition.Y, 0.5f);
            Assert.Equal(0f, list.LocalPosition.X);
            f.Harness.Press(ClickType.StoreNaans);
            f.Host.RunSeconds(1.5);
            Assert.Equal(store.IAPPos.Y, list.LocalPosition.Y, 0.5f);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_stores_list_runs_on_to_its_characters_without_a_stretch_of_nothing(int width, int height)
    {
        using var f = new ScreensFixture();
        Screen.SetResolution(width, height, false);
        f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        f.Harness.Press(ClickType.Store);
        f.RunUntil(() => f.Screens.store!.GameObject.ActiveInHierarchy, 2, "the menu's Shop opened no store");
        f.Host.RunFrames(3);
        UIRoot root = UIRoot.Find(GUIManager.instance!.Transform)!;
        // the heights the list's rows cover, top to bottom, in the root's units
        var spans = new List<(float top, float bottom, string what)>();
        foreach (UIWidget w in Find("StorePanel/Scroll/Table")!.GameObject.GetComponentsInChildren<UIWidget>())
        {
            if (!w.GameObject.ActiveInHierarchy) continue;
            Vector4 r = w.LocalRect;
            float a = root.Transform.InverseTransformPoint(w.Transform.TransformPoint(new Vector3(r.X, r.Y, 0))).Y;
            float b = root.Transform.InverseTransformPoint(w.Transform.TransformPoint(new Vector3(r.Z, r.W, 0))).Y;
            // the list's scroll bar runs its whole length: it is not a row
            if (MathF.Abs(a - b) < 600f) spans.Add((MathF.Max(a, b), MathF.Min(a, b), w.GameObject.Name));
        }
        spans.Sort((x, y) => y.top.CompareTo(x.top));
        float reached = spans[0].bottom;
        var gaps = new List<string>();
        foreach ((float top, float bottom, string what) in spans)
        {
            // a finger's slide of the list would show nothing but the backdrop here
            if (reached - top > 250f) gaps.Add($"{reached - top:0} of nothing above {what}");
            reached = MathF.Min(reached, bottom);
        }
        Assert.True(gaps.Count == 0, $"{width}x{height}: " + string.Join(", ", gaps));
        Assert.NotNull(Extent(root, "StorePanel/Scroll/Table/Below/Rest/CharactersSection"));

        // flung up past its end, the list springs back to its last rows: never a window of nothing
        StorePanel store = f.Screens.store!;
        for (int i = 0; i < 8; i++)
        {
            var middle = new Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
            f.Host.Input.QueueSwipe(middle, middle + new Vector2(0, Screen.Height * 0.4f), 4);
            f.Harness.TryRunUntil(() => !f.Host.Input.HasPendingGestures, GameHarness.Fps);
        }
        f.Host.RunSeconds(3);
        UIPanel window = store.scrollPanel!;
        int shown = Find("StorePanel/Scroll/Table")!.GameObject.GetComponentsInChildren<UIWidget>()
            .Count(w => w.GameObject.ActiveInHierarchy && w.Height < 600 && window.IsVisible(w.Transform.Position));
        Assert.True(shown > 0, $"{width}x{height}: the store's list slid away and left its window empty");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void The_menus_greeting_box_covers_none_of_the_menus_buttons_nor_the_ladders_countdown(int width, int height)
    {
        using var f = new ScreensFixture();
        Screen.SetResolution(width, height, false);
        f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        const string box = "MainMenuPanel/Dialogues";
        f.RunUntil(() => Find(box) is { GameObject.ActiveInHierarchy: true }, 4, "the hero's greeting never opened");
        f.Host.RunFrames(3);
        UIRoot root = UIRoot.Find(GUIManager.instance!.Transform)!;
        Vector4 b = Extent(root, box) ?? throw new InvalidOperationException("the greeting shows nothing");
        var covered = new List<string>();
        foreach (string other in new[]
        {
            "MainMenuPanel/PlayButton", "MainMenuPanel/BossLadderButton", "MainMenuPanel/WeeklyChallengeButton",
            "MainMenuPanel/UpgradesButton", "MainMenuPanel/InboxButton",
        })
        {
            if (Extent(root, other) is not { } o) continue;
            if (b.X < o.Z && o.X < b.Z && b.Y < o.W && o.Y < b.W) covered.Add($"{other} ({o.Y:0}..{o.W:0} against the box {b.Y:0}..{b.W:0})");
        }
        Assert.True(covered.Count == 0, $"{width}x{height}: the greeting box covers " + string.Join(", ", covered));
    }

    // In a wide window the second half stands beside the first, on its right (its left in Arabic), and
    // level with it; in a narrow one the two share the column's middle.
    private static IEnumerable<string> Arrangement(string screen, string first, string second, bool wide, bool arabic)
    {
        UIRoot root = UIRoot.Find(GUIManager.instance!.Transform)!;
        Vector4? a = Extent(root, first), b = Extent(root, second);
        if (a is not { } l || b is not { } r)
        {
            yield return $"{screen}: {(a is null ? first : second)} is not shown";
            yield break;
        }
        float lx = (l.X + l.Z) / 2, rx = (r.X + r.Z) / 2;
        if (!wide)
        {
            if (MathF.Abs(lx) > 120 || MathF.Abs(rx) > 120) yield return $"{screen}: the portrait window does not keep its parts in one middle column ({lx:0}, {rx:0})";
            yield break;
        }
        bool beside = arabic ? r.Z < l.X : l.Z < r.X;
        if (!beside) yield return $"{screen}: {second} does not stand beside {first} ({lx:0} and {rx:0})";
        if (MathF.Min(l.W, r.W) < MathF.Max(l.Y, r.Y)) yield return $"{screen}: {second} is not level with {first}";
    }

    private static Transform? Find(string path)
    {
        Transform? t = UIRoot.Find(GUIManager.instance!.Transform)!.Transform;
        foreach (string name in path.Split('/'))
        {
            t = Child(t!, name);
            if (t is null) return null;
        }
        return t;
    }

    // A part's extent in root space (x min, y min, x max, y max): its own widget, else the widgets below it.
    private static Vector4? Extent(UIRoot root, string path)
    {
        if (Find(path) is not { } t || !t.GameObject.ActiveInHierarchy) return null;
        UIWidget[] widgets = t.GameObject.GetComponent<UIWidget>() is { } own ? new[] { own } : t.GameObject.GetComponentsInChildren<UIWidget>();
        if (widgets.Length == 0) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (UIWidget w in widgets)
        {
            Vector4 r = w.LocalRect;
            foreach (Vector3 corner in new[] { new Vector3(r.X, r.Y, 0), new Vector3(r.Z, r.W, 0) })
            {
                Vector3 p = root.Transform.InverseTransformPoint(w.Transform.TransformPoint(corner));
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
            }
        }
        return new Vector4(x0, y0, x1, y1);
    }

    private static Transform? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == name) return parent.GetChild(i);
        return null;
    }
}
