namespace Brakkon.Tests.TrackContent;

/// <summary>The track's trigger volumes acting on the hero and the villain through the physics step.</summary>
public class TrackTriggerTests
{
    private static readonly Vector3 Spot = new(0f, 400f, 0f);

    private sealed class Ground : IDisposable
    {
        public readonly HeadlessHost Host = new(1.0 / 30.0);
        public readonly GameManager Game;
        public readonly PlayerController Hero;
        public readonly AIBrain Villain;
        public readonly AudioManager Audio;

        public Ground(bool sfx = true)
        {
            TrackLayers.Define();
            PlayerPrefs.SetInt("sfx", sfx ? 1 : 0);
            new GameObject("DataManager").AddComponent<DataManager>();
            Game = GameManager.instance = new GameManager { gameActive = true };
            Hero = Body("Hero", TrackLayers.Player, "Player").AddComponent<PlayerController>();
            // The hero stands still: only his layer and tag matter here.
            Hero.Enabled = false;
            Villain = Body("Villain", TrackLayers.AI, "AI").AddComponent<AIBrain>();
            Game.enemy = Villain;
            Audio = new GameObject("Audio").AddComponent<AudioManager>();
            Host.Step();
        }

        private GameObject Body(string name, int layer, string tag)
        {
            var go = new GameObject(name) { Layer = layer, Tag = tag };
            go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.8f);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.Transform.Position = Spot + new Vector3(0f, 0f, -50f);
            return go;
        }

        public T Volume<T>(Transform? parent = null) where T : Behaviour, new()
        {
            var go = new GameObject(typeof(T).Name);
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.Position = Spot;
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(3f, 3f, 3f);
            box.IsTrigger = true;
            T t = go.AddComponent<T>();
            Host.Step();
            return t;
        }

        public void Enter(Component who) { who.Transform.Position = Spot; Host.Step(); Host.Step(); }
        public void Leave(Component who) { who.Transform.Position = Spot + new Vector3(0f, 0f, -50f); Host.Step(); Host.Step(); }

        public void Dispose()
        {
            Host.Dispose();
            GameManager.instance = null;
            PlayerPrefs.SetInt("sfx", 1);
        }
    }

    [Theory]
    [InlineData(AutoJumperType.None, 0)]
    [InlineData(AutoJumperType.Trampoline, 1)]
    [InlineData(AutoJumperType.SkateRamp, 0)]
    public void Only_a_trampoline_throws_the_villain(AutoJumperType type, int villainJumps)
    {
        using var g = new Ground();
        AutoJumpTrigger t = g.Volume<AutoJumpTrigger>();
        t.jumperType = type;
        t.jumpVelocity = 14f;
        g.Enter(g.Villain);
        Assert.Equal(villainJumps, g.Villain.forcedJumps);
    }

    [Fact]
    public void A_pit_ends_the_run_with_a_fall_and_the_revive_offer()
    {
        using var g = new Ground();
        g.Volume<DeathTrigger>();
        g.Enter(g.Villain);
        Assert.Equal(0, g.Game.tally.deaths);
        Assert.True(g.Game.gameActive);
        g.Enter(g.Hero);
        Assert.Equal(1, g.Game.tally.deaths);
        Assert.Equal(GameOverType.Pit, g.Game.Revive_GameoverType);
        // the offer is on its way: the run is no longer live
        Assert.False(g.Game.gameActive);
    }

    [Fact]
    public void An_object_on_layer_nine_sheds_its_collidables_in_a_clear_volume()
    {
        using var g = new Ground();
        g.Volume<ObstaclesClearTrigger>();
        var carrier = new GameObject("Carrier") { Layer = 9 };
        carrier.AddComponent<BoxCollider>().Size = Vector3.One;
        carrier.AddComponent<Rigidbody>().IsKinematic = true;
        carrier.Transform.Position = Spot + new Vector3(0f, 0f, -50f);
        var child = new GameObject("Crate");
        child.Transform.SetParent(carrier.Transform, false);
        CollidableObject crate = child.AddComponent<CollidableObject>();
        var outsider = new GameObject("Outsider").AddComponent<CollidableObject>();
        g.Host.Step();
        g.Enter(carrier.Transform);
        Assert.False(crate.isActive());
        Assert.True(outsider.isActive());
        // The hero is on another layer: nothing of his is cleared.
        var gear = new GameObject("Gear");
        gear.Transform.SetParent(g.Hero.Transform, false);
        CollidableObject worn = gear.AddComponent<CollidableObject>();
        g.Enter(g.Hero);
        Assert.True(worn.isActive());
    }
}
