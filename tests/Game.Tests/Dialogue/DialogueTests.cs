/*
 * Drives the dialogue system at three levels: through the live message box on a booted main menu,
 * through the graph loader with JSON written to a temporary folder, and on bare nodes and a canvas
 * with no game running. The menu tests share one path: Menu boots the harness, Manager and Box
 * fetch the live manager and its single open box, the Tap helpers press that box's buttons, and
 * GetNodeForId tells which node was reached. Manager reads a static panel instance, so it can be
 * used once the menu is up. Dialogue id 1 is the greeting.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Dialogue;

/// <summary>
/// The dialogues: the shipped greeting played through its box on the main menu (lines, a question,
/// back, the selectors it chains through), the graphs a folder refuses, and the selector's branches.
/// </summary>
public sealed class DialogueTests
{
    /// <summary>
    /// The caller owns the harness and has to dispose it. The three frames run after the menu is
    /// reached and before a test looks for the greeting's box.
    /// </summary>
    private static GameHarness Menu()
    {
        var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        h.RunFrames(3);
        return h;
    }

    /// <summary>
    /// Looks the manager up through the static panel on each call, so it throws when the menu has
    /// not been built yet.
    /// </summary>
    private static DialogManager Manager() => MainMenuPanel.instance!.dialogues!;

    /// <summary>
    /// Fails on zero boxes as well as on two, so each use also checks that exactly one dialogue is
    /// open.
    /// </summary>
    private static MessageBoxHud Box(DialogManager m) => Assert.Single(m.messageBoxes.Values);

    /// <summary>
    /// Reads the captions in _buttonHandlers order, the same order TapAnswer indexes, so position 1
    /// here is answer 1 there.
    /// </summary>
    private static List<string> Answers(MessageBoxHud box) =>
        box.optionsHolder!._buttonHandlers.Select(b => b._optionText!.Text).ToList();

    /// <summary>
    /// Asserting the tap's result stops the test at the button that could not be reached, instead
    /// of at a later text comparison that would hide the cause.
    /// </summary>
    private static void TapOk(GameHarness h, MessageBoxHud box) =>
        Assert.True(h.Tap(box.okButton!.GameObject.GetComponent<UIButton>()!), $"the box's okay button could not be tapped ({h.Where()})");

    private static void TapBack(GameHarness h, MessageBoxHud box) =>
        Assert.True(h.Tap(box.backButton!.GetComponent<UIButton>()!), "the box's back button could not be tapped");

    /// <summary>
    /// The index is zero-based; one past the last answer throws before anything is tapped.
    /// </summary>
    private static void TapAnswer(GameHarness h, MessageBoxHud box, int i) =>
        Assert.True(h.Tap(box.optionsHolder!._buttonHandlers[i]._button!), $"answer {i} could not be tapped");

    /// <summary>
    /// One continuous walk through the greeting: each tap starts from the node the previous tap
    /// left, so the blocks cannot be reordered or run alone.
    /// </summary>
    [Fact]
    public void The_menu_greeting_from_Saves_plays_its_lines_and_question_in_order_through_the_box()
    {
        using GameHarness h = Menu();
        DialogManager m = Manager();
        Assert.True(m.dialogIdTracker.ContainsKey(MainMenuPanel.HeroGreetingDialog), "the greeting graph under Saves/ was not registered");
        MessageBoxHud box = Box(m);

        // the start line: NEXT, no back
        Assert.Equal("Tiny Brakkon", box.characterName!.Text);
        // The expected line comes from the English text table by its key, so rewording the line
        // does not break the test, while the speaker's name and the button captions are fixed
        // literals.
        Assert.Equal(Globals.GetEnglishText("Dialog_Hero_Hello"), box.sayingText!.Text);
        Assert.Equal("NEXT", box.okButton!._buttonText!.Text);
        Assert.False(box.backButton!.ActiveSelf);
        Assert.Equal(MessageBoxHud.DefaultHeight, box.Height);

        // the question: no okay, two answers in order, the box grown by two cells
        TapOk(h, box);
        Assert.IsType<DialogMultiOptionsNode>(m.GetNodeForId(1));
        Assert.False(box.okButton.GameObject.ActiveSelf);
        Assert.True(box.backButton.ActiveSelf);
        Assert.Equal(new[] { "Let's run!", "Who is chasing us?" }, Answers(box));
        Assert.Equal(MessageBoxHud.DefaultHeight + 2 * box.optionsHolder!.CellHeight(), box.Height);

        // back returns to the start line with the height reset and no answers left over
        TapBack(h, box);
        Assert.IsType<DialogStartNode>(m.GetNodeForId(1));
        Assert.Equal(MessageBoxHud.DefaultHeight, box.Height);
        // The handler list and the child objects are checked apart: a stale handler would shift
        // the answer indices, and a stale child would stay on screen even with the list empty.
        Assert.Empty(box.optionsHolder._buttonHandlers);
        Assert.Equal(0, box.optionsHolder.Transform.ChildCount);

        // again to the question, the first answer: the last line, OKAY, back to the question available
        TapOk(h, box);
        TapAnswer(h, box, 0);
        Assert.Equal(Globals.GetEnglishText("Dialog_Hero_Go"), box.sayingText.Text);
        Assert.Equal("OKAY", box.okButton._buttonText.Text);
        Assert.True(box.backButton.ActiveSelf);
        TapBack(h, box);
        // Exactly two again: a box that added the question's answers without clearing the earlier
        // ones would show four here.
        Assert.Equal(2, Answers(box).Count);
        TapAnswer(h, box, 0);

        // okay on the last line ends the dialogue and closes the box
        TapOk(h, box);
        // An ended dialogue must vanish from three places: the manager's table of boxes, the
        // canvas's active node and the object tree.
        Assert.Empty(m.messageBoxes);
        Assert.Null(m.GetNodeForId(1));
        Assert.Null(MainMenuPanel.instance!.dialogues!.GameObject.Transform.Find("MessageBox_1"));

        // an ended dialogue shown as it is opens a box that closes at once; from the beginning it starts again
        m.ShowDialogWithId(1, false);
        Assert.Empty(m.messageBoxes);
        m.ShowDialogWithId(1, true);
        Assert.IsType<DialogStartNode>(m.GetNodeForId(1));
        Assert.Single(m.messageBoxes);
        // Showing a dialogue whose box is already open must reuse that box, so the count stays at
        // one.
        m.ShowDialogWithId(1, true);
        Assert.Single(m.messageBoxes);
        Assert.DoesNotContain(h.Errors, e => e.Contains("Dialog", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both captions of the okay button: the start line shows the word for next, and the
    /// line after the first answer shows the word for okay.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_boxs_next_and_okay_read_in_the_players_language(int language)
    {
        // The language is stored through the PlayerData callback handed to the harness, so the
        // menu and its box come up in it without a switch at run time.
        using var h = new GameHarness(new GameHarness.Options { Returning = true, PlayerData = () => PlayerPrefs.SetInt("language", language) });
        h.ToMenu();
        h.RunFrames(3);
        // Confirms that the stored language took effect; otherwise the caption checks below would
        // be comparing the wrong language.
        Assert.Equal(language, Globals.CurrentLanguage);
        MessageBoxHud box = Box(Manager());
        Assert.Equal(Globals.GetText("UI_Next", true), box.okButton!._buttonText!.Text);
        // The comparison with GetText alone would also pass if both sides fell back to English, so
        // the English word is ruled out separately.
        Assert.NotEqual("NEXT", box.okButton._buttonText.Text);
        TapOk(h, box);
        TapAnswer(h, box, 0);
        Assert.Equal(Globals.GetText("Dialog_Okay", true), box.okButton._buttonText.Text);
        Assert.NotEqual("OKAY", box.okButton._buttonText.Text);
    }

    [Fact]
    public void Asking_who_chases_passes_through_both_selectors_to_a_line_the_box_can_show()
    {
        using GameHarness h = Menu();
        DialogManager m = Manager();
        var reached = new HashSet<string>();
        // A single round reaches one villain line, so the walk is repeated sixteen times and the
        // ids collected. Each round ends the dialogue and opens it afresh from the start, which is
        // why the box is fetched again inside the loop.
        for (int i = 0; i < 16; i++)
        {
            MessageBoxHud box = Box(m);
            TapOk(h, box);
            TapAnswer(h, box, 1);
            // IsType demands the exact class, so being left on a selector fails here even though a
            // selector is a dialogue node too.
            BaseDialogNode node = Assert.IsType<DialogNode>(m.GetNodeForId(1));
            reached.Add(node.Id);
            Assert.True(box.okButton!.GameObject.ActiveSelf && box.okButton._buttonText!.Text == "OKAY");
            TapOk(h, box);
            Assert.Empty(m.messageBoxes);
            m.ShowDialogWithId(1, true);
        }
        // a selector straight into a selector is passed through, never left as the reached node
        Assert.Contains(reached, id => id is "villain1" or "villain2");
        // The first argument is the allowed superset: an id outside these three fails, but not all
        // three have to turn up.
        Assert.Subset(new HashSet<string> { "villain1", "villain2", "villain3" }, reached);
        Assert.DoesNotContain(h.Errors, e => e.Contains("Wrong Dialog type Sent Here", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_shown_again_shows_the_open_box_as_its_node_and_never_its_template()
    {
        using GameHarness h = Menu();
        DialogManager m = Manager();
        MessageBoxHud box = Box(m);
        TapOk(h, box);
        // The first step does nothing and checks the question reached above; the second taps back
        // and checks the start line. Swapping them would leave no question for the first row to
        // check.
        var states = new (Action Step, bool Question)[]
        {
            (() => { }, true),
            (() => TapBack(h, box), false),
        };
        foreach ((Action step, bool question) in states)
        {
            step();
            h.Press(ClickType.Settings);
            h.RunUntil(() => h.Gui.guiState == GUIState.Settings, GameHarness.Frames(2), "the settings screen never opened");
            h.Press(ClickType.BackFromSettings);
            h.RunUntil(() => h.Gui.guiState == GUIState.MainMenu, GameHarness.Frames(5), "the menu never came back");
            h.RunFrames(2);
            // The trip through the settings must keep the same box object, since a rebuilt one
            // would also strand the reference used by the next step.
            Assert.Same(box, Box(m));
            Assert.Equal(question, box.backButton!.ActiveSelf);
            // In these two states the buttons are opposites: the question shows back without okay,
            // the start line okay without back.
            Assert.Equal(!question, box.okButton!.GameObject.ActiveSelf);
            Assert.Equal(question ? 2 : 0, box.optionsHolder!.Transform.ChildCount);
            // only the one box under the menu's dialogue spot: no template shown beside it
            Assert.Equal(1, m.canvasObject!.Transform.ChildCount);
        }
    }

    /// <summary>
    /// Guards the box's own hidden parts against the menu's blanket switching on of its children.
    /// </summary>
    [Fact]
    public void The_menu_shown_again_while_up_leaves_the_start_line_without_a_back_button_and_nothing_reads_through_the_box()
    {
        using GameHarness h = Menu();
        MessageBoxHud box = Box(Manager());
        Assert.False(box.backButton!.ActiveSelf);
        // the screen manager shows the menu it already shows: every child of it is switched on
        h.Gui.showGUI(GUIState.MainMenu);
        h.RunFrames(1);
        // The button was off before the call, so finding it off again means the box restored its
        // node's state after its children were switched on.
        Assert.False(box.backButton.ActiveSelf);
        Assert.True(box.okButton!.GameObject.ActiveSelf);
        Assert.Equal(0, box.optionsHolder!.Transform.ChildCount);
        // the box hides what lies under it on the menu (on a tall screen the ladder's countdown)
        Assert.Equal(1f, box.background!.Color.A);
    }

    [Fact]
    public void Read_right_to_left_the_box_puts_its_portrait_right_and_its_back_arrow_points_right_and_back_again()
    {
        using GameHarness h = Menu();
        MessageBoxHud box = Box(Manager());
        // Moves to the question first, because the start line has no back button whose arrow could
        // be checked.
        TapOk(h, box);
        UISprite arrow = box.backButton!.Transform.Find("Icon")!.GameObject.GetComponent<UISprite>()!;
        // English comes again after Arabic so that the last pass proves the mirroring is undone,
        // not just applied once. It also leaves English selected at the end.
        foreach ((LanguageSelectionType language, bool rtl) in new[] { (LanguageSelectionType.English, false), (LanguageSelectionType.Arabic, true), (LanguageSelectionType.English, false) })
        {
            Brakkon.Driver.Drive.Language((int)language);
            // The language changes while the box is open; going to the settings and back makes the
            // menu show itself again, and the layout is read after that.
            h.Press(ClickType.Settings);
            h.RunUntil(() => h.Gui.guiState == GUIState.Settings, GameHarness.Frames(2), "the settings screen never opened");
            h.Press(ClickType.BackFromSettings);
            h.RunUntil(() => h.Gui.guiState == GUIState.MainMenu, GameHarness.Frames(5), "the menu never came back");
            h.RunFrames(2);
            Assert.Same(box, Box(Manager()));
            Assert.True(box.backButton.ActiveSelf, $"{language}: the question lost its back button");
            Assert.Equal(rtl ? UIFlip.Horizontally : UIFlip.Nothing, arrow.Flip);
            // The sign of X tells the side. Right to left, the portrait's parent must have X above
            // 0 and the back button X below 0; left to right, the portrait's parent must be at 0
            // or less and the button at 0 or more.
            Assert.Equal(rtl, box.characterPortrait!.Transform.Parent!.LocalPosition.X > 0);
            Assert.Equal(rtl, box.backButton.Transform.LocalPosition.X < 0);
            Assert.Equal(rtl ? UITextAlignment.Right : UITextAlignment.Left, box.sayingText!.Alignment);
        }
    }

    /// <summary>
    /// The greeting's box stays open throughout, so the checks also show that a bad id leaves a
    /// running dialogue alone.
    /// </summary>
    [Fact]
    public void An_unknown_dialogue_is_logged_and_its_box_closes_at_once()
    {
        using GameHarness h = Menu();
        DialogManager m = Manager();
        // This one call logs two errors, one from the show itself and one from the lookup of the
        // node. Both are compared as whole strings, so any rewording of the messages fails here.
        m.ShowDialogWithId(99, true);
        Assert.Single(m.messageBoxes);   // only the greeting
        Assert.Contains(h.Errors, e => e == "ShowDialogWithId Not found Dialog with ID : 99");
        Assert.Contains(h.Errors, e => e == "getNodeForId Not found Dialog with ID : 99");
        // Input for an unknown id takes a different route and has its own message; it must log and
        // not throw.
        m.OkayPressed(99);
        Assert.Contains(h.Errors, e => e == "GiveInputToDialog Not found Dialog with ID : 99");
    }

    /// <summary>
    /// The smallest graph that registers: one start node and no links. Its id 7 differs from the 8
    /// in the damaged graphs, so the tracker shows which of the two was accepted.
    /// </summary>
    private const string GoodGraph = """
        { "type": "DialogNodeCanvas", "nodes": [ { "id": "s", "type": "DialogStartNode", "DialogID": 7 } ] }
        """;

    /// <summary>
    /// Each row holds a name for the failure message, the JSON, and a fragment the refusal must
    /// contain. The cut-off row expects just the path, while the others expect the particular
    /// reason: two options against one listed port, for example, or output index 3 on a node that
    /// lists no ports.
    /// </summary>
    public static TheoryData<string, string, string> DamagedGraphs => new()
    {
        { "cut short", """{ "type": "DialogNodeCanvas", "nodes": [ { "id": "s", "type": "DialogSta""", "Saves/Damaged.json" },
        { "a back link into a forward port", """
            { "type": "DialogNodeCanvas", "nodes": [ { "id": "s", "type": "DialogStartNode", "DialogID": 8 }, { "id": "l", "type": "DialogNode" } ],
              "connections": [ { "from": "l", "output": "toPreviousOut", "to": "l", "input": "fromPreviousIN" } ] }
            """, "connection types differ" },
        { "more answers than answer ports", """
            { "type": "DialogNodeCanvas", "nodes": [ { "id": "s", "type": "DialogStartNode", "DialogID": 8 },
              { "id": "q", "type": "DialogMultiOptionsNode", "options": [ { "OptionDisplay": "a" }, { "OptionDisplay": "b" } ],
                "ports": [ { "name": "Next Node 0", "direction": "output", "connectionType": "DialogForward" } ] } ] }
            """, "2 answers but 1 answer ports" },
        { "a branch to a missing port", """
            { "type": "DialogNodeCanvas", "nodes": [ { "id": "s", "type": "DialogStartNode", "DialogID": 8 },
              { "id": "m", "type": "MultiPathSelectorNode", "options": [ { "MinValue": 0, "MaxValue": 1, "NodeOutputIndex": 3 } ] } ] }
            """, "port 3" },
        { "one id begun twice", """
            { "type": "DialogNodeCanvas", "nodes": [ { "id": "a", "type": "DialogStartNode", "DialogID": 8 }, { "id": "b", "type": "DialogStartNode", "DialogID": 8 } ] }
            """, "dialogue id 8 begins twice" },
        { "an unknown node type", """
            { "type": "DialogNodeCanvas", "nodes": [ { "id": "a", "type": "DialogSpeechBubble" } ] }
            """, "DialogSpeechBubble" },
    };

    [Theory]
    [MemberData(nameof(DamagedGraphs))]
    public void A_damaged_graph_is_refused_with_one_line_and_the_good_ones_still_load(string what, string json, string said)
    {
        using GameHarness h = Menu();
        // The GUID gives each case its own folder, so cases and parallel runs cannot pick up each
        // other's graphs.
        string dir = Path.Combine(Path.GetTempPath(), "dialogues-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "Damaged.json"), json);
            File.WriteAllText(Path.Combine(dir, "Good.json"), GoodGraph);
            // Empties the log of whatever the boot wrote, so that the single error counted below
            // can come from this folder alone.
            h.ClearLog();
            DialogManager m = Manager();
            // The result counts accepted graphs: two are in the folder, one is refused, which
            // leaves 1.
            Assert.Equal(1, m.RegisterGraphsFrom(dir));
            Assert.True(m.dialogIdTracker.ContainsKey(7), what);
            Assert.False(m.dialogIdTracker.ContainsKey(8), what);
            string line = Assert.Single(h.Errors);
            // The log names the graph under Saves/ although it was read from the temporary folder,
            // so the prefix does not reflect the real path.
            Assert.StartsWith("Dialogue graph refused: Saves/Damaged.json", line, StringComparison.Ordinal);
            Assert.Contains(said, line, StringComparison.Ordinal);

            // the same ids from a second folder: the first graph keeps them, with a line naming the second
            h.ClearLog();
            // Nothing is accepted the second time: the damaged graph is refused again, and the
            // good one's id 7 is already taken.
            Assert.Equal(0, m.RegisterGraphsFrom(dir));
            Assert.Contains(h.Errors, e => e.Contains("dialogue id 7 is already registered", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The boundary 0.5 belongs to branch 0 and 0.75 to branch 1. Values outside 0 to 1 are clamped
    /// to the nearest end: -3 becomes 0 and gives branch 0, 1.7 becomes 1 and gives branch 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.0f, 1)]
    [InlineData(1.7f, 1)]
    [InlineData(-3f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.75f, 1)]
    public void A_two_branch_selector_splits_at_one_half_and_clamps(float value, int branch)
    {
        MultiPathSelectorNode node = MultiPathSelectorNode.Create();
        // One added option brings the node to two, and the range 0 to 1 is shared out evenly: 0 to
        // 0.5 and 0.5 to 1.
        node.AddNewOption();
        Assert.Equal((0f, 0.5f, 0.5f, 1f), (node.options[0].MinValue, node.options[0].MaxValue, node.options[1].MinValue, node.options[1].MaxValue));
        Assert.Equal("Value : Greater or Equal to 0.50 and Less than 1.00", MultiPathSelectorNode.BranchLabel(node.options[1]));
        Assert.Equal(branch, node.GetNodeIndexFor(value));
        node.RemoveLastOption();
        // The first removal goes from two options to one; this second one must change nothing,
        // since a selector keeps at least one option and one matching port.
        node.RemoveLastOption();
        Assert.Single(node.options);
        Assert.Single(node.DynamicPorts);
    }

    [Fact]
    public void Lines_and_starts_without_links_end_the_dialogue_on_their_input()
    {
        // Builds the graph in code, without a manager or a box, so what is tested is the canvas's
        // own stepping from node to node.
        var graph = new DialogNodeCanvas();
        var start = graph.AddNode(new DialogStartNode { DialogID = 3 });
        var line = graph.AddNode(new DialogNode());
        DialogMultiOptionsNode question = graph.AddNode(DialogMultiOptionsNode.Create());
        // Ports are looked up by exact name, including frinPreviousIN on the question, and a
        // misspelt name gives no port. Just the two forward links are drawn, so going back or
        // answering has nowhere to lead.
        Assert.True(start.GetPort("toNextOUT")!.Connect(line.GetPort("fromPreviousIN")!));
        Assert.True(line.GetPort("toNextOUT")!.Connect(question.GetPort("frinPreviousIN")!));

        // Each row lists the inputs in order and the node active afterwards, with null for an
        // ended dialogue. Next, Next, 0 goes start to line, line to question, then picks the first
        // answer, which has no link, and so ends.
        var cases = new (int[] Inputs, BaseDialogNode? Reached)[]
        {
            (new[] { (int)EDialogInputValue.Next }, line),
            (new[] { (int)EDialogInputValue.Next, (int)EDialogInputValue.Back }, null),     // no back link drawn
            (new[] { (int)EDialogInputValue.Next, (int)EDialogInputValue.Next }, question),
            (new[] { (int)EDialogInputValue.Next, (int)EDialogInputValue.Next, 0 }, null),  // an unconnected answer
            (new[] { (int)EDialogInputValue.Next, (int)EDialogInputValue.Next, (int)EDialogInputValue.Next }, null),
            (new[] { (int)EDialogInputValue.Back }, null),
        };
        foreach ((int[] inputs, BaseDialogNode? reached) in cases)
        {
            // An earlier row may have ended or moved the dialogue, so it is activated again and
            // its active node set to the start before each row's inputs.
            graph.ActivateDialog(3, true);
            graph.lstActiveDialogs[3] = start;
            foreach (int i in inputs) graph.InputToDialog(3, i);
            Assert.Same(reached, graph.GetDialog(3));
        }
        // Availability follows the links for the first two: the line has no back link and the
        // start has a next one. The question offers no next, in line with the box hiding okay on
        // it.
        Assert.False(line.IsBackAvailable());
        Assert.True(start.IsNextAvailable());
        Assert.False(question.IsNextAvailable());
    }
}
