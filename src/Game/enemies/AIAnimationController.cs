namespace Brakkon;

/// <summary>Turns the brain's and the motor's requests into triggers of the villain's animator.</summary>
public class AIAnimationController : Behaviour
{
    [NonSerialized] public Animator? animator;

    public void Strafe(bool right) { }
    public void Jump() { }
    public void Jump(bool value) { }
    public void TriggerBossFightInstance() { }
    public void TriggerBattleMode() { }
    public void TriggerFlyAway() { }
    public void TriggerRevive() { }
    public void TriggerRun() { }
    public void TriggerDeadState() { }
    public void TriggerTaunt() { }
    public void TriggerTurnFront() { }
    public void TriggerAttackAllLanes() { }
    public void TriggerHitReaction() { }
    public void TriggerSlide() { }
    public void Trigger(string id) { }
    public void GamePaused(bool paused) { }
}
