using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "--screen NAME": the main scene on its own, without the start-up scenes, with one screen or
/// popup shown over a seeded player, for screenshots and layout checks. Each is opened by the
/// game's own operation (the screen manager's show, the popup queue, the screens' openers); the
/// run's screens come from a run begun by Play.
/// </summary>
internal static class ScreenScene
{
    /// <summary>How a screen is reached: from the menu, or in a run begun by Play. Open is asked each frame until it answers true.</summary>
    private sealed record Way(Func<GUIManager, bool> Open, bool InRun = false);

    private static Way Once(Action<GUIManager> open, bool inRun = false) => new(g => { open(g); return true; }, inRun);

    private static readonly Dictionary<string, Way> Screens = new(StringComparer.Ordinal)
    {
        ["main-menu"] = Once(g => g.showGUI(GUIState.MainMenu)),
        ["results"] = new(ToResults, InRun: true),
        // the pause button shows once a tap can pause
        ["pause"] = new(_ => GUIClickEventReceiver.OnClick((int)ClickType.Pause), InRun: true),
        ["mission-complete"] = Once(g => { FinishSet(); g.showGUI(GUIState.MissionComplete); }),
        // the level-up straight away: the stars the mission screen would have paid are given here
        ["level-up"] = Once(g =>
        {
            FinishSet();
            DataManager.instance?.UpdateStarCount(LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 3);
            g.showGUI(GUIState.LevelUp);
        }),
        ["store"] = Once(_ => StoreClickActions.TryHandle(ClickType.Store, out bool _)),
        ["settings"] = Once(g => g.showGUI(GUIState.Settings)),
        ["characters"] = Once(g => g.showGUI(GUIState.CharacterSelection)),
        ["spin"] = Once(_ => FreeSpinClickActions.Open()),
        ["free-reward"] = Once(g => g.showGUI(GUIState.FreeReward)),
        ["achievements"] = Once(g => g.ShowAchiements()),
        ["leaderboard"] = Once(_ => LeaderboardClickActions.Open()),
        ["profile"] = Once(g => { g.showGUI(GUIState.Settings); g.ShowProfile(); }),
        ["upgrades"] = Once(_ => GUIClickEventReceiver.OnClick((int)ClickType.Upgrades)),
        // the magnet at its top level, the shield part of the way
        ["upgrades-full"] = Once(_ => { SeedUpgrades(); GUIClickEventReceiver.OnClick((int)ClickType.Upgrades); }),
        ["store-upgrades"] = Once(_ =>
        {
            SeedUpgrades();
            StoreClickActions.TryHandle(ClickType.Store, out bool _);
            StoreClickActions.TryHandle(ClickType.StoreUpgrades, out bool _);
        }),
        ["store-browse"] = Once(g => { StoreClickActions.TryHandle(ClickType.Store, out bool _); g.ShowStoreBrowse(); }),
        ["store-browse-character"] = Once(g =>
        {
            StoreClickActions.TryHandle(ClickType.Store, out bool _);
            g.storeSelectingPowerUp = false;
            g.storeItemIndex = (int)CharacterType.ARMY;
            g.ShowStoreBrowse();
        }),
        ["hover-boards"] = Once(_ => SpecialTab(SelectableType.hoverBoard)),
        ["head-starts"] = Once(_ => SpecialTab(SelectableType.headStart)),
        ["mega-head-starts"] = Once(_ => SpecialTab(SelectableType.megaHeadStart)),
        ["inbox"] = Once(g => { g.showGUI(GUIState.MainMenu); InboxPanel.Open(); }),
        ["redeem"] = RedeemTyped(Brakkon.Services.RedeemService.ValidCode),
        ["redeem-used"] = RedeemTyped(Brakkon.Services.RedeemService.UsedCode),
        ["more-games"] = MoreGames(),
        ["ticker-post"] = TickerPost(),
    };

    // the hero's greeting on the menu answered as a player would (okay, the first answer, okay); true once it is closed
    private static bool GreetingRead()
    {
        if (MainMenuPanel.instance?.dialogues is not { } talk || talk.messageBoxes.Count == 0) return true;
        foreach ((int id, MessageBoxHud hud) in talk.messageBoxes.ToArray())
            if (hud.okButton is { } ok && ok.GameObject.ActiveSelf) talk.OkayPressed(id);
            else talk.OptionSelected(id, 0);
        return false;
    }

