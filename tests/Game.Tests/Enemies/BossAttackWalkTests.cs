/*
 * Runs the boss's attack step over small hand-made graphs and compares the order and timing of the
 * patterns with the expected walk. Start replaces the fixture's graph and adds a Walker, which
 * calls AIBrain.Attack in LateUpdate and notes a throw when the brain's counter has moved. The
 * tests then advance the host and read Walker.Throws. The patterns have no attack in any lane, so
 * no projectile interferes, and the test that calls Start must dispose the fixture it returns.
 */
using Brakkon;

namespace Brakkon.Tests.Enemies;

/// <summary>The walk over the boss attack graph: pattern order, the waits between them, the links, and broken graphs.</summary>
public class BossAttackWalkTests
{
    private const EnemyAttackTypes N = EnemyAttackTypes.None;

    /// <summary>Runs the attack step each frame and notes every throw (game time, node, pattern).</summary>
    private sealed class Walker : Behaviour
    {
        public readonly List<(float at, int node, int pattern)> Throws = new();
        /// <summary>
        /// The counter as last noted. It starts at 0, so the brain must not have thrown before the
        /// Walker is added, or the first frame would be noted as a throw.
        /// </summary>
        private int _seen;

        protected override void LateUpdate()
        {
            AIBrain brain = GameManager.instance!.enemy!;
            brain.Attack();
            if (brain.patternsThrown == _seen) return;
            _seen = brain.patternsThrown;
            // Read after Attack in the same frame, so node and index name the pattern just thrown
            // and the time is that of its throw.
            Throws.Add((Time.GameTime, brain.activeNodeIndex, brain.internalIndex));
        }
    }

    /// <summary>
    /// Without durations the node gets no patterns at all, which is how the broken-graph tests make
    /// their faulty node.
    /// </summary>
    private static MorgraveAttackNodeData Node(string name, int[] exits, params float[] durations)
    {
        var node = new MorgraveAttackNodeData { name = name, forwardExitNodes = exits.ToList() };
        foreach (float d in durations) node.patterns.Add(new MorgraveAttackPattern { left = N, mid = N, right = N, duration = d });
        return node;
    }

    private static (BossFixture f, Walker w) Start(params MorgraveAttackNodeData[] nodes)
    {
        var f = new BossFixture(autoplay: false);
        f.Run.ToRun();
        MorgraveCanvasData graph = f.Design.morgraveCanvasData;
        // The run must be under way before the graph is swapped. The first node passed in is the
        // start node, and the 0.5 set below is the wait before its first pattern.
        graph.Clear();
        graph.startNodeIndices.Add(0);
        graph.nodes.AddRange(nodes);
        f.Brain.patternDuration = 0.5f;
        return (f, new GameObject("Walker").AddComponent<Walker>());
    }

    [Theory]
    [InlineData(new[] { 1f, 2f, 3f }, 1.5f)]
    [InlineData(new[] { 0.5f, 4f }, 2f)]
    [InlineData(new[] { 2.5f }, 1f)]
    public void A_nodes_patterns_come_in_order_each_after_its_own_wait_then_the_linked_node(float[] durations, float next)
    {
        (BossFixture f, Walker w) = Start(Node("First", new[] { 1 }, durations), Node("Second", new[] { 0 }, next));
        using (f)
        {
            // Long enough for the last expected throw and too short for another. With waits 1, 2,
            // 3 and then 1.5 the throws fall at 0.5, 1.5, 3.5, 6.5 and 8.0; the run stops at 8.3,
            // before the next at 9.0.
            float total = 0.5f + durations.Sum() + next + 0.3f;
            f.Host.RunSeconds(total);
            var expected = new List<(int node, int pattern, float wait)> { (0, 0, 0f) };
            // A pattern's duration is the wait after it, so throw i is timed by durations[i - 1].
            // The 0 of the first entry is not compared, as the timing loop starts at 1.
            for (int i = 1; i < durations.Length; i++) expected.Add((0, i, durations[i - 1]));
            expected.Add((1, 0, durations[^1]));
            expected.Add((0, 0, next));
            Assert.Equal(expected.Select(e => (e.node, e.pattern)), w.Throws.Select(t => (t.node, t.pattern)));
            for (int i = 1; i < expected.Count; i++)
                Assert.InRange(w.Throws[i].at - w.Throws[i - 1].at, expected[i].wait - 0.02f, expected[i].wait + 0.02f);
            Assert.Equal("First", f.Brain.activeNodeName);
        }
    }

    [Fact]
    public void Two_forward_links_alternate_strictly()
    {
        (BossFixture f, Walker w) = Start(Node("Hub", new[] { 1, 2 }, 0.2f), Node("Left", new[] { 0 }, 0.2f), Node("Right", new[] { 0 }, 0.2f));
        using (f)
        {
            f.Host.RunSeconds(6);
            // Dropping the hub leaves the side nodes in order of visit. Six seconds at 0.2 a throw
            // make about 28 throws, half of them away from the hub, well over the 8 asked for.
            List<int> away = w.Throws.Select(t => t.node).Where(n => n != 0).ToList();
            Assert.True(away.Count >= 8, $"{away.Count} visits");
            for (int i = 1; i < away.Count; i++) Assert.NotEqual(away[i - 1], away[i]);
        }
    }

    [Theory]
    [InlineData(7, " Culprit is activeNodeIndex 7")]   // a link to a node the graph lacks
    [InlineData(-1, " Culprit is internalIndex 0")]    // a linked node without patterns
    public void A_broken_graph_is_logged_and_the_last_pattern_comes_again(int badExit, string culprit)
    {
        // The empty node sits at index 1. A badExit of -1 links to it, so index 0 of its patterns
        // is missing; 7 points past the two nodes of the graph.
        MorgraveAttackNodeData empty = Node("Empty", new[] { 0 });
        (BossFixture f, Walker w) = Start(Node("Good", new[] { badExit < 0 ? 1 : badExit }, 1f), empty);
        using (f)
        {
            var errors = new List<string>();
            void Log(LogType type, string text) { if (type == LogType.Error) errors.Add(text); }
            // The event belongs to the Debug class and outlives the test, so the handler is taken
            // off again even when the run throws.
            Debug.MessageLogged += Log;
            try { f.Host.RunSeconds(3.7); }
            finally { Debug.MessageLogged -= Log; }
            MorgraveAttackPattern good = f.Design.morgraveCanvasData.nodes[0].patterns[0];
            Assert.Contains(errors, e => e.Contains(culprit, StringComparison.Ordinal));
            // the good pattern, then again at the same pace in place of the broken one
            Assert.True(w.Throws.Count >= 3, $"{w.Throws.Count} throws");
            Assert.Same(good, f.Brain.activePattern);
            Assert.Equal(1f, f.Brain.patternDuration);
        }
    }

    [Fact]
    public void A_graph_that_breaks_before_its_first_pattern_throws_nothing()
    {
        (BossFixture f, Walker w) = Start(Node("Empty", new[] { 0 }));
        using (f)
        {
            // The start node itself is empty, so when the 0.5 wait is over there is no earlier
            // pattern to fall back on.
            f.Host.RunSeconds(3);
            Assert.Empty(w.Throws);
            Assert.Null(f.Brain.activePattern);
        }
    }
}
