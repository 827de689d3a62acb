namespace Brakkon;

/// <summary>
/// The villain runner as a figure: Morgrave's look on the hero's rig, animated by the hero's own
/// animation driver and controller, with the runner's two components. It runs in the world's frame
/// on the straight road ahead of the hero.
/// </summary>
public static class VillainRunnerRig
{
    public static VillainAIController Create()
    {
        TrackLayers.Define();
        var root = new GameObject("VillainRunner") { Tag = "AI", Layer = TrackLayers.AI };
        root.SetActive(false);
        HeroRig.BuildFigure(root, VillainRig.MorgraveLook, 1.2f);
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = AICharacterController.COLLIDER_HEIGHT_NORMAL;
        capsule.Center = AICharacterController.COLLIDER_CENETR_NORMAL;
        capsule.IsTrigger = true;
        // Its volume only measures its slide: nothing on the track answers the runner. Touching, it
        // would clear pick-ups during a head start and count festival items for the player.
        capsule.Enabled = false;
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var animator = root.AddComponent<Animator>();
        animator.RuntimeAnimatorController = HeroAnimations.Controller;
        // every clip bound to the figure now, not at its first pass through a state mid-run
        animator.BindAllClips();
        // its jumps, slides and strafes 60 m ahead are not the hero's: only its taunt is heard
        PlayerAnimation body = root.AddComponent<PlayerAnimation>();
        body.moveSounds = false;
        body.UseOwnDraws(0x5111);
        root.AddComponent<OnFlyEventsReciever>();
        root.AddComponent<AICharacterController>();
        VillainAIController villain = root.AddComponent<VillainAIController>();
        root.SetActive(true);
        return villain;
    }
}
