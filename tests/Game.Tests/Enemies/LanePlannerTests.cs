using Brakkon;
using static Brakkon.LanePlanner;
using static Brakkon.ObstacleObject.ObstacleType;

namespace Brakkon.Tests.Enemies;

/// <summary>
/// The lane answer the villain and the track designers' baking runner share: by the obstacle ahead,
/// the runner's lane and the ways out its looks found; and from where a runner may look at all.
/// </summary>
public sealed class LanePlannerTests
{
    public static TheoryData<string, ObstacleObject.ObstacleType, int, Vector3, Answer> Answers => new()
    {
        { "a barrier is jumped", JUMP_ONLY, 1, Vector3.Zero, Answer.Jump },
        { "a slide bar is slid under", SLIDE_ONLY, 0, Vector3.Zero, Answer.Slide },
        { "what both allow is slid under", JUMP_SLIDE, -1, Vector3.Zero, Answer.Slide },
        { "nothing to answer", NONE, 0, new Vector3(1, 1, 1), Answer.None },
        { "a wall from the left lane: to the centre, whatever else was seen", MUST_AVOID, -1, new Vector3(0, 0, 1), Answer.ToCentre },
        { "a wall from the right lane: to the centre", MUST_AVOID, 1, Vector3.Zero, Answer.ToCentre },
        { "a wall in the centre, only the left free", MUST_AVOID, 0, new Vector3(1, 0, 0), Answer.ToLeft },
        { "a wall in the centre, only the right free", MUST_AVOID, 0, new Vector3(0, 0, 1), Answer.ToRight },
        { "a wall in the centre, both sides free: each runner's own choice", MUST_AVOID, 0, new Vector3(1, 0, 1), Answer.EitherSide },
        { "a wall in the centre, blocked from the sides: no way out", MUST_AVOID, 0, new Vector3(-1, 0, -1), Answer.None },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_answer_follows_the_obstacle_the_lane_and_the_ways_out(string why, ObstacleObject.ObstacleType type, int lane, Vector3 exits, Answer answer) =>
        Assert.True(answer == Decide(type, lane, exits), $"{why}: {Decide(type, lane, exits)}");

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(2.5f, false, true)]
    [InlineData(-2.5f, false, true)]
    [InlineData(2.52f, false, true)]    // a hundredth of a lane to the right of its centre
    [InlineData(2.48f, false, false)]   // just left of it: still moving over
    [InlineData(1.2f, false, false)]
    [InlineData(0f, true, false)]       // sliding
    public void A_runner_looks_only_from_a_lane_centre_and_never_in_a_slide(float x, bool sliding, bool looks) =>
        Assert.Equal(looks, MayLook(x, 2.5f, sliding));
}
