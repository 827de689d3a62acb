/*
 * Checks the count and caption labels of the three start-up buttons after the GUI shows them. Each
 * test makes sure the text table is loaded, stores the language in the player preferences, sets
 * the stock and then calls ShowStartupPowerUp, which picks text and font from those values. The
 * language has to be stored before that call, and a later change appears once the call is
 * repeated.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.ui.Hud;

/// <summary>The start-up buttons' count labels: the stock, or the offer to get one in the player's language.</summary>
public class StartUpButtonTextTests : IDisposable
{
    private readonly HudFixture _f = new();
    /// <summary>
    /// The language preference outlives the fixture, so it is removed here to keep it from reaching
    /// other tests.
    /// </summary>
    public void Dispose() { PlayerPrefs.DeleteKey("language"); _f.Dispose(); }

    private static string Count(GameObject? button) => button!.Transform.Find("Count")!.GameObject.GetComponent<UILabel>()!.Text;

    [Theory]
    [InlineData(LanguageSelectionType.English, "GET")]
    [InlineData(LanguageSelectionType.French, "OBTENIR")]
    [InlineData(LanguageSelectionType.German, "HOLEN")]
    public void An_empty_stock_shows_get_in_the_players_language_and_a_stock_its_number(LanguageSelectionType language, string get)
    {
        // The dictionaries are static and shared between tests, so the table is read just when
        // this key is absent.
        if (!LocalizationXML.English_Dic.ContainsKey("HUD_Get")) LocalizationXML.ReadCSVData();
        PlayerPrefs.SetInt("language", (int)language);
        DataManager d = _f.Data;
        // Passing the negated count brings the stock to 0, while 3 minus the count brings it to 3.
        // One call therefore covers both the offer and the number.
        d.UpdateHeadStartCount(-d.GetHeadStartCount());
        d.UpdateMegaHeadStartCount(3 - d.GetMegaHeadStartCount());
        d.UpdateScoreBoosterCount(-d.GetScoreBoosterCount());
        GUIManager gui = _f.Run.Gui;
        gui.ShowStartupPowerUp();
        Assert.Equal(get, Count(gui.inGameRightPanel_HeadStart));
        Assert.Equal(get, Count(gui.inGameRightPanel_ScoreBooster));
        Assert.Equal("3", Count(gui.inGameRightPanel_MegaHeadStart));
    }

    private static UILabel Caption(GameObject? button) => button!.Transform.Find("Caption")!.GameObject.GetComponent<UILabel>()!;

    [Fact]
    public void In_hindi_the_offer_and_the_captions_are_drawn_in_the_legacy_font_they_are_encoded_for()
    {
        if (!LocalizationXML.English_Dic.ContainsKey("HUD_Get")) LocalizationXML.ReadCSVData();
        PlayerPrefs.SetInt("language", (int)LanguageSelectionType.Hindi);
        DataManager d = _f.Data;
        d.UpdateHeadStartCount(-d.GetHeadStartCount());
        d.UpdateMegaHeadStartCount(3 - d.GetMegaHeadStartCount());
        GUIManager gui = _f.Run.Gui;
        gui.ShowStartupPowerUp();

        UILabel get = gui.inGameRightPanel_HeadStart!.Transform.Find("Count")!.GameObject.GetComponent<UILabel>()!;
        // Font and text are compared as a pair, because encoded Hindi text is readable only in the
        // font it was encoded for.
        Assert.Equal((PanelKit.HindiFont, Globals.GetHindiText(LocalizationXML.Hindi_Dic["HUD_Get"])), (get.FontName, get.Text));
        UILabel stock = gui.inGameRightPanel_MegaHeadStart!.Transform.Find("Count")!.GameObject.GetComponent<UILabel>()!;
        Assert.Equal(("Default", "3"), (stock.FontName, stock.Text));   // the legacy font has no figures
        // The caption ids do not follow the button order: the mega head start uses Booster_3 and
        // the head start Booster_2.
        foreach ((GameObject? button, string id) in new[] { (gui.inGameRightPanel_MegaHeadStart, "Booster_3"), (gui.inGameRightPanel_HeadStart, "Booster_2"), (gui.inGameRightPanel_ScoreBooster, "Booster_4") })
        {
            UILabel caption = Caption(button);
            Assert.Equal((PanelKit.HindiFont, Globals.GetHindiText(LocalizationXML.Hindi_Dic[id])), (caption.FontName, caption.Text));
        }

        // back in English the plain font returns
        PlayerPrefs.SetInt("language", (int)LanguageSelectionType.English);
        // The same label objects are reused, so this catches a Hindi font left behind from the
        // earlier call.
        gui.ShowStartupPowerUp();
        Assert.Equal(("Default", "Head Start"), (Caption(gui.inGameRightPanel_HeadStart).FontName, Caption(gui.inGameRightPanel_HeadStart).Text));
    }
}
