/*
 * Sends events through the analytics facade and reads them back from two places: the Recent lists
 * the sinks keep in memory, and the JSON lines written under the harness's "analytics" folder.
 * xUnit builds the class anew for each test case, so the constructor and Dispose frame a case with
 * its own harness and error list. The table of named events drives one theory through reflection,
 * while the other tests call the facade directly where exact values matter. Run state comes from
 * static AnalyticsGameState delegates, so a test that replaces one puts it back in a finally
 * block.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.KTA;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>The analytics facade's named events, their bridges and the sinks that stand in for the services.</summary>
public sealed class AnalyticsTests : IDisposable
{
    // a scene of its own over a fresh data folder, where the sinks write their lines
    private readonly GameHarness _h = new(GameHarness.Options.Unanswered with { OwnScene = static () => { } });
    /// <summary>
    /// Error texts logged since the constructor subscribed; OnLine fills it and the missing-value
    /// test searches it.
    /// </summary>
    private readonly List<string> _errors = new();

    /// <summary>
    /// The harness field is built before this body runs, so errors logged while it starts up do not
    /// land in _errors.
    /// </summary>
    public AnalyticsTests()
    {
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLine;
        // This is static state that outlives a test, so it is emptied here lest an obstacle from
        // an earlier run shows up in an event.
        KTAnalyticsManager.LastCollidedObstacleName = "";
    }

    /// <summary>
    /// Keeps errors only; warnings and plain lines are dropped, so a test on _errors also proves
    /// the severity of the line.
    /// </summary>
    private void OnLine(LogType type, string text)
    {
        if (type == LogType.Error) _errors.Add(text);
    }

    /// <summary>
    /// Unsubscribing comes first, so lines logged while the harness shuts down are not collected.
    /// MessageLogged is static: a handler left on it would go on being called during later tests.
    /// </summary>
    public void Dispose()
    {
        Debug.MessageLogged -= OnLine;
        _h.Dispose();
    }

    /// <summary>
    /// Read anew at each use, not kept in a field, so the scene-load test can compare the instance
    /// before and after a load.
    /// </summary>
    private static FirebaseAnalyticsManager Fa => FirebaseAnalyticsManager.SharedInstance;

    /// <summary>
    /// Each row holds a method name, the event name it must send and its parameter keys in order,
    /// joined by commas; an empty text means no parameters. The method column uses nameof, so a
    /// renamed method still compiles correctly, while event names and keys are literals, so
    /// changing one in the facade fails its row. Spelling and case count, as in "level_Up".
    /// </summary>
    public static TheoryData<string, string, string> NamedEvents => new()
    {
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_FTUE), "FTUE", "FTUETap" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_LegalStage), "Agreement", "AgreementTap" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_ShopStage), "Shop", "ShopTap" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_HomeTap), "Home", "HomeTap" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_unlock_achievement), "unlock_achievement", "achievement_id" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_UserConsent_Accept), "UserConsent_Accept", "" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_tutorial_begin), "tutorial_begin", "" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_tutorial_complete), "tutorial_complete", "" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_MissionSkip), "Mission_Skip", "LevelNum,MissionNum,PanelAccess,RunNumber" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Earn_Virtual_Currency), "earn_virtual_currency", "LevelNum,Mode,CurrencyType,Amount,LoggedIn" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Spend_Virtual_Currency), "spend_virtual_currency", "LevelNum,Mode,CurrencyType,Amount,LoggedIn" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_LevelUp), "level_Up", "level" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Spinwheel), "Spinwheel", "LevelNum,SpinRewardType,SpinwheelRewardAction" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_DailyChallenge), "DailyChallenge", "LevelNum,RunNumber,DayCount" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_select_content), "select_content", "content_type,item_id" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_PowerupUpgrade), "PowerupUpgrade", "LevelNum,RunNumber,ItemName,Upgrade_Level,Status" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Boss_Fight_Start), "Boss_Fight_Start", "LevelNum,RunNumber,CharSelection,RunDistance,BossFightCount" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Boss_Fight_End), "Boss_Fight_End", "LevelNum,RunNumber,CharSelection,RunDistance,RevivesUsed,BossFightCount,BossFightDistance,BossFightStatus" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Bossfight_Ladder), "Bossfight_Ladder", "Event_ID,LevelNum,Milestone_Index_Collected" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Run_Start), "Run_Start", "LevelNum,RunNumber,CharSelection,RunDistance,RevivesUsed" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Run_Pause), "Run_Pause", "LevelNum,RunNumber,CharSelection,RunDistance,RevivesUsed" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Run_Complete), "Run_Complete", "LevelNum,RunNumber,CharSelection,RunDistance,RevivesUsed,LastObstacle,LetterCollected,BossFightCount,CoinsCollected,LoggedIn,MissionCompleted" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_FreePowerUp), "FreePowerUp", "UserTap,ItemName" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_Watch_Ad), "Watch_Ad", "LevelNum,AdType,PlacementName,RunNumber" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_SBOpen), "SBOpen", "LevelNum,RunNumber,AccessedPanel,MBRewardType,MBRewardCount" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticsEvent_SBCollected), "SBCollected", "LevelNum,RunNumber,MBSource" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_User_Age), "User_Age", "Age,is_minor" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_PromotionalPopup_Displayed), "Popup_Displayed", "Popup_ID,Display_count" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_PromotionalPopup_Rewarded), "Popup_Rewarded", "Player_level,Current_owned_characters,Current_player_coins,Current_player_tokens" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_PromotionalPopup_Closed), "Popup_Closed", "Popup_ID" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_Welcome_Back), "Welcome_Back", "Hour_Step,Guaranteed_Reward_Claimed,Multiplied_Reward_Claimed" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_Insufficient_Headstarts), "Insufficient_Headstarts", "Booster_Selected,Claim_Method" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_Skin_Trial), "Skin_Trial", "Skin_Tried" },
        { nameof(FirebaseAnalyticsManager.SendAnalyticEvent_More_Games), "More_Games", "Interacted_Button" },
    };

    // Each operation called with plain sample arguments of its parameter types.
    private static void Call(string operation)
    {
        // The lookup is by name alone, so an operation listed in the table must be public and have
        // no overloads; GetMethod throws on an ambiguous name.
        var method = typeof(FirebaseAnalyticsManager).GetMethod(operation)!;
        // Enum parameters get the second value in numeric order. Types not listed get null, so the
        // promotional reward map arrives as null, and its row in the table expects just the four
        // state keys.
        object?[] args = method.GetParameters().Select(p => p.ParameterType switch
        {
            var t when t == typeof(string) => (object?)"x",
            var t when t == typeof(int) => 1,
            var t when t == typeof(float) => 17.9f,
            var t when t == typeof(bool) => true,
            var t when t.IsEnum => Enum.GetValues(t).GetValue(1),
            _ => null,
        }).ToArray();
        // Reflection wraps an exception thrown by the operation in a TargetInvocationException, so
        // look at the inner exception when a row fails here.
        method.Invoke(Fa, args);
    }

    /// <summary>
    /// One case per row of NamedEvents; a new named event is covered by adding its row there.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedEvents))]
    public void Every_named_event_reaches_Firebase_and_ByteBrew_with_its_parameters_in_order(string operation, string eventName, string keys)
    {
        Call(operation);
        // Splitting an empty text would give one empty key instead of none, hence the separate
        // branch.
        string[] expected = keys.Length == 0 ? Array.Empty<string>() : keys.Split(',');

        // Single also proves that the call sent one event and no more, which needs Recent to be
        // empty when the case starts.
        var firebase = Assert.Single(KTAnalyticsSinks.Firebase.Recent);
        Assert.Equal(eventName, firebase.Name);
        // The comparison is by sequence, so the right keys in another order fail.
        Assert.Equal(expected, firebase.Keys.ToArray());

        // More_Games goes to Firebase alone; the empty ByteBrew list is checked before leaving, so
        // starting to send it there would fail this row.
        if (eventName == "More_Games")
        {
            Assert.Empty(KTAnalyticsSinks.ByteBrew.Recent);
            return;
        }
        var bytebrew = Assert.Single(KTAnalyticsSinks.ByteBrew.Recent);
        Assert.Equal(eventName, bytebrew.Name);
        // ByteBrew receives its parameters as one text under the key "parameters"; an event
        // without that entry is treated like one with no pairs.
        string text = bytebrew["parameters"] as string ?? "";
        // A text such as "UserTap=x;ItemName=x;" splits into two pairs, the empty piece after the
        // last semicolon is dropped, and cutting at the first '=' leaves UserTap and ItemName.
        Assert.Equal(expected, text.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv[..kv.IndexOf('=')]).ToArray());
    }

    [Fact]
    public void Events_are_appended_as_json_lines_in_the_data_folder()
    {
        // Two different events, so the line count and the order within the file can both be
        // checked.
        Fa.SendAnalyticsEvent_Earn_Virtual_Currency(3, "RunComplete", "Coins", 42, "False");
        Fa.SendAnalyticEvent_HomeTap(A_HomeTap.Play);

        string[] lines = File.ReadAllLines(Path.Combine(_h.DataDir, "analytics", "firebase.jsonl"));
        Assert.Equal(2, lines.Length);
        JsonObject first = JsonNode.Parse(lines[0])!.AsObject();
        Assert.Equal("earn_virtual_currency", first["event"]!.GetValue<string>());
        // A JsonObject keeps its properties in the order of the text, so this checks the written
        // order and not only the set of keys.
        Assert.Equal(new[] { "LevelNum", "Mode", "CurrencyType", "Amount", "LoggedIn" }, first["params"]!.AsObject().Select(p => p.Key).ToArray());
        // GetValue does not convert between text and number, so this line and the next also pin
        // the JSON types: Amount stays a number, while the level, passed as 3, is written as the
        // text "3".
        Assert.Equal(42, first["params"]!["Amount"]!.GetValue<int>());
        Assert.Equal("3", first["params"]!["LevelNum"]!.GetValue<string>());
        // The ByteBrew line carries the same five values joined into one text, with a semicolon
        // after the last pair too.
        Assert.Equal("LevelNum=3;Mode=RunComplete;CurrencyType=Coins;Amount=42;LoggedIn=False;",
            JsonNode.Parse(File.ReadAllLines(Path.Combine(_h.DataDir, "analytics", "bytebrew.jsonl"))[0])!["params"]!["parameters"]!.GetValue<string>());
    }

    [Fact]
    public void A_number_that_is_no_number_is_written_as_null_and_throws_nothing_into_the_game()
    {
        // Run_Start reads the distance through this static delegate. NaN has no form in JSON, so a
        // plain serializer call would throw on it.
        AnalyticsGameState.RunDistance = static () => float.NaN;
        try
        {
            Fa.SendAnalyticsEvent_Run_Start();
            // A second, ordinary event shows that the sink goes on writing after the one with the
            // NaN.
            Fa.SendAnalyticEvent_HomeTap(A_HomeTap.Play);
        }
        finally { AnalyticsGameState.RunDistance = static () => 0f; }
        string[] lines = File.ReadAllLines(Path.Combine(_h.DataDir, "analytics", "firebase.jsonl"));
        Assert.Equal(2, lines.Length);
        JsonObject run = JsonNode.Parse(lines[0])!.AsObject();
        // The indexer gives null both for a missing key and for a JSON null, so ContainsKey is
        // needed to tell that the key was written.
        Assert.True(run["params"]!.AsObject().ContainsKey("RunDistance"));
        Assert.Null(run["params"]!["RunDistance"]);
    }

    /// <summary>
    /// Kinds without a name give an empty text, not null. Kind 10 lies between two named ones, so
    /// the gap is inside the range as well as at its ends.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Coin")]
    [InlineData(9, "Token")]
    [InlineData(10, "")]
    [InlineData(11, "CharTokens")]
    [InlineData(12, "")]
    public void Reward_names_by_kind(int kind, string name) => Assert.Equal(name, FirebaseAnalyticsManager.GetRewardName(kind));

    [Fact]
    public void A_missing_one_parameter_value_is_sent_empty_with_the_error_line()
    {
        // Step 6 has no text of its own. The event still goes out to both services, with an empty
        // value in place of null, and an error line names the event and the parameter.
        Fa.SendAnalyticEvent_FTUE(6);
        Assert.Equal("", KTAnalyticsSinks.Firebase.Recent[0]["FTUETap"]);
        Assert.Equal("FTUETap=;", KTAnalyticsSinks.ByteBrew.Recent[0]["parameters"]);
        Assert.Contains(_errors, l => l.Contains("#### FirebaseAnalyticsManager -> EventName FTUE, ParamName FTUETap value is Null", StringComparison.Ordinal));
    }

    [Fact]
    public void Age_is_truncated_and_Run_Start_carries_the_character_number_where_Run_Pause_carries_its_name()
    {
        // The tuple holds a number, a name and a second number. Run_Start sends the first as an
        // int, 3; Run_Pause joins the other two with an underscore, giving "ROBOT_2".
        AnalyticsGameState.Character = () => (3, "ROBOT", 2);
        try
        {
            Fa.SendAnalyticEvent_User_Age(17.9f, true);
            Fa.SendAnalyticsEvent_Run_Start();
            Fa.SendAnalyticsEvent_Run_Pause();
        }
        finally { AnalyticsGameState.Character = static () => (0, "POLICE", 0); }
        // The events lie in call order: age at 0, run start at 1, run pause at 2.
        var events = KTAnalyticsSinks.Firebase.Recent;
        // 17.9 becomes "17", where rounding would give "18"; both values are sent as text, the
        // flag as "True".
        Assert.Equal(("17", "True"), (events[0]["Age"], events[0]["is_minor"]));
        Assert.Equal(3, events[1]["CharSelection"]);
        Assert.Equal("ROBOT_2", events[2]["CharSelection"]);
    }

    [Fact]
    public void A_promotional_reward_map_that_already_holds_a_state_key_is_sent_not_thrown_on()
    {
        // The caller's map already holds Player_level, a key the event also fills from game state,
        // so adding it a second time would throw on a duplicate.
        Fa.SendAnalyticEvent_PromotionalPopup_Rewarded(new() { new("Offer", "Starter"), new("Player_level", 99) });
        var e = Assert.Single(KTAnalyticsSinks.Firebase.Recent);
        // The caller's keys come first and keep their places; the three state keys that were not
        // in the map follow.
        Assert.Equal(new[] { "Offer", "Player_level", "Current_owned_characters", "Current_player_coins", "Current_player_tokens" }, e.Keys.ToArray());
        // The value from game state replaces the caller's 99.
        Assert.Equal(1, e["Player_level"]);
    }

    [Fact]
    public void A_maker_event_joins_its_sub_event_and_25_fields_with_semicolons()
    {
        // The first call passes no optional fields, the second fills the tenth and the three
        // currency values.
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Play");
        KTAnalyticsManager.SendEvent_TinyBrakkon("Run_Complete", "Coins", param10: "Source", curr_name: "1", curr_value: "20", acc_balance: "120");
        var events = KTAnalyticsSinks.Maker.Sink.Recent;
        // With no fields given, the sub-event is followed by 25 separators, one before each empty
        // field, so the number of positions stays the same.
        Assert.Equal("Play" + new string(';', 25), events[0]["subEventName"]);
        string[] fields = ((string)events[1]["subEventName"]!).Split(';');
        // The sub-event plus 25 fields make 26 pieces; the sub-event takes index 0, so param10 is
        // found at index 10.
        Assert.Equal(26, fields.Length);
        Assert.Equal("Source", fields[10]);
        // The currency values travel under keys of their own and are not part of the joined text.
        Assert.Equal(("1", "20", "120"), (events[1]["currencyName"], events[1]["currencyValue"], events[1]["accountBalance"]));
        Assert.True(File.Exists(Path.Combine(_h.DataDir, "analytics", "kta.jsonl")));
    }

    [Fact]
    public void An_event_without_a_name_is_sent_to_neither_service()
    {
        // The facade and the ByteBrew manager are called separately, as each has to refuse an
        // empty name itself.
        Fa.SendAnalyticEvent("");
        KTByteBrewManager.Instance.CustomEvent("");
        Assert.Empty(KTAnalyticsSinks.Firebase.Recent);
        Assert.Empty(KTAnalyticsSinks.ByteBrew.Recent);
    }

    [Fact]
    public void The_facade_is_one_persistent_object_that_survives_scene_loads()
    {
        // Two scenes are registered so that the instance taken in the first has to outlive a real
        // change to the second.
        SceneManager.Register("AnalyticsA", 90, () => { });
        SceneManager.Register("AnalyticsB", 91, () => { });
        SceneManager.LoadScene("AnalyticsA");
        // A frame is stepped after a load so that the checks run with the new scene in place.
        _h.Host.Step();
        var first = Fa;
        SceneManager.LoadScene("AnalyticsB");
        _h.Host.Step();
        Assert.Same(first, Fa);
        // Same alone would miss a second live component, so the count is checked too.
        Assert.Single(EngineObject.FindObjectsOfType<FirebaseAnalyticsManager>());
        // A component added by hand must give way: after one frame it is no longer alive and the
        // shared instance is still the first one.
        var extra = new GameObject("Another").AddComponent<FirebaseAnalyticsManager>();
        _h.Host.Step();
        Assert.False(extra.IsAlive);
        Assert.Same(first, Fa);
    }
}
