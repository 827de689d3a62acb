using Brakkon;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Enemies;

/// <summary>The brain's answers to the calls of the run, state by state, on a long flat road.</summary>
public sealed class VillainBrainTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly AIBrain _b;

    public VillainBrainTests()
    {
        _f.ToRun();
        _b = _f.Game.enemy!;
    }

    public void Dispose() => _f.Dispose();

    public enum Call { RunClose, RunFar, PrepareForPanjaHit, ReachVisiblePoint, ReachNearPoint }

    [Theory]
    [InlineData(AIStates.RunFar, Call.RunClose, AIStates.RunClose)]
    [InlineData(AIStates.Stand, Call.RunClose, AIStates.RunClose)]
    [InlineData(AIStates.TutorialRun, Call.RunClose, AIStates.RunClose)]
    [InlineData(AIStates.RunMidway, Call.RunClose, AIStates.RunMidway)]   // a boss fight keeps its distance
    [InlineData(AIStates.Battle, Call.RunClose, AIStates.Battle)]
    [InlineData(AIStates.Battle, Call.RunFar, AIStates.RunFar)]           // but the end of a boost sends it away from anywhere
    [InlineData(AIStates.Dead, Call.RunFar, AIStates.RunFar)]
    [InlineData(AIStates.Inactive, Call.RunFar, AIStates.RunFar)]
    [InlineData(AIStates.Battle, Call.PrepareForPanjaHit, AIStates.PrePanjaHit)]
    [InlineData(AIStates.Stand, Call.ReachVisiblePoint, AIStates.Stand)]   // only a knocked-out villain gets up
    [InlineData(AIStates.RunFar, Call.ReachVisiblePoint, AIStates.RunFar)]
    [InlineData(AIStates.Dead, Call.ReachVisiblePoint, AIStates.Stand)]
    [InlineData(AIStates.Taunt, Call.ReachNearPoint, AIStates.RunFar)]     // the taunt ends when the hero comes near
    [InlineData(AIStates.Stand, Call.ReachNearPoint, AIStates.Stand)]
    [InlineData(AIStates.RunClose, Call.ReachNearPoint, AIStates.RunClose)]
    public void The_brain_answers_each_call_by_its_state(AIStates from, Call call, AIStates to)
    {
        _b.activeState = from;
        switch (call)
        {
            case Call.RunClose: _b.RunClose(); break;
            case Call.RunFar: _b.RunFar(); break;
            case Call.PrepareForPanjaHit: _b.PrepareForPanjaHit(); break;
            case Call.ReachVisiblePoint: _b.ReachedVisibleRange(); break;
            default: _b.ReachedClose(); break;
        }
        Assert.Equal(to, _b.activeState);
        if (to != from) Assert.Equal(from, _b.lastState);
    }

    [Fact]
    public void Reaching_the_battle_point_starts_the_battle_with_the_aura_and_Morgraves_longer_first_wait()
    {
        _b.activeState = AIStates.RunMidway;
        _b.ReachedBattlePoint();
        Assert.Equal(AIStates.Battle, _b.activeState);
        Assert.True(_b.vFXManager!.leviationEffect!.ActiveSelf);
        Assert.Equal(6f, _b.patternDuration);
        _b.enemyType = EnemyAIType.Skelvin;
        _b.ReachedBattlePoint();
        Assert.Equal(2.5f, _b.patternDuration);

        // the knock-out's hit ends the aura
        _b.FlyAway();
        Assert.False(_b.vFXManager.leviationEffect.ActiveSelf);
        Assert.Equal(AIStates.FlyAway, _b.activeState);
    }

    [Fact]
    public void A_reset_from_the_middle_of_a_boss_fight_readies_the_villain_hidden_at_its_start_with_its_health()
    {
        _b.health = 7;
        _b.currentHealth = 2;
        _b.activeState = AIStates.Battle;
        _b.patternDuration = 6f;
        _b.activeNodeIndex = 3;
        _b.internalIndex = 1;
        _b.Transform.LocalScale = new Vector3(_b.bossfightScale);
        _b.vFXManager!.bossfightAttachments[0].SetActive(true);
        _b.vFXManager.PlayLeviationEffect(true);
        _b.SetAIAVatar(AIAvatar.Special);
        Assert.Same(_b.specialAvatar, _b.enemyMesh!.SharedMaterial);

        // before the first line of the boss health table: no line, the template's health stays
        BossDifficultyManager bosses = BossDifficultyManager.Instance;
        int fight = bosses.bossval;
        bosses.bossval = 0;
        try { _b.ResetAI(); }
        finally { bosses.bossval = fight; }
        Assert.Equal(AIStates.Inactive, _b.activeState);
        Assert.Equal(7, _b.health);
        Assert.Equal(7, _b.currentHealth);
        Assert.Equal(2f, _b.patternDuration);
        Assert.Equal((-1, -1), (_b.activeNodeIndex, _b.internalIndex));
        Assert.Equal(Vector3.One, _b.Transform.LocalScale);
        Assert.Equal(_b.resetPosition, _b.Transform.LocalPosition);
        Assert.False(_b.internalMesh!.ActiveSelf);
        Assert.False(_b.motor!.Enabled);
        Assert.False(_b.vFXManager.leviationEffect!.ActiveSelf);
        Assert.All(_b.vFXManager.bossfightAttachments, a => Assert.False(a.ActiveSelf));

        // a reset villain stays where it is: nothing moves it until the next run starts
        _f.Host.RunFrames(60);
        Assert.Equal(_b.resetPosition, _b.Transform.LocalPosition);
        _b.SetAIAVatar(AIAvatar.Normal);
        Assert.Same(_b.normalAvatar, _b.enemyMesh.SharedMaterial);
        _b.StartRun();
        Assert.Equal(AIStates.RunFar, _b.activeState);
        Assert.True(_b.internalMesh.ActiveSelf);
        Assert.True(_b.motor.Enabled);
    }

    [Theory]
    [InlineData(2, 6)]   // the built-in table's line for the second boss
    [InlineData(0, 7)]   // before the table's first line: the health the villain has
    public void A_knocked_out_villain_gets_up_whole_for_the_next_boss(int bossval, int health)
    {
        _b.health = 7;
        _b.currentHealth = 0;
        _b.activeState = AIStates.Dead;
        BossDifficultyManager bosses = BossDifficultyManager.Instance;
        int fight = bosses.bossval;
        bosses.bossval = bossval;
        try { _b.ReachedVisibleRange(); }
        finally { bosses.bossval = fight; }
        Assert.Equal(AIStates.Stand, _b.activeState);
        // a boss that got up beaten would start the next fight finished: no attack, the meter full at once
        Assert.Equal((health, health), (_b.health, _b.currentHealth));
    }
}
