namespace Brakkon.Platform;

/// <summary>Whether a network has an advert for a placement, and whether showing it works.</summary>
public enum AdFill { NoFill, Fill, FailToShow }

/// <summary>How a shown video ends when nobody watches it on screen.</summary>
public enum AdViewerOutcome { Watched, ClosedEarly }

/// <summary>Who ends a shown advert: at once (headless), the viewer on screen (window), or the test's own call.</summary>
public enum AdPlayback { Instant, OnScreen, Manual }

/// <summary>An advert on show; it ends once, by <see cref="Close"/> (after the countdown or early).</summary>
public sealed class SimulatedAdvert
{
    private readonly Action<bool> _end;

    internal SimulatedAdvert(SimulatedAdNetwork network, string placement, bool rewarded, double seconds, Action<bool> end)
    {
        Network = network;
        Placement = placement;
        Rewarded = rewarded;
        Seconds = seconds;
        StartedAt = Clock.RealtimeSeconds;
        _end = end;
    }

    public SimulatedAdNetwork Network { get; }
    public string Placement { get; }
    /// <summary>A rewarded video (else an interstitial).</summary>
    public bool Rewarded { get; }
    public double Seconds { get; }
    public double StartedAt { get; }
    public bool Ended { get; private set; }

    public double SecondsLeft => Math.Max(0, Seconds - (Clock.RealtimeSeconds - StartedAt));
    public bool CountdownDone => SecondsLeft <= 0;

    /// <summary>Closes the advert; it ran to its end when the countdown is over.</summary>
    public void Close() => End(CountdownDone);

    /// <summary>Ends it as watched to the end (tests, the stand-in viewer) or as closed early.</summary>
    public void End(bool ranToEnd)
    {
        if (Ended) return;
        Ended = true;
        _end(ranToEnd);
    }
}

/// <summary>
/// One simulated ad network, standing where an SDK would: it says whether it has an advert for a
/// placement, shows it and reports, on the main thread, in the SDK's order: opened, then for a
/// video that ran to its end the reward, then closed; or failed to show.
/// </summary>
public sealed class SimulatedAdNetwork
{
    internal SimulatedAdNetwork(string name) => Name = name;

    public string Name { get; }
    /// <summary>What the adapter told the SDK as it started, and asked of it since.</summary>
    public SimulatedAdSdkSetup Setup { get; private set; } = new();
    /// <summary>A fresh SDK, as after a reinstall.</summary>
    public void ResetSetup() => Setup = new SimulatedAdSdkSetup();
    /// <summary>This network's fill, when the placement rule says nothing.</summary>
    public AdFill? Fill { get; set; }

    /// <summary>The advert opened (placement).</summary>
    public event Action<string>? Opened;
    /// <summary>The video ran to its end (placement, reward name, amount).</summary>
    public event Action<string, string, int>? Rewarded;
    /// <summary>The advert closed (placement, ran to its end).</summary>
    public event Action<string, bool>? Closed;
    /// <summary>Nothing could be shown (placement, error).</summary>
    public event Action<string, string>? ShowFailed;

    /// <summary>Adds (or, with <paramref name="on"/> false, takes off) one adapter's four listeners.</summary>
    public void Listen(bool on, Action<string> opened, Action<string, string, int> rewarded, Action<string, bool> closed, Action<string, string> showFailed)
    {
        if (on)
        {
            Opened += opened;
            Rewarded += rewarded;
            Closed += closed;
            ShowFailed += showFailed;
        }
        else
        {
            Opened -= opened;
            Rewarded -= rewarded;
            Closed -= closed;
            ShowFailed -= showFailed;
        }
    }

    public AdFill FillFor(string placement) =>
        SimulatedAdNetworks.FillSource?.Invoke(Name, placement) ?? Fill ?? SimulatedAdNetworks.DefaultFill;

    public bool HasAd(string placement) => FillFor(placement) != AdFill.NoFill;

    /// <summary>Shows an advert; with no fill or a broken one it reports the failure.</summary>
    public void Show(string placement, bool rewarded)
    {
        AdFill fill = FillFor(placement);
        if (fill != AdFill.Fill)
        {
            SimulatedAdNetworks.Log.Add(new(Name, placement, rewarded, "failed"));
            ShowFailed?.Invoke(placement, fill == AdFill.NoFill ? "no fill" : "the advert could not be shown");
            return;
        }
        SimulatedAdNetworks.Log.Add(new(Name, placement, rewarded, "shown"));
        var advert = new SimulatedAdvert(this, placement, rewarded, SimulatedAdNetworks.AdvertSeconds, ranToEnd => Finish(placement, rewarded, ranToEnd));
        SimulatedAdNetworks.Current = advert;
        Opened?.Invoke(placement);
        if (SimulatedAdNetworks.Playback == AdPlayback.Instant)
            advert.End(!rewarded || (SimulatedAdNetworks.Viewer?.Invoke(placement) ?? AdViewerOutcome.Watched) == AdViewerOutcome.Watched);
    }

