using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.ui.Hud;

/// <summary>The start-up buttons' count labels: the stock, or the offer to get one in the player's language.</summary>
public class StartUpButtonTextTests : IDisposable
{
    private readonly HudFixture _f = new();
    public void Dispose() { PlayerPrefs.DeleteKey("language"); _f.Dispose(); }

    private static string Count(GameObject? button) => button!.Transform.Find("Count")!.GameObject.GetComponent<UILabel>()!.Text;

    [Theory]
    [InlineData(LanguageSelectionType.English, "GET")]
    [InlineData(LanguageSelectionType.French, "OBTENIR")]
    [InlineData(LanguageSelectionType.German, "HOLEN")]
    public void An_empty_stock_shows_get_in_the_players_language_and_a_stock_its_number(LanguageSelectionType language, string get)
    {
        if (!LocalizationXML.English_Dic.ContainsKey("HUD_Get")) LocalizationXML.ReadCSVData();
        PlayerPrefs.SetInt("language", (int)language);
        DataManager d = _f.Data;
        d.UpdateHeadStartCount(-d.GetHeadStartCount());
        d.UpdateMegaHeadStartCount(3 - d.GetMegaHeadStartCount());
        d.UpdateScoreBoosterCount(-d.GetScoreBoosterCount());
        GUIManager gui = _f.Run.Gui;
        gui.ShowStartupPowerUp();
        Assert.Equal(get, Count(gui.inGameRightPanel_HeadStart));
        Assert.Equal(get, Count(gui.inGameRightPanel_ScoreBooster));
        Assert.Equal("3", Count(gui.inGameRightPanel_MegaHeadStart));
    }
}
