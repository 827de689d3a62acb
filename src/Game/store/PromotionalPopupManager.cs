using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;

namespace Brakkon;

/// <summary>What a press of an offer's Buy came to.</summary>
public enum OfferBuyResult
{
    /// <summary>No offer (or one that no longer qualifies) was on screen.</summary>
    None,
    /// <summary>A store pack without network: the message says so.</summary>
    Offline,
    /// <summary>The store's sheet is up; the goods come with its answer.</summary>
    StoreStarted,
    /// <summary>Paid in coins or tokens and granted.</summary>
    Bought,
    /// <summary>Not enough coins or tokens: the insufficient-currency popup opened above the offer.</summary>
    Short,
}

/// <summary>
/// The promotional packs: which of the offer file's packs show now (the launch within the offer
/// set's period, the pack's hours, its character still locked, not bought yet), the saved period,
/// and the paying of a pack. Made on first use; reads the offer file and the saved period then.
/// </summary>
public sealed class PromotionalPopupManager
{
    public const string SAVED_KEY = "SAVED_OFFER_DATA";
    public const string SESSIONS_VARIABLE = "OFFER_SESSIONS";
    /// <summary>The packs of an offer set already bought: "&lt;offerId&gt;:&lt;index&gt;,&lt;index&gt;".</summary>
    public const string BOUGHT_KEY = "PROMO_OFFERS_BOUGHT";
    /// <summary>The store pack whose purchase is under way: "&lt;offerId&gt;:&lt;index&gt;:&lt;productId&gt;" (survives a crash before the answer).</summary>
    public const string PENDING_KEY = "PROMO_OFFER_PENDING";
    /// <summary>The contents of that pack as bought (its record's JSON): the offer file may change before the answer comes.</summary>
    public const string PENDING_PACK_KEY = "PROMO_OFFER_PENDING_PACK";

    private static PromotionalPopupManager? _instance;
    public static PromotionalPopupManager Instance => _instance ??= new PromotionalPopupManager();

    /// <summary>The manager when one was made, without making one.</summary>
    public static PromotionalPopupManager? Existing => _instance;

    static PromotionalPopupManager() => ProcessState.Register(() => _instance = null);

    public OfferInfoData? PromotionalOfferData;
    public int savedSession;
    public int savedOfferId;
    public long savedTriggeredTime;
    public int currentOfferIndex;
    public readonly List<PromotionalOffer> finalOfferList = new();
    /// <summary>Set when the offer popup closed; the main menu shows the free-skin offer next and clears it.</summary>
    public bool popUpStatus;

    private PromotionalPopupManager()
    {
        ReadData();
        LoadData();
    }

    // ================= the file and the saved period =================

    /// <summary>Reads the offer file (the downloaded copy, else the built-in one); a pack that cannot be offered is named once and left out.</summary>
    public void ReadData()
    {
        PromotionalOfferData = SyncManager.ReadDataFromPlugin<OfferInfoData>(OfferInfoData.FileName, false);
        if (PromotionalOfferData is null) { Debug.LogWarning("PromotionalPopupManager: no offer file; no pack is offered"); return; }
        for (int i = 0; i < PromotionalOfferData.OfferInfoList.Count; i++)
        {
            PromotionalOffer? o = PromotionalOfferData.OfferInfoList[i];
            string? fault = o is null ? "an empty entry" : o.Fault();
            if (fault is not null) Debug.LogWarning("PromotionalPopupManager: pack " + i + " of offer set " + PromotionalOfferData.offerId + " refused: " + fault);
        }
    }

