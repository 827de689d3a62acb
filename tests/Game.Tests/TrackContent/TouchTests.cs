/*
 * Moves a hero's body into one placed obstacle and checks what the physics step makes of it. Each
 * test builds a Yard, which sets the game's rules, places a template at a fixed spot and
 * subscribes to the run director's hit event. Touch then puts the hero on the spot, steps, and
 * takes him away again, so one call stands for one pass. The outcome is read from the Hits list
 * and from flags on the hero, the game and the player's data.
 */
namespace Brakkon.Tests.TrackContent;

/// <summary>What a touch does: hits, slides under, the hover board, crates, letters and the tutorial, through the physics step.</summary>
public class TouchTests
{
    /// <summary>A test yard high above the track: one obstacle and a hero that can run into it.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly ContentFixture F;
        public readonly GameObject HeroObject;
        public readonly PlayerController Hero;
        /// <summary>The hits the run director received, in order.</summary>
        public readonly List<(ObstacleObject Obstacle, Vector3 Position)> Hits = new();
        private static readonly Vector3 Spot = new(0f, 200f, 0f);

        /// <summary>
        /// The game action runs twice, inside the fixture and again after the first step, so it has
        /// to be repeatable, such as plain assignments.
        /// </summary>
        public Yard(Action<GameManager>? game = null)
        {
            F = new ContentFixture(hero: false, game: game);
            F.Host.Step();
            // The track's start-up sets the tutorial flag from the player's data: the yard's own rules win.
            game?.Invoke(F.Game);
            F.Game.onObstacleHit += (o, p) => Hits.Add((o, p));
            HeroObject = new GameObject("Hero") { Layer = TrackLayers.Player, Tag = "Player" };
            Hero = HeroObject.AddComponent<PlayerController>();
            // The hero stands where the yard puts him; only his state flags are read.
            Hero.Enabled = false;
            BoxCollider body = HeroObject.AddComponent<BoxCollider>();
            body.Size = new Vector3(0.8f, 1.8f, 0.8f);
            // The box is 1.8 high with its centre at 0.9, so it stands on the hero's position and
            // reaches up from his feet.
            body.Center = new Vector3(0f, 0.9f, 0f);
            HeroObject.AddComponent<Rigidbody>().IsKinematic = true;
            // Parks the hero 40 units back before anything is placed. Left at the spot, he would
            // touch a template during the step inside Place.
            Away();
        }

        /// <summary>
        /// Puts a copy on the spot and steps once so it is live before a touch. Earlier copies are
        /// not removed, so a second call adds to what stands there. The template needs its
        /// ObstacleObject on the root object.
        /// </summary>
        public ObstacleObject Place(string template)
        {
            GameObject asset = Resources.Load<GameObject>(template)!;
            GameObject copy = EngineObject.Instantiate(asset);
            copy.Transform.Position = Spot;
            F.Host.Step();
            return copy.GetComponent<ObstacleObject>()!;
        }

        public void Away() { HeroObject.Transform.Position = Spot + new Vector3(0f, 0f, -40f); F.Host.Step(); F.Host.Step(); }

        /// <summary>The hero runs into the spot and back out.</summary>
        public void Touch()
        {
            HeroObject.Transform.Position = Spot;
            F.Host.Step();
            F.Host.Step();
            Away();
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData("Track/Obstacles/02_SlideBar", true, false)]
    [InlineData("Track/Obstacles/04_Hurdle", true, false)]
    [InlineData("Track/Obstacles/01_Barrier", true, true)]
    [InlineData("Track/Obstacles/03_Train", true, true)]
    [InlineData("Track/Obstacles/02_SlideBar", false, true)]
    [InlineData("Track/Obstacles/04_Hurdle", false, true)]
    [InlineData("Track/Obstacles/TruckSlantedPlatform", false, false)] // run up its ramp, never into it
    public void Sliding_passes_under_slide_obstacles_only(string template, bool sliding, bool hit)
    {
        using var y = new Yard();
        ObstacleObject o = y.Place(template);
        // The controller is disabled, so its own update does not end the slide before the touch.
        y.Hero.isSliding = sliding;
        y.Touch();
        // Touch spends two steps inside the obstacle, so a count of exactly 1 also shows that one
        // pass is reported once.
        Assert.Equal(hit ? 1 : 0, y.Hits.Count);
        if (hit) Assert.Equal(o.m_obstacletype, y.Hits[0].Obstacle.GetObstacleType());
    }

    [Fact]
    public void The_board_takes_one_hit_and_the_next_obstacle_hits()
    {
        using var y = new Yard();
        y.Place("Track/Obstacles/01_Barrier");
        y.Hero.IsHoverboardActive = true;
        y.Touch();
        Assert.False(y.Hero.IsHoverboardActive);
        Assert.Empty(y.Hits);
        // The same barrier still stands on the spot. The first pass cost the board, so this one is
        // handed over as a hit.
        y.Touch();
        Assert.Single(y.Hits);
    }

