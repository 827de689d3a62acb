/*
 * Checks the game's packaged localisation table by loading it and holding its per-language
 * dictionaries against the English one. The constructor subscribes to the log before it loads, so
 * complaints raised by the load reach _log, and Dispose unsubscribes and empties the static
 * dictionaries. xUnit builds a new instance for each case, so every case reads the table afresh.
 */
namespace Brakkon.Tests.ui;

/// <summary>The packaged "LocalizationCSV.csv", read through the game's own loader.</summary>
public class ShippedTableTests : IDisposable
{
    private readonly List<(LogType Type, string Text)> _log = new();

    public ShippedTableTests()
    {
        Debug.MessageLogged += OnLog;
        // Cleared before the read, so entries another test left in the static dictionaries cannot
        // stand in for ones the file lacks.
        LocalizationXML.Clear();
        Resources.UnloadUnusedAssets();
        LocalizationXML.ReadCSVData();
    }

    private void OnLog(LogType type, string text) { lock (_log) _log.Add((type, text)); }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        LocalizationXML.Clear();
        // The preference outlives the instance; removing it keeps the Arabic set below from
        // reaching later tests.
        TextFixture.SetLanguage(null);
    }

    [Fact]
    public void Loads_without_complaints()
    {
        // The floor matters to the tests that loop over the keys: on an empty table they would
        // pass without checking anything.
        Assert.True(LocalizationXML.English_Dic.Count > 50);
        Assert.DoesNotContain(_log, l => l.Type is LogType.Error or LogType.Warning);
    }

    [Theory]
    [InlineData("No_Network_Connection")]
    [InlineData("NoVideoAvail")]
    [InlineData("Purchase_Successful")]
    [InlineData("Purchase_Failed")]
    [InlineData("Quit_From_Pause")]
    [InlineData("Are you sure you want to quit")]
    [InlineData("EVENT OVER")]
    [InlineData("loading_tip_9")]
    [InlineData("Character_9")]
    public void Screen_ids_have_a_text_in_every_language(string id)
    {
        for (int language = 0; language <= 8; language++)
            Assert.False(string.IsNullOrWhiteSpace(LocalizationXML.MapFor(language)![id]), $"{id} in language {language}");
    }

    [Fact]
    public void Translations_are_not_copies_of_English()
    {
        foreach (string id in LocalizationXML.English_Dic.Keys)
        {
            string english = LocalizationXML.English_Dic[id];
            int copies = 0;
            for (int language = 1; language <= 8; language++)
                if (LocalizationXML.MapFor(language)![id] == english) copies++;
            // A name or an international word may stay the same in a language or two, never in most.
            Assert.True(copies <= 4, $"{id} is English in {copies} languages");
            // These four languages have scripts of their own, so even a name must differ: one copy
            // fails here, though the count above lets four through.
            Assert.NotEqual(english, LocalizationXML.Arabic_Dic[id]);
            Assert.NotEqual(english, LocalizationXML.Hindi_Dic[id]);
            Assert.NotEqual(english, LocalizationXML.Tamil_Dic[id]);
            Assert.NotEqual(english, LocalizationXML.Telugu_Dic[id]);
        }
    }

    [Fact]
    public void Every_Arabic_text_shapes_into_presentation_forms()
    {
        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
        foreach (string id in LocalizationXML.Arabic_Dic.Keys)
        {
            string shaped = Globals.GetText(id, true);
            // U+0621 to U+064A are the plain Arabic letters, so a beh left as U+0628 fails. The
            // tatweel, U+0640, is exempt because it is a stretching stroke with no shaped form.
            Assert.DoesNotContain(shaped, c => c >= '\u0621' && c <= '\u064A' && c != '\u0640');
        }
    }

    [Fact]
    public void Placeholders_survive_in_every_language()
    {
        foreach (string id in new[] { "Reach_Level", "Tokens_Recieved", "Characters_To_Unlock", "Character_Tokens_Recieved" })
        {
            string english = LocalizationXML.English_Dic[id];
            for (int language = 1; language <= 8; language++)
            {
                string text = LocalizationXML.MapFor(language)![id];
                foreach (string slot in new[] { "{0}", "{1}" })
                    Assert.Equal(english.Contains(slot), text.Contains(slot));
            }
        }
    }
}
