using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Panels;

/// <summary>
/// Every popup kind of the queue: it has its template, a button that closes it, and the back key
/// closes it too (or, for the notices that close themselves, passes on to the screen behind).
/// Bad input: a kind asked for twice, a close on the frame it opens, a kind without a template.
/// </summary>
public sealed class PopupKindTests : IDisposable
{
    private readonly ScreensFixture _f;
    private readonly List<string> _errors = new();

    public PopupKindTests()
    {
        _f = new ScreensFixture();
        // closing the promotional offer on the menu brings the free-skin offer; here each popup is looked at alone
        PlayerPrefs.SetInt("SkinTrialPopUpShown", 99);
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        Debug.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        _f.Dispose();
    }

    private void OnLog(LogType type, string text) { if (type == LogType.Error) _errors.Add(text); }

    /// <summary>The notices that close themselves (seconds of real time); the back key is not theirs.</summary>
    private static readonly Dictionary<Popup, double> SelfClosing = new()
    {
        [Popup.CharacterTokenNotification] = 2, [Popup.DailyChallengeNotification] = 2,
        [Popup.MilestoneNotification] = 5, [Popup.MissionNotification] = 5,
    };

    /// <summary>The button that puts each popup away (path under the popup's root).</summary>
    public static TheoryData<Popup, string> Closers() => new()
    {
        { Popup.BossFightLadderLock, "Close" }, { Popup.BossLadderIntro, "Ok" }, { Popup.ErrorPopup, "No" },
        { Popup.Eula, "Ok" }, { Popup.Facebook, "Close" }, { Popup.FacebookLoginGift, "Close" }, { Popup.FacebookReward, "Ok" },
        { Popup.FreePowerUp, "NoThanks" }, { Popup.FreeSkinViaAd, "Close" }, { Popup.FullyUpgrade, "Ok" },
        { Popup.HeadStart, "" }, { Popup.InsufficientCurrency, "CloseBtn" }, { Popup.LadderInfo, "Ok" }, { Popup.LevelUp, "Continue" },
        { Popup.MainMenu, "No" }, { Popup.MissionInfo, "Ok" }, { Popup.MysteryBoxReward, "Ok" }, { Popup.MysteryBoxTimer, "" },
        { Popup.NewWelcomeBack, "" }, { Popup.PauseAfterVideoAd, "Continue" }, { Popup.PromotionalOffer, "Close" },
        { Popup.QuitGame, "No" }, { Popup.RateusPanel, "Later" }, { Popup.Revive, "NoThanks" }, { Popup.SkipFTUE, "No" },
    };

    private PopUpBase Open(Popup kind)
    {
        PopUpBase? p = kind switch
        {
            Popup.MysteryBoxReward => OpenMysteryBoxReward(),
            Popup.MysteryBoxTimer => OpenMysteryBoxTimer(),
            Popup.Revive => OpenRevive(),
            _ => PopupManager.ActivatePopUp<PopUpBase>(kind),
        };
        Assert.True(p is not null, "Popups/PopUp-" + kind + " did not open");
        _f.Host.RunFrames(2);
        Assert.True(p!.GameObject.ActiveInHierarchy, kind + " is not on screen");
        Assert.Same(p, PopupManager.Instance!.Shown);
        return p;
    }

    // the countdown shows while the free box is locked: the first free box is taken, then the box asked again
    private PopUpBase? OpenMysteryBoxTimer()
    {
        if (!GameManager.GachaLock)
        {
            GUIClickEventReceiver.OnClick((int)ClickType.OnClickTimerMysteryBox);
            _f.Host.RunFrames(2);
            _f.Gui.activateObject(_f.Gui.MysteryBoxPanel, false);
            _f.Gui.showGUI(GUIState.MainMenu);
            _f.Host.RunFrames(3);
        }
        Assert.True(GameManager.GachaLock, "the free box did not lock");
        _f.Gui.ShowMysterBoxTimerPopup(true);
        return PopupManager.Instance!.Shown;
    }

