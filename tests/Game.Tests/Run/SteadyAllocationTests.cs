using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Run;

/// <summary>
/// The shipped game, booted as the Runner boots it and played by the autoplayer on the level
/// design's track: once a run has settled, its frames allocate nothing on the main thread (the
/// track laid ahead with its coins and obstacles, the villain, the HUD, sound), on a first
/// launch's tutorial run as on a played-in player's run. Allocation counts are the same from run
/// to run of one seed, unlike times.
/// </summary>
public class SteadyAllocationTests
{
    [Theory]
    // Stretches of the seeded run between the player's moves: a touch still allocates (its finger
    // record, the UI's boxed messages) and a slide starts a task (its enumerator and record).
    [InlineData(false, 1282, 150)]   // a first launch: the age gate, then the tutorial's run, past its first lessons
    [InlineData(true, 2050, 230)]    // a player who has played before
    public void A_settled_run_allocates_nothing_a_frame(bool returning, int warmUpFrames, int stretchFrames)
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = returning, Sound = true });
        h.ToMenu();
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mistakeChance = 0f;
        h.ToRun();
        Assert.Equal(!returning, h.Game.showTutorial);
        // warm-up: the kinds of piece, pick-up and move met once, the pools and lists at their size
        h.RunFrames(warmUpFrames);
        Assert.True(h.Game.gameActive, h.Where());
        Assert.Equal(!returning, h.Game.showTutorial);
        float ran = h.Game.playerController!.GetTotalMovedDistance();
        var frames = new FrameAllocations();
        for (int i = 0; i < stretchFrames; i++)
        {
            h.AwaitReplies();
            int at = i;
            frames.Frame(h.Host.Step, () => $"frame {at}");
        }
        Assert.True(h.Game.gameActive && h.Gui.guiState == GUIState.InGame, h.Where());
        // far enough for pieces, coins and obstacles to be laid ahead and dropped behind
        ran = h.Game.playerController!.GetTotalMovedDistance() - ran;
        Assert.True(ran > 25f, $"the hero ran only {ran} m ({frames})");
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }

    [Fact]
    public void A_played_in_runs_swipes_slides_and_taps_allocate_nothing()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true, Sound = true });
        h.ToMenu();
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mistakeChance = 0f;
        h.ToRun();
        var taps = new Taps(h.Host.Input);
        // warm-up: every kind of move made and the weapons thrown, then a while on
        int warm = 0;
        while (!(player.slides > 0 && player.jumps > 0 && player.laneChanges > 0 && taps.Lifted >= 6) && warm++ < 60 * GameHarness.Fps)
        {
            h.AwaitReplies();
            taps.Frame(warm);
            h.Host.Step();
        }
        for (int i = 0; i < 600; i++) { h.AwaitReplies(); taps.Frame(i); h.Host.Step(); }
        Assert.True(h.Game.gameActive, h.Where());
        var moves = (player.slides, player.laneChanges, taps.Lifted);
        PlayerController hero = h.Game.playerController!;
        float ran = hero.GetTotalMovedDistance();
        // The frames where a move is made: a finger goes down, moves or lifts (the autoplayer's
        // strokes, the taps and their throws), a slide begins or ends.
        // every frame is read on its own; those with a move are kept
        var moving = new FrameAllocations();
        for (int i = 0; i < 1800; i++)
        {
            h.AwaitReplies();
            bool sliding = hero.isSliding, tapped = false;
            int swipes = player.swipes, at = i;
            var frame = new FrameAllocations();
            frame.Frame(() => { tapped = taps.Frame(at); h.Host.Step(); }, () => $"frame {at}");
            bool moved = tapped || player.swipes != swipes || hero.isSliding != sliding || Input.TouchCount > 0;
            if (moved) moving.Add(frame);
        }
        int frames = moving.Counted;
        long bytes = moving.Bytes;
        Assert.True(h.Game.gameActive && h.Gui.guiState == GUIState.InGame, h.Where());
        ran = hero.GetTotalMovedDistance() - ran;
        // the stretch held slides, lane changes and taps, each tap down and up
        Assert.True(player.slides > moves.slides && player.laneChanges > moves.laneChanges, $"slides {player.slides - moves.slides}, lane changes {player.laneChanges - moves.laneChanges}");
        Assert.True(taps.Lifted - moves.Lifted >= 20, $"{taps.Lifted - moves.Lifted} taps");
        Assert.True(ran > 300f, $"the hero ran only {ran} m");
        Assert.True(frames > 100, $"only {frames} frames of moves");
        moving.AssertMostCounted();
        Assert.True(bytes == 0, moving.ToString());
    }

    /// <summary>
    /// A played-in run from ten seconds after its start on, every frame counted (moves, taps with a
    /// second finger down beside the autoplayer's strokes, the villain's slides and strafes, bots
    /// passed, HUD numbers growing a digit): what a run meets for the first time in a launch was made
    /// at load, the pools' copies included, which never grow from the menu on.
    /// </summary>
    [Fact]
    public void A_played_in_runs_first_minute_allocates_nothing_and_its_pools_never_grow()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true, Sound = true });
        h.ToMenu();
        InfiniteObjectManager pools = InfiniteObjectManager.instance!;
        int copiesAtMenu = pools.TotalPooledCopies();
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.mistakeChance = 0f;
        h.ToRun();
        var taps = new Taps(h.Host.Input);
        for (int i = 0; i < 10 * GameHarness.Fps; i++) { h.AwaitReplies(); taps.Frame(i); h.Host.Step(); }
        Assert.True(h.Game.gameActive, h.Where());
        PlayerController hero = h.Game.playerController!;
        float ran = hero.GetTotalMovedDistance();
        int swipes = player.swipes, lifted = taps.Lifted;
        var frames = new FrameAllocations();
        for (int i = 0; i < 60 * GameHarness.Fps; i++)
        {
            h.AwaitReplies();
            int at = i;
            frames.Frame(() => { taps.Frame(at); h.Host.Step(); }, () => $"frame {at}");
        }
        Assert.True(h.Game.gameActive && h.Gui.guiState == GUIState.InGame, h.Where());
        ran = hero.GetTotalMovedDistance() - ran;
        Assert.True(ran > 600f, $"the hero ran only {ran} m");
        Assert.True(player.swipes - swipes >= 10 && taps.Lifted - lifted >= 30, $"swipes {player.swipes - swipes}, taps {taps.Lifted - lifted}");
        Assert.Equal(copiesAtMenu, pools.TotalPooledCopies());
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }

    // The first time in a launch that a second finger goes down beside the first (the player's
    // other hand on the road during a swipe): its record was made when the feed was.
    [Fact]
    public void Two_fingers_down_together_for_the_first_time_allocate_nothing()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToRun();
        h.RunFrames(30);
        InputFeed feed = h.Host.Input;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        feed.TouchDown(1, centre);
        feed.TouchDown(2, centre + new Vector2(0, -200));
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        h.Step();
        Assert.Equal(2, Input.TouchCount);
        feed.TouchUp(1, centre);
        feed.TouchUp(2, centre + new Vector2(0, -200));
        h.RunFrames(2);
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(0, made);
    }

    // A finger lifted and another put down before the next poll: the lifted one's record goes back
    // for reuse only once its end was reported, so the end keeps its own finger and point, the new
    // touch begins where it went down, and the run acts on both.
    [Theory]
    [InlineData(true)]    // the second finger goes down on the frame the first lifts
    [InlineData(false)]   // the second finger goes down the frame after
    public void A_finger_record_reused_never_changes_a_touch_already_handed_out(bool sameFrame)
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToRun();
        h.RunFrames(30);
        InputFeed feed = h.Host.Input;
        PlayerController hero = h.Game.playerController!;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        var stroke = new[] { centre, centre + new Vector2(-60, 0), centre + new Vector2(-120, 0) };
        var tap = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        var seen = new List<Touch>();
        void Frame()
        {
            h.Step();
            for (int i = 0; i < Input.TouchCount; i++) seen.Add(Input.GetTouch(i));
        }
        feed.TouchDown(7, stroke[0]); Frame();
        feed.TouchMove(7, stroke[1]); Frame();
        feed.TouchMove(7, stroke[2]); Frame();
        Assert.Equal(SlotPosition.Left, hero.currentSlotPosition);
        feed.TouchUp(7, stroke[2]);
        if (!sameFrame) Frame();
        feed.TouchDown(3, tap); Frame();
        feed.TouchUp(3, tap); Frame();
        Frame();
        var phases = seen.Select(t => (t.FingerId, t.Phase, t.Position)).ToList();
        var expected = new List<(int, TouchPhase, Vector2)>
        {
            (7, TouchPhase.Began, stroke[0]), (7, TouchPhase.Moved, stroke[1]), (7, TouchPhase.Moved, stroke[2]),
            (7, TouchPhase.Ended, stroke[2]), (3, TouchPhase.Began, tap), (3, TouchPhase.Ended, tap),
        };
        Assert.Equal(expected, phases);
        // the stroke moved the hero one lane, and the lifted record served the tap's finger: no new one
        Assert.Equal(SlotPosition.Left, hero.currentSlotPosition);
        long before = GC.GetAllocatedBytesForCurrentThread();
        feed.TouchDown(4, tap);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        feed.TouchUp(4, tap);
        h.RunFrames(2);
    }

    // A finger of the test's own (the player's other hand) tapping the road every second, while no
    // other finger is down: down on one frame, up on the next.
    private sealed class Taps(InputFeed feed)
    {
        private const int Finger = 3;
        private readonly Vector2 _road = new(Screen.Width * 0.5f, Screen.Height * 0.35f);
        private bool _down;
        public int Lifted { get; private set; }

        /// <summary>This frame's part of the tapping; whether the finger went down or up.</summary>
        public bool Frame(int i)
        {
            if (_down) { feed.TouchUp(Finger, _road); _down = false; Lifted++; return true; }
            if (i % 61 != 0 || Input.TouchCount > 0 || feed.HasPendingGestures) return false;
            feed.TouchDown(Finger, _road);
            _down = true;
            return true;
        }
    }
}
