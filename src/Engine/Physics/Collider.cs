namespace Brakkon.Engine;

/// <summary>Base of the shapes physics queries and triggers see.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; }
}
