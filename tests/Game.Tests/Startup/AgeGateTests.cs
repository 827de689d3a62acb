/*
 * Checks the parts of the age gate without playing the launch scene: the scrolling year wheel, the
 * ages AgeGateManager keeps in PlayerPrefs, and the licence panel with its documents. The
 * constructor fixes the date in 2026, which the expected years and ages rest on, and routes the
 * remote legal age to a field. A test must set that field before it calls Wheel(), because the
 * wheel takes its legal age as it starts. Log lines are collected for the tests that expect a
 * fallback to be reported.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Startup;

/// <summary>The year-of-birth wheel, the stored ages and the licence screen, on one headless world.</summary>
public sealed class AgeGateTests : IDisposable
{
    /// <summary>
    /// Held by the test and set before the harness is built, so that the world starts on the fixed
    /// date.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly GameHarness _h;
    private readonly List<string> _log = new();
    /// <summary>
    /// The harness's variable source reads this field at each call, so a test can change it after
    /// the constructor has run. Null stands for a variable that is absent.
    /// </summary>
    private string? _remoteLegalAge;

    public AgeGateTests()
    {
        _clock.SetWallClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
        // a scene of the gate's parts' own over a fresh data folder, the remote legal age the test's
        _h = new GameHarness(GameHarness.Options.Unanswered with
        {
            Clock = _clock,
            OwnScene = static () => { },
            BeforeScene = () => PluginsManager.VariableSource = name => name == "Legal_Age" ? _remoteLegalAge : null,
        });
        Debug.MessageLogged += OnLine;
    }

    public void Dispose()
    {
        // The log event is static; a handler left on would keep this test's list collecting lines
        // from later ones.
        Debug.MessageLogged -= OnLine;
        _h.Dispose();
    }

    private void OnLine(LogType type, string text) => _log.Add(text);

    private AgeScroller Wheel()
    {
        var o = new GameObject("wheel");
        // Kept inactive until both buttons are assigned, so that the wheel's start-up finds them
        // in place. The step after activation lets it run before the test looks.
        o.SetActive(false);
        var w = o.AddComponent<AgeScroller>();
        w.activeButton = new GameObject("on");
        w.disabledButton = new GameObject("off");
        o.SetActive(true);
        _h.Host.Step();
        return w;
    }

    /// <summary>
    /// Sorts by TargetIndex because the order of the cells in the list need not be their order on
    /// the wheel.
    /// </summary>
    private static string[] Rows(AgeScroller w) => w.cells.OrderBy(c => c.TargetIndex).Select(c => c.Caption).ToArray();

    [Fact]
    public void The_wheel_starts_on_the_separator_and_one_step_either_way_centres_the_years_around_the_legal_age()
    {
        var w = Wheel();
        // The legal age is 13, so the separator stands between 2014, age 12 in 2026, and 2013, age
        // 13. Centred on it, the wheel has no age to give and returns -1.
        Assert.Equal(new[] { "2015", "2014", "----", "2013", "2012" }, Rows(w));
        Assert.False(w.SelectEnabled);
        Assert.Equal(-1, w.SelectedAge());

        // A positive step goes to later years and so to younger ages; a negative one goes to
        // earlier years.
        w.Scroll(+1);
        Assert.Equal("2014", w.CenterCell.Caption);
        Assert.Equal(12, w.SelectedAge());
        Assert.True(w.SelectEnabled);
        w.Scroll(-1);
        Assert.False(w.SelectEnabled); // back on the separator
        w.Scroll(-1);
        Assert.Equal("2013", w.CenterCell.Caption);
        Assert.Equal(13, w.SelectedAge());
    }

    [Fact]
    public void Scrolling_all_the_way_round_wraps_inside_the_range_and_never_offers_a_year_outside_it()
    {
        var w = Wheel();
        var seen = new HashSet<string>();
        // 1900 to 2026 is 127 years with both ends counted, and the separator makes 128 rows.
        int span = 2026 - 1900 + 2;
        // 259 steps are two full rounds and three rows more, so both the wrap and the rows after
        // it are covered.
        for (int i = 0; i < span * 2 + 3; i++)
        {
            w.Scroll(-1);
            string caption = w.CenterCell.Caption;
            seen.Add(caption);
            // The separator is not a number, so it must be skipped before the parse.
            if (caption == AgeScroller.DASH_STRING) { Assert.False(w.SelectEnabled); continue; }
            int year = int.Parse(caption);
            Assert.InRange(year, 1900, 2026);
            Assert.Equal(2026 - year, w.SelectedAge());
        }
        Assert.Equal(span, seen.Count); // every year once, and the separator
    }

    [Fact]
    public void Holding_an_arrow_scrolls_at_once_then_every_fifth_of_a_second_until_released_or_slid_off()
    {
        var w = Wheel();
        var arrow = new GameObject("arrow").AddComponent<HoldableButton>();
        arrow.OnButtonHold = () => w.ButtonDown(-1);
        arrow.OnButtonReleased = w.ButtonReleased;
        int taps = 0;
        w.Tapped += () => taps++;

        // A press counts only while the pointer is over the button, so the same call works after
        // OnPointerEnter.
        arrow.OnPointerDown(); // not entered: nothing
        Assert.Equal(0, taps);
        arrow.OnPointerEnter();
        arrow.OnPointerDown();
        Assert.Equal(1, taps);
        // The press itself gave the first step and the repeats come every 0.2 seconds, so 1 + 5 =
        // 6. The one frame beyond 60 lets the fifth repeat fall due.
        _h.Host.RunFrames(61); // one second at 60 frames: five more steps
        Assert.Equal(6, taps);
        // Sliding off ends the hold without a release, and another second must bring no further
        // step.
        arrow.OnPointerExit();
        _h.Host.RunFrames(60);
        Assert.Equal(6, taps);
        Assert.Equal("2008", w.CenterCell.Caption); // six steps back from the separator
    }

    [Fact]
    public void Dragging_the_rows_moves_the_wheel_one_row_per_step_of_the_finger()
    {
        var w = Wheel();
        var view = new GameObject("view").AddComponent<AgeWheelView>();
        view.wheel = w;
        view.OnDrag(new System.Numerics.Vector2(0, -130)); // down by two steps and a bit: later years come to the centre
        Assert.Equal("2015", w.CenterCell.Caption);
        // The first drag moved two rows and left a remainder pointing down. This upward 60 is
        // partly spent on cancelling it, so the centre stays; the next 20 completes the row back
        // to 2014.
        view.OnDrag(new System.Numerics.Vector2(0, 60));  // the bit left over plus one step back
        Assert.Equal("2015", w.CenterCell.Caption);
        view.OnDrag(new System.Numerics.Vector2(0, 20));
        Assert.Equal("2014", w.CenterCell.Caption);
        view.OnDragEnd();
    }

    [Fact]
    public void Selecting_stores_the_age_a_minor_raises_the_event_and_gets_no_permission_request()
    {
        var w = Wheel();
        bool minorRaised = false;
        w.OnMinorAgeSelection = () => minorRaised = true;
        // With no year centred nothing may be stored, so the age still reads -1, the value for
        // none.
        w.SelectAge(); // separator centred: refused
        Assert.Equal(-1, AgeGateManager.Age);

        w.Scroll(+1);
        w.SelectAge();
        Assert.Equal(12, AgeGateManager.Age);
        Assert.True(AgeGateManager.IsMinor);
        Assert.True(minorRaised);
        // Exactly one call, with age 12, also shows that the refused selection did not start the
        // ads.
        Assert.Equal(new[] { 12 }, KTAdMediationManager.InitializeCalls);
        Assert.Null(AndroidPermissionUtil.onAllRequiredPermissionGrantedCallback);
    }

    /// <summary>
    /// The accepted range is 13 to 21: 0 is raised to 13 and 99 lowered to 21. Text that is not a
    /// whole number, such as 1.5, gives the default. Only an absent or usable value stays out of
    /// the log.
    /// </summary>
    [Theory]
    [InlineData(null, 13, false)]      // absent: the default, silently
    [InlineData("16", 16, false)]
    [InlineData("abc", 13, true)]      // not a number: kept, logged
    [InlineData("1.5", 13, true)]
    [InlineData("0", 13, true)]        // out of range: clamped, logged
    [InlineData("99", 21, true)]
    public void The_remote_legal_age_is_parsed_and_clamped(string? remote, int expected, bool logged)
    {
        _remoteLegalAge = remote;
        var w = Wheel();
        Assert.Equal(expected, w.dashAfterAge);
        Assert.Equal(expected, AgeGateManager.LegalAge);
        Assert.Equal(logged, _log.Any(l => l.Contains("Legal_Age", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_network_the_remote_legal_age_is_not_read()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        // 18 is within the accepted range, so a result of 13 can only mean that it was not read.
        _remoteLegalAge = "18";
        Assert.Equal(13, Wheel().dashAfterAge);
    }

    /// <summary>
    /// The kind says how the value is stored: "f" as a float, anything else as text. Negative, NaN,
    /// too large and unreadable values all read as -1.
    /// </summary>
    [Theory]
    [InlineData("f", "25", 25f)]
    [InlineData("s", "twelve", -1f)]
    [InlineData("s", "30", 30f)]      // text from an older store still reads
    [InlineData("f", "-5", -1f)]
    [InlineData("f", "NaN", -1f)]
    [InlineData("f", "400", -1f)]
    public void A_stored_age_that_is_not_a_usable_number_counts_as_none(string kind, string value, float expected)
    {
        if (kind == "f") PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        else PlayerPrefs.SetString(AgeGateManager.USER_AGE_KEY, value);
        Assert.Equal(expected, AgeGateManager.Age);
        // An unknown age is treated as a minor's, so a damaged store never lets a player pass as
        // an adult.
        Assert.Equal(expected < 0, AgeGateManager.IsMinor);
    }

    [Fact]
    public void A_stored_legal_age_out_of_range_falls_back_to_13()
    {
        PlayerPrefs.SetFloat(AgeGateManager.LEGAL_AGE_KEY, 2);
        Assert.Equal(13, AgeGateManager.LegalAge);
        ProcessState.Reset(typeof(AgeGateManager));
        // 13 equals the legal age, and reaching it is enough: only a lower age makes a minor.
        AgeGateManager.Age = 13;
        Assert.False(AgeGateManager.IsMinor);
    }

    /// <summary>
    /// Builds the licence panel inactive, with its four documents closed, and activates it only
    /// when every reference is set, so that it starts fully wired.
    /// </summary>
    private LicenseAgreement Licence()
    {
        var panel = new GameObject("panel");
        panel.SetActive(false);
        var l = panel.AddComponent<LicenseAgreement>();
        l.TickMark = new GameObject("tick");
        l.TickMark.Transform.SetParent(panel.Transform, false);
        l.Eula = Closed("eula");
        l.DisclaimerDescribe = Closed("disc");
        l.TermsConditions = Closed("terms");
        l.PpDescribe = Closed("pp");
        l.LicenseAgreementPanel = panel;
        panel.SetActive(true);
        return l;
    }

    private static GameObject Closed(string name)
    {
        var o = new GameObject(name);
        o.SetActive(false);
        return o;
    }

    [Fact]
    public void The_tick_gates_accept_and_the_documents_report_their_stage_only_when_opened()
    {
        var l = Licence();
        Assert.False(l.AcceptInteractable);
        Assert.Equal(LicenseAgreement.GreyOutline, l.AcceptOutline);
        l.OnCheckBoxTapped();
        Assert.True(l.AcceptInteractable);
        l.OnCheckBoxTapped();
        Assert.False(l.AcceptInteractable);

        var events = FirebaseAnalyticsManager.SharedInstance.RecordedEvents;
        // Drops what was recorded earlier, so that the single event below can only come from
        // opening the disclaimer.
        events.Clear();
        l.ToggleDisclaimerWindow();
        Assert.True(l.IsOpen(A_LegalStage.Disclaimer));
        Assert.Single(events);
        // Index 1 is the disclaimer's. Closing must add no event and must put the scroll position
        // back to 1, so that the 0.3 is gone at the next opening.
        l.ScrollPositions[1] = 0.3f;
        l.ToggleDisclaimerWindow();
        Assert.Single(events);
        Assert.Equal(1f, l.ScrollPositions[1]);
    }

    [Fact]
    public void Back_closes_the_first_open_document_and_otherwise_stays()
    {
        var l = Licence();
        // The terms are opened before the EULA, yet the first Back closes the terms: it doesn't
        // take the document opened last.
        l.ToggleTCWindow();
        l.ToggleEulaWindow();
        _h.Host.Input.KeyPress(KeyCode.Escape);
        _h.Host.RunFrames(2);
        Assert.False(l.IsOpen(A_LegalStage.TermsConditions));
        Assert.True(l.IsOpen(A_LegalStage.EULA));
        _h.Host.Input.KeyPress(KeyCode.Escape);
        _h.Host.RunFrames(2);
        Assert.False(l.IsOpen(A_LegalStage.EULA));
        // Must be checked before the third press, because the log only grows. While Back still has
        // a document to close, the toast is not shown.
        Assert.DoesNotContain(_log, line => line.Contains(LicenseAgreement.BackKeyToast, StringComparison.Ordinal));
        _h.Host.Input.KeyPress(KeyCode.Escape);
        _h.Host.RunFrames(2);
        Assert.Contains(_log, line => line.Contains(LicenseAgreement.BackKeyToast, StringComparison.Ordinal));
        // With nothing left to close, Back only shows the toast; the licence itself can't be
        // dismissed this way.
        Assert.True(l.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_missing_legal_text_falls_back_with_a_log_line()
    {
        // The stage passed in decides the fallback's ending, and the log line names the key that
        // was not found.
        string text = LicenseAgreement.DocumentText("No_Such_Legal_Text", A_LegalStage.PrivacyPolicy);
        Assert.EndsWith("privacy-policy", text);
        Assert.Contains(_log, line => line.Contains("No_Such_Legal_Text", StringComparison.Ordinal));
    }

    [Fact]
    public void Clearing_the_store_from_the_licence_screen_is_not_wired_in_a_release_build()
    {
        PlayerPrefs.SetInt("coins", 5);
        var l = Licence();
        l.ClearPref();
        // In a debug build the store is cleared and GetInt returns its default of 0; in any other
        // build the call leaves the 5 in place.
        Assert.Equal(Debug.IsDebugBuild ? 0 : 5, PlayerPrefs.GetInt("coins"));
    }
}
