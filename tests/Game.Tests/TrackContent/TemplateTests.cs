/*
 * Checks the authored track content at two levels. TemplateTests loads the content through a
 * ContentFixture without a hero and reads the manager's arrays, where an entry's position is its
 * local index, so the expected order matters as much as the count. LookTests starts a
 * HeadlessHost, takes a dressed copy of one template from DressedCopy and measures the meshes,
 * materials and colliders found on it. The host has to exist before the copy is made, and nothing
 * here steps a frame.
 */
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
        // The obstacle count follows the name list in TrackContentKit, so a name added there needs
        // a template that loads. The counts below are literals and have to be changed by hand when
        // content is added.
        Assert.Equal(TrackContentKit.Obstacles.Length, m.obstacles.Length);
        Assert.Equal(15, m.coins.Length);
        Assert.Equal(6, m.powerUps.Length);
        Assert.Equal(6, m.dailyChallengeLetters.Length);
        Assert.Equal(3, m.collectibles.Length);
        Assert.Equal(3, m.festivalItems.Length);
        // IsAssignableFrom lets subclasses through, which the obstacles need because index 4 holds
        // a MovingObstacleObject. IsType on the next line demands exactly CoinObject.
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
        // Several templates may share a type, so the types are gathered into a set and the loop
        // asks only that each enum value except NONE occurs at least once.
        var types = f.Manager.obstacles.Cast<ObstacleObject>().Select(o => o.m_obstacletype).ToHashSet();
        foreach (ObstacleObject.ObstacleType t in Enum.GetValues<ObstacleObject.ObstacleType>())
            if (t != ObstacleObject.ObstacleType.NONE) Assert.Contains(t, types);
        Assert.All(f.Manager.obstacles.Cast<ObstacleObject>(), o =>
        {
            Assert.True(o.stumbleBoundSize.X > 0f && o.stumbleBoundSize.Y > 0f && o.stumbleBoundSize.Z > 0f, o.Name);
            Assert.InRange(o.PositionIndex, 1, 9);
        });
        // The index is fixed here, so putting another obstacle before this one breaks the test
        // even if every template still loads.
        Assert.IsType<MovingObstacleObject>(f.Manager.obstacles[4]);
        // Letters are obstacles by class too, and NONE is what tells them apart. That is why the
        // loop above leaves NONE out.
        Assert.All(f.Manager.dailyChallengeLetters.Cast<ObstacleObject>(), l => Assert.Equal(ObstacleObject.ObstacleType.NONE, l.m_obstacletype));
    }

    [Fact]
    public void Power_ups_follow_the_bag_order_and_collectibles_their_types()
    {
        using var f = new ContentFixture(hero: false);
        // The position in this array is the expected local index, for example 4 for JetPack. The
        // loop checks it both ways: the template at index i has the type, and looking up the type
        // gives i again.
        PowerUpTypes[] powerUps = { PowerUpTypes.CoinMagnet, PowerUpTypes.DoubleCoin, PowerUpTypes.SpeedIncrease, PowerUpTypes.Invincibility, PowerUpTypes.JetPack, PowerUpTypes.Sleigh };
        for (int i = 0; i < powerUps.Length; i++)
        {
            Assert.Equal(powerUps[i], ((PowerUpObject)f.Manager.powerUps[i]).powerUpType);
            Assert.Equal(i, f.Manager.GetPowerUpIndex(powerUps[i]));
        }
        Assert.Equal(new[] { PowerUpTypes.Revive, PowerUpTypes.MysteryBox, PowerUpTypes.Cap }, f.Manager.collectibles.Cast<PowerUpObject>().Select(p => p.powerUpType));
        // Collectibles share the PowerUpObject class with the power-ups, so their kind has to be
        // read from getObjectType and not from the class.
        Assert.All(f.Manager.collectibles, c => Assert.Equal(ObjectType.Collectible, c.getObjectType()));
        Assert.All(f.Manager.festivalItems, c => Assert.Equal(ObjectType.FestivalItem, c.getObjectType()));
    }

    [Fact]
    public void The_layer_table_names_layer_nine_and_keeps_names_already_given()
    {
        TrackLayers.Define();
        Assert.Equal(9, LayerMask.NameToLayer("Obstacle"));
        // Together with the line above this ties ClearLayer to 9. Moving the constant or the table
        // alone makes the clear volume and the obstacles disagree.
        Assert.Equal(ObstaclesClearTrigger.ClearLayer, LayerMask.NameToLayer("Obstacle"));
        Assert.Equal(TrackLayers.Player, LayerMask.NameToLayer("Player"));
        Assert.Equal(TrackLayers.AI, LayerMask.NameToLayer("AI"));
        Assert.Equal(TrackLayers.MovingObstacle, LayerMask.NameToLayer("MovingObstacle"));
    }
}

