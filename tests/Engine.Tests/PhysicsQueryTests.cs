/*
 * Checks the Physics queries (rays, sphere and box casts, overlaps) on small scenes that each test
 * builds for itself. The Box and Sphere helpers place colliders, and the Near helpers compare
 * results within Tol. Early tests use distances worked out by hand; the middle ones query, change
 * a collider or an object above it, and query again without running a frame, so a remembered
 * position would show. The randomised tests compare the queries with a slower independent answer,
 * and end by checking that enough cases counted.
 */
namespace Brakkon.Engine.Tests;

public class PhysicsQueryTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02);
    private const float Tol = 1e-3f;

    /// <summary>
    /// xUnit creates a new instance for each test case. Physics settings are static and one test
    /// changes QueriesHitTriggers, so they are reset here and again in Dispose to keep cases
    /// independent.
    /// </summary>
    public PhysicsQueryTests()
    {
        Physics.ResetSettings();
        Debug.ConsoleOutput = false;
    }

    public void Dispose()
    {
        _host.Dispose();
        Physics.ResetSettings();
    }

    /// <summary>
    /// Size is the full edge length and the object is unscaled, so a unit box at z = 10 has its
    /// faces at 9.5 and 10.5. Many expected distances below rest on this half-size offset.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// The sphere is centred on its object, so a ray from the origin along Z meets a ball of radius
    /// 1 at z = 5 after 4 units.
    /// </summary>
    private static SphereCollider Sphere(string name, Vector3 at, float radius, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        return s;
    }

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tol, expected + Tol);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Ray_hits_the_nearest_collider_with_its_point_normal_and_distance()
    {
        // The far box is made before the near one, so returning the first collider created would
        // fail.
        Box("far", new Vector3(0, 0, 20), Vector3.One);
        Box("near", new Vector3(0, 0, 10), Vector3.One);
        Box("behind", new Vector3(0, 0, -5), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 7f, out RaycastHit hit)); // length does not matter
        Assert.Equal("near", hit.Collider!.Name);
        Near(9.5f, hit.Distance);
        Near(new Vector3(0, 0, 9.5f), hit.Point);
        Near(-Vector3.UnitZ, hit.Normal);
        Assert.Same(hit.Collider.Transform, hit.Transform);

        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit));
        Assert.Equal("behind", hit.Collider!.Name);
        // The near face is at 9.5, so a limit of 9.4 ends just short of it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 9.4f));
        Assert.False(Physics.Raycast(new Vector3(0, 0, 30), Vector3.UnitZ)); // everything is behind
        // A zero direction or a negative length is answered with a plain miss, not an exception.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, -1f));
    }

    [Fact]
    public void Ray_sees_only_the_layers_in_its_mask()
    {
        // The names must be defined before GetMask can turn "Platform" into the bit of layer 8.
        LayerMask.Define(8, "Platform");
        LayerMask.Define(9, "Obstacle");
        Box("obstacle", new Vector3(0, -1, 0), new Vector3(1, 0.2f, 1), layer: 9);
        Box("platform", new Vector3(0, -3, 0), new Vector3(4, 0.2f, 4), layer: 8);
        Box("ignored", new Vector3(0, -0.5f, 0), new Vector3(1, 0.2f, 1), layer: 2); // "Ignore Raycast"

        // Going down, the ray meets the tops of "ignored" at -0.4, "obstacle" at -0.9 and
        // "platform" at -2.9. Reaching the last one shows that masked-out colliders do not block
        // the ray.
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out RaycastHit hit, float.PositiveInfinity, LayerMask.GetMask("Platform")));
        Assert.Equal("platform", hit.Collider!.Name);
        Near(2.9f, hit.Distance);
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out hit));
        Assert.Equal("obstacle", hit.Collider!.Name); // the default mask skips "Ignore Raycast"
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out hit, 10f, Physics.AllLayers));
        Assert.Equal("ignored", hit.Collider!.Name);
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitY, 10f, 1 << 5));
    }

    /// <summary>
    /// An explicit Collide or Ignore overrides the global setting; only UseGlobal follows it. The
    /// rows pair Ignore with a global true and Collide with a global false to show that.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, true, "trigger")]
    [InlineData(QueryTriggerInteraction.Collide, false, "trigger")]
    [InlineData(QueryTriggerInteraction.Ignore, true, "solid")]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, "trigger")]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, "solid")]
    public void Triggers_are_seen_or_skipped_as_asked(QueryTriggerInteraction q, bool global, string expected)
    {
        // The trigger's face at 4.5 lies in front of the solid's at 7.5, so "solid" can only be
        // the answer when the trigger was skipped.
        Box("trigger", new Vector3(0, 0, 5), Vector3.One, trigger: true);
        Box("solid", new Vector3(0, 0, 8), Vector3.One);
        Physics.QueriesHitTriggers = global;

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, Physics.DefaultRaycastLayers, q));
        Assert.Equal(expected, hit.Collider!.Name);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out hit, 100f, Physics.DefaultRaycastLayers, q));
        Assert.Equal(expected, hit.Collider!.Name);
        // This sphere spans z 4.7 to 5.3, inside the trigger and clear of the solid, so the count
        // is 1 when triggers are seen and 0 otherwise.
        int n = Physics.OverlapSphere(new Vector3(0, 0, 5), 0.3f, Physics.AllLayers, q).Length;
        Assert.Equal(expected == "trigger" ? 1 : 0, n);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it_and_hits_the_next()
    {
        // The ray starts at the centre of a box reaching to z = 1. Its exit face is not reported,
        // so the first hit is the ball's surface at 5 - 1 = 4.
        Box("around", Vector3.Zero, new Vector3(2, 2, 2));
        Sphere("ball", new Vector3(0, 0, 5), 1f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("ball", hit.Collider!.Name);
        Near(4f, hit.Distance);
    }

    /// <summary>
    /// A negative expected distance marks a miss: the capsule's top is at y = 2.5, so a ray at 2.6
    /// passes over it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 4f)]       // straight at the capsule's side
    [InlineData(0f, 1.4f, 4f)]     // at the top of the straight part
    [InlineData(0f, 1.9f, 4.0835f)] // on the top cap: 5 - sqrt(1 - 0.4^2)
    [InlineData(0f, 2.6f, -1f)]    // above it
    public void Ray_against_an_upright_capsule(float x, float y, float expected)
    {
        // Capsule at (0, 0, 5): radius 1, height 5 (straight part from y = -1.5 to 1.5).
        var go = new GameObject("capsule");
        go.Transform.Position = new Vector3(0, 0, 5);
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 1f;
        // Height counts the rounded caps, so the straight part is 5 - 2 * 1 = 3 long.
        c.Height = 5f;
        bool hit = Physics.Raycast(new Vector3(x, y, 0), Vector3.UnitZ, out RaycastHit h);
        if (expected < 0) { Assert.False(hit); return; }
        Assert.True(hit);
        Near(expected, h.Distance);
        Near(new Vector3(x, y, expected), h.Point);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_are_hit_where_they_really_are()
    {
        // A 1x1x1 box scaled to 4 wide, turned 45 degrees about Y: its corner points at the ray.
        var go = new GameObject("diamond");
        go.Transform.Position = new Vector3(0, 0, 10);
        go.Transform.LocalScale = new Vector3(4, 1, 4);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        go.AddComponent<BoxCollider>();
        // Half the scaled width is 2, so the corner facing the ray lies 2 * sqrt(2) = 2.83 from
        // the centre and is hit after about 7.17.
        float halfDiagonal = 2f * MathF.Sqrt(2f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Near(10f - halfDiagonal, hit.Distance);

        // The world box around it reaches (2.2, 0, 7.9), but the box itself does not.
        Assert.Empty(Physics.OverlapSphere(new Vector3(2.2f, 0, 7.9f), 0.1f));
        // In the XZ plane the turned box covers |x| + |z - 10| <= 2.83. This point gives 0.5 + 2.1
        // = 2.6 and is inside; the one above gives 2.2 + 2.1 = 4.3 and is well outside.
        Assert.Single(Physics.OverlapSphere(new Vector3(0.5f, 0, 7.9f), 0.1f));

        // Scale through a parent counts too, and a box off its object's centre turns with it.
        var parent = new GameObject("parent");
        parent.Transform.LocalScale = new Vector3(1, 1, 2);
        parent.Transform.Position = new Vector3(20, 0, 0);
        var child = new GameObject("child");
        // Passing false keeps the child's local pose, so it lands on the parent at x = 20 and
        // takes on the parent's Z scale of 2.
        child.Transform.SetParent(parent.Transform, false);
        var box = child.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0, 1);
        // Box spans z = (1 +- 0.5) * 2 = 1..3 in world.
        Assert.True(Physics.Raycast(new Vector3(20, 0, -5), Vector3.UnitZ, out hit));
        Near(6f, hit.Distance);
        // X and Y are overwritten with the expected values, so only the lower Z bound is really
        // compared.
        Near(new Vector3(20, 0, 1), box.Bounds.Min with { X = 20, Y = 0 });
        Near(3f, box.Bounds.Max.Z);
    }

    [Fact]
    public void SphereCast_sweeps_a_sphere_and_finds_what_a_ray_would_miss()
    {
        Box("wall", new Vector3(0.8f, 0, 10), new Vector3(1, 4, 1)); // spans x 0.3 .. 1.3
        // The ray runs along x = 0 and the wall begins at x = 0.3, so only something with width
        // can touch it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out RaycastHit hit));
        // The sphere's edge at x 0.3 touches the face z = 9.5 when its centre is at z = 9.5 - sqrt(0.25 - 0.09).
        Near(9.5f - 0.4f, hit.Distance);
        Near(new Vector3(0.3f, 0, 9.5f), hit.Point);
        // Contact needs 9.1 units of travel, just over this limit of 9.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 9f));
        // Centred at x = -0.3, the sphere reaches only to x = 0.2, leaving a gap of 0.1 to the
        // wall.
        Assert.False(Physics.SphereCast(new Vector3(-0.3f, 0, 0), 0.5f, Vector3.UnitZ, out _)); // passes beside

        Sphere("ball", new Vector3(0, 0, 5), 1f);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out hit));
        Assert.Equal("ball", hit.Collider!.Name);
        // Distance is how far the sphere's centre travels, not how far away the contact point is:
        // 5 - 1 - 0.5 = 3.5, while the point lies on the ball at z = 4.
        Near(3.5f, hit.Distance);
        Near(-Vector3.UnitZ, hit.Normal);
        Near(new Vector3(0, 0, 4), hit.Point);
    }

    [Fact]
    public void BoxCast_sweeps_a_box_against_boxes_spheres_and_capsules()
    {
        Box("crate", new Vector3(0, 0, 10), Vector3.One);
        // BoxCast takes half extents, so this is a unit box; its front touches the crate after 10
        // - 0.5 - 0.5 = 9.
        Assert.True(Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("crate", hit.Collider!.Name);
        Near(9f, hit.Distance);
        Near(-Vector3.UnitZ, hit.Normal);
        Assert.False(Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.Identity, 8.9f));
        // Beside it: a ray of the same path would miss, the wide box does not.
        Assert.True(Physics.BoxCast(new Vector3(0.9f, 0, 0), new Vector3(0.5f), Vector3.UnitZ, out hit));
        Near(9f, hit.Distance);
        // The two half widths add up to 1, so a sideways offset of 0.9 still touches and 1.1
        // passes with a gap of 0.1.
        Assert.False(Physics.BoxCast(new Vector3(1.1f, 0, 0), new Vector3(0.5f), Vector3.UnitZ, out _));
        // Turned 45 degrees its corner leads: it touches sooner.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out hit, turn));
        Near(9.5f - 0.5f * MathF.Sqrt(2f), hit.Distance);

        // The ball at x = 5 and the pole at x = -5 get lanes of their own, so the crate at x = 0
        // cannot be the answer to their casts.
        Sphere("ball", new Vector3(5, 0, 5), 1f);
        Assert.True(Physics.BoxCast(new Vector3(5, 0, 0), new Vector3(0.5f), Vector3.UnitZ, out hit));
        Assert.Equal("ball", hit.Collider!.Name);
        Near(3.5f, hit.Distance);
        Near(new Vector3(5, 0, 4), hit.Point);

        var pole = new GameObject("pole");
        pole.Transform.Position = new Vector3(-5, 0, 5);
        var cap = pole.AddComponent<CapsuleCollider>();
        cap.Radius = 0.25f;
        cap.Height = 6f;
        Assert.True(Physics.BoxCast(new Vector3(-5, 0, 0), new Vector3(0.5f), Vector3.UnitZ, out hit));
        Assert.Equal("pole", hit.Collider!.Name);
        // The pole's side faces the box: 5 - 0.25 - 0.5 = 4.25.
        Near(4.25f, hit.Distance);
    }

    [Fact]
    public void Casts_do_not_report_what_they_start_in()
    {
        // Both cast shapes fit wholly inside "here" at the start, so it is left out and the first
        // collider reported is the one further along.
        Box("here", Vector3.Zero, Vector3.One);
        Box("there", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("there", hit.Collider!.Name);
        Assert.True(Physics.BoxCast(Vector3.Zero, new Vector3(0.2f), Vector3.UnitZ, out hit));
        Assert.Equal("there", hit.Collider!.Name);
    }

    [Fact]
    public void Overlaps_and_CheckSphere_respect_shapes_and_masks()
    {
        // The three shapes lie along X with gaps between them: the pill from -4 to -2, the box
        // from -0.5 to 0.5, the ball from 2 to 4. Each has its own layer, so a mask can pick out
        // one.
        Box("box", Vector3.Zero, Vector3.One, layer: 8);
        Sphere("ball", new Vector3(3, 0, 0), 1f, layer: 9);
        var go = new GameObject("pill") { Layer = 10 };
        go.Transform.Position = new Vector3(-3, 0, 0);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Direction = 0; // lies along X: from -4 to -2
        cap.Height = 2f;
        cap.Radius = 0.5f;

        Assert.Equal(3, Physics.OverlapBox(Vector3.Zero, new Vector3(5, 1, 1)).Length);
        Assert.Equal(new[] { "ball" }, Physics.OverlapBox(Vector3.Zero, new Vector3(5, 1, 1), Quaternion.Identity, 1 << 9).Select(c => c.Name));
        // The sphere reaches back to x = 0.4, past the box's face at 0.5.
        Assert.Equal(new[] { "box" }, Physics.OverlapSphere(new Vector3(0.7f, 0, 0), 0.3f).Select(c => c.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.3f)); // between box and ball
        Assert.True(Physics.CheckSphere(new Vector3(-1.8f, 0, 0), 0.25f)); // touches the pill's end cap at -2
        Assert.False(Physics.CheckSphere(new Vector3(-1.8f, 0, 0), 0.25f, 1 << 8));
        // The pill's cap is centred at x = -2.5, which is sqrt(0.49 + 0.36) = 0.92 from this
        // point, more than the two radii together (0.6).
        Assert.False(Physics.CheckSphere(new Vector3(-1.8f, 0.6f, 0), 0.1f)); // beside the rounded end

        // Three colliders are in range but the buffer holds one: the result is the number written,
        // limited by the buffer's length, not the number found.
        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 10f, buffer));
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(10), buffer));
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        // The boxes are made farthest first, so creation order is the reverse of the expected one.
        // Their front faces are at 3i - 0.5, and the limit of 10 keeps 2.5, 5.5 and 8.5 but drops
        // 11.5.
        for (int i = 5; i >= 1; i--) Box("b" + i, new Vector3(0, 0, i * 3), Vector3.One);
        RaycastHit[] hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10f);
        Assert.Equal(new[] { "b1", "b2", "b3" }, hits.Select(h => h.Collider!.Name));
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer));
        // Five boxes lie on the unlimited ray and only two fit in the buffer; the nearest must
        // still be in the first slot.
        Assert.Equal("b1", buffer[0].Collider!.Name);
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, -Vector3.UnitZ));
    }

    [Fact]
    public void Queries_see_moves_at_once_and_skip_inactive_or_disabled_colliders()
    {
        BoxCollider box = Box("box", new Vector3(0, 0, 10), Vector3.One);
        // This query comes before the move so that a position kept from it would be out of date in
        // the next one. No frame is run anywhere in this test.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        box.Transform.Position = new Vector3(0, 0, 4);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(3.5f, hit.Distance);
        // Growing the box to a depth of 3 around z = 4 brings its front face to 2.5.
        box.Size = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(2.5f, hit.Distance);

        // Disabling, deactivating and destroying are tried in turn. The collider is brought back
        // after the first two, so that each miss is due to its own step.
        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.Enabled = true;
        box.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        box.GameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        // DestroyImmediate takes effect at once, so the very next query must miss without a frame
        // in between.
        EngineObject.DestroyImmediate(box.GameObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    // Queries skip the broad phase's refresh while no transform carrying a collider moved; each of
    // these moves reaches the collider through another transform, or after its registration changed.
    public static TheoryData<string, float> MovesSeenThroughTheHierarchy => new()
    {
        { "own object", 3.5f },
        { "parent", 3.5f },
        { "grandparent", 3.5f },
        { "parent's scale", 19.0f },
        { "reparented under a moved object", 3.5f },
        { "after being switched off and on", 3.5f },
        { "after its second collider went away", 3.5f },
        { "after turning in place", 3.5f },
        { "after a layer change in place", 3.5f },
    };

    /// <summary>
    /// Most cases end with the unit box centred at z = 4, hence a distance of 3.5; the parent's
    /// scale is the exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(MovesSeenThroughTheHierarchy))]
    public void A_query_sees_a_collider_moved_through_its_hierarchy(string how, float expected)
    {
        var grand = new GameObject("grand");
        var parent = new GameObject("parent");
        parent.Transform.SetParent(grand.Transform, false);
        BoxCollider box = Box("box", new Vector3(0, 0, 10), Vector3.One);
        // Passing true keeps the world position, so the box stays at z = 10 and its local position
        // is (0, 0, 10) too, because both ancestors are at the origin.
        box.Transform.SetParent(parent.Transform, true);
        var elsewhere = new GameObject("elsewhere");
        var bone = new GameObject("bone");
        // This first query takes in the starting layout, so the change made in the switch is what
        // the last query has to notice.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        Near(9.5f, hit.Distance);

        switch (how)
        {
            case "own object": box.Transform.Position = new Vector3(0, 0, 4); break;
            case "parent": parent.Transform.Position = new Vector3(0, 0, -6); break;
            case "grandparent": grand.Transform.Position = new Vector3(0, 0, -6); break;
            // Scaling by 2 moves the centre from 10 to 20 and doubles the half size to 1, so the
            // front face is at 19.
            case "parent's scale": parent.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "reparented under a moved object":
                // The new parent moves first and a query runs before the box joins it, so the
                // reparenting itself must be noticed. The box keeps its local z of 10, giving 10 -
                // 6 = 4.
                elsewhere.Transform.Position = new Vector3(0, 0, -6);
                Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
                box.Transform.SetParent(elsewhere.Transform, false);
                break;
            case "after being switched off and on":
                // A query follows each switch, so the collider has already left and rejoined when
                // the box moves.
                box.Enabled = false;
                Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
                box.Enabled = true;
                Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
                box.Transform.Position = new Vector3(0, 0, 4);
                break;
            case "after its second collider went away":
                // The second collider sits around z = 50, behind the box, so the box stays the
                // nearest hit. Destroying it must not stop the object's moves from reaching the
                // box that is left.
                SphereCollider second = box.GameObject.AddComponent<SphereCollider>();
                second.Center = new Vector3(0, 0, 50);
                Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
                EngineObject.DestroyImmediate(second);
                Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
                box.Transform.Position = new Vector3(0, 0, 4);
                break;
            case "after turning in place":
                // half a turn about the ray leaves the box where it was, to the bit
                box.Transform.LocalRotation = new Quaternion(0, 0, 1, 0);
                Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
                Near(9.5f, hit.Distance);
                // The turn just before changed nothing that a ray can measure; the move after it
                // must still be picked up.
                box.Transform.Position = new Vector3(0, 0, 4);
                break;
            case "after a layer change in place":
                // The default mask leaves out layer 2, so a miss proves the layer change was seen
                // although nothing moved. The layer goes back to 0 before the move, or the final
                // ray would miss.
                box.GameObject.Layer = 2;
                Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ), "a collider on the layer rays skip");
                box.GameObject.Layer = 0;
                box.Transform.Position = new Vector3(0, 0, 4);
                break;
        }
        // something without a collider moves last, as bones and cameras do between queries
        bone.Transform.Position = new Vector3(5, 5, 5);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit), how);
        Near(expected, hit.Distance);
    }

    // A turn of an object alone moves only the shapes that turn with it: a sphere on its object's
    // origin stays (a coin spinning), an off-centre sphere, a box or anything below the object moves.
    public static TheoryData<string, float, float> TurnsSeenByQueries => new()
    {
        { "centred sphere spinning, then moved", 9.5f, 3.5f },
        { "off-centre sphere turned", 7.5f, 11.5f },
        { "centred sphere spun, then set off-centre and turned", 9.5f, 11.5f },
        { "sphere below a turning parent", 7.5f, 11.5f },
        { "centred sphere spun, then its parent moved", 9.5f, 3.5f },
        { "long box turned", 8f, 9.5f },
    };

    /// <summary>
    /// Before and after are the hit distances around the change. An off-centre ball has its centre
    /// at 10 - 2 = 8 and is hit at 7.5; half a turn swings it to 12, hit at 11.5. The long box
    /// shows its end at 10 - 2 = 8, then its side at 10 - 0.5 = 9.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(TurnsSeenByQueries))]
    public void A_query_sees_a_turn_where_the_shape_turns_and_nowhere_else(string how, float before, float after)
    {
        Quaternion quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Quaternion half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var parent = new GameObject("parent");
        // Requires a hit before giving the distance, so a lost collider fails with the case's name
        // rather than with a wrong number.
        float Hit()
        {
            Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit), how);
            return hit.Distance;
        }
        // Four quarter turns make a full one, so the object ends up facing as it started; the
        // offset case below depends on that.
        void Spin(Transform t)
        {
            // a few steps, each seen by a query, as a coin turns frame by frame
            for (int i = 0; i < 4; i++)
            {
                t.LocalRotation *= quarter;
                Near(before, Hit());
            }
        }

        switch (how)
        {
            case "centred sphere spinning, then moved":
            {
                SphereCollider ball = Sphere("ball", new Vector3(0, 0, 10), 0.5f);
                Near(before, Hit());
                Spin(ball.Transform);
                ball.Transform.Position = new Vector3(0, 0, 4);
                break;
            }
            case "off-centre sphere turned":
            {
                SphereCollider ball = Sphere("ball", new Vector3(0, 0, 10), 0.5f);
                ball.Center = new Vector3(0, 0, -2);
                Near(before, Hit());
                ball.Transform.LocalRotation = half;
                break;
            }
            case "centred sphere spun, then set off-centre and turned":
            {
                SphereCollider ball = Sphere("ball", new Vector3(0, 0, 10), 0.5f);
                Near(before, Hit());
                Spin(ball.Transform);
                // The spin came to a full turn, so the new local offset of -2 points at the ray:
                // 10 - 2 - 0.5 = 7.5.
                ball.Center = new Vector3(0, 0, -2);
                Near(7.5f, Hit());
                // Writing the identity leaves the ball where it is, since it already faces that
                // way. The half turn after it must still move the ball, although earlier turns of
                // the same object did not.
                ball.Transform.LocalRotation = Quaternion.Identity;
                Near(7.5f, Hit());
                ball.Transform.LocalRotation = half;
                break;
            }
            case "sphere below a turning parent":
            {
                parent.Transform.Position = new Vector3(0, 0, 10);
                SphereCollider ball = Sphere("ball", Vector3.Zero, 0.5f);
                ball.Transform.SetParent(parent.Transform, false);
                // The ball itself never turns here. Its place depends on the parent's rotation,
                // which carries it from z = 8 to z = 12.
                ball.Transform.LocalPosition = new Vector3(0, 0, -2);
                Near(before, Hit());
                parent.Transform.LocalRotation = half;
                break;
            }
            case "centred sphere spun, then its parent moved":
            {
                SphereCollider ball = Sphere("ball", new Vector3(0, 0, 10), 0.5f);
                ball.Transform.SetParent(parent.Transform, true);
                Near(before, Hit());
                Spin(ball.Transform);
                // turned again with no query between: the move above must still reach it
                ball.Transform.LocalRotation *= quarter;
                // The parent started at the origin, so this moves the ball from z = 10 to z = 4.
                parent.Transform.Position = new Vector3(0, 0, -6);
                break;
            }
            case "long box turned":
            {
                BoxCollider box = Box("box", new Vector3(0, 0, 10), new Vector3(1, 1, 4));
                Near(before, Hit());
                box.Transform.LocalRotation = quarter;
                break;
            }
        }
        Near(after, Hit());
    }

    [Fact]
    public void Box_and_capsule_overlaps_agree_with_point_sampling()
    {
        // A fixed seed gives the same cases on each run, so the case number in a failure message
        // can be reproduced.
        Random.InitState(99);
        var boxGo = new GameObject("box");
        // The same three objects are posed and resized anew for each case, so the queries must
        // also follow 300 rounds of changes.
        var box = boxGo.AddComponent<BoxCollider>();
        var pillGo = new GameObject("pill");
        var pill = pillGo.AddComponent<CapsuleCollider>();
        var crateGo = new GameObject("crate");
        var crate = crateGo.AddComponent<BoxCollider>();
        int agreed = 0;
        for (int n = 0; n < 300; n++)
        {
            Quaternion R() => Quaternion.Normalize(new Quaternion(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f)));
            Vector3 V(float a) => new(Random.Range(-a, a), Random.Range(-a, a), Random.Range(-a, a));
            boxGo.Transform.SetPositionAndRotation(V(1f), R());
            box.Size = new Vector3(Random.Range(0.2f, 2f), Random.Range(0.2f, 2f), Random.Range(0.2f, 2f));
            pillGo.Transform.SetPositionAndRotation(V(2f), R());
            pill.Radius = Random.Range(0.05f, 0.6f);
            // The height may come out smaller than twice the radius, which leaves the capsule with
            // no straight part.
            pill.Height = Random.Range(0f, 3f);
            crateGo.Transform.SetPositionAndRotation(V(2f), R());
            crate.Size = new Vector3(Random.Range(0.2f, 2f), Random.Range(0.2f, 2f), Random.Range(0.2f, 2f));

            // The capsule's distance to the box, from many points along its core.
            Vector3 up = pill.Transform.Up, c = pill.Transform.Position;
            // Half the length of the core segment, held at 0 when the caps meet: height 0.5 with
            // radius 0.6 would give -0.35 and is treated as a sphere.
            float half = MathF.Max(0f, pill.Height / 2 - pill.Radius);
            float nearest = float.PositiveInfinity;
            for (int i = 0; i <= 400; i++)
            {
                // The points run from one end of the core to the other. The core is at most 2.9
                // long, so 400 steps are at most 0.0073 apart and the distance found is at most
                // about 0.004 too large, within the 0.01 margin used below.
                Vector3 p = c + up * (-half + 2 * half * i / 400f);
                nearest = MathF.Min(nearest, Vector3.Distance(box.ClosestPoint(p), p));
            }
            // The query repeats the box's own pose, so the box may be among the hits; only the
            // pill and the crate are looked up. OverlapBox takes half extents, hence the division
            // by 2.
            Collider[] hits = Physics.OverlapBox(box.Transform.Position, box.Size / 2, box.Transform.Rotation);
            bool pillHit = hits.Contains(pill);
            // The capsule overlaps when its core is nearer to the box than its radius. Cases
            // within 0.01 of touching are too close for sampling to decide; they are neither
            // checked nor counted.
            if (nearest < pill.Radius - 0.01f) { Assert.True(pillHit, $"case {n}: capsule {nearest} < {pill.Radius} but no overlap"); agreed++; }
            else if (nearest > pill.Radius + 0.01f) { Assert.False(pillHit, $"case {n}: capsule apart by {nearest - pill.Radius} but overlapping"); agreed++; }

            // Two boxes: a shared sample point proves an overlap; no overlap must mean none is found.
            bool crateHit = hits.Contains(crate);
            bool sharedPoint = false;
            // The loops below try up to 9 * 9 * 9 = 729 points. Dividing by 4.2 rather than 4
            // keeps the outermost at about 95% of the half size, strictly inside the crate.
            Vector3 h = crate.Size / 2;
            for (int x = -4; x <= 4 && !sharedPoint; x++)
                for (int y = -4; y <= 4 && !sharedPoint; y++)
                    for (int z = -4; z <= 4 && !sharedPoint; z++)
                    {
                        // TransformPoint applies the object's scale, so the offset, already in
                        // world units, is divided by that scale first.
                        Vector3 p = crate.Transform.TransformPoint(new Vector3(h.X * x / 4.2f, h.Y * y / 4.2f, h.Z * z / 4.2f) / crate.Transform.LossyScale);
                        // A point inside the box is its own closest point, so a distance of
                        // practically zero means that both boxes contain it.
                        if (Vector3.Distance(box.ClosestPoint(p), p) < 1e-5f) sharedPoint = true;
                    }
            if (sharedPoint) Assert.True(crateHit, $"case {n}: boxes share a point but do not overlap");
        }
        // Guards against a test that passes by skipping: more than 250 of the 300 cases must have
        // been clear enough to check.
        Assert.True(agreed > 250, $"only {agreed} clear capsule cases");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Casts_stop_at_the_first_touch_along_their_path(bool boxCast)
    {
        Random.InitState(boxCast ? 5 : 6);
        // The scene holds 50 boxes, 50 spheres and 50 capsules, scattered and turned within 10
        // units of the origin on each axis.
        for (int i = 0; i < 150; i++)
        {
            var go = new GameObject("c" + i);
            go.Transform.SetPositionAndRotation(new Vector3(Random.Range(-10f, 10f), Random.Range(-10f, 10f), Random.Range(-10f, 10f)),
                Quaternion.Normalize(new Quaternion(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f), 1f)));
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(Random.Range(0.3f, 2f), Random.Range(0.3f, 2f), Random.Range(0.3f, 2f)); break;
                case 1: go.AddComponent<SphereCollider>().Radius = Random.Range(0.2f, 1f); break;
                default:
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.Radius = Random.Range(0.1f, 0.6f);
                    cap.Height = Random.Range(0.5f, 3f);
                    cap.Direction = Random.Range(0, 3);
                    break;
            }
        }
        int hits = 0;
        for (int n = 0; n < 120; n++)
        {
            Vector3 o = new(Random.Range(-12f, 12f), Random.Range(-12f, 12f), Random.Range(-12f, 12f));
            // The direction has length 1, so t in At is a distance and can be compared with
            // hit.Distance.
            Vector3 d = Vector3.Normalize(new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f)));
            float r = Random.Range(0.1f, 0.8f);
            var half = new Vector3(Random.Range(0.1f, 0.8f), Random.Range(0.1f, 0.8f), Random.Range(0.1f, 0.8f));
            // W is fixed at 1, so the quaternion is never close to zero length before it is
            // normalised.
            Quaternion turn = Quaternion.Normalize(new Quaternion(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f), 1f));
            const float max = 15f;
            // Places the cast's own shape at distance t along its path, enlarged by grow, and
            // returns what it overlaps there. This replays the cast step by step through the
            // overlap queries.
            Collider[] At(float t, float grow) => boxCast
                ? Physics.OverlapBox(o + d * t, half + new Vector3(grow), turn)
                : Physics.OverlapSphere(o + d * t, r + grow);
            // Casts do not report what they start in, so these colliders may be touched along the
            // way without counting against the result.
            var atStart = new HashSet<Collider>(At(0f, 0f));
            bool got = boxCast
                ? Physics.BoxCast(o, half, d, out RaycastHit hit, turn, max)
                : Physics.SphereCast(o, r, d, out hit, max);
            // The walk stops 0.02 before the reported hit, leaving room for rounding at the
            // contact. After a miss it covers the whole 15 units.
            float end = got ? hit.Distance - 0.02f : max;
            for (float t = 0; t < end; t += 0.05f)
                foreach (Collider c in At(t, 0f))
                    Assert.True(atStart.Contains(c), $"cast {n}: {c.Name} is touched at {t} before the reported {(got ? hit.Distance : float.NaN)}");
            if (!got) continue;
            hits++;
            Assert.DoesNotContain(hit.Collider!, atStart);
            // At the reported distance the shapes only just touch, and rounding could put them a
            // hair apart, so the shape is enlarged by 0.01.
            Assert.Contains(hit.Collider!, At(hit.Distance, 0.01f));
        }
        // Misses skip the last two checks, so enough casts must hit for those checks to mean
        // anything.
        Assert.True(hits > 20, $"only {hits} casts hit anything");
    }

    [Fact]
    public void A_collider_placed_at_NaN_matches_nothing_and_breaks_nothing()
    {
        Box("lost", new Vector3(float.NaN, 0, 0), Vector3.One, trigger: true);
        Box("wall", new Vector3(0, 0, 5), Vector3.One);
        var hero = new GameObject("hero");
        hero.AddComponent<Rigidbody>();
        hero.AddComponent<SphereCollider>();
        // Frames are run with a body in the scene, so the simulation as well as the queries has to
        // cope with the NaN position.
        _host.RunFrames(2);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        // The hero is placed where the ray starts, and a ray does not report a collider it starts
        // inside, so the wall is the answer.
        Assert.Equal("wall", hit.Collider!.Name);
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 100f, 1 << 5));
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 100f).Length); // the wall and the hero
        Assert.Equal(0, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, null!)); // logged, not thrown
    }

    [Fact]
    public void A_layer_set_right_after_instantiating_counts_for_the_next_query()
    {
        GameObject template = GameObject.CreateAsset("projectile");
        template.AddComponent<SphereCollider>();
        GameObject shot = EngineObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        // The copy already exists on the template's layer when this line changes it, so the next
        // query must go by the new layer: a miss on bit 0 and a hit on bit 11.
        shot.Layer = 11;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 0));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 11));
        // The layer changes again after queries have already seen 11, this time with no
        // instantiation just before it.
        shot.Layer = 12;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << 11));
    }

    [Theory]
    [InlineData(0)] // the track runs along X (after a turn)
    [InlineData(2)] // the track runs along Z
    public void A_long_moving_track_answers_like_a_brute_force_search(int axis)
    {
        Random.InitState(1234 + axis);
        var track = new GameObject("track");
        var all = new List<Collider>();
        Vector3 along = axis == 0 ? Vector3.UnitX : Vector3.UnitZ;
        Vector3 across = axis == 0 ? Vector3.UnitZ : Vector3.UnitX;
        // All the colliders hang under the track and are placed in its local space, so moving that
        // one object moves all of them.
        for (int i = 0; i < 1500; i++)
        {
            var go = new GameObject("c" + i) { Layer = Random.Range(8, 11) };
            go.Transform.SetParent(track.Transform, false);
            go.Transform.LocalPosition = along * Random.Range(0f, 1500f) + across * Random.Range(-3f, 3f) + Vector3.UnitY * Random.Range(-1f, 3f);
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Random.Range(0f, 3f));
            Collider c;
            switch (i % 3)
            {
                case 0: c = go.AddComponent<BoxCollider>(); ((BoxCollider)c).Size = new Vector3(Random.Range(0.2f, 3f), Random.Range(0.2f, 2f), Random.Range(0.2f, 8f)); break;
                case 1: c = go.AddComponent<SphereCollider>(); ((SphereCollider)c).Radius = Random.Range(0.1f, 1.5f); break;
                default:
                    var cap = go.AddComponent<CapsuleCollider>();
                    cap.Direction = Random.Range(0, 3);
                    cap.Height = Random.Range(0.5f, 4f);
                    cap.Radius = Random.Range(0.1f, 0.8f);
                    c = cap;
                    break;
            }
            // About three in ten are triggers, which both searches below must count in the same
            // way.
            c.IsTrigger = Random.Value < 0.3f;
            all.Add(c);
        }
        // A long ground piece, longer than the sweep keeps in its sorted list.
        var ground = new GameObject("ground") { Layer = 8 };
        ground.Transform.SetParent(track.Transform, false);
        ground.Transform.LocalPosition = along * 700f + Vector3.UnitY * -2f;
        var gb = ground.AddComponent<BoxCollider>();
        // Centred at 700 and 1400 long, the ground runs from 0 to 1400 along the track, so it
        // overlaps the range of most of the other colliders.
        gb.Size = axis == 0 ? new Vector3(1400f, 0.5f, 6f) : new Vector3(6f, 0.5f, 1400f);
        all.Add(gb);

        int hits = 0, overlaps = 0;
        for (int round = 0; round < 3; round++)
        {
            // The move comes before each round's queries, so every round tests positions that no
            // earlier query has seen; after three rounds the track has shifted by 292.5.
            track.Transform.Position -= along * 97.5f; // the world moves towards the hero
            for (int q = 0; q < 60; q++)
            {
                Vector3 o = along * Random.Range(-200f, 1500f) + across * Random.Range(-4f, 4f) + Vector3.UnitY * Random.Range(-1f, 4f);
                // The queries take turns between rays straight down, rays along the track and rays
                // in a random direction.
                Vector3 d = q % 3 == 0 ? -Vector3.UnitY : q % 3 == 1 ? along : Vector3.Normalize(new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f)));
                // A q with q % 6 == 4 also has q % 3 == 1, so this reverses half of the rays along
                // the track and no others.
                if (q % 6 == 4) d = -d;
                int mask = q % 2 == 0 ? Physics.AllLayers : 1 << Random.Range(8, 11);
                // Multiples of 4 are even, so the rays limited to 40 units always go with the mask
                // for all layers.
                float max = q % 4 == 0 ? 40f : float.PositiveInfinity;

                bool got = Physics.Raycast(o, d, out RaycastHit hit, max, mask, QueryTriggerInteraction.Collide);
                // Infinity stands for no hit found, and is compared with the query's answer below.
                float bestT = float.PositiveInfinity;
                foreach (Collider c in all)
                {
                    // Collider.Raycast tests a single collider and takes no mask, so the layers
                    // are filtered here.
                    if ((mask & (1 << c.GameObject.Layer)) == 0) continue;
                    if (c.Raycast(new Ray(o, d), out RaycastHit h, max) && h.Distance < bestT) bestT = h.Distance;
                }
                Assert.Equal(!float.IsPositiveInfinity(bestT), got);
                // Distances are compared rather than colliders, because two surfaces can lie at
                // practically the same distance.
                if (got) { Assert.InRange(hit.Distance, bestT - 1e-3f, bestT + 1e-3f); hits++; }

                Vector3 p = o;
                float r = Random.Range(0.5f, 6f);
                // No trigger argument is passed although the count below includes triggers, so
                // this relies on the settings as reset by the constructor.
                var found = new HashSet<Collider>(Physics.OverlapSphere(p, r, mask));
                int expected = 0;
                foreach (Collider c in all)
                {
                    if ((mask & (1 << c.GameObject.Layer)) == 0) continue;
                    if (Vector3.Distance(c.ClosestPoint(p), p) <= r) { expected++; Assert.Contains(c, found); }
                }
                // Each expected collider was found in the set, so equal counts mean that the query
                // returned nothing extra.
                Assert.Equal(expected, found.Count);
                overlaps += expected;
            }
        }
        // With few hits or overlaps, the two searches would agree mostly on finding nothing.
        Assert.True(hits > 30 && overlaps > 30, $"{hits} hits, {overlaps} overlaps: the sample says too little");
    }
}
