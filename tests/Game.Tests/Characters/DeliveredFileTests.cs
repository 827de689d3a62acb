/*
 * Feeds the game a replacement configuration file at boot and checks whether the file is taken
 * over or refused. Boot sets PluginsManager.FileDataSource before the scene starts and then goes
 * into a run, so loading is over when the assertions begin. Error messages logged on the way are
 * gathered in _errors, where the tests for broken files look for the file's name. The source and
 * the log event are static, so Dispose has to reset both.
 */
using Brakkon.KTPlugins;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Characters;

/// <summary>The character and special power-up files as the remote configuration delivers them, good and broken.</summary>
public class DeliveredFileTests : IDisposable
{
    private RunFixture? _f;
    private readonly List<string> _errors = new();

    /// <summary>
    /// Subscribed before Boot, so errors logged while the files load are caught too.
    /// </summary>
    public DeliveredFileTests() => Debug.MessageLogged += OnLog;

    private void OnLog(LogType type, string text) { if (type == LogType.Error) lock (_errors) _errors.Add(text); }

    /// <summary>
    /// Without this, the static event would keep calling this instance and later tests would still
    /// be given this file. The fixture is null if a test stops before Boot has built it.
    /// </summary>
    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        PluginsManager.FileDataSource = null;
        _f?.Dispose();
    }

    /// <summary>
    /// Only the named file is delivered; a request for any other name gets null.
    /// </summary>
    private void Boot(string file, string text)
    {
        _f = new RunFixture(beforeScene: () => PluginsManager.FileDataSource = (name, _) => name == file ? text : null);
        _f.ToRun();
    }

    /// <summary>
    /// The cases are text that does not parse, a valid object with an empty list, and an array
    /// where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"CharTokenValueInGold\": 5, \"CharacterInfoList\": []}")]
    [InlineData("[1, 2, 3]")]
    public void A_broken_character_file_keeps_the_built_in_table(string text)
    {
        Boot(CharacterManager.ConfigFile, text);
        CharacterManager cm = CharacterManager.instance!;
        Assert.Equal((int)CharacterType.MAX, cm.CharacterInfo.CharacterInfoList.Count);
        // The second case delivers 5, so a value of 10 shows that the file is refused whole rather
        // than merged field by field.
        Assert.Equal(10, cm.CharacterInfo.CharTokenValueInGold);
        Assert.Contains(_errors, e => e.Contains(CharacterManager.ConfigFile));
        Assert.NotNull(_f!.Hero);
    }

    [Fact]
    public void A_delivered_character_file_replaces_the_table_and_a_free_entry_is_unlocked_and_stored_at_start()
    {
        // Type 1 is ARMY and type 2 is NAVY. ARMY has no costume list and NAVY asks for zero
        // tokens, which sets up the two defaults checked below.
        const string text = "{\"CharTokenValueInGold\": 20, \"CharacterInfoList\": ["
            + "{\"type\": 0, \"unlockBy\": 0}, {\"type\": 1, \"ReqCharToken\": 4, \"unlockBy\": 2, \"UnlockAmount\": 100, \"LinkedPowerup\": 1, \"PowerupFrequency\": 3},"
            + "{\"type\": 2, \"ReqCharToken\": 0, \"unlockBy\": 2, \"UnlockAmount\": 900}]}";
        Boot(CharacterManager.ConfigFile, text);
        CharacterManager cm = CharacterManager.instance!;
        Assert.Equal(3, cm.CharacterInfo.CharacterInfoList.Count);
        Assert.Equal(100, cm.GetCharacterUnlockAmount(CharacterType.ARMY, 0));
        cm.SetCharCollectedTokens(CharacterType.ARMY, 1);
        // One token is worth 20 in this file, so 100 - 20 = 80.
        Assert.Equal(80, cm.GetCharacterUnlockAmount(CharacterType.ARMY, 0));
        // no token requirement: free at once, stored although no preference said so
        Assert.True(cm.IsCharacterUnlocked(CharacterType.NAVY));
        Assert.Equal(1, PlayerPrefs.GetInt("NAVY_UNLOCK", 0));
        // a missing costume list gets two empty looks
        Assert.Equal(2, cm.GetCharacterData(CharacterType.ARMY)!.subCharacter.Length);
        Assert.Equal(PowerUpTypes.CoinMagnet, cm.GetLinkedPowerup(CharacterType.ARMY));
    }

    /// <summary>
    /// The cases are unparsable text, empty variant lists, a refill duration of zero, and a
    /// hoverboard without upgrade durations. The last two are complete otherwise, so a single bad
    /// field is enough for the error.
    /// </summary>
    [Theory]
    [InlineData("{ nope")]
    [InlineData("{\"hoverBoardRefillDuration\": 30, \"hoverBoards\": [], \"headStarts\": [], \"megaHeadStarts\": []}")]
    [InlineData("{\"hoverBoardRefillDuration\": 0, \"hoverBoards\": [{\"name\":\"a\",\"upgradeDuration\":[5]}], \"headStarts\": [{\"name\":\"b\",\"upgradeDuration\":[5]}], \"megaHeadStarts\": [{\"name\":\"c\",\"upgradeDuration\":[5]}]}")]
    [InlineData("{\"hoverBoardRefillDuration\": 30, \"hoverBoards\": [{\"name\":\"a\"}], \"headStarts\": [{\"name\":\"b\",\"upgradeDuration\":[5]}], \"megaHeadStarts\": [{\"name\":\"c\",\"upgradeDuration\":[5]}]}")]
    public void A_broken_special_power_up_file_keeps_variants_a_run_can_start(string text)
    {
        Boot(SpecialPowerUpData.FileName, text);
        Assert.Contains(_errors, e => e.Contains(SpecialPowerUpData.FileName));
        PowerUpManager pm = PowerUpManager.instance!;
        // Activating a head start uses the variants in force after the refusal; a duration above
        // zero shows that a usable one was found.
        pm.ActivateSpecialPowerUp(SpecialPowerUpTypes.HeadStart);
        Assert.True(pm.activeSpecialPowerUpData.duration > 0f);
        Assert.True(SpecialPowerUpData.SafeCheck(SpecialPowerUpManager.specialPowerUpData.data));
    }
}