/// <summary>
/// Works on dressed copies of the templates. A template with a design gets one child called
/// LookName that draws the whole object, while one without has its CollidableLook parts dressed one
/// by one.
/// </summary>
public class LookTests
{
    /// <summary>
    /// Defines the layers first, then dresses an instantiated copy and not the loaded template. The
    /// caller must already hold a HeadlessHost. A wrong path gives null from the load, which the
    /// null-forgiving mark does not catch.
    /// </summary>
    private static GameObject DressedCopy(string path)
    {
        TrackLayers.Define();
        GameObject template = Resources.Load<GameObject>(path)!;
        GameObject copy = EngineObject.Instantiate(template);
        TrackContentLook.Dress(copy);
        return copy;
    }

    [Theory]
    [InlineData("Track/PowerUps/PowerUp_JetPack")]
    [InlineData("Track/Letters/21_Letter1")]
    [InlineData("Track/Obstacles/PortalEntry")]
    public void Every_look_part_without_a_design_gets_a_mesh_in_its_colour(string path)
    {
        using var host = new HeadlessHost();
        GameObject copy = DressedCopy(path);
        var looks = copy.GetComponentsInChildren<CollidableLook>(true);
        Assert.NotEmpty(looks);
        Assert.Null(copy.Transform.Find(TrackContentLook.LookName));
        foreach (CollidableLook look in looks)
        {
            // power-up icons are dressed by their own looks; a part that has one keeps it
            MeshRenderer r = look.GameObject.GetComponent<MeshRenderer>()!;
            Assert.NotNull(look.GameObject.GetComponent<MeshFilter>()!.SharedMesh);
            // Materials whose name lacks the "Track " prefix are passed over, since they do not
            // come from the part's own colour. For the others the red channel alone is compared,
            // to three decimals.
            if (r.SharedMaterial!.Name.StartsWith("Track ", StringComparison.Ordinal)) Assert.Equal(look.colour.X, r.SharedMaterial.Color.R, 3);
        }
    }

    /// <summary>
    /// The rows come from ObstacleLooks.Names, so a newly designed obstacle is tested without
    /// touching this class. It must be static for MemberData to read it.
    /// </summary>
    public static TheoryData<string> DesignedObstacles()
    {
        var data = new TheoryData<string>();
        foreach (string name in ObstacleLooks.Names) data.Add(name);
        return data;
    }

    /// <summary>What a player sees is what touches: the drawn model fills the collision box and does not stray from it.</summary>
    [Theory]
    [MemberData(nameof(DesignedObstacles))]
    public void A_designed_obstacle_is_one_model_that_fits_its_collision_box(string name)
    {
        using var host = new HeadlessHost();
        Assert.Contains(name, TrackContentKit.Obstacles);
        GameObject copy = DressedCopy("Track/Obstacles/" + name);
        Transform? look = copy.Transform.Find(TrackContentLook.LookName);
        Assert.NotNull(look);
        Mesh mesh = look.GameObject.GetComponent<ModelParts>()!.Mesh;
        // one batch for the whole obstacle: its parts' looks are not drawn besides it
        Assert.Single(copy.GetComponentsInChildren<Renderer>(true));
        // every box that touches (the obstacle's, and a ramp or roof it carries), in its own space
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        // The corners start from the extreme float values, so the first one replaces both lo and
        // hi. A copy without any BoxCollider would leave them inverted.
        foreach (BoxCollider c in copy.GetComponentsInChildren<BoxCollider>(true))
            for (int k = 0; k < 8; k++)
            {
                // The three low bits of k choose the sides: k = 5 is binary 101 and gives +X, -Y,
                // +Z, so 0 to 7 visit all eight corners.
                Vector3 corner = c.Center + c.Size * 0.5f * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                // Goes through world space into the copy's space, because a ramp or roof may sit
                // on a moved or tilted child. With a tilt any corner can be the outermost, so two
                // opposite ones would not do.
                Vector3 at = copy.Transform.InverseTransformPoint(c.Transform.TransformPoint(corner));
                lo = Vector3.Min(lo, at); hi = Vector3.Max(hi, at);
            }
        Vector3 boxSize = hi - lo;
        Bounds drawn = mesh.Bounds;
        // The two limits work in opposite directions: stray is how far the model may stick out of
        // the box, reach is how far it may fall short of it.
        const float stray = 0.12f, reach = 0.45f;
        // across and along it stays in its box; upwards it reaches the box's top; below the box
        // only legs and posts stand down to the road
        Vector2 spill = Vector2.Max(new Vector2(lo.X - drawn.Min.X, lo.Z - drawn.Min.Z), new Vector2(drawn.Max.X - hi.X, drawn.Max.Z - hi.Z));
        // A positive spill is an overhang, and its Y holds the Z axis. With a box from -1 to 1 and
        // a model from -1.1 to 1.05 the overhangs are 0.1 and 0.05, the larger counts, and 0.1
        // passes.
        Assert.True(spill.X <= stray && spill.Y <= stray, $"{name}: drawn {drawn.Min}..{drawn.Max} strays out of its box {lo}..{hi}");
        Assert.InRange(drawn.Max.Y, hi.Y - reach, hi.Y + stray);
        // The floor is the lower of the road and the box's bottom. A box starting at 1.2 lets the
        // model down to -0.05, one starting at -0.3 lets it down to -0.35.
        Assert.True(drawn.Min.Y >= Math.Min(lo.Y, 0f) - 0.05f, $"{name}: drawn below the road ({drawn.Min.Y})");
        // The shortfall counts both sides together, so a model 0.3 short at each end is 0.6 short
        // and fails.
        Assert.True(boxSize.X - drawn.Size.X <= reach && boxSize.Z - drawn.Size.Z <= reach,
            $"{name}: drawn {drawn.Size} across and along, its box {boxSize}");
        // far away it draws no more than near, and stays cheap near
        Mesh far = look.GameObject.GetComponent<ModelParts>()!.FarMesh;
        Assert.True(far.VertexCount <= mesh.VertexCount, $"{name}: far {far.VertexCount}, near {mesh.VertexCount}");
        Assert.True(mesh.VertexCount < 4000, $"{name}: {mesh.VertexCount} vertices");
    }

