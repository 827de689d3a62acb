namespace Brakkon;

/// <summary>One promotional pack: what it gives, how it is paid and the texts of its popup.</summary>
[Serializable]
public sealed class PromotionalOffer
{
    public bool active;
    /// <summary>Hours the pack shows from the moment its offer set was first seen; 0: no limit.</summary>
    public int duration;
    public CharacterType rewardCharacter = CharacterType.NONE;
    public int subCharacter;
    public int premiumCurrencyQty;
    public int grindCurrencyQty;
    public int headstartQty;
    public int megaHeadstartQty;
    public int scoreBooster;
    public int magnetQty;
    public int shieldQty;
    public int speedQty;
    public int doubleCoinQty;
    public UnlockingMethod purchaseType;
    public string productId = "";
    public int purchaseCost;
    public string title = "";
    public string discount = "";
    public string slashPrice = "";
    public string imageName = "";

    /// <summary>
    /// Why the pack cannot be offered, or null when it can: a period that ends before it starts, a
    /// content or price below zero, a coin or token pack without a price, a store pack without a
    /// product, a character that does not exist.
    /// </summary>
    public string? Fault()
    {
        if (duration < 0) return "its period ends before it starts (duration " + duration + " h)";
        int[] amounts = { subCharacter, premiumCurrencyQty, grindCurrencyQty, headstartQty, megaHeadstartQty, scoreBooster, magnetQty, shieldQty, speedQty, doubleCoinQty };
        if (amounts.Any(a => a < 0)) return "a content below zero";
        if (rewardCharacter != CharacterType.NONE && rewardCharacter is < CharacterType.POLICE or >= CharacterType.MAX) return "no character " + (int)rewardCharacter;
        return purchaseType switch
        {
            UnlockingMethod.IAP when string.IsNullOrWhiteSpace(productId) => "a store pack without a product",
            UnlockingMethod.GrindCurrency or UnlockingMethod.PremiumCurrency when purchaseCost <= 0 => "a price of " + purchaseCost,
            UnlockingMethod.IAP or UnlockingMethod.GrindCurrency or UnlockingMethod.PremiumCurrency => null,
            _ => "no way to buy it (" + (int)purchaseType + ")",
        };
    }
}

/// <summary>The content of "OfferInfoData.txt": the current offer set and its packs.</summary>
[Serializable]
public sealed class OfferInfoData
{
    public const string FileName = "OfferInfoData.txt";
    [NonSerialized] public string AssetPath = "Assets/Resources/CorvantaGamesData/game_variable_api_files/cdn_files/";

    public int offerId;
    public List<PromotionalOffer> OfferInfoList = new();

    /// <summary>Authoring tool: writes the record to the build's copy of the file.</summary>
    public void SaveJson() => SyncManager.SaveData(this, AssetPath + "/" + FileName, false);
}
