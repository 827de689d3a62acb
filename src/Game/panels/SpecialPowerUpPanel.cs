using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The tabs of the character and special power-up screen.</summary>
public enum SelectableType { characters = 0, hoverBoard = 1, headStart = 2, megaHeadStart = 3 }

/// <summary>
/// The character and special power-up screen: four tabs over one carousel of 3D models (swipe, the
/// arrows or a tap on an entry browses). The characters tab shows the browsed character's three
/// looks, its name, token progress and price, and one action button that selects an unlocked look
/// or buys a locked one with coins, tokens, real money (the store's purchase) or the subscription
/// (its offer). Beside it the free-skin button lends the look for watched videos and counts its
/// trial down, the costume button opens the costume popup, and the sale character has its offer.
/// The hover board, head start and mega head start tabs are in SpecialPowerUpPanel.Tabs.cs.
/// Buying never selects; a second press does.
/// </summary>
public sealed partial class SpecialPowerUpPanel : ShownPanel
{
    public static SpecialPowerUpPanel? instance;
    /// <summary>The carousel's figures live on this layer, far below the street.</summary>
    public const int CarouselLayer = 28;
    private static readonly Vector3 Stage = new(0f, -700f, 0f);
    private const float SlotSpacing = 1.5f;
    /// <summary>Boards and rockets are longer than a figure is wide: their neighbours stand further out.</summary>
    private const float SpecialSlotSpacing = 2.4f;

    public SelectableType activePanel = SelectableType.characters;
    public int selectedCharacter, selectedSubCharacter;
    public UILabel? CurrentCoins, CurrentPremiumCoins, displayName, progressLabel, priceLabel, LockedButtonText;
    public PanelButton? buyButton, lockedButton, previousButton, nextButton, backButton;
    public readonly PanelButton?[] skinButtons = new PanelButton?[3];
    public readonly UISprite?[] skinLocks = new UISprite?[3];
    public UISprite? coinsOnButton, tokensOnButton;
    /// <summary>The free-skin video button and its locked variant (the trial's countdown), and their labels.</summary>
    public PanelButton? FreeSkinViaAdButton, FreeSkinViaAdButton_Locked, costumeButton, saleButton;
    /// <summary>The browsed look's linked power-up: its icon (a tap shows the bubble) and the bubble with its text.</summary>
    public PanelButton? powerupImage;
    public GameObject? notification;
    public UILabel? powerupDesc;
    [NonSerialized] private BalanceWalk? _balances;
    private BalanceWalk Balances => _balances ??= new BalanceWalk(this) { coins = CurrentCoins, tokens = CurrentPremiumCoins };
    public UILabel? skipTrialViaAdTimerText, skipTrial, skipTrialViaAdCount;
    /// <summary>The character the sale popup offers.</summary>
    public const CharacterType SaleCharacter = CharacterType.MILITARY;
    [NonSerialized] public UIModelView? carousel;
    [NonSerialized] public GameObject?[] characterModelList = new GameObject?[(int)CharacterType.MAX];
    [NonSerialized] public string DISPLAY_SELECT = "";
    private GameObject? _stage;
    private readonly int[] _dressedAs = new int[(int)CharacterType.MAX];
    private Vector2 _fp, _lp;
    private bool _touching;

    protected override string ScreenName => "The character screen";

