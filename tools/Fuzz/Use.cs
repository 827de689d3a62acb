/*
 * Follows the indices and lists inside an accepted record and throws the values away, so the
 * lookups themselves are the check: a bad index or a missing part surfaces as an exception. The
 * methods do not depend on one another; each takes one record and returns normally when its walk
 * holds. Some of them change the record, as LevelDesign rewrites exits and Backend runs init on
 * the speeds, so compare or save a record before passing it here.
 */
using Brakkon;

namespace Brakkon.Tools.Fuzz;

/// <summary>
/// What the game does with a record once its reader accepted it, reduced to the references it
/// follows: anything a reader let through that its user cannot take throws here.
/// </summary>
internal static class Use
{
    /// <summary>The track's walk: every node's platforms, their designs and scenery, each exit, the portal and tutorial hand-offs, the boss walk.</summary>
    public static void LevelDesign(LevelDesign d)
    {
        PlatformCanvasData graph = d.platformCanvasData;
        List<PlatformGroupNodeData> nodes = graph.nodes;
        // Needs at least five spawn ranges; the loop below then copies entries 0 to 4 over one
        // reused window.
        _ = d.rangedSpawnDatas[4].max;
        var window = new RangedSpawnData();
        for (int w = 0; w < 5; w++) window.Copy(d.rangedSpawnDatas[w]);
        for (int n = 0; n < nodes.Count; n++)
        {
            PlatformGroupNodeData node = nodes[n];
            for (int k = 0; k < node.platforms.Count; k++)
            {
                PlatformData p = d.platformDatas[node.platforms[k]];
                // Scenery is paired with platforms by position, so scenes must be at least as long
                // as platforms.
                _ = node.scenes[k];
                for (int i = 0; i < p.obstacles.Count; i++) _ = p.obstaclePositions[i] + new System.Numerics.Vector3(p.obstacles[i]);
                for (int i = 0; i < p.coinGroups.Count; i++) _ = p.coinGroupPositions[i] + new System.Numerics.Vector3(p.coinGroups[i]);
                var own = new PlatformData();
                own.spawnablePositionsAvailable.AddRange(p.spawnablePositions);
            }
            // Asks four times from the same node, since n does not move. With 3 nodes an answer of
            // 2 passes, while 3 or -1 throws.
            for (int i = 0; i < 4; i++)
            {
                int next = graph.GetNextNode(n);
                if (next < 0 || next >= nodes.Count) throw new InvalidOperationException("the walk left node " + n + " for " + next);
            }
        }
        if (d.obstacleGroupData is { } groups) foreach (ObstacleGroupData g in groups) _ = g.obstacles.Count + g.groupIndex;
        int start = graph.GetStartNode();
        _ = nodes[start].platforms[0];
        _ = nodes[graph.portalStartNodeIndices[0]];
        // Comes after the exit walk above, which must see the exits as they were read; here they
        // are replaced by the start node.
        foreach (PlatformGroupNodeData n in nodes)
            if (n.nodetype is PlatformNodeType.PortalExit or PlatformNodeType.FTUE)
            {
                n.forwardExitNodes.Clear();
                n.forwardExitNodes.Add(start);
            }
        if (d.morgraveCanvasData is { } boss && boss.nodes.Count > 0)
        {
            int a = boss.GetStartNode();
            // The cap ends a walk that loops: 4 nodes allow at most 12 steps. Unlike the track
            // walk, an index out of range ends this one quietly.
            for (int i = 0; i < boss.nodes.Count * 3 && a >= 0 && a < boss.nodes.Count; i++)
            {
                foreach (MorgraveAttackPattern? p in boss.nodes[a].patterns) _ = p?.distance?.Length;
                a = boss.GetNextNode(a);
            }
        }
    }

    public static void Backend(BackendData d)
    {
        foreach (CollectibleProbability p in d.CollectibleProbabilities) _ = p.Probability;
        _ = d.ReviveCost[^1] + d.BossFightRewards[^1];
        // Sets the speeds up before they are sampled at 41 points, from 0 to 39,880.
        d.forwardSpeeds.init();
        for (float at = 0; at < 40_000; at += 997) _ = d.forwardSpeeds.getValue(at);
    }

    public static void Characters(CharacterInfoData t)
    {
        foreach (Character c in t.CharacterInfoList)
        {
            _ = c.ProductId.Length + c.UnlockByIAP.GetHashCode();
            _ = c.Sub(1)?.ProductId.Length;
            _ = c.Sub(2)?.ProductId.Length;
        }
    }

    public static void SpecialPowerUps(SpecialPowerUpSaveData d)
    {
        foreach (SpecialPowerUps[] kind in new[] { d.hoverBoards, d.headStarts, d.megaHeadStarts })
            foreach (SpecialPowerUps v in kind)
            {
                // Demands a first duration even when there are no upgrade costs; the loop then
                // needs a duration for every cost.
                _ = v.name.Length + v.upgradeDuration[0];
                for (int level = 0; level < v.upgradeCost.Length; level++) _ = v.upgradeDuration[level] + v.upgradeCost[level];
            }
    }

    public static void Wheel(SpinWheelData w)
    {
        int[] weights = w.Data.Select(s => s.Probablity).ToArray();
        // Negative weights count as zero and the sum is a long, so large weights cannot overflow
        // it. Weights 10, -5 and 20 give 30, hence picks 0 to 29; a sum of zero tries none.
        long sum = weights.Sum(x => (long)Math.Max(0, x));
        for (int picked = 0; picked < Math.Min(sum, 50); picked++) _ = w.Data[SpinWheel.SlotFor(weights, picked)].Quantity;
    }

    public static void Revive(ReviveConfigData r)
    {
        for (int attempt = 0; attempt < 6; attempt++)
        {
            _ = r.GetRequieredTokens(attempt);
            _ = r.IsAdRevive(attempt);
            _ = r.GetReward(attempt);
        }
    }
}
