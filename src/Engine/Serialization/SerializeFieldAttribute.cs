namespace Brakkon.Engine;

/// <summary>
/// Marks a non-public field that <see cref="JsonUtility"/> (and the template loader) should read
/// and write like a public one. Public fields are included anyway; [NonSerialized] excludes one.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