    private void Finish(string placement, bool rewarded, bool ranToEnd)
    {
        if (SimulatedAdNetworks.Current is { } c && ReferenceEquals(c.Network, this) && c.Placement == placement) SimulatedAdNetworks.Current = null;
        if (rewarded && ranToEnd) Rewarded?.Invoke(placement, SimulatedAdNetworks.RewardName, SimulatedAdNetworks.RewardAmount);
        Closed?.Invoke(placement, ranToEnd);
    }
}

/// <summary>The simulated networks by name, and the switches that decide what they do.</summary>
public static class SimulatedAdNetworks
{
    public readonly record struct Entry(string Network, string Placement, bool Rewarded, string What);

    private static readonly Dictionary<string, SimulatedAdNetwork> _networks = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Fill of every network and placement nothing else decides.</summary>
    public static AdFill DefaultFill { get; set; } = AdFill.NoFill;
    /// <summary>Fill by (network, placement); null leaves it to the network's own setting.</summary>
    public static Func<string, string, AdFill?>? FillSource { get; set; }
    /// <summary>How an instantly played video ends (default: watched to the end).</summary>
    public static Func<string, AdViewerOutcome>? Viewer { get; set; }
    public static AdPlayback Playback { get; set; } = AdPlayback.Instant;
    /// <summary>Real seconds an advert runs before it can be closed.</summary>
    public static double AdvertSeconds { get; set; } = 5;
    /// <summary>The window's stand-in viewer closes each advert when its countdown ends (unattended runs).</summary>
    public static bool AutoClose { get; set; }
    public static string RewardName { get; set; } = "Gold";
    public static int RewardAmount { get; set; } = 1;

    /// <summary>The advert on show, or null.</summary>
    public static SimulatedAdvert? Current { get; internal set; }

    /// <summary>
    /// The back key while an advert is on show: as on the device, where the advert is an activity of
    /// its own, the key is its and never the game's. During the countdown it does nothing; once the
    /// countdown is over it closes the advert as its close button does. False when no advert is on show.
    /// </summary>
    public static bool TakeBackKey()
    {
        if (Current is not { Ended: false } ad) return false;
        if (ad.CountdownDone) ad.Close();
        return true;
    }

    /// <summary>The last <see cref="ShowLog.Capacity"/> shows asked of any network, oldest first (a long session must not keep them all).</summary>
    public static ShowLog Log { get; } = new();

    public static SimulatedAdNetwork Get(string name)
    {
        if (!_networks.TryGetValue(name, out SimulatedAdNetwork? n)) _networks[name] = n = new SimulatedAdNetwork(name.ToUpperInvariant());
        return n;
    }

    static SimulatedAdNetworks() => ProcessState.Register(Reset);

    /// <summary>Back to no fill, instant playback and an empty log; the networks keep their subscribers.</summary>
    public static void Reset()
    {
        DefaultFill = AdFill.NoFill;
        FillSource = null;
        Viewer = null;
        Playback = AdPlayback.Instant;
        AdvertSeconds = 5;
        AutoClose = false;
        Current = null;
        Log.Clear();
        foreach (SimulatedAdNetwork n in _networks.Values) { n.Fill = null; n.ResetSetup(); }
    }
}

/// <summary>A ring of the latest show entries: adding past the capacity drops the oldest.</summary>
public sealed class ShowLog : IReadOnlyList<SimulatedAdNetworks.Entry>
{
    public const int Capacity = 300;
    private readonly SimulatedAdNetworks.Entry[] _ring = new SimulatedAdNetworks.Entry[Capacity];
    private int _start;

    public int Count { get; private set; }

    /// <summary>Entry <paramref name="index"/> from the oldest kept.</summary>
    public SimulatedAdNetworks.Entry this[int index] =>
        (uint)index < (uint)Count ? _ring[(_start + index) % Capacity] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(SimulatedAdNetworks.Entry entry)
    {
        if (Count < Capacity) _ring[(_start + Count++) % Capacity] = entry;
        else
        {
            _ring[_start] = entry;
            _start = (_start + 1) % Capacity;
        }
    }

    public void Clear()
    {
        Array.Clear(_ring);
        _start = Count = 0;
    }

    public IEnumerator<SimulatedAdNetworks.Entry> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
