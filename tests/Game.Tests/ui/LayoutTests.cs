using System.Text;
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.UiFramework;

/// <summary>
/// Every screen and popup of the game, opened by the game's own operations in each of its nine
/// languages (German for long compound words, Tamil for broad letters) in a landscape and a portrait window, is looked over as
/// a player would see it: every label reads in the player's language where the table has its words, fits its box (and the button, chip or cell it sits on) at a readable size, reads at 4.5:1 against
/// what is behind it, no icon covers text, no two live buttons overlap, no live button leaves the
/// window, the dimmers cover the whole window, and a popup blocks every button under it.
/// Faults still known are listed in "layout-faults.baseline.txt" beside this file; that list may only
/// shrink (BRAKKON_WRITE_LAYOUT_BASELINE=1 writes it again after a fix).
/// </summary>
public sealed class LayoutTests
{
    public static TheoryData<LanguageSelectionType, int, int> Windows() => new()
    {
        { LanguageSelectionType.English, 1280, 720 }, { LanguageSelectionType.English, 720, 1280 },
        { LanguageSelectionType.Arabic, 1280, 720 }, { LanguageSelectionType.Arabic, 720, 1280 },
        { LanguageSelectionType.Hindi, 1280, 720 }, { LanguageSelectionType.Hindi, 720, 1280 },
        // long compound words
        { LanguageSelectionType.German, 1280, 720 }, { LanguageSelectionType.German, 720, 1280 },
        { LanguageSelectionType.French, 1280, 720 }, { LanguageSelectionType.French, 720, 1280 },
        { LanguageSelectionType.Italian, 1280, 720 }, { LanguageSelectionType.Italian, 720, 1280 },
        { LanguageSelectionType.Spanish, 1280, 720 }, { LanguageSelectionType.Spanish, 720, 1280 },
        { LanguageSelectionType.Tamil, 1280, 720 }, { LanguageSelectionType.Tamil, 720, 1280 },
        { LanguageSelectionType.Telugu, 1280, 720 }, { LanguageSelectionType.Telugu, 720, 1280 },
    };

    /// <summary>The screens, each opened the way the game opens it.</summary>
    private static readonly (string name, Action<ScreensFixture> open)[] Screens =
    {
        ("main-menu", f => f.Gui.showGUI(GUIState.MainMenu)),
        ("settings", f => f.Gui.showGUI(GUIState.Settings)),
        ("profile", f => { f.Gui.showGUI(GUIState.Settings); f.Gui.ShowProfile(); }),
        ("store", _ => StoreClickActions.TryHandle(ClickType.Store, out bool _)),
        ("store-upgrades", _ => { StoreClickActions.TryHandle(ClickType.Store, out bool _); StoreClickActions.TryHandle(ClickType.StoreUpgrades, out bool _); }),
        ("store-browse", f => { StoreClickActions.TryHandle(ClickType.Store, out bool _); f.Gui.ShowStoreBrowse(); }),
        ("characters", f => f.Gui.showGUI(GUIState.CharacterSelection)),
        ("spin", _ => FreeSpinClickActions.Open()),
        ("free-reward", f => f.Gui.showGUI(GUIState.FreeReward)),
        ("achievements", f => f.Gui.ShowAchiements()),
        ("leaderboard", _ => LeaderboardClickActions.Open()),
        ("upgrades", _ => GUIClickEventReceiver.OnClick((int)ClickType.Upgrades)),
        ("inbox", _ => InboxPanel.Open()),
        ("redeem", _ => { InboxPanel.Open(); RedeemPanel.Open(); }),
        ("play-games", f => { f.Gui.showGUI(GUIState.Settings); GUIClickEventReceiver.OnClick((int)ClickType.GPGSPanelOpen); Shows(f, f.Screens.gpgs); }),
        ("about", f => { f.Gui.showGUI(GUIState.Settings); f.Gui.showAboutPanel(); }),
        ("daily-word", _ => GUIClickEventReceiver.OnClick((int)ClickType.DailyChallengeClick)),
        ("mission-complete", f => { FinishSet(f); f.Gui.showGUI(GUIState.MissionComplete); }),
        ("level-up", f => { FinishSet(f); f.Gui.showGUI(GUIState.LevelUp); }),
    };

