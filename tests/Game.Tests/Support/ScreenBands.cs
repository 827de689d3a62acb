using Brakkon.Engine.UI;

namespace Brakkon.Tests;

/// <summary>
/// Where a screen's parts stand one above the other, to find an empty band between them: each part
/// is what it shows (its visible widgets, empty labels and switched-off looks left out), measured
/// in the space of the object that holds the parts.
/// </summary>
public static class ScreenBands
{
    /// <summary>The lowest and highest point of what the part shows, in the holder's space; null when it shows nothing.</summary>
    public static (float bottom, float top)? Extent(GameObject part, Transform holder)
    {
        if (!part.ActiveInHierarchy) return null;
        float bottom = float.MaxValue, top = float.MinValue;
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (UIWidget w in part.GetComponentsInChildren<UIWidget>())
        {
            if (!w.GameObject.ActiveInHierarchy || !w.Enabled || w.Color.A <= 0f || w is UILabel { Text.Length: 0 }) continue;
            w.GetWorldCorners(corners);
            foreach (Vector3 c in corners)
            {
                float y = holder.InverseTransformPoint(c).Y;
                bottom = MathF.Min(bottom, y);
                top = MathF.Max(top, y);
            }
        }
        return bottom <= top ? (bottom, top) : null;
    }

    /// <summary>
    /// The largest empty stretch between the parts (the holder's children but those skipped) from the
    /// top down, and below the lowest down to <paramref name="floor"/> (none for negative infinity), with the parts on either side of it.
    /// </summary>
    public static (float gap, string where) LargestGap(GameObject holder, float floor, params string[] skip)
    {
        var parts = new List<(float bottom, float top, string name)>();
        Transform t = holder.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject child = t.GetChild(i).GameObject;
            if (Array.IndexOf(skip, child.Name) >= 0 || Extent(child, t) is not { } e) continue;
            parts.Add((e.bottom, e.top, child.Name));
        }
        parts.Sort((a, b) => b.top.CompareTo(a.top));
        (float gap, string where) largest = (0f, "");
        float reached = float.MaxValue;
        string last = "";
        foreach ((float bottom, float top, string name) in parts)
        {
            if (reached != float.MaxValue && reached - top > largest.gap) largest = (reached - top, "between " + last + " and " + name);
            if (bottom < reached) { reached = bottom; last = name; }
        }
        if (reached != float.MaxValue && !float.IsNegativeInfinity(floor) && reached - floor > largest.gap) largest = (reached - floor, "below " + last);
        return largest;
    }
}