    protected override void Awake()
    {
        instance = this;
        // the tab is the characters' when the screen is made (the field's start), then the last one used
        DISPLAY_SELECT = Globals.GetText("Select", true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (_stage is { IsAlive: true }) Destroy(_stage);
    }

    private static CharacterManager? Cm => CharacterManager.instance;
    private int CharacterCount => Cm?.CharacterInfo.CharacterInfoList.Count ?? 0;

    protected override void OnDisable()
    {
        Balances.Forget();
        IAPManager.OnPurcahseComplete -= OnPurchase;
        if (FreeSkinViaAdManager.Existing is { } fs) fs.onTrialsChanged -= UpdateCharacterPanelInfo;
    }

    /// <summary>A purchase completed while the screen is shown: the characters tab draws again (it is what the purchase may have unlocked).</summary>
    public void OnPurchase()
    {
        if (activePanel == SelectableType.characters) UpdateCharacterPanelInfo();
    }

    protected override void Shown()
    {
        IAPManager.OnPurcahseComplete -= OnPurchase;
        IAPManager.OnPurcahseComplete += OnPurchase;
        FreeSkinViaAdManager fs = FreeSkinViaAdManager.Instance;
        fs.onTrialsChanged -= UpdateCharacterPanelInfo;
        fs.onTrialsChanged += UpdateCharacterPanelInfo;
        if (Camera.Main is { } main) main.CullingMask &= ~(1 << CarouselLayer);
        if (_stage is null) { BuildModels(); BuildSpecialModels(); }
        // right to left the arrows trade places (the mirror): each still points the way it browses
        AboutUs.PointBack(backButton);
        AboutUs.PointBack(previousButton);
        AboutUs.PointBack(nextButton);
        // opened by the menu's characters button, Back lays the menu's stage again with the choice
        ClickType back = GUIManager.instance?.guiState == GUIState.CharacterSelection
            ? ClickType.BackFromCharacterSelection : ClickType.BackFromSpecialPowerUpPanel;
        if (backButton is not null) backButton.clickType = back;
        if (GameObject.GetComponent<GUIClickEventReceiver>() is { } backKey) backKey.clickType = back;
        EnablePanel(activePanel);
        JumpToFirstLocked();
        // the balances as they are when the screen opens; a spend here counts them down
        Balances.Snap();
    }

    /// <summary>Shows a tab: its sub-panel lit, everything browsed again from what is in use, the tab refreshed.</summary>
    public void EnablePanel(SelectableType tab)
    {
        activePanel = tab;
        if (Cm is { } cm)
        {
            selectedCharacter = (int)cm.CurrentSelChar;
            selectedSubCharacter = cm.GetCurrentCostume(cm.CurrentSelChar);
        }
        SpecialPowerUpManager.Selected(SpecialPowerUpTypes.HoverBoard, out selectedHoverBoard);
        SpecialPowerUpManager.Selected(SpecialPowerUpTypes.HeadStart, out selectedHeadStart);
        SpecialPowerUpManager.Selected(SpecialPowerUpTypes.MegaHeadStart, out selectedMegaHeadStart);
        for (int t = 0; t < TabCount; t++)
        {
            tabPanels[t]?.SetActive(t == (int)tab);
            if (tabButtons[t] is { background: { } bg } b)
            {
                string sprite = t == (int)tab ? "button_yellow" : "button_blue";
                bg.SpriteName = b.normalSprite = sprite;
                if (b.button is not null) b.button.NormalSprite = sprite;
            }
        }
        if (titleLabel?.GameObject.GetComponent<PanelText>() is { } title)
        {
            title.labelId = TabTitles[(int)tab];
            PanelKit.SetText(titleLabel, title.labelId);
        }
        if (tab == SelectableType.characters) UpdateCharacterPanelInfo();
        else UpdatePanelDetails(tab);
    }

    /// <summary>The tab buttons' handlers: the press sound, then the tab.</summary>
    public void EnableCharactersPanel() => EnablePanel(SelectableType.characters);
    public void EnableHoverboardPanel() => EnablePanel(SelectableType.hoverBoard);
    public void EnableHeadStartPanel() => EnablePanel(SelectableType.headStart);
    public void EnableMegaHeadStartPanel() => EnablePanel(SelectableType.megaHeadStart);

    /// <summary>The first character after the free one that is still locked is browsed first: the one to work towards.</summary>
    private void JumpToFirstLocked()
    {
        if (Cm is not { } cm) return;
        for (int i = 1; i < CharacterCount; i++)
        {
            if (cm.IsCharacterUnlocked((CharacterType)i)) continue;
            selectedCharacter = i;
            selectedSubCharacter = cm.GetCurrentCostume((CharacterType)i);
            UpdateCharacterPanelInfo();
            return;
        }
    }

    // ================= browsing =================

    public void OnButton_Character(int type)
    {
        if (Cm is not { } cm || type < 0 || type >= CharacterCount) return;
        selectedCharacter = type;
        selectedSubCharacter = cm.GetCurrentCostume((CharacterType)type);
        UpdateCharacterPanelInfo();
    }

    public void OnButton_CharacterCustomization(int skin)
    {
        if (skin is < 0 or > 2) return;
        selectedSubCharacter = skin;
        UpdateCharacterPanelInfo();
    }

    /// <summary>The previous entry of the tab shown, from the first the last.</summary>
    public void Previous()
    {
        if (activePanel != SelectableType.characters) { StepSpecial(-1); return; }
        OnButton_Character(selectedCharacter == 0 ? CharacterCount - 1 : selectedCharacter - 1);
    }

    /// <summary>The next entry of the tab shown, from the last the first.</summary>
    public void Next()
    {
        if (activePanel != SelectableType.characters) { StepSpecial(1); return; }
        OnButton_Character(selectedCharacter >= CharacterCount - 1 ? 0 : selectedCharacter + 1);
    }

    protected override void Update()
    {
        // a horizontal swipe over the carousel browses; a tap does nothing
        if (PopupManager.PopupActive || Overlaid || Input.TouchCount != 1) { _touching = false; return; }
        Touch t = Input.GetTouch(0);
        switch (t.Phase)
        {
            case TouchPhase.Began: _fp = _lp = t.Position; _touching = true; break;
            case TouchPhase.Moved: _lp = t.Position; break;
            case TouchPhase.Ended when _touching:
                _touching = false;
                float h = Screen.Height;
                if (!(t.Position.Y > h / 2f - 100f && t.Position.Y < h - 150f)) break;
                _lp = t.Position;
                float dx = MathF.Abs(_lp.X - _fp.X), dy = MathF.Abs(_lp.Y - _fp.Y), drag = h * 2 / 100;
                if (dx <= drag && dy <= drag) break;
                if (dx > dy) { if (_lp.X > _fp.X) Previous(); else Next(); }
                break;
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        PlaceModels();
    }

    // the costume popup and the offers lie over the carousel: a swipe on them is not for it
    private static bool Overlaid =>
        CharacterCustomization.instance is { GameObject.ActiveInHierarchy: true }
        || CharacterSalePopup.instance is { GameObject.ActiveInHierarchy: true }
        || SubscriptionPopup.instance is { GameObject.ActiveInHierarchy: true };

    // ================= the action =================

    /// <summary>Selects the browsed look when it is unlocked, else buys it by its method.</summary>
    public void SelectCharacter()
    {
        if (Cm is not { } cm || cm.GetCharacterData((CharacterType)selectedCharacter) is not { } ch) return;
        var type = (CharacterType)selectedCharacter;
        int skin = selectedSubCharacter;
        FreeSkinViaAdManager fs = FreeSkinViaAdManager.Instance;
        // a look on trial is lent on the server clock: offline it cannot be worn
        if (!PanelKit.Online && fs.IsOnTrial(type, skin) && !IsLookOwned(cm, type, skin))
        {
            fs.SetDefault();
            FullyUpgradePopUp.Show("FreeSkin_Connect");
            return;
        }
        if (IsLookUnlocked(cm, type, skin))
        {
            // the stage, the track's power-ups and the hero follow the choice there
            cm.Select(type, skin);
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_select_content("characters", CharacterManager.GetCharacterNameInEnglish(type));
            UpdateCharacterPanelInfo();
            return;
        }
        // a costume of a locked character waits for the character; one that comes with the subscription brings it along
        if (ch.comingSoon || (skin > 0 && !cm.IsCharacterUnlocked(type) && MethodOf(ch, skin) != UnlockingMethod.Subscription)) return;
        DataManager? data = DataManager.instance;
        if (data is null) return;
        int amount = cm.GetCharacterUnlockAmount(type, skin);
        string reason = "MePanel_" + type + "_" + PanelKit.Num(skin);
        GUIManager? gui = GUIManager.instance;
        // a costume of a character the player only has on trial is not sold: the character comes first
        bool baseOnTrial = skin > 0 && !cm.IsCharacterOwned(type);
        switch (MethodOf(ch, skin))
        {
            case UnlockingMethod.IAP:
                if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
                if (baseOnTrial) { BaseCharacterFirst(type); return; }
                gui?.EnableBlockerPopup(true);
                // the store grants the look and raises the purchase-complete event, which draws the cards again
                IAPManager.Instance.PurchaseIAPItem(cm.GetProductId(type, skin), KTPlugins.Billing.KTPurchaseType.NON_CONSUMABLE, "");
                return;
            case UnlockingMethod.Subscription:
                if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
                gui?.ShowSubscriptionPopup();
                return;
            case UnlockingMethod.GrindCurrency:
                if (baseOnTrial) { BaseCharacterFirst(type); return; }
                if (data.GetTotalCoins() < amount)
                {
                    // the store the popup leads to comes back here
                    if (gui is not null) gui.CallBack_Object = GameObject;
                    gui?.ShowInsufficientCurrencyPopup(InsufficientType.Coins, amount - data.GetTotalCoins(), false);
                    return;
                }
                // counted as spent, as the store's purchases are: the profile's figures and the spend missions follow
                if (amount > 0) data.TrySpendCoins(amount, reason, shopping: true);
                cm.SetCharacterUnlocked(type, skin);
                CoinUpdate();
                break;
            case UnlockingMethod.PremiumCurrency:
                if (data.GetReviveCount() < amount)
                {
                    if (gui is not null) gui.CallBack_Object = GameObject;
                    gui?.ShowInsufficientCurrencyPopup(InsufficientType.Tokens, amount - data.GetReviveCount(), false);
                    return;
                }
                if (baseOnTrial) { BaseCharacterFirst(type); return; }
                if (amount > 0) data.TrySpendTokens(amount, reason);
                cm.SetCharacterUnlocked(type, skin);
                TokenUpdate();
                break;
            default:
                // a free look is unlocked by the table's own rule; there is nothing to buy
                return;
        }
        UpdateCharacterPanelInfo();
    }

    private static void BaseCharacterFirst(CharacterType type) =>
        FullyUpgradePopUp.ShowText(PanelKit.Raw("BASECHARACTER1") + PanelKit.Raw("Character_" + PanelKit.Num((int)type + 1)) + PanelKit.Raw("BASECHARACTER2"));

    /// <summary>The free-skin button: a video towards the browsed look's trial.</summary>
    public void FreeSkinWatchAd_BTN()
    {
        FreeSkinViaAdManager fs = FreeSkinViaAdManager.Instance;
        fs.GetCharIndex(selectedCharacter, selectedSubCharacter);
        fs.AdWatched();
    }

    /// <summary>The costume button: the costume popup on the browsed character; its exit comes back here.</summary>
    public void OpenCostumes()
    {
        if (GUIManager.instance is not { } gui) return;
        gui.CallBack_Object = GameObject;
        CharacterCustomization.shownCharacter = (CharacterType)selectedCharacter;
        gui.CustomizationPopup(true);
    }

    /// <summary>The sale button of the sale character: its offer popup.</summary>
    public void OpenSale() => GUIManager.instance?.ShowCharacterSalePopup();

    /// <summary>Wears a look from the costume popup: the browsed character in that look, when it can be worn.</summary>
    public bool WearLook(CharacterType type, int look)
    {
        if (Cm is not { } cm || !IsLookUnlocked(cm, type, look)) return false;
        selectedCharacter = (int)type;
        selectedSubCharacter = look;
        SelectCharacter();
        return cm.CurrentSelChar == type && cm.GetCurrentCostume(type) == look;
    }

    // each physics step while shown: the trial's countdown, or its length and the videos counted
    protected override void FixedUpdate()
    {
        if (activePanel != SelectableType.characters) return;
        FreeSkinViaAdManager fs = FreeSkinViaAdManager.Instance;
        fs.GetCharIndex(selectedCharacter, selectedSubCharacter);
        if (fs.CurrentCharacterStatus)
        {
            if (skipTrialViaAdTimerText is not null) SetIfChanged(skipTrialViaAdTimerText, Utility.FormattedTime(fs.FreeSkinUnlockTimer()));
        }
        else
        {
            if (skipTrial is not null) SetIfChanged(skipTrial, fs.TimerTextDisplay());
            if (skipTrialViaAdCount is not null) SetIfChanged(skipTrialViaAdCount, fs.DisplayWatchedAd());
        }
        // the loan may have ended or begun since the last drawing
        (bool watch, bool running) = fs.AdButtonStatus();
        if (FreeSkinViaAdButton is { } w && w.GameObject.ActiveSelf != watch
            || FreeSkinViaAdButton_Locked is { } l && l.GameObject.ActiveSelf != running) UpdateCharacterPanelInfo();
    }

    private static void SetIfChanged(UILabel label, string text)
    {
        if (label.Text != text) PanelKit.SetLocalised(label, text);
    }

    private static UnlockingMethod MethodOf(Character ch, int skin) => skin == 0 ? ch.unlockBy : ch.Sub(skin)?.unlockBy ?? UnlockingMethod.NONE;

    private static bool IsLookUnlocked(CharacterManager cm, CharacterType type, int skin) =>
        skin == 0 ? cm.IsCharacterUnlocked(type) : cm.IsCharacterUnlocked(type) && cm.IsCharacterUnlocked(type, skin);

    private static bool IsLookOwned(CharacterManager cm, CharacterType type, int skin) =>
        cm.IsCharacterOwned(type) && cm.IsCharacterOwned(type, skin);

    // ================= drawing =================

    /// <summary>Restarts the coin label's count-up to the balance.</summary>
    public void CoinUpdate() => Balances.CoinUpdate();
    /// <summary>Restarts the token label's count-up to the balance.</summary>
    public void TokenUpdate() => Balances.TokenUpdate();

    // ================= the linked power-up =================

    /// <summary>The power-up icon: its bubble shows.</summary>
    public void OnTapPowerup()
    {
        if (notification is not null && LinkedPowerup() != PowerUpTypes.None) notification.SetActive(true);
    }

    /// <summary>The power-up info button: the bubble's text again.</summary>
    public void OnButton_PowerUpInfo() => DrawLinkedPowerup();

    private PowerUpTypes LinkedPowerup()
    {
        if (Cm?.GetCharacterData((CharacterType)selectedCharacter) is not { } ch) return PowerUpTypes.None;
        return selectedSubCharacter == 0 ? ch.LinkedPowerup : ch.Sub(selectedSubCharacter)?.LinkedPowerup ?? PowerUpTypes.None;
    }

    // the label id of a power-up's name and its icon (the art's own names for the same icons)
    private static (string Label, string Sprite) PowerupArt(PowerUpTypes p) => p switch
    {
        PowerUpTypes.DoubleCoin => ("DOUBLE COIN", "coin_doubler"),
        PowerUpTypes.CoinMagnet => ("COIN MAGNET", "magnet"),
        PowerUpTypes.Invincibility => ("Power_up_3", "shield"),
        PowerUpTypes.SpeedIncrease => ("Power_up_4", "speed_boost"),
        PowerUpTypes.JetPack => ("JETPACK", "jetpack"),
        PowerUpTypes.Sleigh => ("SLEIGH", "star"),
        _ => ("", ""),
    };

    /// <summary>The browsed look's power-up: hidden without one; else its icon and the bubble's sentence, the name in orange.</summary>
    private void DrawLinkedPowerup()
    {
        PowerUpTypes p = LinkedPowerup();
        bool has = p != PowerUpTypes.None;
        powerupImage?.GameObject.SetActive(has);
        notification?.SetActive(has);
        if (!has) return;
        (string label, string sprite) = PowerupArt(p);
        if (powerupImage?.icon is { } icon) icon.SpriteName = sprite.Length > 0 ? sprite : "star";
        if (powerupDesc is null) return;
        // in Hindi the English sentence (the legacy font has no room for the colours' markup)
        bool hindi = Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi;
        string name = label.Length == 0 ? p.ToString() : hindi ? Globals.GetEnglishText(label) : PanelKit.Raw(label);
        string sentence = hindi ? Globals.GetEnglishText("powerup_desc") : PanelKit.Raw("powerup_desc");
        // right to left the text is shaped and mirrored, which the colours' markup would not survive: one colour there
        if (PanelKit.IsArabic) { PanelKit.SetLocalised(powerupDesc, sentence.Replace("{0}", name)); return; }
        // the name in a deep orange: a bright one reads at barely 2:1 on the pale bubble
        PanelKit.SetLocalised(powerupDesc, "[424F7BFF]" + sentence.Replace("{0}", "[-] [A04000FF]" + name + "[-] [424F7BFF]") + "[-]");
    }

    /// <summary>Name, progress, look frames and the action button of the browsed look.</summary>
    public void UpdateCharacterPanelInfo()
    {
        if (Cm is not { } cm || cm.GetCharacterData((CharacterType)selectedCharacter) is not { } ch) return;
        var type = (CharacterType)selectedCharacter;
        bool unlocked = cm.IsCharacterUnlocked(type);
        if (displayName is not null) PanelKit.SetText(displayName, "Character_" + PanelKit.Num(selectedCharacter + 1));
        UnlockingMethod method = MethodOf(ch, selectedSubCharacter);
        if (progressLabel is not null)
        {
            bool tokens = method is UnlockingMethod.GrindCurrency or UnlockingMethod.PremiumCurrency && selectedSubCharacter == 0 && ch.ReqCharToken > 0;
            progressLabel.GameObject.SetActive(tokens || ch.comingSoon);
            if (ch.comingSoon) PanelKit.SetText(progressLabel, "Coming_Soon");
            // a character only lent for a trial is still collecting its tokens
            else if (tokens) PanelKit.SetLocalised(progressLabel, PanelKit.Num(cm.IsCharacterOwned(type) ? ch.ReqCharToken : ch.CollectedTokens) + " / " + PanelKit.Num(ch.ReqCharToken));
        }
        for (int k = 0; k < 3; k++)
        {
            if (skinButtons[k] is { } b && b.background is { } bg)
            {
                // the button's own state colours would put the normal sprite back on the next hover
                string sprite = k == selectedSubCharacter ? "button_orange" : "button_blue";
                bg.SpriteName = b.normalSprite = sprite;
                if (b.button is not null) b.button.NormalSprite = sprite;
            }
            bool lookLocked = k == 0 ? !unlocked : !cm.IsCharacterUnlocked(type, k);
            skinLocks[k]?.GameObject.SetActive(lookLocked);
        }
        DrawActionButton(cm, ch, type, unlocked, method);
        DrawFreeSkin();
        DrawLinkedPowerup();
        saleButton?.GameObject.SetActive(type == SaleCharacter && !cm.IsCharacterOwned(SaleCharacter) && !ch.comingSoon);
        if (_stage is not null)
        {
            // the browsed figure in the look browsed, the others beside it in the looks they wear
            for (int i = 0; i < CharacterCount && i < characterModelList.Length; i++)
                Dress((CharacterType)i, i == selectedCharacter ? selectedSubCharacter : cm.GetCurrentCostume((CharacterType)i));
        }
    }

    private void DrawFreeSkin()
    {
        FreeSkinViaAdManager fs = FreeSkinViaAdManager.Instance;
        fs.GetCharIndex(selectedCharacter, selectedSubCharacter);
        (bool watch, bool running) = fs.AdButtonStatus();
        FreeSkinViaAdButton?.GameObject.SetActive(watch);
        FreeSkinViaAdButton_Locked?.GameObject.SetActive(running);
        skipTrial?.GameObject.SetActive(watch);
        if (watch)
        {
            if (skipTrial is not null) PanelKit.SetLocalised(skipTrial, fs.TimerTextDisplay());
            if (skipTrialViaAdCount is not null) PanelKit.SetLocalised(skipTrialViaAdCount, fs.DisplayWatchedAd());
        }
        if (running && skipTrialViaAdTimerText is not null) PanelKit.SetLocalised(skipTrialViaAdTimerText, Utility.FormattedTime(fs.FreeSkinUnlockTimer()));
    }

    private void DrawActionButton(CharacterManager cm, Character ch, CharacterType type, bool unlocked, UnlockingMethod method)
    {
        int skin = selectedSubCharacter;
        bool lookUnlocked = IsLookUnlocked(cm, type, skin);
        bool inUse = lookUnlocked && cm.CurrentSelChar == type && cm.GetCurrentCostume(type) == skin;
        coinsOnButton?.GameObject.SetActive(false);
        tokensOnButton?.GameObject.SetActive(false);
        bool showBuy = true;
        string? lockedText = null;
        if (skin > 0 && !unlocked && method != UnlockingMethod.Subscription) { showBuy = false; lockedText = PanelKit.Raw("Unlock_x_First").Replace("{0}", PanelKit.Raw("Character_" + PanelKit.Num((int)type + 1))); }
        else if (lookUnlocked)
        {
            if (inUse) { showBuy = false; lockedText = PanelKit.Raw("Selected"); }
            else if (priceLabel is not null) PanelKit.SetLocalised(priceLabel, PanelKit.Raw("Select"));
        }
        else if (ch.comingSoon) { showBuy = false; lockedText = PanelKit.Raw("Coming_Soon"); }
        else if (priceLabel is not null)
        {
            int amount = cm.GetCharacterUnlockAmount(type, skin);
            switch (method)
            {
                case UnlockingMethod.GrindCurrency: PanelKit.SetNumber(priceLabel, amount); coinsOnButton?.GameObject.SetActive(true); break;
                case UnlockingMethod.PremiumCurrency: PanelKit.SetNumber(priceLabel, amount); tokensOnButton?.GameObject.SetActive(true); break;
                // the store's local price of the look's product (of the subscription for a look that comes with it)
                case UnlockingMethod.IAP: PanelKit.SetLocalised(priceLabel, IAPManager.Instance.GetIAPPrice(cm.GetProductId(type, skin))); break;
                case UnlockingMethod.Subscription: PanelKit.SetLocalised(priceLabel, IAPManager.Instance.GetIAPPrice(SubscriptionPopup.Product)); break;
                default: showBuy = false; lockedText = PanelKit.Raw("Char_Not_Available"); break;
            }
        }
        buyButton?.GameObject.SetActive(showBuy);
        lockedButton?.GameObject.SetActive(!showBuy);
        if (!showBuy && LockedButtonText is not null) PanelKit.SetLocalised(LockedButtonText, lockedText ?? "");
    }

    // ================= the carousel =================

    private void BuildModels()
    {
        _stage = new GameObject("CharacterCarousel");
        _stage.Transform.Position = Stage;
        for (var t = CharacterType.POLICE; t < CharacterType.MAX; t++)
        {
            var root = new GameObject("Carousel_" + t);
            root.Transform.SetParent(_stage.Transform, false);
            HeroRig.BuildFigure(root, HeroRig.LookOf(t, 0));
            SetLayer(root.Transform);
            root.SetActive(false);
            characterModelList[(int)t] = root;
            _dressedAs[(int)t] = 0;
        }
    }

    private void Dress(CharacterType type, int skin)
    {
        int i = (int)type;
        if (characterModelList[i] is not { } model || _dressedAs[i] == skin) return;
        HeroRig.Redress(model, type, Math.Clamp(skin, 0, HeroRig.CostumeCount - 1));
        SetLayer(model.Transform);
        _dressedAs[i] = skin;
    }

    /// <summary>The browsed model of the tab in the middle, its neighbours either side (wrapping round), each easing towards its place; the other tabs' models hidden.</summary>
    private void PlaceModels()
    {
        if (_stage is null || !GameObject.ActiveInHierarchy) return;
        GameObject?[] models = ModelsOf(activePanel);
        foreach (SelectableType other in Enum.GetValues<SelectableType>())
            if (other != activePanel) foreach (GameObject? m in ModelsOf(other)) m?.SetActive(false);
        int n = models.Length, s = BrowsedIndex(activePanel);
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            if (models[i] is not { } model) continue;
            int offset = i - s;
            if (offset > n / 2) offset -= n;
            if (offset < -n / 2) offset += n;
            bool near = Math.Abs(offset) <= 1;
            model.SetActive(near);
            if (!near) continue;
            // the previous figure stands on the side of the previous arrow: the left, the right in Arabic
            float side = PanelKit.IsArabic ? 1f : -1f;
            float spacing = activePanel == SelectableType.characters ? SlotSpacing : SpecialSlotSpacing;
            var target = new Vector3(side * offset * spacing, 0f, offset == 0 ? 0.6f : -0.4f);
            model.Transform.LocalPosition = Vector3.Lerp(model.Transform.LocalPosition, target, 0.3f);
            float scale = offset == 0 ? 1f : 0.75f;
            model.Transform.LocalScale = new Vector3(scale, scale, scale);
            model.Transform.LocalRotation = QuaternionEx.Euler(0f, side * offset * 25f, 0f);
        }
    }

    private static void SetLayer(Transform t)
    {
        t.GameObject.Layer = CarouselLayer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i));
    }

    // ================= layout =================

    public static SpecialPowerUpPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "SpecialPowerUpPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 10;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.08f, 0.2f, 1f));
        SpecialPowerUpPanel p = root.AddComponent<SpecialPowerUpPanel>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.BackFromSpecialPowerUpPanel;
        root.AddComponent<PanelMirror>();

        UILabel title = PanelKit.Label(root, "Title", 0, 560, 330, 70, 56, 10, PanelKit.Gold, "Menu_Characters");
        title.Effect = UILabelEffect.Outline;
        title.EffectColor = new Color(0.05f, 0.07f, 0.15f, 1f);
        p.titleLabel = title;
        p.CurrentCoins = PanelKit.Chip(root, "Coins", -180, 470, "coin", 10);
        p.CurrentPremiumCoins = PanelKit.Chip(root, "Tokens", 180, 470, "token", 10);
        p.LayTabButtons(root);

        var view = PanelKit.Child(root, "Carousel", 0, 70);
        UIModelView v = PanelKit.ModelView(view, 672, 560, 3, CarouselLayer, new Color(0.1f, 0.15f, 0.32f, 1f), 34f,
            Stage + new Vector3(0f, 1.1f, 5.2f), Stage + new Vector3(0f, 0.95f, 0f));
        p.carousel = v;

        // the characters tab
        GameObject chars = PanelKit.Child(root, "CharactersPanel");
        p.tabPanels[(int)SelectableType.characters] = chars;
        p.previousButton = PanelKit.Button(chars, "Previous", -280, -280, 96, 96, 12, "blue", "arrow_left", "", ClickType.NONE);
        p.previousButton.handler = p.Previous;
        p.nextButton = PanelKit.Button(chars, "Next", 280, -280, 96, 96, 12, "blue", "arrow_right", "", ClickType.NONE);
        p.nextButton.handler = p.Next;

        p.displayName = PanelKit.Label(chars, "Name", 0, -260, 440, 64, 44, 10, PanelKit.Cream);
        // over the carousel: the linked power-up's icon and its bubble
        p.notification = PanelKit.Child(chars, "PowerupBubble", 40, 300);
        PanelKit.Sprite(p.notification, "panel", 500, 70, 12, new Color(1f, 0.96f, 0.86f, 0.96f));
        p.powerupDesc = PanelKit.Label(p.notification, "Text", 0, 0, 470, 58, 24, 13, Color.FromBytes(0x42, 0x4F, 0x7B));
        p.powerupDesc.SupportEncoding = true;
        p.powerupImage = PanelKit.Button(chars, "PowerupImage", -270, 300, 80, 80, 12, "blue", "star", "", ClickType.NONE);
        p.powerupImage.handler = p.OnTapPowerup;
        p.progressLabel = PanelKit.Label(chars, "Progress", 0, -318, 440, 44, 30, 10, PanelKit.Soft);
        for (int k = 0; k < 3; k++)
        {
            int look = k;
            PanelButton b = PanelKit.Button(chars, "Look" + k, -170 + 170 * k, -405, 150, 84, 10, "blue", "", "Char_Look_" + PanelKit.Num(k), ClickType.NONE, 28);
            b.handler = () => p.OnButton_CharacterCustomization(look);
            p.skinButtons[k] = b;
            // the lock sits on the button's corner, clear of its caption
            p.skinLocks[k] = PanelKit.Icon(b.GameObject, "Lock", "lock", 62, 40, 36, 14);
        }

        p.buyButton = PanelKit.Button(chars, "BuyButton", 0, -520, 360, 112, 10, "green", "", "", ClickType.NONE);
        p.buyButton.handler = p.SelectCharacter;
        p.priceLabel = PanelKit.Label(p.buyButton.GameObject, "Label", 20, 0, 250, 90, 36, 13, Color.White);
        p.coinsOnButton = PanelKit.Icon(p.buyButton.GameObject, "Coin", "coin", -130, 0, 56, 12);
        p.tokensOnButton = PanelKit.Icon(p.buyButton.GameObject, "Token", "token", -130, 0, 56, 12);
        p.lockedButton = PanelKit.Button(chars, "LockedButton", 0, -520, 360, 112, 10, "grey", "", "", ClickType.NONE);
        p.LockedButtonText = PanelKit.Label(p.lockedButton.GameObject, "Label", 0, 0, 330, 90, 30, 13, Color.White);

        // right of the action: the free-skin video (videos counted under its icon) or the trial's countdown
        p.FreeSkinViaAdButton = PanelKit.Button(chars, "FreeSkinViaAdButton", 268, -520, 128, 112, 10, "orange", "", "", ClickType.NONE);
        p.FreeSkinViaAdButton.handler = p.FreeSkinWatchAd_BTN;
        PanelKit.Icon(p.FreeSkinViaAdButton.GameObject, "Icon", "video", 0, 14, 56, 12);
        p.skipTrialViaAdCount = PanelKit.Label(p.FreeSkinViaAdButton.GameObject, "Count", 0, -32, 110, 36, 26, 13, Color.White);
        p.FreeSkinViaAdButton_Locked = PanelKit.Button(chars, "FreeSkinViaAdButton_Locked", 268, -520, 128, 112, 10, "grey", "", "", ClickType.NONE);
        PanelKit.Icon(p.FreeSkinViaAdButton_Locked.GameObject, "Icon", "lock", 0, 18, 40, 12);
        p.skipTrialViaAdTimerText = PanelKit.Label(p.FreeSkinViaAdButton_Locked.GameObject, "Timer", 0, -26, 122, 40, 21, 13, Color.White);
        // two lines under the video button: a long language's words keep a readable size
        p.skipTrial = PanelKit.Label(chars, "TrialLength", 268, -600, 168, 46, 18, 10, PanelKit.Soft);
        p.FreeSkinViaAdButton.GameObject.SetActive(false);
        p.FreeSkinViaAdButton_Locked.GameObject.SetActive(false);
        // left of the action: the costume popup on the browsed character
        p.costumeButton = PanelKit.Button(chars, "CostumeButton", -268, -520, 128, 112, 10, "purple", "", "Costume_Button", ClickType.NONE, 26);
        p.costumeButton.handler = p.OpenCostumes;
        // the sale character's offer, over the carousel
        p.saleButton = PanelKit.Button(chars, "SaleButton", 250, -160, 160, 72, 12, "orange", "star", "CharSale_Button", ClickType.NONE, 26);
        p.saleButton.handler = p.OpenSale;
        p.saleButton.GameObject.SetActive(false);

        // the hover board, head start and mega head start tabs
        p.LaySpecialTabs(root);

        p.backButton = PanelKit.Button(root, "Backbutton", -250, 560, 150, 84, 12, "red", "arrow_left", "", ClickType.BackFromSpecialPowerUpPanel);
        p.LayWide(root, v);
        return p;
    }

    /// <summary>How far from the centre the figure's column and the controls' column stand in a wide window.</summary>
    public const float FigureColumnX = 400f, ControlsColumnX = 370f;

    // A wide window: the figure, larger, and what browses it (arrows, name, the variants' cards) in
    // one column, the title, balances, tabs and the looks and buy buttons in the other.
    private void LayWide(GameObject root, UIModelView view)
    {
        // the figure's view grows by a sixth, its aspect kept: the same field of view draws the figures larger
        const float grow = 1.18f;
        int w = view.Width, h = view.Height;
        // around the figure: what sits above the view rises, what sits below drops, by the height it gained
        float gained = h * (grow - 1f) / 2f;
        const float headerDy = -110f, controlsDy = 465f;
        WideLayout wide = root.AddComponent<WideLayout>();
        wide.Move(backButton?.GameObject, -FigureColumnX - 30f, headerDy);
        wide.Move(titleLabel?.GameObject, ControlsColumnX, headerDy);
        wide.Move(ControlsColumnX, -140f, CurrentCoins?.Transform.Parent?.GameObject, CurrentPremiumCoins?.Transform.Parent?.GameObject);
        foreach (PanelButton? tab in tabButtons) wide.Move(tab?.GameObject, ControlsColumnX, -165f);
        wide.Move(view.GameObject, -FigureColumnX, 0f);
        wide.Move(-FigureColumnX, gained, notification, powerupImage?.GameObject);
        wide.Move(-FigureColumnX, -gained, previousButton?.GameObject, nextButton?.GameObject, displayName?.GameObject, progressLabel?.GameObject, saleButton?.GameObject);
        wide.Move(ControlsColumnX, controlsDy, buyButton?.GameObject, lockedButton?.GameObject, FreeSkinViaAdButton?.GameObject,
            FreeSkinViaAdButton_Locked?.GameObject, skipTrial?.GameObject, costumeButton?.GameObject);
        foreach (PanelButton? look in skinButtons) wide.Move(look?.GameObject, ControlsColumnX, controlsDy);
        // the variants' cards under the figure, the browsed one's details and buttons beside it
        for (int t = 1; t < TabCount; t++)
        {
            if (tabPanels[t] is not { } panel) continue;
            for (int i = 0; i < panel.Transform.ChildCount; i++)
            {
                GameObject part = panel.Transform.GetChild(i).GameObject;
                if (part.Name.StartsWith("Entry", StringComparison.Ordinal)) wide.Move(part, -FigureColumnX, -gained - 20f);
                else wide.Move(part, ControlsColumnX, controlsDy);
            }
        }
        wide.Also(isWide =>
        {
            view.Width = isWide ? (int)MathF.Round(w * grow) : w;
            view.Height = isWide ? (int)MathF.Round(h * grow) : h;
        });
    }
}