    private static void Shows(ScreensFixture f, Behaviour? screen)
    {
        f.Host.RunFrames(1);
        Assert.True(screen is { GameObject.ActiveInHierarchy: true }, "the screen did not show: " + f.Harness.Where());
    }

    private static void FinishSet(ScreensFixture f)
    {
        f.Data.IncrementCurrentMissionsCompleted(3);
        f.Data.UpdateStarCount(LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 3);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_screen_and_popup_is_laid_out_for_the_window_and_the_language(LanguageSelectionType language, int width, int height)
    {
        ITextMeasurer old = UILabel.Measurer;
        UILabel.Measurer = new NotoLikeMeasurer();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var f = new ScreensFixture(language: (int)language);
            Screen.SetResolution(width, height, false);
            PlayerPrefs.SetInt("SkinTrialPopUpShown", 99);
            f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
            f.Data.adjustTotalCoins(12500 - f.Data.GetTotalCoins(), "Layout");
            f.Data.UpdateReviveCount(25 - f.Data.GetReviveCount(), "Layout");
            string where = $"{language} {width}x{height}";
            // the box's countdown popup shows while the free box is locked: the player takes it first
            ClaimFreeBox(f, found, where);
            // a run: its HUD, the revive offer over it, then the results it ends on
            f.Harness.Press(ClickType.PlaceholderTutorial);
            f.RunUntil(() => f.Game.gameActive && f.Gui.guiState == GUIState.InGame, 10, "the run never began");
            f.Host.RunFrames(30);
            foreach (string fault in new LayoutCheck(null).Faults()) found.Add($"{where} hud: {fault}");
            // the start-up power-up buttons come up a moment into the run, with their captions and get chips
            f.RunUntil(() => f.Gui.inGameRightPanel_MegaHeadStart is { ActiveInHierarchy: true }, 6, "the start-up power-up buttons never showed");
            f.Host.RunFrames(2);
            foreach (string fault in new LayoutCheck(null).Faults()) found.Add($"{where} hud: {fault}");
            // the pause screen over the run, left by Resume and its countdown
            f.Harness.Press(ClickType.Pause);
            f.RunUntil(() => f.Screens.pause!.GameObject.ActiveInHierarchy, 2, "the pause screen never showed");
            f.Host.RunFrames(4);
            foreach (string fault in new LayoutCheck(null).Faults()) found.Add($"{where} pause: {fault}");
            f.Harness.Press(ClickType.Resume);
            f.RunUntil(() => !f.Game._gamePaused && f.Gui.guiState == GUIState.InGame, 6, "the run never resumed");
            f.Game.gameOver(GameOverType.Pit, true, null, true);
            f.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 6, "the revive offer never opened");
            f.Host.RunFrames(4);
            foreach (string fault in new LayoutCheck(PopupManager.Instance!.Shown!.GameObject).Faults()) found.Add($"{where} Revive: {fault}");
            f.Harness.Press(ClickType.ClearReviveTimer);
            f.RunUntil(() => f.Gui.guiState == GUIState.EndGame, 6, "the results never showed");
            f.Host.RunFrames(30);
            foreach (string fault in new LayoutCheck(null).Faults()) found.Add($"{where} results: {fault}");
            foreach ((string name, Action<ScreensFixture> open) in Screens)
            {
                Reset(f);
                open(f);
                f.Host.RunFrames(4);
                foreach (string fault in new LayoutCheck(null).Faults()) found.Add($"{where} {name}: {fault}");
            }
            foreach (Popup kind in Enum.GetValues<Popup>())
            {
                if (kind == Popup.Revive) continue;     // a death's: looked at in the run below
                Reset(f);
                PopUpBase? p = kind switch
                {
                    Popup.MysteryBoxReward => OpenOr(() => f.Gui.ShowMysteryBoxRewardPanel()),
                    Popup.MysteryBoxTimer => OpenOr(() => f.Gui.ShowMysterBoxTimerPopup(true)),
                    _ => PopupManager.ActivatePopUp<PopUpBase>(kind),
                };
                f.Host.RunFrames(4);
                p = PopupManager.Instance?.Shown ?? p;
                if (p is null || !p.GameObject.ActiveInHierarchy) { found.Add($"{where} {kind}: the popup did not show"); continue; }
                foreach (string fault in new LayoutCheck(p.GameObject, modal: !Notices.Contains(kind), ownTexts: !FilledByOpener.Contains(kind)).Faults()) found.Add($"{where} {kind}: {fault}");
            }
            // the screen manager's own popups, over the menu as its buttons open them
            Reset(f);
            SocialClickActions.TryHandle(ClickType.FBAchv, null, out _);
            f.Host.RunFrames(4);
            GameObject prompt = f.Screens.facebookAchievements!.GameObject;
            if (!prompt.ActiveInHierarchy) found.Add($"{where} FacebookAchievementsPrompt: the popup did not show");
            else foreach (string fault in new LayoutCheck(prompt, modal: true).Faults()) found.Add($"{where} FacebookAchievementsPrompt: {fault}");
        }
        finally
        {
            UILabel.Measurer = old;
        }
        CompareWithBaseline(found, $"{language} {width}x{height} ");
    }

    /// <summary>Popups whose words their opener writes (the document's title, the toast's line): opened bare here, they show their template's.</summary>
    private static readonly HashSet<Popup> FilledByOpener = new() { Popup.Eula, Popup.MissionNotification };

    /// <summary>The notices that slide in and close themselves: the screen under them stays in play.</summary>
    private static readonly HashSet<Popup> Notices = new()
    {
        Popup.CharacterTokenNotification, Popup.DailyChallengeNotification, Popup.MilestoneNotification, Popup.MissionNotification,
    };

    private static bool OtherScreenUp(ScreensFixture f)
    {
        Transform root = f.Gui.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            GameObject screen = root.GetChild(i).GameObject;
            if (screen.ActiveSelf && screen != f.Screens.mainMenu!.GameObject && screen.GetComponent<UIPanel>() is { Depth: >= 10 and < 100 }
                && screen.GetComponent<GUIClickEventReceiver>() is not null)
                return true;
        }
        return false;
    }

    // the countdown shows while the free box is locked: the player takes the free box first
    private static void ClaimFreeBox(ScreensFixture f, SortedSet<string> found, string where)
    {
        if (GameManager.GachaLock) return;
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.OnClickTimerMysteryBox), "the menu's mystery box could not be pressed: " + f.Harness.Where());
        f.Host.RunFrames(4);
        // the box's own screen, as the press opens it
        Assert.True(f.Screens.mysteryBox is { GameObject.ActiveInHierarchy: true }, "the mystery box screen did not open: " + f.Harness.Where());
        foreach (string fault in new LayoutCheck(null).Faults()) found.Add($"{where} mystery-box: {fault}");
        Reset(f);
        Assert.True(GameManager.GachaLock, "the free box did not lock");
    }

    private static PopUpBase? OpenOr(Action open)
    {
        open();
        return PopupManager.Instance?.Shown;
    }

    private static void Reset(ScreensFixture f)
    {
        PopupManager.Clear();
        FacebookAchievementsPrompt.Close();
        if (f.Gui.storeBrowsePanel is { ActiveInHierarchy: true }) f.Gui.HideStoreBrowse();
        // screens opened over the menu are left as a player leaves them, by the back key
        for (int i = 0; i < 4 && OtherScreenUp(f); i++)
        {
            f.Harness.Back();
            PopupManager.Clear();
        }
        f.Gui.showGUI(GUIState.MainMenu);
        f.Host.RunFrames(2);
        PopupManager.Clear();
        f.Host.RunFrames(1);
    }

    // ----- the list of faults still known -----

    private static string BaselinePath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "layout-faults.baseline.txt");

    private static readonly object BaselineGate = new();

    private static void CompareWithBaseline(SortedSet<string> found, string prefix)
    {
        string path = BaselinePath();
        lock (BaselineGate)
        {
            List<string> all = File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : new();
            List<string> known = all.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            if (Environment.GetEnvironmentVariable("BRAKKON_WRITE_LAYOUT_BASELINE") == "1")
            {
                List<string> kept = all.Where(l => !l.StartsWith(prefix, StringComparison.Ordinal)).Concat(found).OrderBy(l => l, StringComparer.Ordinal).ToList();
                File.WriteAllLines(path, kept);
                return;
            }
            var added = found.Except(known).ToList();
            var mended = known.Except(found).ToList();
            var why = new StringBuilder();
            if (added.Count > 0) why.AppendLine("new layout faults:").AppendJoin('\n', added).AppendLine();
            if (mended.Count > 0) why.AppendLine("mended, take them off " + Path.GetFileName(path) + ":").AppendJoin('\n', mended).AppendLine();
            Assert.True(why.Length == 0, why.ToString());
        }
    }
}