    /// <summary>Reads "SAVED_OFFER_DATA": the offer set, the launch and the time its period began.</summary>
    public void LoadData()
    {
        string text = PlayerPrefs.GetString(SAVED_KEY, "");
        if (text.Length == 0) return;
        string[] parts = text.Split(',');
        int at = 0;
        savedOfferId = int.TryParse(parts[at++], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;
        if (at < parts.Length && parts[at].Length > 0)
        {
            savedSession = int.TryParse(parts[at], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
            at++;
        }
        if (at < parts.Length && parts[at].Length > 0)
            savedTriggeredTime = long.TryParse(parts[at], NumberStyles.Integer, CultureInfo.InvariantCulture, out long t) ? t : 0;
    }

    /// <summary>Starts a new period for the current offer set: this launch and now.</summary>
    public void SaveData()
    {
        savedOfferId = PromotionalOfferData?.offerId ?? 0;
        savedSession = LaunchCount;
        savedTriggeredTime = Now;
        PlayerPrefs.SetString(SAVED_KEY, string.Create(CultureInfo.InvariantCulture, $"{savedOfferId},{savedSession},{savedTriggeredTime},"));
    }

    /// <summary>The game's launch counter.</summary>
    public static int LaunchCount => GameManager.instance?.LaunchCountSessions ?? PlayerPrefs.GetInt("LaunchCountSessions", 0);

    /// <summary>Now in Unix seconds: the server's clock once it is known (a player may set the device's), else the device's.</summary>
    public static long Now => KTTimer.Instance.IsTimerReady ? KTTimer.Instance.CurrentTimeInSeconds : Utility.CurrentTimestamp;

    /// <summary>The launch within the current period, counted from 1.</summary>
    public int LaunchInPeriod => LaunchCount - savedSession + 1;

    // ================= which packs show =================

    /// <summary>The main menu's check: the packs of this launch of the period, when "OFFER_SESSIONS" names it.</summary>
    public bool CanShowOffer()
    {
        finalOfferList.Clear();
        string? sessions = PluginsManager.GetVariableValue(SESSIONS_VARIABLE);
        if (string.IsNullOrWhiteSpace(sessions) || PromotionalOfferData is null) return false;
        StartPeriodOnNewSet();
        int launch = LaunchInPeriod;
        foreach (string part in sessions.Split(','))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n != launch) continue;
            FillQualifying();
            break;
        }
        return finalOfferList.Count > 0;
    }

    /// <summary>The store's check: the same packs whatever the launch.</summary>
    public bool CanShowOfferInStore()
    {
        finalOfferList.Clear();
        if (PromotionalOfferData is null) return false;
        StartPeriodOnNewSet();
        FillQualifying();
        return finalOfferList.Count > 0;
    }

    private void StartPeriodOnNewSet()
    {
        if (PromotionalOfferData is { } data && savedOfferId != data.offerId) SaveData();
    }

    private void FillQualifying()
    {
        if (PromotionalOfferData is null) return;
        foreach (PromotionalOffer o in PromotionalOfferData.OfferInfoList)
            if (Qualifies(o)) finalOfferList.Add(o);
    }

    /// <summary>Whether a pack may be offered now: sound, active, its character still locked, within its hours, not bought in this offer set.</summary>
    public bool Qualifies(PromotionalOffer? o)
    {
        if (o is null || !o.active || o.Fault() is not null) return false;
        if (o.rewardCharacter != CharacterType.NONE && (CharacterManager.instance?.IsCharacterUnlocked(o.rewardCharacter) ?? false)) return false;
        if (o.duration != 0 && EndOf(o) <= Now) return false;
        return !IsBought(o);
    }

    /// <summary>When a timed pack stops showing, in Unix seconds.</summary>
    public long EndOf(PromotionalOffer o) => savedTriggeredTime + o.duration * 3600L;

    /// <summary>The seconds a pack has left (0 or less: over); a pack without a limit has none to show.</summary>
    public long SecondsLeft(PromotionalOffer o) => EndOf(o) - Now;

    /// <summary>The pack on screen, or null.</summary>
    public PromotionalOffer? Current => currentOfferIndex >= 0 && currentOfferIndex < finalOfferList.Count ? finalOfferList[currentOfferIndex] : null;

    /// <summary>The popup id the analytics know a pack by: "&lt;offerId&gt;_&lt;index&gt;".</summary>
    public string PopupId(int index) => (PromotionalOfferData?.offerId ?? 0).ToString(CultureInfo.InvariantCulture) + "_" + index.ToString(CultureInfo.InvariantCulture);

    // ================= bought packs =================