    // the ticker's post box as Write on the menu's strip opens it (once a message shows), a message typed on its keyboard
    private static Way TickerPost() => new(g =>
    {
        // the hero's greeting read first, as the strip waits for it
        if (!GreetingRead()) return false;
        if (MainMenuPanel.instance?.ticker?.write is not { } write || !write.GameObject.ActiveInHierarchy) return false;
        write.OnClick();
        if (TickerPostBox.instance is not { } box) return false;
        foreach (char c in "Hi runners! See you past 5K") box.Type(c == ' ' ? ' ' : char.ToUpperInvariant(c));
        return true;
    });

    // the carousel as the menu's More Games button opens it, once the promoted games are in; the
    // remote variables (which name the promoted cards) are asked first, as the start-up scenes would
    private static Way MoreGames()
    {
        bool asked = false;
        return new(g =>
        {
            if (!asked)
            {
                asked = true;
                g.showGUI(GUIState.MainMenu);
                if (!Brakkon.KTPlugins.GameBalancing.GameBalancingPlugin.IsInitialized)
                    Brakkon.KTPlugins.GameBalancing.GameBalancingPlugin.Initialize("English", false, null, false);
                return false;
            }
            // the greeting's box may stand over the button in a tall window: read first
            if (!GreetingRead()) return false;
            if (!Brakkon.KTMoreGames.KTMoreGameManger.Instance.bIsMoreGameInitilized || MainMenuPanel.instance?.MoreGamesButton is not { ActiveInHierarchy: true }) return false;
            return GUIClickEventReceiver.OnClick((int)ClickType.OnClickMoreGames);
        });
    }

    // the redeem screen over the inbox, a code typed on its keypad and sent once the screen is up
    private static Way RedeemTyped(string code)
    {
        int frames = 0;
        return new(g =>
        {
            if (frames++ == 0) { g.showGUI(GUIState.MainMenu); InboxPanel.Open(); RedeemPanel.Open(); return false; }
            if (frames < 4 || RedeemPanel.instance is not { } p) return false;
            foreach (char c in code) p.Type(c);
            p.Submit();
            return true;
        });
    }

    private static void SeedUpgrades()
    {
        if (DataManager.instance is not { } d) return;
        d.SetUpgradeLevel(UpgradeData.instance.At(UpgradeData.Magnet)!.id, UpgradeDataItem.TopUpgradeLevel);
        d.SetUpgradeLevel(UpgradeData.instance.At(UpgradeData.Shield)!.id, 2);
    }

    // the character screen opened on a special power-up tab, its second entry unlocked and one level up
    private static void SpecialTab(SelectableType tab)
    {
        SpecialPowerUps[] list = SpecialPowerUpManager.Variants(SpecialPowerUpPanel.KindOf(tab));
        if (list.Length > 1)
        {
            list[1].status = SpecialPowerUpSelectionStates.unLocked;
            list[1].currentLevel = 1;
        }
        if (SpecialPowerUpPanel.instance is { } screen) screen.activePanel = tab;
        GUIClickEventReceiver.OnClick((int)ClickType.OnClickSpecialPowerUpPanel);
    }

    // Popups the queue cannot open alone: the revive offer is a death's, the box reward the box's.
    private static readonly Dictionary<Popup, Way> PopupWays = new()
    {
        [Popup.Revive] = Once(_ => GameManager.instance?.gameOver(GameOverType.Pit, true, null, true), inRun: true),
        [Popup.MysteryBoxReward] = Once(g => g.ShowMysteryBoxRewardPanel()),
        [Popup.MysteryBoxTimer] = Once(g => g.ShowMysterBoxTimerPopup(true)),
    };

    /// <summary>Every name --screen takes: the screens, then the popups by their kind names.</summary>
    public static IReadOnlyList<string> Names { get; } = Screens.Keys.Concat(Enum.GetNames<Popup>()).ToArray();

