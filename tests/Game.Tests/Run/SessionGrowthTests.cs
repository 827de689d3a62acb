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

    /// <summary>
    /// Stands in for the window's backend: it keeps every mesh it is handed to prepare or draw until
    /// told to let it go, as the window keeps each mesh's GL buffers (and a merged model its parts).
    /// </summary>
    private sealed class KeepingBackend : IRenderBackend
    {
        public readonly HashSet<Mesh> Held = new();
        public string Name => "keeping";
        public bool PreparesMeshes => true;
        public void Prepare(Mesh mesh) => Held.Add(mesh);
        public void BeginFrame(int width, int height) { }
        public void DrawView(RenderView view)
        {
            foreach (RenderBatch b in view.Opaque) Held.Add(b.Mesh);
            foreach (RenderBatch b in view.Transparent) Held.Add(b.Mesh);
        }
        public void Blit(Texture? source, RenderTexture? destination, Material? material) { }
        public void EndFrame() { }
        public void Release(Mesh mesh) => Held.Remove(mesh);
        public void Release(Texture texture) { }
    }

    [Fact]
    public void Run_after_run_a_drawing_backend_is_handed_no_new_meshes()
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        var backend = new KeepingBackend();
        Graphics.Backend = backend;
        try
        {
            AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            player.mistakeChance = 0.2f;
            player.mistakesFrom = 200f;
            // every frame drawn, as in the window: meshes are merged, prepared and drawn
            void Frame() { f.Harness.RunFrames(1); RenderPipeline.RenderFrame(); }
            f.Harness.RunUntil(() => { RenderPipeline.RenderFrame(); return f.Game.MenuReady; }, f.Harness.FramesOf(5), "the main menu never came up");
            const int Settled = 4, Later = 4;
            RunTally tally = f.Game.tally;
            int seen = -1, settledAt = 0;
            (int held, int made, string[] names)? settled = null, last = null;
            for (int frame = 0; frame < 1800 * 60 && last is null; frame++)
            {
                Frame();
                if (frame % 60 != 0 || tally.runsEnded == seen || !f.Game.MenuReady || f.Game.gameActive) continue;
                seen = tally.runsEnded;
                // meshes made since the process began: every mesh takes the next number
                (int, int, string[]) now = (backend.Held.Count, new Mesh().Id, backend.Held.Select(m => m.Name).ToArray());
                if (settled is null && seen >= Settled) { settled = now; settledAt = seen; }
                else if (settled is not null && seen >= settledAt + Later) last = now;
            }
            Assert.True(settled is not null && last is not null, $"{tally.runsEnded} runs ended, the menu seen after run {seen} (first counted after run {settledAt})");
            // a mesh made for each run and kept by the window would hold its buffers for the session
            var added = last.Value.names.GroupBy(n => n).Select(g => (g.Key, g.Count()))
                .Except(settled.Value.names.GroupBy(n => n).Select(g => (g.Key, g.Count())))
                .Select(g => $"{g.Key} x{g.Item2}");
            Assert.True(last.Value.held <= settled.Value.held, $"the backend held {settled.Value.held} meshes after run {settledAt}, {last.Value.held} four runs later: " + string.Join(", ", added));
            // nor is one merged or built anew each run and dropped (its parts merged again each time)
            Assert.True(last.Value.made - settled.Value.made < 50, $"{last.Value.made - settled.Value.made} meshes made in four runs");
            Assert.Equal(0, player.stuck);
        }
        finally { Graphics.Backend = new NullRenderBackend(); }
    }
}
