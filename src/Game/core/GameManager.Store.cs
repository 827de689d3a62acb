namespace Brakkon;

/// <summary>The run director's store operations: buying and selecting characters, upgrading power-ups with coins.</summary>
public sealed partial class GameManager
{
    /// <summary>Buys a character for coins and selects it, when the balance covers its price.</summary>
    public void purchaseCharacter(CharacterType character)
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        int price = data.getCharacterCost((int)character);
        // An owned character costs -1: buying it again must not pay the player a coin.
        if (price < 0) return;
        if (data.GetTotalCoins() < price) return;
        data.purchaseCharacter((int)character);
        data.setSelectedCharacter((int)character);
        data.adjustTotalCoins(-price, "IAP_Character");
        data.SpentCoinOnShopping(price);
    }

    /// <summary>Selects a character other than the selected one (the store takes only purchased ones).</summary>
    public void selectCharacter(CharacterType character)
    {
        DataManager? data = DataManager.instance;
        if (data is null || data.getSelectedCharacter() == (int)character) return;
        data.setSelectedCharacter((int)character);
    }

    /// <summary>Raises a power-up's level for coins, when the balance covers the next level's price.</summary>
    public void upgradePowerUp(PowerUpTypes type)
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        int price = data.getPowerUpCost(type);
        // A power-up at its top level costs -1: there is nothing left to buy.
        if (price < 0) return;
        if (data.GetTotalCoins() < price) return;
        data.upgradePowerUp(type);
        data.adjustTotalCoins(-price, "Upgrade_" + type);
        data.SpentCoinOnShopping(price);
    }

    /// <summary>The Stats button's floating advert; there is none to show.</summary>
    [KeptByDesign("there is no floating advert to show")]
    public void ShowFlotAds(string adId) { }
}