/// <summary>
/// What one shown screen or popup looks like: the visible widgets under the UI root in draw order,
/// in root space, and the faults a player would see.
/// </summary>
internal sealed class LayoutCheck
{
    private const float MinReadableSize = 15f;
    private readonly GameObject? _popup;
    private readonly bool _modal;
    private readonly UIRoot _root;
    private readonly List<UIWidget> _drawn;
    private readonly HashSet<UIWidget> _seen;
    private readonly Vector4 _window;

    private readonly bool _ownTexts;

    public LayoutCheck(GameObject? popup, bool modal = true, bool ownTexts = true)
    {
        _popup = popup;
        _modal = modal;
        _ownTexts = ownTexts;
        _root = UIRoot.Find(GUIManager.instance!.Transform)!;
        _root.Invalidate();
        _drawn = _root.GetDrawList().Where(w => w.FinalAlpha > 0.05f && w.Width > 0 && w.Height > 0).ToList();
        // what a scroll view's window clips away is not seen (its own rows are checked where they show)
        _seen = _drawn.Where(w => w.Panel is not { } p || p.IsVisible(w.Transform.TransformPoint(new Vector3(w.LocalCenter, 0)))).ToHashSet();
        // nor what a screen drawn over it hides behind its opaque backdrop
        var opaque = new List<(int index, Vector4 rect)>();
        for (int i = 0; i < _drawn.Count; i++)
            if (_drawn[i] is UISprite s && UISpriteTones.TryGet(s.SpriteName, out Color tone) && tone.A * s.FinalAlpha >= 0.9f) opaque.Add((i, Rect(s)));
        for (int i = 0; i < _drawn.Count; i++)
        {
            if (_drawn[i] is not UILabel l) continue;
            Vector4 r = Rect(l);
            var c = new Vector2((r.X + r.Z) / 2, (r.Y + r.W) / 2);
            if (opaque.Any(o => o.index > i && _drawn[o.index].Panel != l.Panel && c.X >= o.rect.X && c.X <= o.rect.Z && c.Y >= o.rect.Y && c.Y <= o.rect.W))
                _seen.Remove(l);
        }
        Vector2 v = _root.VisibleSize;
        _window = new Vector4(-v.X / 2, -v.Y / 2, v.X / 2, v.Y / 2);
    }

