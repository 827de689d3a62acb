using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Daily;

/// <summary>
/// The daily word's notices in a run: a letter the hero runs through shows the notice with the
/// word and what was found (in any order); the last letter shows the word complete three seconds
/// later; a letter the word has no place for, or a touch by anything but the hero, changes nothing.
/// </summary>
public sealed class LetterNoticeTests : IDisposable
{
    // the level design's track, so the letters have their generator's boxes
    private readonly ScreensFixture _f = new(track: _ => MainScene.LayTrack());

    public void Dispose() => _f.Dispose();

    private void ToRun(string word)
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        // the hero runs on through whatever the track lays: only the letters matter here
        _f.Game.godMode = true;
        _f.Host.RunSeconds(1);
        _f.Game.DailyChallengeWord = word;
        _f.Data.SetActiveDailyChallengeWord_En(word);
        _f.Data.SetActiveDailyChallengePickedUpWord("");
        InfiniteObjectGenerator.instance!.isLetterBoxFilled = new bool[10];
    }

    /// <summary>A letter laid where the hero runs; the next physics steps bring the touch.</summary>
    private ObstacleObject LetterAtHero(char c, Vector3? at = null)
    {
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>("Track/Letters/21_Letter1")!);
        ObstacleObject letter = copy.GetComponent<ObstacleObject>()!;
        letter.letterMesh = "QOR_PU_alphabets_" + c;
        copy.Transform.Position = at ?? PlayerController.instance!.Transform.Position + new Vector3(0f, 0.8f, 0f);
        _f.Host.RunFrames(3);
        return letter;
    }

    private DailyWordNotice? Notice => PopupManager.Instance?.Shown is PopUpDailyChallengeNotification p ? p.GameObject.GetComponent<DailyWordNotice>() : null;

    private string Row(DailyWordNotice n, int length, Color lit) =>
        string.Concat(Enumerable.Range(0, length).Select(i => n.Cell(i)!.Color == lit ? n.Cell(i)!.Text : n.Cell(i)!.Text.ToLowerInvariant()));

    [Fact]
    public void Each_letter_shows_the_notice_and_the_last_shows_the_word_complete()
    {
        ToRun("JOY");
        int picked = PlayCounters.Current.LettersPickedUp;
        Color lit = DailyChallengePanel.instance?.m_LetterColor ?? PanelKit.Gold;
        // found out of order, as they lie on the track: each lights its own place
        (char letter, string row)[] steps = { ('O', "jOy"), ('J', "JOy"), ('Y', "JOY") };
        foreach ((char letter, string row) in steps)
        {
            ObstacleObject o = LetterAtHero(letter);
            Assert.False(o.GameObject.ActiveSelf, "the letter " + letter + " was not picked up");
            DailyWordNotice? notice = Notice;
            Assert.NotNull(notice);
            Assert.True(notice!.DailyChallengeGrid!.ActiveInHierarchy);
            Assert.Equal(row, Row(notice, 3, lit));
            Assert.False(notice.DailyChallengeComplete_text!.GameObject.ActiveSelf);
            Assert.False(notice.row!.Transform.GetChild(3).GameObject.ActiveSelf);
        }
        Assert.Equal("OJY", _f.Data.GetActiveDailyChallengePickedUpWord());
        Assert.Equal(picked + 3, PlayCounters.Current.LettersPickedUp);

        // the letter notice closes after two seconds; the word-complete one comes three seconds after the last letter
        Assert.Equal(0, _f.Gui.dailyWordCompleteShown);
        _f.RunUntil(() => _f.Gui.dailyWordCompleteShown == 1, 4, "the word-complete notice never showed");
        DailyWordNotice done = Notice!;
        Assert.True(done.DailyChallengeComplete_text!.GameObject.ActiveInHierarchy);
        Assert.Equal(Globals.GetText("DC_Reward_Title", true), done.DailyChallengeComplete_text.Text);
        Assert.True(done.DailyChallengeCurrentReward_Tex!.GameObject.ActiveInHierarchy);
        Assert.False(done.DailyChallenge_CalenderIcon!.ActiveSelf);
        Assert.False(done.row!.Transform.GetChild(0).GameObject.ActiveSelf);
        _f.RunUntil(() => !PopupManager.PopupActive, 3, "the word-complete notice never closed");
        Assert.Equal(1, _f.Gui.dailyWordCompleteShown);
    }

    [Fact]
    public void A_letter_without_a_place_in_the_word_or_touched_by_something_else_changes_nothing()
    {
        ToRun("CAT");
        int picked = PlayCounters.Current.LettersPickedUp;
        LetterAtHero('Z');
        Assert.Equal("", _f.Data.GetActiveDailyChallengePickedUpWord());
        Assert.False(InfiniteObjectGenerator.instance!.isLetterBoxFilled[0]);
        Assert.Null(Notice);

        // a body of the track, not the hero, running into a letter far from him
        Vector3 away = PlayerController.instance!.Transform.Position + new Vector3(0f, 40f, 0f);
        var other = new GameObject("Crate") { Layer = LayerMask.NameToLayer("Obstacle") };
        other.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        other.AddComponent<Rigidbody>().IsKinematic = true;
        other.Transform.Position = away;
        ObstacleObject letter = LetterAtHero('C', away);
        Assert.True(letter.GameObject.ActiveSelf);
        Assert.Equal("", _f.Data.GetActiveDailyChallengePickedUpWord());
        Assert.Equal(picked, PlayCounters.Current.LettersPickedUp);
        Assert.Equal(0, _f.Gui.dailyWordCompleteShown);
    }
}
