namespace Brakkon;

/// <summary>Measures a template for the generator when it gives no override size.</summary>
internal static class TrackBounds
{
    private static bool _warned;

    /// <summary>
    /// The size of what the template draws. The track's own templates carry override sizes; a
    /// template without one measures as nothing until the drawing model can give its bounds.
    /// </summary>
    public static Vector3 Measure(GameObject template)
    {
        if (!_warned)
        {
            _warned = true;
            Debug.LogWarning("Track template '" + template.Name + "' has no override size; it is laid with no length");
        }
        return Vector3.Zero;
    }
}