    private bool InScope(UIWidget w) => _popup is null || w.Transform.IsChildOf(_popup.Transform);

    public IEnumerable<string> Faults()
    {
        var faults = new List<string>();
        foreach (UIWidget w in _drawn)
        {
            if (!InScope(w) || !_seen.Contains(w)) continue;
            if (w is UILabel l && l.ProcessedText.Trim().Length > 0) faults.AddRange(LabelFaults(l));
            if (w is UISprite s && IsDimmer(s) && !Covers(Rect(s), _window)) faults.Add($"dimmer {Path(s)} does not cover the window");
        }
        faults.AddRange(ButtonFaults());
        return faults.Distinct();
    }

    // ----- labels -----

    private IEnumerable<string> LabelFaults(UILabel l)
    {
        string text = l.ProcessedText;
        // named by its place, not its text: the text can follow the player's data
        string what = $"label {Path(l)}";
        int shownChars = l.Lines.Sum(line => l.ProcessedText.AsSpan(line.Start, line.Length).ToString().Count(c => c != ' '));
        if (shownChars < text.Count(c => c != ' ' && c != '\n')) yield return what + " loses part of its text";
        Vector4 box = Rect(l);
        Vector4 ink = TextRect(l);
        if (ink.Z - ink.X > box.Z - box.X + 1.5f || ink.W - ink.Y > box.W - box.Y + 1.5f) yield return what + " does not fit its box";
        float readable = Math.Min(l.FontSize, Math.Max(MinReadableSize, l.FontSize * 0.5f));
        if (l.PrintedSize + 0.01f < readable) yield return what + " shrinks below a readable size";
        if (Backing(l) is { } cell && !Covers(Rect(cell), ink, 2f)) yield return what + $" sticks out of {Path(cell)}";
        if (!Covers(_window, ink, 1f)) yield return what + " is outside the window";
        foreach (UISprite icon in Icons(l))
            // a figure written on its badge (a level on a star) stands inside it; text running under an icon does not
            if (!Covers(Rect(icon), ink) && Overlap(Rect(icon), ink) is var o && o.X > 3 && o.Y > 3) yield return what + $" is covered by the icon {Path(icon)}";
        float contrast = Contrast(l);
        if (contrast < PanelKit.ReadableContrast) yield return what + " reads under 4.5:1 against what is behind it";
        if (_ownTexts && LeftInEnglish(l) is { } id) yield return what + $" reads in English where the language has its own text ({id})";
    }

