/*
 * Checks the order in which PopupManager shows its queued popups and how the screen passes on when
 * one closes, is destroyed or cannot be made. The queue tests build bare popups through
 * TestPopups, while the template tests load the shipped ones by kind. The manager's state is
 * static, so it is cleared before and after each test. Showing the next popup happens inside the
 * closing call, but a closed popup is only checked as destroyed after a host step.
 */
using Brakkon;

namespace Brakkon.Tests.UiFramework;

/// <summary>The popup queue: one popup at a time, forced priorities, closing by class, popups destroyed from outside.</summary>
public class PopupQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    /// <summary>
    /// The field initialisers have run by now, so the host exists before the queue is cleared.
    /// Clearing removes popups an earlier test may have left in the static manager.
    /// </summary>
    public PopupQueueTests()
    {
        Debug.MessageLogged += OnLog;
        PopupManager.Clear();
    }

    /// <summary>
    /// Keeps errors only, so warnings and plain messages do not upset the tests that expect no
    /// errors or exactly one.
    /// </summary>
    private void OnLog(LogType type, string text) { if (type == LogType.Error) _errors.Add(text); }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        // Cleared while the host is still there, and after the listener is gone, so nothing logged
        // by the clearing reaches the list.
        PopupManager.Clear();
        _host.Dispose();
    }

    [Fact]
    public void A_second_popup_waits_hidden_until_the_first_closes()
    {
        Assert.False(PopupManager.PopupActive);
        // With nothing shown the tag is an empty string, whereas a shown popup without a tag gives
        // null. Code that reads the tag has to tell the two apart.
        Assert.Equal("", PopupManager.ActivePopupTag);
        PopUpBase a = TestPopups.Queue<PopUpBase>("A", tag: "first");
        PopUpBase b = TestPopups.Queue<PopUpBase>("B");
        Assert.Same(a, PopupManager.Instance!.Shown);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal("first", PopupManager.ActivePopupTag);

        a.ClosePopup(true);
        // The step lets the closed popup actually be destroyed before IsAlive is read.
        _host.Step();
        Assert.False(a.IsAlive);
        Assert.Same(b, PopupManager.Instance!.Shown);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Null(PopupManager.ActivePopupTag);   // a shown popup without a tag
    }

    /// <summary>
    /// The shown popup is weighed at one below its own priority. So 5 against 9 compares 4 with 9
    /// and the newcomer wins, while 5 against 1 compares 4 with 1 and the newcomer waits hidden.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, true)]    // the shown one counts 4: the newcomer wins
    [InlineData(5f, 4f, false)]   // equal keys keep the queue order
    [InlineData(5f, 9f, true)]
    [InlineData(5f, 1f, false)]
    public void A_forced_popup_shows_over_the_shown_one_only_when_its_priority_is_not_lower(float shown, float forced, bool over)
    {
        PopUpBase a = TestPopups.Queue<PopUpBase>("A", priority: shown);
        PopUpBase b = TestPopups.Queue<PopUpBase>("B", priority: forced, force: true);
        Assert.Same(over ? b : a, PopupManager.Instance!.Shown);
        Assert.True(a.GameObject.ActiveSelf);          // the old one stays on screen underneath
        Assert.Equal(over, b.GameObject.ActiveSelf);
        // The force request holds for one ordering only. Left set, it would let later popups that
        // never asked for it be ordered by priority.
        Assert.False(PopupManager.Instance!.forceOrderbyPriority);

        // closing the top one gives the screen back to the other
        (over ? b : a).ClosePopup(true);
        Assert.Same(over ? a : b, PopupManager.Instance!.Shown);
        Assert.True((over ? a : b).GameObject.ActiveSelf);
    }

    [Fact]
    public void Closing_a_class_closes_its_waiting_and_shown_popups_and_shows_the_next_other_one()
    {
        RevivePanel shown = TestPopups.Queue<RevivePanel>("Revive1");
        QuitGamePopUp other = TestPopups.Queue<QuitGamePopUp>("Quit");
        RevivePanel waiting = TestPopups.Queue<RevivePanel>("Revive2");
        Assert.Equal(2, PopupManager.CountOf<RevivePanel>());

        PopupManager.ClosePopup<PopUpBase>();          // the exact class only: nothing of the base class
        Assert.Equal(3, PopupManager.Instance!.popupQueue.Count);

        PopupManager.ClosePopup<RevivePanel>();
        Assert.Equal(0, PopupManager.CountOf<RevivePanel>());
        // No frame has run since the closing, so the popup may be destroyed already or merely
        // inactive, and either is accepted. IsAlive comes first so that a destroyed popup's object
        // is not touched.
        Assert.False(shown.IsAlive && shown.GameObject.ActiveSelf);
        Assert.Same(other, PopupManager.Instance!.Shown);
        Assert.Single(PopupManager.Instance!.popupQueue);

        PopupManager.ClosePopup<MainMenuPopUp>();      // none queued: nothing changes
        Assert.Same(other, PopupManager.Instance!.Shown);
        _ = waiting;
    }

    [Fact]
    public void A_popup_destroyed_from_outside_leaves_the_queue_and_frees_the_screen()
    {
        PopUpBase a = TestPopups.Queue<PopUpBase>("A");
        PopUpBase b = TestPopups.Queue<PopUpBase>("B");
        PopUpBase c = TestPopups.Queue<PopUpBase>("C");
        // The waiting popup goes first while A is still shown. When A goes next, the screen must
        // skip the destroyed B and pass to C.
        EngineObject.DestroyImmediate(b.GameObject);   // a waiting one
        EngineObject.DestroyImmediate(a.GameObject);   // the shown one
        Assert.Same(c, PopupManager.Instance!.Shown);
        Assert.Single(PopupManager.Instance!.popupQueue);
        EngineObject.DestroyImmediate(c.GameObject);
        Assert.False(PopupManager.PopupActive);
        Assert.Equal("", PopupManager.ActivePopupTag);
        Assert.Empty(PopupManager.Instance!.popupQueue);
    }

    [Fact]
    public void A_template_keeps_its_own_tag_unless_one_is_given_and_a_kind_without_template_opens_nothing()
    {
        PopUpMissionNotification? toast = PopupManager.ActivatePopUp<PopUpMissionNotification>(Popup.MissionNotification);
        Assert.NotNull(toast);
        Assert.Equal("MissionNotification", PopupManager.ActivePopupTag);
        // Amounts to creationOrder being equal to count: with a count of 4, 4 - (4 - 1) gives 1.
        Assert.Equal(1, toast!.creationOrder - (PopupManager.Instance!.count - 1));
        PopupManager.ClosePopup<PopUpMissionNotification>();

        QuitGamePopUp? quit = PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.QuitGame, "Mine");
        Assert.Equal("Mine", PopupManager.ActivePopupTag);
        PopupManager.ClosePopup<QuitGamePopUp>();
        Assert.False(quit!.GameObject.ActiveSelf);

        // Stays in force to the end of the method, so both requests below find no template. The
        // second must return null again without logging a second error.
        using var _ = new MissingTemplate("PopUp-SkipFTUE");
        Assert.Null(PopupManager.ActivatePopUp<PopUpSkipFTUE>(Popup.SkipFTUE));
        Assert.Null(PopupManager.ActivatePopUp<PopUpSkipFTUE>(Popup.SkipFTUE));
        Assert.False(PopupManager.PopupActive);
        Assert.Single(_errors, e => e.Contains("PopUp-SkipFTUE"));   // logged once

        // a template whose component is another class: logged, nothing queued
        Assert.Null(PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.Revive));
        Assert.Empty(PopupManager.Instance!.popupQueue);
        // A value outside the named kinds gives a single space, not an empty string or an
        // exception.
        Assert.Equal(" ", PopupManager.EnumToName((Popup)30));
    }

    [Theory]
    [InlineData(Popup.Revive, "RevivePanel")]
    [InlineData(Popup.MainMenu, "MainMenuPopUp")]
    [InlineData(Popup.QuitGame, "QuitGamePopUp")]
    [InlineData(Popup.FullyUpgrade, "FullyUpgradePopUp")]
    [InlineData(Popup.PleaseWait, "PopUpPleaseWait")]
    [InlineData(Popup.MissionNotification, "PopUpMissionNotification")]
    [InlineData(Popup.MilestoneNotification, "PopUpMilestoneNotification")]
    [InlineData(Popup.DailyChallengeNotification, "PopUpDailyChallengeNotification")]
    [InlineData(Popup.CharacterTokenNotification, "CharacterTokenNotification")]
    [InlineData(Popup.RateusPanel, "RateUsPanel")]
    [InlineData(Popup.InsufficientCurrency, "InsufficientCurrencyPopup")]
    [InlineData(Popup.ErrorPopup, "ErrorPopUp")]
    [InlineData(Popup.FreePowerUp, "FreePowerUpPopUp")]
    public void Each_shipped_popup_template_loads_with_its_kinds_component(Popup kind, string component)
    {
        GameObject? template = PopupManager.GetPrefab(PopupManager.EnumToName(kind));
        Assert.NotNull(template);
        PopUpBase? popup = template!.GetComponent<PopUpBase>();
        // GetComponent finds the popup through its base class, and the name compared is that of
        // its actual class, so a template carrying the wrong popup class fails here.
        Assert.Equal(component, popup?.GetType().Name);
        Assert.Empty(_errors);
    }
}
