namespace Brakkon.Engine;

/// <summary>
/// Fires the events a clip passes between two running times, by name on the components of the
/// animated object. Times are "running" times: seconds of play since the clip started, before
/// wrapping, so a loop wrap or a ping-pong turn inside one frame fires each event it passes once.
/// The window is (from, to]; with includeStart it is [from, to] (a clip just started fires its
/// events at 0).
/// </summary>
internal static class AnimationEventFirer
{
    // A frame that spans more loops than this (a tiny clip, a huge step) fires only the last ones:
    // events must not stall a frame.
    private const int MaxCycles = 8;

    private static readonly HashSet<(AnimationClip, string)> LoggedMissing = new();
    private static readonly object Gate = new();

    public static void FireWindow(GameObject go, AnimationClip clip, float from, float to, WrapMode mode, bool includeStart)
    {
        AnimationEvent[] evs = clip.SortedEvents;
        if (evs.Length == 0) return;
        if (from == to && !includeStart) return;
        float len = clip.Length;
        if (!ClipTime.Repeats(mode) || len <= 0f)
        {
            float a = Math.Clamp(from, 0f, MathF.Max(len, 0f)), b = Math.Clamp(to, 0f, MathF.Max(len, 0f));
            if (b > a || (b == a && includeStart))
            {
                for (int i = 0; i < evs.Length; i++)
                {
                    float t = evs[i].Time;
                    if ((t > a || (includeStart && t >= a)) && t <= b && !Fire(go, evs[i], clip)) return;
                }
            }
            else if (b < a)
            {
                for (int i = evs.Length - 1; i >= 0; i--)
                {
                    float t = evs[i].Time;
                    if (t < a && t >= b && !Fire(go, evs[i], clip)) return;
                }
            }
            return;
        }

        bool ping = mode == WrapMode.PingPong;
        float period = ping ? 2f * len : len;
        if (to >= from)
        {
            long k0 = (long)MathF.Floor(from / period), k1 = (long)MathF.Floor(to / period);
            if (k1 - k0 >= MaxCycles) k0 = k1 - MaxCycles + 1;
            for (long k = k0; k <= k1; k++)
            {
                float start = k * period;
                for (int i = 0; i < evs.Length; i++)
                    if (!FireIfInside(go, evs[i], clip, start + evs[i].Time, from, to, includeStart)) return;
                if (!ping) continue;
                // The way back passes the events in reverse; the turning points are fired by the way out.
                for (int i = evs.Length - 1; i >= 0; i--)
                {
                    float t = evs[i].Time;
                    if (t >= len || t <= 0f) continue;
                    if (!FireIfInside(go, evs[i], clip, start + period - t, from, to, includeStart)) return;
                }
            }
        }
        else
        {
            // Playing backwards: the window is [to, from).
            long k0 = (long)MathF.Floor(from / period), k1 = (long)MathF.Floor(to / period);
            if (k0 - k1 >= MaxCycles) k1 = k0 - MaxCycles + 1;
            for (long k = k0; k >= k1; k--)
            {
                float start = k * period;
                if (ping)
                {
                    for (int i = 0; i < evs.Length; i++)
                    {
                        float t = evs[i].Time;
                        if (t >= len || t <= 0f) continue;
                        float u = start + period - t;
                        if (u < from && u >= to && !Fire(go, evs[i], clip)) return;
                    }
                }
                for (int i = evs.Length - 1; i >= 0; i--)
                {
                    float u = start + evs[i].Time;
                    if (u < from && u >= to && !Fire(go, evs[i], clip)) return;
                }
            }
        }
    }

    private static bool FireIfInside(GameObject go, AnimationEvent e, AnimationClip clip, float u, float from, float to, bool includeStart)
    {
        if ((u > from || (includeStart && u >= from)) && u <= to) return Fire(go, e, clip);
        return true;
    }

    /// <summary>Calls the event's method; false when the object went away and firing must stop.</summary>
    private static bool Fire(GameObject go, AnimationEvent e, AnimationClip clip)
    {
        if (go._destroyed || !go.ActiveInHierarchy) return false;
        string fn = e.FunctionName;
        bool receiver = false;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            Component c = go.ComponentAt(i);
            if (!c._destroyed && MessageTable.Find(c.GetType(), fn) is not null) { receiver = true; break; }
        }
        if (!receiver)
        {
            bool first;
            lock (Gate) first = LoggedMissing.Add((clip, fn));
            if (first)
                Debug.LogError($"Animation event '{fn}' in clip '{clip.Name}' on '{go.Name}': no component of the object has a method '{fn}'");
            return true;
        }
        go.SendMessage(fn, e.Argument, SendMessageOptions.DontRequireReceiver);
        return true;
    }
}
