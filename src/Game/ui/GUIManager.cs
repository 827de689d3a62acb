namespace Brakkon;

// Stand-in: the HUD counters the player-data store sets. The UI issue replaces this file with
// the screen state machine.
public sealed class GUIManager
{
    public static GUIManager? instance;

    public int shownScore, shownCoins, shownTokens;

    public void setInGameScore(int score) => shownScore = score;
    public void setInGameCoinCount(int coins) => shownCoins = coins;
    public void setInGameCurrencyCount(int tokens) => shownTokens = tokens;
}