    // A text of the table shown in English while the player's language has its own wording for it.
    // The achievements come in English and Arabic only, as their design table does.
    private static string? LeftInEnglish(UILabel l)
    {
        int language = Globals.CurrentLanguage;
        if (language is (int)LanguageSelectionType.English or < 0 or > 8 || LocalizationXML.MapFor(language) is not { } own) return null;
        for (Transform? t = l.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<AchievementsPanel>() is not null) return null;
        string shown = System.Text.RegularExpressions.Regex.Replace(l.Text, @"\[[0-9A-Fa-f]{6,8}\]|\[-\]", "").Trim();
        if (shown.Count(char.IsLetter) < 4) return null;
        foreach ((string id, string english) in LocalizationXML.English_Dic)
            // the settings' English button names its language in its own script, whatever the language
            if (id != "Settings_English" && english.Trim() == shown && own.TryGetValue(id, out string? mine) && mine.Trim().Length > 0 && mine.Trim() != english.Trim())
                return id;
        return null;
    }

    // The sprite a label is written on: its own parent's (a button, a chip, a cell).
    private static UISprite? Backing(UILabel l)
    {
        UISprite? s = l.Transform.Parent?.GameObject.GetComponent<UISprite>();
        return s is { Enabled: true } && s.Type == UISpriteType.Sliced && s.GameObject.ActiveInHierarchy && s.FinalAlpha > 0.05f ? s : null;
    }