    private int IndexInFile(PromotionalOffer o) => PromotionalOfferData?.OfferInfoList.IndexOf(o) ?? -1;

    private HashSet<int> Bought()
    {
        var set = new HashSet<int>();
        string text = PlayerPrefs.GetString(BOUGHT_KEY, "");
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || PromotionalOfferData is null) return set;
        if (!int.TryParse(text.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out int set_id) || set_id != PromotionalOfferData.offerId) return set;
        foreach (string p in text[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) set.Add(i);
        return set;
    }

    public bool IsBought(PromotionalOffer o) => Bought().Contains(IndexInFile(o));

    private void MarkBought(int index)
    {
        if (index < 0 || PromotionalOfferData is null) return;
        HashSet<int> set = Bought();
        set.Add(index);
        PlayerPrefs.SetString(BOUGHT_KEY, PromotionalOfferData.offerId.ToString(CultureInfo.InvariantCulture) + ":" + string.Join(",", set.Order().Select(i => i.ToString(CultureInfo.InvariantCulture))));
    }

    // ================= buying =================

    /// <summary>
    /// Buys the pack on screen: a store pack through the store's sheet (its goods come with the
    /// answer), a coin or token pack at once when the balance covers it.
    /// </summary>
    public OfferBuyResult BuyCurrentOffer()
    {
        PromotionalOffer? offer = Current;
        if (offer is null || !Qualifies(offer))
        {
            Debug.LogWarning("PromotionalPopupManager: no pack to buy (over, bought or refused)");
            return OfferBuyResult.None;
        }
        GUIManager? gui = GUIManager.instance;
        DataManager? data = DataManager.instance;
        switch (offer.purchaseType)
        {
            case UnlockingMethod.IAP:
                if (!PanelKit.Online)
                {
                    gui?.ShowMessage("No_Network_Connection");
                    return OfferBuyResult.Offline;
                }
                PlayerPrefs.SetString(PENDING_KEY, PromotionalOfferData!.offerId.ToString(CultureInfo.InvariantCulture) + ":" + IndexInFile(offer).ToString(CultureInfo.InvariantCulture) + ":" + offer.productId);
                PlayerPrefs.SetString(PENDING_PACK_KEY, JsonUtility.ToJson(offer));
                PlayerPrefs.Save();
                gui?.EnableBlockerPopup(true);
                IAPManager.Instance.PurchaseIAPItem(offer.productId, KTPurchaseType.NON_CONSUMABLE, "");
                return OfferBuyResult.StoreStarted;
            case UnlockingMethod.GrindCurrency:
                if (data is null) return OfferBuyResult.None;
                if (!data.TrySpendCoins(offer.purchaseCost, "PromotionalOffer"))
                {
                    gui?.ShowInsufficientCurrencyPopup(InsufficientType.Coins, offer.purchaseCost - data.GetTotalCoins(), false);
                    // over the pack, which stays open beneath it
                    PopupManager.ShowByPriority();
                    return OfferBuyResult.Short;
                }
                break;
            case UnlockingMethod.PremiumCurrency:
                if (data is null) return OfferBuyResult.None;
                if (!data.TrySpendTokens(offer.purchaseCost, "PromotionalOffer"))
                {
                    gui?.ShowInsufficientCurrencyPopup(InsufficientType.Tokens, offer.purchaseCost - data.GetReviveCount(), false);
                    // over the pack, which stays open beneath it
                    PopupManager.ShowByPriority();
                    return OfferBuyResult.Short;
                }
                break;
            default:
                return OfferBuyResult.None;
        }
        Grant(offer);
        gui?.ShowMessage("Purchase_Successful");
        SelectRequiredCharacter();
        if (StorePanel.instance is { Enabled: true } store) store.ActivatePanel();
        return OfferBuyResult.Bought;
    }

    private void Grant(PromotionalOffer offer) => Grant(offer, IndexInFile(offer));

    private void Grant(PromotionalOffer offer, int index)
    {
        // marked in the same write as the goods, so a pack is never paid twice
        MarkBought(index);
        IAPManager.Instance.OnBuyPromotionalOffer(offer);
    }

