namespace Brakkon.Tools.TrackDesign;

/// <summary>The baking runner on one object, laid on a baked row and run down it frame by frame.</summary>
public static class BakeRun
{
    public sealed record Result(int frames, float reachedZ, BakerAgent.Stuck? stuck);

    public static BakerAgent Lay(InfiniteObjectGenerator? generator)
    {
        var go = new GameObject("BakerAgent") { Layer = TrackLayers.AI };
        go.SetActive(false);
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = BakerMotor.COLLIDER_HEIGHT_NORMAL;
        capsule.Center = BakerMotor.NormalColliderCentre;
        capsule.IsTrigger = true;
        go.AddComponent<Rigidbody>();
        BakerMotor motor = go.AddComponent<BakerMotor>();
        motor.infiniteObjectGenerator = generator;
        BakerAgent agent = go.AddComponent<BakerAgent>();
        agent.infiniteObjectGenerator = generator;
        go.SetActive(true);
        return agent;
    }

    /// <summary>Runs the agent from its start to <paramref name="endZ"/> or until it is stuck, counting frames.</summary>
    public static Result Run(HeadlessHost host, BakerAgent agent, float endZ)
    {
        agent.ResetAI();
        agent.StartRun();
        int limit = (int)Math.Ceiling((endZ - BakerAgent.StartPosition.Z) / BakerAgent.RunSpeed / host.StepSeconds) + 60;
        int frames = 0;
        while (frames < limit && agent.stuck is null && agent.Transform.Position.Z < endZ)
        {
            host.Step();
            frames++;
        }
        return new Result(frames, agent.Transform.Position.Z, agent.stuck);
    }
}