    // Icons beside the text on the same parent.
    private IEnumerable<UISprite> Icons(UILabel l)
    {
        Transform? parent = l.Transform.Parent;
        if (parent is null) yield break;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.GetComponent<UISprite>() is { Type: UISpriteType.Simple } s
                && s.GameObject.ActiveInHierarchy && s.FinalAlpha > 0.2f && _drawn.Contains(s)
                && s.SpriteName is not ("white" or "glow" or "dimmer") && !UISpriteTones.TryGet(s.SpriteName, out _))
                yield return s;
    }

    /// <summary>The text's own extent in root space (its lines where they are drawn).</summary>
    private Vector4 TextRect(UILabel l)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < l.Lines.Count; i++)
        {
            if (l.Lines[i].Length == 0) continue;
            Vector2 o = l.LineOrigin(i);
            x0 = MathF.Min(x0, o.X); x1 = MathF.Max(x1, o.X + l.Lines[i].Width);
            y1 = MathF.Max(y1, o.Y); y0 = MathF.Min(y0, o.Y - (l.LineHeight - l.SpacingY));
        }
        if (x0 > x1) return Rect(l);
        return ToRoot(l.Transform, new Vector4(x0, y0, x1, y1));
    }

    // ----- contrast -----

    private float Contrast(UILabel l)
    {
        var colours = new List<Color> { l.Color };
        foreach (UITextRun run in l.Runs) if (run.HasColor) colours.Add(run.Color);
        // an opaque outline is what the letters stand on
        if (l.Effect is UILabelEffect.Outline or UILabelEffect.Outline8 && l.EffectColor.A >= 0.8f)
            return colours.Min(c => Ratio(c, l.EffectColor));
        Vector4 ink = TextRect(l);
        Vector3 centre = _root.Transform.TransformPoint(new Vector3((ink.X + ink.Z) / 2, (ink.Y + ink.W) / 2, 0));
        // what lies behind: the sprites drawn before the label under its middle, over the 3D world
        int index = _drawn.IndexOf(l);
        Vector3 behind = Vector3.Zero;
        float world = 1f;
        for (int i = index - 1; i >= 0 && world > 0.01f; i--)
        {
            if (_drawn[i] is not UISprite s || !s.ContainsWorldPoint(centre) || !UISpriteTones.TryGet(s.SpriteName, out Color tone)) continue;
            if (s.GetComponent<UIPanel>() is null && s.Panel is { } p && !p.IsVisible(centre)) continue;
            float a = tone.A * s.FinalAlpha;
            var rgb = new Vector3(tone.R * s.Color.R, tone.G * s.Color.G, tone.B * s.Color.B);
            behind += rgb * a * world;
            world *= 1f - a;
        }
        if (world < 0.02f) return colours.Min(c => Ratio(c, new Color(behind.X, behind.Y, behind.Z, 1f)));
        // the street and the sky show through: the text must read on light and dark scenery alike
        Vector3 light = behind + new Vector3(0.85f) * world, dark = behind + new Vector3(0.2f) * world;
        return colours.Min(c => Math.Min(Ratio(c, new Color(light.X, light.Y, light.Z, 1f)), Ratio(c, new Color(dark.X, dark.Y, dark.Z, 1f))));
    }

    internal static float Ratio(Color a, Color b) => UISpriteTones.Contrast(a, b);

    // ----- buttons -----

    private IEnumerable<string> ButtonFaults()
    {
        // a live button: shown, and a tap at its middle reaches it
        var live = new List<(UIWidget w, Vector4 r)>();
        foreach (UIButton b in UnityObjects<UIButton>())
        {
            if (!b.GameObject.ActiveInHierarchy || !b.isEnabled || b.GameObject.GetComponent<UIWidget>() is not { } w || !_drawn.Contains(w)) continue;
            if (UICamera.Raycast(GameHarness.ScreenPoint(w.Transform) + Centre(w)) != b.GameObject) continue;
            if (_popup is not null && !b.Transform.IsChildOf(_popup.Transform))
            {
                if (!_modal) continue;
                yield return $"button {Path(w)} can be pressed under the popup";
                continue;
            }
            live.Add((w, Rect(w)));
        }
        foreach ((UIWidget w, Vector4 r) in live)
        {
            bool clipped = w.Panel is { } p && Clipped(p);
            if (!clipped && !Covers(_window, r, 1f)) yield return $"button {Path(w)} is outside the window";
        }
        for (int i = 0; i < live.Count; i++)
        for (int k = i + 1; k < live.Count; k++)
        {
            if (live[i].w.Transform.IsChildOf(live[k].w.Transform) || live[k].w.Transform.IsChildOf(live[i].w.Transform)) continue;
            Vector2 o = Overlap(live[i].r, live[k].r);
            if (o.X > 4 && o.Y > 4) yield return $"buttons {Path(live[i].w)} and {Path(live[k].w)} overlap";
        }
    }

    private static bool Clipped(UIPanel p)
    {
        for (UIPanel? q = p; q is not null; q = q.ParentPanel) if (q.HasClipping) return true;
        return false;
    }

    // The tap point is the widget's transform; a widget whose rectangle is not centred on it is tapped at the rectangle's middle.
    private Vector2 Centre(UIWidget w)
    {
        Vector2 c = w.LocalCenter;
        return c * _root.PixelScale;
    }

    private static IEnumerable<T> UnityObjects<T>() where T : Component => EngineObject.FindObjectsOfType<T>();

    // ----- dimmers -----

    private static bool IsDimmer(UISprite s) =>
        s.GameObject.GetComponent<UIStretch>() is { Style: UIStretchStyle.Both }
        || s.GameObject.Name is "Veil" or "Blocker" or "Dimmer"
        || (s.SpriteName is "white" or "dimmer" && s.Width >= PanelKit.FrameWidth && s.Height >= PanelKit.FrameHeight);

    // ----- geometry (root space: x min, y min, x max, y max) -----

    private Vector4 Rect(UIWidget w) => ToRoot(w.Transform, w.LocalRect);

    private Vector4 ToRoot(Transform t, Vector4 local)
    {
        Matrix4x4 m = t.LocalToWorldMatrix * _root.Transform.WorldToLocalMatrix;
        Vector3 a = Vector3.Transform(new Vector3(local.X, local.Y, 0), m), b = Vector3.Transform(new Vector3(local.Z, local.W, 0), m);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static bool Covers(Vector4 outer, Vector4 inner, float slack = 0f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.Z <= outer.Z + slack && inner.W <= outer.W + slack;

    private static Vector2 Overlap(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.Z, b.Z) - MathF.Max(a.X, b.X), MathF.Min(a.W, b.W) - MathF.Max(a.Y, b.Y));

    private static string Path(Component c)
    {
        var parts = new List<string>();
        for (Transform? t = c.Transform; t is not null && t.GameObject.GetComponent<UIRoot>() is null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts.Select(p => p.Replace("(Clone)", "", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Text widths near the game's Noto fonts (capitals wider than small letters, narrow spaces and
/// punctuation), a little on the generous side, so a label that fits here fits in the window.
/// The headless default (half the size for every character) lets capitals and figures through.
/// </summary>
internal sealed class NotoLikeMeasurer : ITextMeasurer
{
    public float MeasureWidth(string font, float size, ReadOnlySpan<char> text)
    {
        float em = 0;
        foreach (char c in text)
        {
            em += c switch
            {
                ' ' => 0.26f,
                >= 'A' and <= 'Z' => c is 'M' or 'W' ? 0.9f : c is 'I' or 'J' ? 0.34f : 0.66f,
                >= 'a' and <= 'z' => c is 'm' or 'w' ? 0.84f : c is 'i' or 'j' or 'l' or 'f' or 't' or 'r' ? 0.32f : 0.56f,
                >= '0' and <= '9' => 0.57f,
                '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.27f,
                '(' or ')' or '[' or ']' or '-' => 0.32f,
                < '\u0080' => 0.55f,
                // Tamil's letters are broad: a code point draws about three quarters of an em, signs included
                >= '\u0B80' and <= '\u0BFF' => 0.78f,
                _ => 0.6f,
            };
        }
        return em * size;
    }

    public float LineHeight(string font, float size) => size * 1.36f;
}