    [Theory]
    [InlineData("Track/Coins/CoinGroup_Trampoline", "Trampoline")]
    [InlineData("Track/Coins/CoinGroup_SkateRamp", "SkateRamp")]
    public void A_launcher_is_drawn_as_one_model_over_its_trigger(string path, string part)
    {
        using var host = new HeadlessHost();
        GameObject copy = DressedCopy(path);
        GameObject launcher = copy.Transform.Find(part)!.GameObject;
        // The launcher is drawn through its ModelParts, so a MeshRenderer on the same object would
        // draw it a second time.
        Assert.Null(launcher.GetComponent<MeshRenderer>());
        Mesh mesh = launcher.GetComponent<ModelParts>()!.Mesh;
        BoxCollider trigger = launcher.GetComponent<BoxCollider>()!;
        Vector3 look = launcher.GetComponent<CollidableLook>()!.size;
        Bounds drawn = mesh.Bounds;
        // as wide and long as the trigger that throws the hero, and no thicker than it
        Assert.InRange(drawn.Size.X, trigger.Size.X - 0.3f, trigger.Size.X + 0.05f);
        Assert.InRange(drawn.Size.Z, trigger.Size.Z - 0.3f, trigger.Size.Z + 0.05f);
        // Heights are measured from the launcher's centre, hence the halves. The top must come
        // near the top of the authored look without rising more than 0.05 above the trigger.
        Assert.InRange(drawn.Max.Y, look.Y * 0.5f - 0.1f, trigger.Size.Y * 0.5f + 0.05f);
    }

    [Theory]
    [InlineData("Track/Coins/Coin_Row5", 5)]
    [InlineData("Track/Coins/Coin_Zigzag", 8)]
    [InlineData("Track/Coins/Coin_Single", 1)]
    public void Coins_are_separate_discs_each_turned_further_that_fade_before_the_camera(string path, int count)
    {
        using var host = new HeadlessHost();
        GameObject copy = DressedCopy(path);
        // Discs are found by object name, inactive ones included, so renaming the child in the
        // dressing code makes the count zero here.
        var discs = copy.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.GameObject.Name == "Disc").ToList();
        Assert.Equal(count, discs.Count);
        for (int i = 0; i < discs.Count; i++)
        {
            Material m = discs[i].SharedMaterial!;
            Assert.Same(discs[0].SharedMaterial, m);
            Assert.Equal(TrackContentLook.CoinMaterial.Name, m.Name);
            Assert.True(m.IsTransparent, "coins fade, so they draw blended");
            Assert.Equal(new Vector4(TrackContentLook.CoinGoneAt, TrackContentLook.CoinWholeAt, 0, 0), m.GetVector(Material.NearFadeProperty));
            // the disc stands across the run; each coin of a row is turned one step further
            Quaternion expected = QuaternionEx.Euler(90f, i * TrackContentLook.CoinPhaseStep, 0f);
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared. Above 0.9999 means the two differ by less than about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, discs[i].Transform.LocalRotation)) > 0.9999f, $"coin {i} is turned {QuaternionEx.ToEuler(discs[i].Transform.LocalRotation)}");
            Assert.Same(discs[0].GameObject.GetComponent<MeshFilter>()!.SharedMesh, discs[i].GameObject.GetComponent<MeshFilter>()!.SharedMesh);
        }
        // smaller than the pick-up sphere, so a row's coins stand apart with road between them
        Mesh coin = discs[0].GameObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.InRange(coin.Bounds.Size.X, 0.4f, 0.65f);
        // Exactly two vertex colours must occur on the mesh, so a coin in one flat colour fails
        // just like one with a third shade.
        Assert.Equal(2, coin.Colors.Distinct().Count());
    }
}
