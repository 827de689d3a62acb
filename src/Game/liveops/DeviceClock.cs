namespace Brakkon;

/// <summary>
/// The device's date as the timed locks read it (the free spin, the free rewards, the free mystery
/// box): the wall clock read once when the game's world first asks, then moved on by the real seconds
/// elapsed, so a change of the system time while the game runs neither shortens nor lengthens a lock.
/// It is the one device clock: a new world (a new launch) or a new clock source reads the wall clock
/// again, so a test sets the device's date in one place, the host's clock, before the game starts.
/// </summary>
public static class DeviceClock
{
    public static DateTime Now
    {
        get
        {
            IClockSource s = Clock.Source;
            // no world, no game: nothing to keep steady against
            if (!World.HasCurrent) return s.LocalNow;
            Anchor a = World.Current.State<Anchor>();
            if (!ReferenceEquals(s, a.Source))
            {
                a.Source = s;
                a.Wall = s.LocalNow;
                a.Real = s.RealtimeSeconds;
            }
            return a.Wall.AddSeconds(s.RealtimeSeconds - a.Real);
        }
    }

    // where this world's device clock started: the wall clock and the real time, read together
    private sealed class Anchor
    {
        public IClockSource? Source;
        public DateTime Wall;
        public double Real;
    }
}