/// <summary>The dispatcher's actions that open and leave the character screen.</summary>
public static class CharacterScreenActions
{
    /// <summary>The "Me" button: the screen, the free-skin badge seen, the home tap.</summary>
    public static void Open()
    {
        GUIManager.instance?.showGUI(GUIState.SpecialPowerUp);
        // seen for good: a kill after it must not put the badge back
        PlayerPrefs.SetInt("FreeSkinCtaClicked", 1);
        PlayerPrefs.SaveThisFrame();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Me);
    }

    /// <summary>
    /// Back from the screen opened by the menu's characters button: the menu, with its stage laid
    /// again so the hero stands there as the character chosen (a shown popup other than the mission toast holds it).
    /// </summary>
    public static void BackFromCharacterSelection()
    {
        if (!PanelKit.NoPopupButNotification || GUIManager.instance is not { } gui) return;
        gui.hideCharacterSelection();
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
        gui.showGUI(GUIState.MainMenu);
        if (GameManager.instance is not { } gm) return;
        gm.startGame(false);
        // the street is laid afresh at once, so the menu's first frame shows the street it keeps
        gm.backToMainMenu(true);
    }

    /// <summary>Back to the menu (a shown popup other than the mission toast holds it), then the screen's home interstitial.</summary>
    public static void Back()
    {
        if (!PanelKit.NoPopupButNotification) return;
        GUIManager.instance?.showGUI(GUIState.MainMenu);
        if (!UiAds.ShowAds() || !UiAds.IsInterstitialAvailable(UiAds.ME_HOME)) return;
        UiAds.ShowInterstitialAd(UiAds.ME_HOME);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", UiAds.ME_HOME);
    }
}
