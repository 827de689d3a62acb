using Brakkon;
using Brakkon.Driver;

namespace Brakkon.Tests.Run;

/// <summary>
/// The notices that come up over a running game and close themselves (a daily word's letter, a
/// character's token, a mission, a ladder step): while one shows, the pause button and the back
/// key still pause the run.
/// </summary>
public sealed class RunNoticeTests : IDisposable
{
    private readonly GameHarness _h = new(new GameHarness.Options { Returning = true });

    public void Dispose() => _h.Dispose();

    public static TheoryData<string> Notices => new() { "letter", "token", "mission", "ladder step" };

    // raises the notice the way the run does, and waits for it on screen
    private void Raise(string notice)
    {
        switch (notice)
        {
            case "letter":
                Drive.DailyWord.Set("JOY");
                Drive.DailyWord.Letter('O');
                break;
            case "token":
                CharacterManager cm = CharacterManager.instance!;
                cm.SetCharCollectedTokens(cm.GetNextCharacterToken(), 1);
                break;
            case "mission": _h.Gui.ShowMissionNotification(); break;
            case "ladder step": _h.Gui.ShowMilestoneNotification(); break;
        }
        _h.RunUntil(() => PopupManager.Instance?.Shown is PopUpDailyChallengeNotification or CharacterTokenNotification
            or PopUpMissionNotification or PopUpMilestoneNotification, 20, "the " + notice + " notice never showed");
    }

    [Theory]
    [MemberData(nameof(Notices))]
    public void A_notice_over_the_run_leaves_the_pause_button_and_the_back_key_at_hand(string notice)
    {
        _h.ToRun();
        _h.RunSeconds(1);
        Raise(notice);
        _h.Press(ClickType.Pause);
        Assert.True(_h.Game._gamePaused, "the pause button did nothing while the " + notice + " notice showed");
        Assert.True(_h.Gui.pausePanel!.ActiveInHierarchy, "no pause screen");
        _h.Press(ClickType.Resume);
        _h.RunUntil(() => !_h.Game._gamePaused && _h.Gui.guiState == GUIState.InGame, GameHarness.Frames(6), "the run never went on");

        Raise(notice);
        _h.Back();
        Assert.True(_h.Game._gamePaused, "the back key did nothing while the " + notice + " notice showed");
    }
}
