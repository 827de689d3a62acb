namespace Brakkon.Tests.PowerUps;

/// <summary>
/// The sky-coin trail of a jet pack on the level design's track: it is laid over the road's three
/// lanes whichever lane the hero takes the pick-up in, a bend bows it with the lanes, and a
/// junction turned in flight takes the rest of the trail round onto the new road.
/// </summary>
public class SkyTrailTests : IDisposable
{
    private readonly PowerUpFixture _f = new(realTrack: true);
    public void Dispose() => _f.Dispose();

    private void TakeJetPack()
    {
        var jet = (PowerUpObject)InfiniteObjectManager.instance!.objectFromPool(4, ObjectType.PowerUp)!;
        jet.activate();
        jet.getTransform().Position = _f.Chest;
        _f.Host.RunFrames(2);
        Assert.Equal(PowerUpTypes.JetPack, _f.Manager.activePowerUp);
    }

    /// <summary>
    /// What of the trail ahead of the hero lies off the road under it: each group starts on a lane's
    /// centre (a swerve crosses to the next lane) and every coin lies within the outer lanes.
    /// </summary>
    private List<string> OffTheLanes(float from) => OffTheLanes(from, out _);

    private List<string> OffTheLanes(float from, out int bends)
    {
        var faults = new List<string>();
        int seen = 0, overBends = 0;
        // past a junction still to be turned the trail goes straight on over nothing until the turn
        float until = InfiniteObjectGenerator.instance!.turnPlatform[0] is { } junction
            ? _f.Hero.Transform.InverseTransformPoint(junction.Transform.Position).Z : float.PositiveInfinity;
        foreach (CollidableObject group in FlyCoinsManager.instance!.skyCoins)
        {
            Check(group.Transform, true);
            for (int k = 0; k < group.Transform.ChildCount; k++)
            {
                Transform coin = group.Transform.GetChild(k);
                if (coin.GameObject.ActiveInHierarchy && coin.GameObject.GetComponent<CoinObject>() is { collect: false }) Check(coin, false);
            }
        }
        if (seen < 20) faults.Add($"only {seen} pieces of the trail over the road");
        bends = overBends;
        return faults;

        void Check(Transform t, bool start)
        {
            float ahead = _f.Hero.Transform.InverseTransformPoint(t.Position).Z;
            if (ahead < from || ahead > until) return;
            if (!Physics.Raycast(t.Position, new Vector3(0f, -1f, 0f), out RaycastHit hit, 60f, 1 << GameLayers.Platform)
                || hit.Collider!.GameObject.GetComponentInParent<PlatformObject>() is not { } road)
            {
                faults.Add($"{t.GameObject.Name} {ahead:F0} m ahead over no road");
                return;
            }
            // a junction's lanes cross; a bend's bow with its middle
            if (road.leftTurn || road.rightTurn) return;
            seen++;
            if (TrackKit.IsBent(road)) overBends++;
            Vector3 onRoad = road.Transform.InverseTransformPoint(t.Position);
            float across = TrackKit.IsBent(road) ? TrackKit.AcrossRoad(road, onRoad) : onRoad.X;
            float lane = Math.Clamp(MathF.Round(across / 2.5f), -1f, 1f) * 2.5f;
            if (start ? MathF.Abs(across - lane) > 0.2f : MathF.Abs(across) > 3f)
                faults.Add($"{t.GameObject.Name} {ahead:F0} m ahead {across:F1} m across {road.platformData?.name}");
        }
    }

    private static float Apart(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f);

    [Theory]
    [InlineData(SlotPosition.Left)]
    [InlineData(SlotPosition.Center)]
    [InlineData(SlotPosition.Right)]
    public void Taken_in_any_lane_the_trail_lies_over_the_roads_three_lanes(SlotPosition lane)
    {
        _f.Run.ToRun();
        _f.Game.godMode = true;
        _f.Host.RunSeconds(1);
        _f.Hero.changeSlots(lane, false);
        _f.Host.RunSeconds(1);
        TakeJetPack();
        Assert.Empty(OffTheLanes(0f));
        // and in flight, as the track comes on
        _f.Host.RunSeconds(2);
        Assert.Empty(OffTheLanes(5f));
    }

    [Fact]
    public void A_junction_turned_in_flight_takes_the_rest_of_the_trail_onto_the_new_road()
    {
        _f.Run.ToRun();
        _f.Game.godMode = true;
        var autoplay = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        autoplay.mistakeChance = 0f;
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        // on until a junction lies some way ahead, a few seconds' flight off
        Assert.True(_f.Host.RunUntil(() => g.turnPlatform[0] is { } j && _f.Hero.Transform.InverseTransformPoint(j.Transform.Position).Z is > 45f and < 60f, 120),
            "no junction came");
        TakeJetPack();
        float heading = QuaternionEx.Yaw(_f.Hero.targetRotation);
        Assert.True(_f.Host.RunUntil(() => Apart(QuaternionEx.Yaw(_f.Hero.targetRotation), heading) > 45f && _f.Hero.ActivateWings, 8),
            "the hero never turned in flight");
        _f.Host.RunFrames(2);
        Assert.True(_f.Hero.ActivateWings);
        Assert.Empty(OffTheLanes(10f));
        _f.Host.RunSeconds(1);
        Assert.Empty(OffTheLanes(5f));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Over_a_bend_the_trail_bows_with_the_roads_lanes()
    {
        _f.Run.ToRun();
        _f.Game.godMode = true;
        var autoplay = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        autoplay.mistakeChance = 0f;
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        bool BendAhead()
        {
            for (InfiniteObject? p = g.infiniteObjectHistory!.getBottomInfiniteObject(ObjectLocation.Center, false); p is not null; p = p.getInfiniteObjectParent())
                if (p is PlatformObject b && TrackKit.IsBent(b) && _f.Hero.Transform.InverseTransformPoint(b.Transform.Position).Z is > 40f and < 60f) return true;
            return false;
        }
        Assert.True(_f.Host.RunUntil(BendAhead, 240), "no bend came");
        TakeJetPack();
        int overBends = 0;
        for (int s = 0; s < 12; s++)
        {
            Assert.Empty(OffTheLanes(5f, out int bends));
            overBends = Math.Max(overBends, bends);
            _f.Host.RunSeconds(0.25);
        }
        Assert.True(overBends >= 5, $"only {overBends} pieces of the trail seen over a bend");
        Assert.True(_f.Hero.ActivateWings);
        Assert.Empty(_f.Errors);
    }
}