    public static bool IsKnown(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>How the named screen is opened; null for an unknown name.</summary>
    private static Way? WayTo(string name)
    {
        if (Screens.TryGetValue(name, out Way? way)) return way;
        if (!Enum.TryParse(name, ignoreCase: false, out Popup kind) || !Enum.IsDefined(kind) || !Names.Contains(name, StringComparer.Ordinal)) return null;
        return PopupWays.TryGetValue(kind, out way) ? way : Once(_ => PopupManager.ActivatePopUp<PopUpBase>(kind));
    }

    /// <summary>The player data the screen is shown over: past the first launch and the tutorial (the seed itself follows once the menu is up).</summary>
    public static void StoreEarlierSession()
    {
        PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 25);
        PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        PlayerPrefs.SetInt("tutorial", 0);
    }

    /// <summary>Adds the screen's opener to the main scene as it is built.</summary>
    public static void Register(string name)
    {
        Way way = WayTo(name) ?? throw new ArgumentException("unknown screen " + name, nameof(name));
        MainScene.AfterBuild = () =>
        {
            // the start-up scenes are skipped: their billing is started here, so the store sells as after a normal start
            IAPManager.StartBilling();
            new GameObject("ScreenShow").AddComponent<ScreenShow>().Setup(name, way.Open, way.InRun);
        };
    }

    // A seeded player: coins and tokens to show, a few levels in, a mission set under way.
    internal static void SeedPlayer()
    {
        if (DataManager.instance is not { } d) return;
        d.adjustTotalCoins(12500 - d.GetTotalCoins(), "Screen");
        d.UpdateReviveCount(25 - d.GetReviveCount(), "Screen");
        d.SetProgressionLevel(3);
        d.UpdateStarCount(1);
        d.setHighScore(18240);
    }

    // A finished set: the three active missions completed as a run completes them (the mission
    // screen then shows them and pays their stars).
    private static void FinishSet()
    {
        if (MissionManager.instance is not { } mm) return;
        foreach (Mission? m in (Mission?[])mm.activeMissions.Clone()) mm.MissionComplete(m);
    }

    private static bool _crashed;

    // The run ends as a crash ends it; the revive offer, once up, is declined by its "no thanks".
    private static bool ToResults(GUIManager g)
    {
        if (!_crashed)
        {
            _crashed = true;
            GameManager.instance?.gameOver(GameOverType.Pit, true, null, true);
            return false;
        }
        return PopupManager.Instance?.Shown is RevivePanel && GUIClickEventReceiver.OnClick((int)ClickType.ClearReviveTimer);
    }
}

/// <summary>Waits for the main menu, seeds the player, begins a run when the screen is the run's, then opens the screen.</summary>
internal sealed class ScreenShow : Behaviour
{
    private string _name = "";
    private Func<GUIManager, bool> _open = _ => true;
    private bool _inRun, _seeded, _cleared, _played, _opened;
    private int _liveFrames;

    public void Setup(string name, Func<GUIManager, bool> open, bool inRun)
    {
        _name = name;
        _open = open;
        _inRun = inRun;
    }

    protected override void Update()
    {
        if (_opened || GameManager.instance is not { } gm || GUIManager.instance is not { } gui) return;
        if (!_seeded)
        {
            // the menu up and the loading screen stepped aside (it would stay over a screen opened sooner)
            if (!gm.MenuReady || EngineObject.FindObjectOfType<MainSceneLoading>() is { Shown: true }) return;
            ScreenScene.SeedPlayer();
            // the menu shown again reads the seeded balances, as it does when the player comes back to it
            gui.showGUI(GUIState.MainMenu);
            _seeded = true;
            return;
        }
        if (!_cleared)
        {
            // the menu's own offers and notices queued on its showing make way: the screen is shown on its own
            PopupManager.Clear();
            _cleared = true;
        }
        if (_inRun)
        {
            // Play pressed as on the menu; the run's screens a moment after the run is live
            if (!_played) { _played = GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial); return; }
            if (!gm.gameActive && _liveFrames == 0) return;
            if (_liveFrames++ < 30) return;
        }
        if (!_open(gui)) return;
        _opened = true;
        Debug.Log("screen: " + _name + " shown");
    }
}