    // the revive offer is the run's own: a run, a crash, the offer
    private PopUpBase? OpenRevive()
    {
        if (_f.Gui.guiState == GUIState.MainMenu && _f.Game.MenuReady) _f.Game.PlayGame();
        else _f.Game.OnRestartButton();
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 5, "the revive offer never came");
        return PopupManager.Instance!.Shown;
    }

    private PopUpBase? OpenMysteryBoxReward()
    {
        _f.Gui.ShowMysteryBoxRewardPanel();
        return PopupManager.Instance!.Shown;
    }

    /// <summary>The first visible button of the popup (or the named one) that a finger can reach.</summary>
    private static Behaviour? CloseButton(PopUpBase p, string path)
    {
        if (path.Length > 0) return (p.Transform.Find(path) ?? p.Transform.FindDeep(path))?.GameObject.GetComponent<UIButton>();
        // popups laid in code: their close or OK, found by name
        foreach (UIButton b in p.GameObject.GetComponentsInChildren<UIButton>())
        {
            string n = b.GameObject.Name;
            if (b.GameObject.ActiveInHierarchy && (n.Contains("Close", StringComparison.OrdinalIgnoreCase) || n.Contains("Ok", StringComparison.Ordinal))) return b;
        }
        return null;
    }

    private void AssertGone(Popup kind, PopUpBase p)
    {
        _f.Host.RunFrames(2);
        Assert.False(p.IsAlive && p.GameObject.ActiveInHierarchy, kind + " is still on screen");
        Assert.False(PopupManager.PopupActive, kind + ": a popup is still counted as shown");
        // nothing of it is left to catch the taps
        GameObject? hit = UICamera.Raycast(new Vector2(640, 360));
        Assert.True(hit is null || hit.GetComponentInParent<PopUpBase>() is null, kind + " left something that catches taps: " + hit?.Name);
    }

    [Theory]
    [MemberData(nameof(Closers))]
    public void Each_popup_has_its_template_a_button_that_closes_it_and_answers_the_back_key(Popup kind, string closer)
    {
        Assert.NotNull(Resources.Load<GameObject>("Popups/" + PopupManager.EnumToName(kind)));
        PopUpBase p = Open(kind);
        Behaviour? button = CloseButton(p, closer);
        Assert.True(button is not null, kind + " has no close button");
        _f.TapOrFail(button, kind + "'s close");
        AssertGone(kind, p);
        if (kind != Popup.Revive) { _f.Gui.showGUI(GUIState.MainMenu); _f.Host.RunFrames(2); }

        p = Open(kind);
        _f.Host.Input.KeyPress(KeyCode.Escape);
        AssertGone(kind, p);
    }

    [Fact]
    public void Every_kind_of_the_enumeration_is_covered_and_the_notices_close_themselves()
    {
        var covered = new HashSet<Popup>(SelfClosing.Keys) { Popup.PleaseWait };
        foreach (object[] row in Closers()) covered.Add((Popup)row[0]);
        Assert.Equal(Enum.GetValues<Popup>().OrderBy(k => k), covered.OrderBy(k => k));
        Assert.Equal(30, Enum.GetValues<Popup>().Length);

        foreach ((Popup kind, double seconds) in SelfClosing)
        {
            Assert.NotNull(Resources.Load<GameObject>("Popups/" + PopupManager.EnumToName(kind)));
            switch (kind)
            {
                case Popup.MissionNotification: _f.Gui.ShowMissionNotification(); break;
                case Popup.MilestoneNotification: _f.Gui.ShowMilestoneNotification(); break;
                case Popup.DailyChallengeNotification: _f.Gui.ShowDailyChallengeNotification(); break;
                default: _f.Gui.ShowCharacterTokenNotification(CharacterType.ARMY); break;
            }
            _f.Host.RunFrames(2);
            PopUpBase shown = PopupManager.Instance!.Shown!;
            Assert.True(shown.GameObject.ActiveInHierarchy, kind + " is not on screen");
            // the key is the screen's: on the menu it asks to quit
            _f.Host.Input.KeyPress(KeyCode.Escape);
            _f.Host.RunFrames(2);
            _f.RunUntil(() => !shown.IsAlive, seconds + 1, kind + " never closed itself");
            PopupManager.ClosePopup<QuitGamePopUp>();
            _f.Host.RunFrames(2);
            Assert.False(PopupManager.PopupActive, kind + ": something is still shown");
        }

        // the please-wait popup comes and goes with the input blocker
        _f.Gui.EnableBlockerPopup(true);
        _f.Host.RunFrames(2);
        Assert.Equal("PleaseWait", PopupManager.ActivePopupTag);
        _f.Gui.EnableBlockerPopup(false);
        _f.Host.RunFrames(2);
        Assert.False(PopupManager.PopupActive);
    }

    [Fact]
    public void A_kind_asked_for_twice_shows_one_after_the_other_and_a_close_on_its_first_frame_leaves_nothing_behind()
    {
        var first = PopupManager.ActivatePopUp<PopUpMissionInfo>(Popup.MissionInfo)!;
        var second = PopupManager.ActivatePopUp<PopUpMissionInfo>(Popup.MissionInfo)!;
        _f.Host.RunFrames(2);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);        // waits behind the first
        _f.Host.Input.KeyPress(KeyCode.Escape);             // closes every popup of the kind
        AssertGone(Popup.MissionInfo, second);

        // the info buttons never queue a second copy
        PopUpMissionInfo.Open();
        PopUpMissionInfo.Open();
        Assert.Equal(1, PopupManager.CountOf<PopUpMissionInfo>());
        PopupManager.ClosePopup<PopUpMissionInfo>();

        // closed in the very frame it opened, before it ever drew
        foreach (Popup kind in new[] { Popup.SkipFTUE, Popup.Eula, Popup.FreeSkinViaAd, Popup.PromotionalOffer })
        {
            PopUpBase p = PopupManager.ActivatePopUp<PopUpBase>(kind)!;
            PopupManager.DeactivatePopup(p);
            AssertGone(kind, p);
        }
        // the menu still answers
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(2);
        Assert.Equal(1, PopupManager.CountOf<QuitGamePopUp>());
    }

    [Fact]
    public void A_kind_without_a_template_is_one_logged_error_and_blocks_nothing()
    {
        Assert.Null(PopupManager.ActivatePopUp<PopUpBase>((Popup)30));
        Assert.Null(PopupManager.ActivatePopUp<PopUpBase>((Popup)30));
        Assert.Single(_errors, e => e.Contains("Popups/ ", StringComparison.Ordinal));
        Assert.False(PopupManager.PopupActive);
        Assert.False(GUIClickEventReceiver.enableGameBlockerPopup);
        _f.Host.Input.KeyPress(KeyCode.Escape);            // the back key still reaches the menu
        _f.Host.RunFrames(2);
        Assert.Equal(1, PopupManager.CountOf<QuitGamePopUp>());
    }
}
