using System.Reflection;
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>
/// A long session keeps what it holds level: run after run (Restart and Home, the offer left to
/// run out) the world's objects and the handlers on every static event stay as they were once
/// the first runs had filled the pools (a pool may still grow by a copy when a later run first
/// needs one more at once). A thing made or a handler added per run and never let go
/// shows up here long before a player notices memory growing over half an hour.
/// </summary>
public class SessionGrowthTests
{
    /// <summary>Handlers on every static delegate of the game and the engine, by field.</summary>
    private static Dictionary<string, int> StaticHandlers()
    {
        var found = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Assembly a in new[] { typeof(GameManager).Assembly, typeof(World).Assembly })
            foreach (Type t in a.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (FieldInfo f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsLiteral && typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetValue(null) is Delegate d)
                        found[t.FullName + "." + f.Name] = d.GetInvocationList().Length;
            }
        return found;
    }

    /// <summary>
    /// The world's objects outside the track's pooled copies, and the pooled copies by template:
    /// a pool grows when a later run first needs one copy more at once, which is no leak.
    /// </summary>
    private static (int others, Dictionary<string, int> pooled) Objects()
    {
        int others = 0;
        var pooled = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (GameObject o in World.Current.AllObjects)
        {
            if (o.GetComponentInParent<InfiniteObject>(true) is null) { others++; continue; }
            if (o.GetComponent<InfiniteObject>() is not null) pooled[o.Name] = pooled.GetValueOrDefault(o.Name) + 1;
        }
        return (others, pooled);
    }

    [Fact]
    public void Run_after_run_the_world_and_the_static_event_handlers_stay_level()
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // a careless player: a run ends within a few hundred metres past the first two hundred
        player.mistakeChance = 0.2f;
        player.mistakesFrom = 200f;
        f.ToMenu();
        // the player goes Home now and then (else Restart): the first menu after four runs, then the first four runs later
        const int Settled = 4, Later = 4;
        RunTally tally = f.Game.tally;
        int seen = -1, settledAt = 0;
        ((int others, Dictionary<string, int> pooled) objects, Dictionary<string, int> handlers)? settled = null, last = null;
        for (int second = 0; second < 1800 && last is null; second++)
        {
            f.Host.RunSeconds(1);
            // counted on the menu, between runs: the same place in the game each time
            if (tally.runsEnded == seen || !f.Game.MenuReady || f.Game.gameActive) continue;
            seen = tally.runsEnded;
            if (settled is null && seen >= Settled) { settled = (Objects(), StaticHandlers()); settledAt = seen; }
            else if (settled is not null && seen >= settledAt + Later) last = (Objects(), StaticHandlers());
        }
        Assert.True(settled is not null && last is not null, $"{tally.runsEnded} runs ended, the menu seen after run {seen} (first counted after run {settledAt})");
        Assert.Equal(settled.Value.objects.others, last.Value.objects.others);
        // a copy not given back makes its pool grow every run: four runs would add four
        var pools = last.Value.objects.pooled.Where(p => p.Value > settled.Value.objects.pooled.GetValueOrDefault(p.Key) + 1)
            .Select(p => $"{p.Key}: {settled.Value.objects.pooled.GetValueOrDefault(p.Key)} -> {p.Value}");
        Assert.Empty(pools);
        var grown = last.Value.handlers.Where(h => h.Value > settled.Value.handlers.GetValueOrDefault(h.Key)).Select(h => $"{h.Key}: {settled.Value.handlers.GetValueOrDefault(h.Key)} -> {h.Value}");
        Assert.Empty(grown);
        Assert.Equal(0, player.stuck);
    }
}
