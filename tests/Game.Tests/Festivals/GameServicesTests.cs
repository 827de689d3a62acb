/*
 * Checks three services of the game manager on a run fixture: the panel that slides between bots,
 * the particle effect of a skin change, and the choice of font by language. The tests hand the
 * manager small objects built on the spot, call its method directly and read the result from those
 * objects. Timed effects move on only when the test runs the host, so the seconds run decide which
 * stage of an effect is seen. FriendsPanel wires the panel and its two labels for the tests that
 * need them.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Festivals;

/// <summary>The run director's small services: the next-bot panel, the skin-change puff and the font choice.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly RunFixture _run = new();
    public void Dispose() => _run.Dispose();

    private GameManager Game => _run.Game;

    private (GameObject panel, UILabel score, UILabel name) FriendsPanel()
    {
        var panel = new GameObject("NoLoginFriends");
        panel.Transform.LocalPosition = new Vector3(400, 200, 0);
        UILabel score = new GameObject("Score").AddComponent<UILabel>();
        UILabel name = new GameObject("Name").AddComponent<UILabel>();
        score.Transform.SetParent(panel.Transform, false);
        name.Transform.SetParent(panel.Transform, false);
        Game.NoLoginFriendsObject = panel;
        // The slide ends at this recorded position, so it has to match where the panel starts; the
        // test expects the panel back at exactly (400, 200, 0).
        Game.noLoginFriendsPosition = panel.Transform.LocalPosition;
        Game.FriendScore = score;
        Game.botName = name;
        return (panel, score, name);
    }

    [Fact]
    public void The_bot_panel_slides_off_takes_the_next_bot_and_slides_back_once()
    {
        var (panel, score, name) = FriendsPanel();
        BotCount bot = NoLoginLeaderboardManager.Instance.config!.data.BotCount[2];
        // Index 2 selects the third bot of the configuration, the one read just above for
        // comparison.
        Game.playerIndex = 2;
        Game.StartCoroutine(Game.FriendPanelAnimation());
        Assert.True(Game.bBotPanelAnimationIsOn);
        // At 0.55 s the panel is past the right edge and already carries the new bot's name and
        // score. Another 0.6 s, 1.15 s in total, is enough for it to return and for the flag to
        // drop.
        _run.Host.RunSeconds(0.55);
        Assert.True(panel.Transform.LocalPosition.X > Screen.Width, "the panel went off the right edge");
        Assert.Equal((bot.name, bot.score.ToString(System.Globalization.CultureInfo.InvariantCulture)), (name.Text, score.Text));
        _run.Host.RunSeconds(0.6);
        Assert.Equal(new Vector3(400, 200, 0), panel.Transform.LocalPosition);
        Assert.False(Game.bBotPanelAnimationIsOn);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1500, true)]
    public void The_players_own_row_shows_only_with_a_best_score(int best, bool shown)
    {
        var (panel, score, _) = FriendsPanel();
        _run.Host.Step();
        DataManager.instance!.setHighScore(best);
        // An index of -1 stands for the player's own row instead of a bot. With a best score of 0
        // the panel is hidden, with 1500 it shows that score.
        Game.playerIndex = -1;
        Game.GetFriendsData();
        Assert.Equal(shown, panel.ActiveSelf);
        if (shown) Assert.Equal("1500", score.Text);
    }

    [Fact]
    public void The_skin_change_puff_shows_for_a_second()
    {
        var fx = new GameObject("SkinChange");
        Game.SkinChangeParticle = fx.AddComponent<ParticleSystem>();
        // Switched off beforehand, so that finding it active afterwards can only come from the
        // call.
        fx.SetActive(false);
        Game.FreeSkinViaAdChangeSkin();
        Assert.True(fx.ActiveSelf);
        Assert.True(Game.SkinChangeParticle.IsPlaying);
        // The two runs bracket the one second: still on after 0.8 s, off after 1.2 s.
        _run.Host.RunSeconds(0.8);
        Assert.True(fx.ActiveSelf);
        _run.Host.RunSeconds(0.4);
        Assert.False(fx.ActiveSelf);
    }

    [Theory]
    [InlineData(LanguageSelectionType.English, false)]
    [InlineData(LanguageSelectionType.Hindi, false)]
    [InlineData(LanguageSelectionType.Arabic, true)]
    [InlineData(LanguageSelectionType.Tamil, true)]
    [InlineData(LanguageSelectionType.Telugu, true)]
    public void Arabic_Tamil_and_Telugu_use_the_common_font(LanguageSelectionType language, bool common)
    {
        // The language is read from the saved preference, stored as the number of the enum value,
        // so no language screen or reload is needed here.
        PlayerPrefs.SetInt(Globals.LanguageKey, (int)language);
        Assert.Equal(common, Game.UseCommonFont());
    }
}
