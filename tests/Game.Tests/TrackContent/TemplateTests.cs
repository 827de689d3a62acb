namespace Brakkon.Tests.TrackContent;

/// <summary>The authored templates load, carry what the code reads, and sit at the local indices the level design uses.</summary>
public class TemplateTests
{
    [Fact]
    public void Every_template_loads_into_its_kind_in_order()
    {
        using var f = new ContentFixture(hero: false);
        InfiniteObjectManager m = f.Manager;
        Assert.Empty(f.Problems);
        Assert.Equal(TrackContentKit.Obstacles.Length, m.obstacles.Length);
        Assert.Equal(15, m.coins.Length);
        Assert.Equal(6, m.powerUps.Length);
        Assert.Equal(6, m.dailyChallengeLetters.Length);
        Assert.Equal(3, m.collectibles.Length);
        Assert.Equal(3, m.festivalItems.Length);
        Assert.All(m.obstacles, o => Assert.IsAssignableFrom<ObstacleObject>(o));
        Assert.IsType<CoinObject>(m.coins[14]);
        // one coin alone (its look may hang below it, no other coin does)
        Assert.Single(m.coins[14].GameObject.GetComponentsInChildren<CoinObject>(true));
        Assert.Equal("21_Letter1", m.dailyChallengeLetters[0].Name);
    }

    [Fact]
    public void Every_obstacle_type_is_there_with_a_stumble_box_and_a_grid_cell()
    {
        using var f = new ContentFixture(hero: false);
        var types = f.Manager.obstacles.Cast<ObstacleObject>().Select(o => o.m_obstacletype).ToHashSet();
        foreach (ObstacleObject.ObstacleType t in Enum.GetValues<ObstacleObject.ObstacleType>())
            if (t != ObstacleObject.ObstacleType.NONE) Assert.Contains(t, types);
        Assert.All(f.Manager.obstacles.Cast<ObstacleObject>(), o =>
        {
            Assert.True(o.stumbleBoundSize.X > 0f && o.stumbleBoundSize.Y > 0f && o.stumbleBoundSize.Z > 0f, o.Name);
            Assert.InRange(o.PositionIndex, 1, 9);
        });
        Assert.IsType<MovingObstacleObject>(f.Manager.obstacles[4]);
        Assert.All(f.Manager.dailyChallengeLetters.Cast<ObstacleObject>(), l => Assert.Equal(ObstacleObject.ObstacleType.NONE, l.m_obstacletype));
    }

    [Fact]
    public void Power_ups_follow_the_bag_order_and_collectibles_their_types()
    {
        using var f = new ContentFixture(hero: false);
        PowerUpTypes[] powerUps = { PowerUpTypes.CoinMagnet, PowerUpTypes.DoubleCoin, PowerUpTypes.SpeedIncrease, PowerUpTypes.Invincibility, PowerUpTypes.JetPack, PowerUpTypes.Sleigh };
        for (int i = 0; i < powerUps.Length; i++)
        {
            Assert.Equal(powerUps[i], ((PowerUpObject)f.Manager.powerUps[i]).powerUpType);
            Assert.Equal(i, f.Manager.GetPowerUpIndex(powerUps[i]));
        }
        Assert.Equal(new[] { PowerUpTypes.Revive, PowerUpTypes.MysteryBox, PowerUpTypes.Cap }, f.Manager.collectibles.Cast<PowerUpObject>().Select(p => p.powerUpType));
        Assert.All(f.Manager.collectibles, c => Assert.Equal(ObjectType.Collectible, c.getObjectType()));
        Assert.All(f.Manager.festivalItems, c => Assert.Equal(ObjectType.FestivalItem, c.getObjectType()));
    }

    [Fact]
    public void The_layer_table_names_layer_nine_and_keeps_names_already_given()
    {
        TrackLayers.Define();
        Assert.Equal(9, LayerMask.NameToLayer("Obstacle"));
        Assert.Equal(ObstaclesClearTrigger.ClearLayer, LayerMask.NameToLayer("Obstacle"));
        Assert.Equal(TrackLayers.Player, LayerMask.NameToLayer("Player"));
        Assert.Equal(TrackLayers.AI, LayerMask.NameToLayer("AI"));
        Assert.Equal(TrackLayers.MovingObstacle, LayerMask.NameToLayer("MovingObstacle"));
    }
}

public class LookTests
{
    [Theory]
    [InlineData("Track/Obstacles/02_SlideBar")]
    [InlineData("Track/Coins/Coin_Row5")]
    [InlineData("Track/Coins/CoinGroup_Trampoline")]
    [InlineData("Track/PowerUps/PowerUp_JetPack")]
    public void Every_look_part_gets_a_mesh_in_its_colour(string path)
    {
        using var host = new HeadlessHost();
        TrackLayers.Define();
        GameObject template = Resources.Load<GameObject>(path)!;
        GameObject copy = EngineObject.Instantiate(template);
        TrackContentLook.Dress(copy);
        var looks = copy.GetComponentsInChildren<CollidableLook>(true);
        Assert.NotEmpty(looks);
        foreach (CollidableLook look in looks)
        {
            GameObject drawn = look.shape == "Coin" ? look.Transform.Find("Disc")!.GameObject : look.GameObject;
            MeshRenderer r = drawn.GetComponent<MeshRenderer>()!;
            Assert.NotNull(drawn.GetComponent<MeshFilter>()!.SharedMesh);
            Assert.Equal(look.colour.X, r.SharedMaterial!.Color.R, 3);
        }
    }
}