    /// <summary>
    /// The store answered a purchase of <paramref name="productId"/>: the pack that was being bought
    /// with it (and only that one) is granted. True when one was.
    /// </summary>
    public bool GrantPendingOffer(string productId)
    {
        if (Pending() is not { } pending || pending.productId != productId) return false;
        ForgetPending();
        if (pending.index >= 0 && Bought().Contains(pending.index)) return false;
        Grant(pending.offer, pending.index);
        int shown = pending.index >= 0 ? finalOfferList.IndexOf(PromotionalOfferData!.OfferInfoList[pending.index]) : -1;
        if (shown >= 0) currentOfferIndex = shown;
        return true;
    }

    /// <summary>The store did not sell the pack under way: it is no longer waiting for an answer.</summary>
    public void DropPendingOffer(string? productId)
    {
        if (PendingParts() is { } p && p[2] == productId) ForgetPending();
    }

    private static void ForgetPending()
    {
        PlayerPrefs.DeleteKey(PENDING_KEY);
        PlayerPrefs.DeleteKey(PENDING_PACK_KEY);
    }

    private static string[]? PendingParts()
    {
        string[] parts = PlayerPrefs.GetString(PENDING_KEY, "").Split(':');
        return parts.Length == 3 ? parts : null;
    }

    /// <summary>
    /// The pack under way: its contents as bought (else, as an older build kept it, the pack at its
    /// place in the offer file), its product, and its place in the current offer set (-1 when the set
    /// it was bought from is no longer the file's).
    /// </summary>
    private (PromotionalOffer offer, string productId, int index)? Pending()
    {
        if (PendingParts() is not { } parts) return null;
        string product = parts[2];
        int index = -1;
        if (PromotionalOfferData is { } data
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int set) && set == data.offerId
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) && i >= 0 && i < data.OfferInfoList.Count
            && data.OfferInfoList[i] is { } inFile && inFile.productId == product)
            index = i;
        PromotionalOffer? offer = KeptPack(product) ?? (index >= 0 ? PromotionalOfferData!.OfferInfoList[index] : null);
        return offer is null ? null : (offer, product, index);
    }

    private static PromotionalOffer? KeptPack(string product)
    {
        string text = PlayerPrefs.GetString(PENDING_PACK_KEY, "");
        if (text.Length == 0) return null;
        PromotionalOffer? kept = SyncManager.ReadDataFromText<PromotionalOffer>(text, PENDING_PACK_KEY);
        if (kept is not null && kept.productId == product && kept.purchaseType == UnlockingMethod.IAP && kept.Fault() is null) return kept;
        Debug.LogWarning("PromotionalPopupManager: the kept contents of the pack under way do not read; the offer file's pack is paid");
        return null;
    }

    /// <summary>
    /// The character of the pack on screen becomes the one the player runs with, in its costume,
    /// once it is unlocked; the narrative, the hero and the track's power-ups follow the selection.
    /// </summary>
    public void SelectRequiredCharacter()
    {
        CharacterManager? cm = CharacterManager.instance;
        if (cm is not null && Current is { rewardCharacter: not CharacterType.NONE } offer && cm.IsCharacterUnlocked(offer.rewardCharacter))
        {
            cm.CurrentSelChar = offer.rewardCharacter;
            if (cm.GetCharacterData(offer.rewardCharacter) is { } ch)
            {
                ch.CurrentActive = cm.IsCharacterUnlocked(offer.rewardCharacter, offer.subCharacter) ? offer.subCharacter : 0;
                cm.WriteCutomizationData(offer.rewardCharacter);
            }
        }
        NarrativeManager.instance?.InitializeNarrative();
        if (GameManager.instance is { } gm) { gm.activeCharacter = -1; gm.UpdateActiveCharacter(); }
        if (cm is not null) InfiniteObjectManager.instance?.SetPowerupFrequency(cm.GetLinkedPowerup(cm.CurrentSelChar), cm.GetPowerupFrequency(cm.CurrentSelChar));
    }
}