    [Fact]
    public void Board_and_shield_pass_obstacles_but_still_pick_up_the_days_letter()
    {
        using var y = new Yard(gm => gm.dailyChallengeWord = "CAT");
        // This hook is static and outlives the yard, so the finally block has to clear it or later
        // tests would run shielded.
        ObstacleObject.ActivePowerUpIsShieldOrBoost = () => true;
        try
        {
            y.Place("Track/Obstacles/01_Barrier");
            y.Hero.IsHoverboardActive = true;
            y.Touch();
            // With the shield reported active the board is not used up, unlike in the test above.
            Assert.True(y.Hero.IsHoverboardActive);
            Assert.Empty(y.Hits);
            DataManager.instance!.SetActiveDailyChallengeWord_En("CAT");
            ObstacleObject letter = y.Place("Track/Letters/21_Letter2");
            // The letter is taken from the end of the mesh name, here C, and not from the
            // template's number.
            letter.letterMesh = "QOR_PU_alphabets_C";
            // The barrier is still on the spot, so this pass meets both: the hero goes through the
            // one and picks up the other.
            y.Touch();
            Assert.Equal("C", DataManager.instance.GetActiveDailyChallengePickedUpWord());
            Assert.True(y.Hero.IsHoverboardActive);
        }
        finally { ObstacleObject.ActivePowerUpIsShieldOrBoost = null; }
    }

    [Fact]
    public void A_crate_is_smashed_and_never_reaches_the_run_director()
    {
        using var y = new Yard();
        y.Place("Track/Obstacles/17_Box");
        y.Touch();
        Assert.Empty(y.Hits);
    }

    [Fact]
    public void An_attacked_obstacle_ignores_the_hero_until_it_is_recycled()
    {
        using var y = new Yard();
        ObstacleObject o = y.Place("Track/Obstacles/01_Barrier");
        o.obstacleAttacked();
        y.Touch();
        Assert.Empty(y.Hits);
        // Deactivation is what a recycled copy goes through. It must set collideWithPlayer again,
        // or the reused obstacle would stay untouchable.
        o.collidableDeactivation();
        Assert.True(o.collideWithPlayer);
    }

    [Fact]
    public void Nothing_happens_outside_a_run()
    {
        using var y = new Yard(gm => gm.gameActive = false);
        y.Place("Track/Obstacles/03_Train");
        y.Touch();
        Assert.Empty(y.Hits);
    }

    [Fact]
    public void A_crash_in_the_tutorial_rolls_the_world_back_for_a_moment_instead()
    {
        using var y = new Yard(gm => gm.showTutorial = true);
        y.Place("Track/Obstacles/01_Barrier");
        // Touch is not used here, because it would take the hero away and run two more steps
        // before the rollback flag could be read.
        y.HeroObject.Transform.Position = new Vector3(0f, 200f, 0f);
        y.F.Host.Step();
        y.F.Host.Step();
        Assert.True(y.F.Game.goBackinTutorial);
        y.F.Host.RunSeconds(0.5);
        Assert.False(y.F.Game.goBackinTutorial);
        Assert.Empty(y.Hits);
    }

    [Theory]
    [InlineData("BANANA", "AA", new[] { 1, 3 }, false)]
    [InlineData("CAT", "ZZ", new int[0], false)]   // no free box: nothing is added, box 0 stays empty
    [InlineData("CAT", "A", new[] { 1 }, true)]    // the tutorial does not roll back for a letter
    public void A_letter_fills_the_first_free_matching_box_and_only_that(string word, string letters, int[] boxes, bool tutorial)
    {
        // For BANANA and two A's the first fills box 1 and the second box 3, while box 5 stays
        // free, and the picked-up word becomes AA.
        using var y = new Yard(gm => { gm.dailyChallengeWord = word; gm.showTutorial = tutorial; });
        DataManager data = DataManager.instance!;
        data.SetActiveDailyChallengeWord_En(word);
        // Starts from an empty word, since the final comparison is with the whole stored string.
        data.SetActiveDailyChallengePickedUpWord("");
        var expected = new string(boxes.Select(b => word[b]).ToArray());
        foreach (char c in letters)
        {
            ObstacleObject letter = y.Place("Track/Letters/21_Letter1");
            letter.letterMesh = "QOR_PU_alphabets_" + c;
            y.Touch();
            // The used letter must be inactive, otherwise the next one in the loop would be placed
            // on top of it and one pass would touch both.
            Assert.False(letter.GameObject.ActiveSelf);
        }
        bool[] filled = y.F.Generator.isLetterBoxFilled;
        // Compares the boxes that must stay empty as well as the filled ones, so a letter landing
        // in a second box fails.
        for (int i = 0; i < word.Length; i++) Assert.Equal(boxes.Contains(i), filled[i]);
        Assert.Equal(expected, data.GetActiveDailyChallengePickedUpWord());
        Assert.False(y.F.Game.goBackinTutorial);
        Assert.Empty(y.Hits);
    }
}
