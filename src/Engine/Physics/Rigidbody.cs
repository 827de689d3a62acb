namespace Brakkon.Engine;

/// <summary>
/// Marks an object (and the colliders below it that have no body of their own) as a body for
/// trigger detection. There are no dynamics: the flags are kept for game code and only
/// <see cref="DetectCollisions"/> changes what the physics step does.
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsWorld? _world;

    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;

    /// <summary>When off, the body's colliders take part in no trigger pair (queries still see them).</summary>
    public bool DetectCollisions { get; set; } = true;

    internal override void EngineActivated()
    {
        if (_world is not null) return;
        _world = PhysicsWorld.ForCurrent();
        _world.AddBody(this);
    }

    internal override void EngineDeactivated()
    {
        _world?.RemoveBody(this);
        _world = null;
    }

    internal override void EngineCloned() => _world = null;
}
