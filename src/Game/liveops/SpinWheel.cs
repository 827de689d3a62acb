using System.Globalization;

namespace Brakkon;

/// <summary>One slot of the wheel: what it gives, how much, and its weight in the draw.</summary>
public sealed class SlotData
{
    public int RewardType;
    public int Quantity;
    public int Probablity;
}

/// <summary>The wheel's configuration: its slots in wheel order.</summary>
public sealed class SpinWheelData
{
    public List<SlotData> Data = new();

    /// <summary>
    /// The wheel of a configuration text; null (logged once) when it does not map, has no slots, a
    /// slot that is null, or no slot the draw can land on.
    /// </summary>
    public static SpinWheelData? Read(string text, string source)
    {
        var data = new SpinWheelData();
        try
        {
            JsonUtility.FromJsonOverwrite(text, data);
        }
        catch (ArgumentException e)
        {
            Debug.LogWarning("The wheel's file '" + source + "' is unreadable: " + e.Message);
            return null;
        }
        string? fault = data.Data is null || data.Data.Count == 0 ? "has no slots"
            : data.Data.Exists(static s => s is null) ? "has an empty slot"
            : !data.Data.Exists(static s => s.Probablity > 0) ? "has no slot with a weight above 0"
            : null;
        if (fault is null) return data;
        Debug.LogWarning("The wheel's file '" + source + "' " + fault);
        return null;
    }
}

/// <summary>
/// The wheel: a spin draws a slot by weight first, then turns the disc along a curve that ends on
/// that slot after <see cref="spinRotation"/> turns and <see cref="spinDuration"/> seconds,
/// overshooting by half a slot before it settles.
/// </summary>
public sealed class SpinWheel : Behaviour
{
    static SpinWheel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        OnSpinOver = null;
        Draw = static sum => Random.Range(0, sum);
    }

    public int[] probabilities = Array.Empty<int>();
    public Transform? spinDisc;
    /// <summary>Normalised time to disc angle in degrees; its first key is the template's and stays.</summary>
    public AnimationCurve rotCurve = new(new Keyframe(0f, 0f));
    public float spinDuration = 5f;
    public int spinRotation = 5;
    public int spinWheelSlots = 10;

    [NonSerialized] public bool spin;
    [NonSerialized] public float rotZ, angularTarget, timer;
    [NonSerialized] public int CONVERTER, CURVE_END;
    [NonSerialized] public int probabilitySum, pickedValue, baseProbability, rewardIndex;

    /// <summary>Raised with the chosen slot when a spin ends.</summary>
    public static event Action<int>? OnSpinOver;

    /// <summary>The draw; a test may fix it (receives the weights' sum, returns 0 to sum − 1).</summary>
    public static Func<int, int> Draw { get; set; } = static sum => Random.Range(0, sum);

    public bool bIsSpinning => spin;

    protected override void Awake() => Measure();
    protected override void Start() => Measure();

    private void Measure()
    {
        CONVERTER = spinWheelSlots > 0 ? 360 / spinWheelSlots : 0;
        CURVE_END = spinRotation * 360;
    }

    public void InitializeSpinWheel(int[] weights) => probabilities = weights ?? Array.Empty<int>();

    public void Spin()
    {
        if (spin) return;
        InitializeSpin();
    }

    private void InitializeSpin()
    {
        if (CONVERTER == 0 && spinWheelSlots > 0) Measure();
        CalculateSpinRewardResult();
        SetAnimationCurve();
        spin = true;
        timer = 0f;
    }

    /// <summary>The slot a drawn value falls on: the first whose running sum of weights passes it (slot 0 when none does).</summary>
    public static int SlotFor(int[] weights, int picked)
    {
        int running = 0;
        for (int k = 0; k < weights.Length; k++)
        {
            // a negative weight in a downloaded file would pull later slots' ranges below the draw
            running += Math.Max(0, weights[k]);
            if (picked < running) return k;
        }
        return 0;
    }

    private void CalculateSpinRewardResult()
    {
        rewardIndex = 0;
        baseProbability = probabilities.Length > 0 ? Math.Max(0, probabilities[0]) : 0;
        long sum = 0;
        foreach (int w in probabilities) sum += Math.Max(0, w);
        probabilitySum = (int)Math.Min(int.MaxValue, sum);
        pickedValue = probabilitySum > 0 ? Draw(probabilitySum) : 0;
        rewardIndex = SlotFor(probabilities, pickedValue);
    }

    private void SetAnimationCurve()
    {
        for (int i = rotCurve.Length - 1; i >= 1; i--) rotCurve.RemoveKey(i);
        int target = CURVE_END + 360 - CONVERTER * rewardIndex;
        angularTarget = target;
        int half = CONVERTER / 2;
        float x = target - half;
        rotCurve.AddKey(0.15f, 0.1f * x);
        rotCurve.AddKey(0.65f, x - 0.1f * x);
        rotCurve.AddKey(0.8f, target + half);
        rotCurve.AddKey(1f, target);
    }

    /// <summary>Replaces the curve's second key by the final one (an authoring aid; the spin builds its own curve).</summary>
    public void CalculatePositionToStop()
    {
        int extra = 360 - rewardIndex * CONVERTER;
        if (rotCurve.Length > 1) rotCurve.RemoveKey(1);
        rotCurve.AddKey(1f, extra + CURVE_END);
        Debug.Log("Extra " + extra.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        if (!spin) return;
        timer += spinDuration > 0f ? Time.DeltaTime / spinDuration : 1f;
        float a = rotCurve.Evaluate(Math.Min(timer, 1f));
        rotZ = -a;
        if (spinDisc is not null) spinDisc.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a * MathF.PI / 180f);
        if (timer >= 1f)
        {
            spin = false;
            OnSpinOver?.Invoke(rewardIndex);
        }
    }
}

/// <summary>
/// The free-spin clock: a free spin twelve hours after the last one, on a device clock that runs
/// with the real time elapsed, so setting the system time forward does not bring it sooner.
/// </summary>
public sealed class SpinWheelTimer : Behaviour
{
    public const string PREV_SPIN_TIME = "PREV_SPIN_TIME";
    /// <summary>Before the first spin: when the wait for the first free spin began (the first launch that asked), as "PREV_SPIN_TIME" is kept.</summary>
    public const string FIRST_SPIN_FROM = "FIRST_SPIN_FROM";
    /// <summary>
    /// The prize of the spin under way, drawn at its start: "kind,quantity,character" (the kind it is
    /// paid as, and the character whose tokens a token prize gives). Stored with the spin and removed
    /// with the prize's payment, so a game that goes down while the wheel turns pays it at the next launch.
    /// </summary>
    public const string SPIN_PRIZE_OWED = "SPIN_PRIZE_OWED";
    /// <summary>1 while a spin paid for by a watched video waits to be spun; removed as that spin starts.</summary>
    public const string SPIN_VIDEO_OWED = "SPIN_VIDEO_OWED";
    public int FreeSpinDuration = 12;
    [NonSerialized] public bool bIsFreeSpinAvail;
    [NonSerialized] public string? LastSpinTime;

    private static SpinWheelTimer? _instance;

    static SpinWheelTimer() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _instance = null;

    public static SpinWheelTimer Instance
    {
        get
        {
            if (_instance is { } t && t.GameObject.IsAlive) return t;
            var go = new GameObject("SpinWheelTimer");
            _instance = go.AddComponent<SpinWheelTimer>();
            return _instance;
        }
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void OnEnable() => _ = Remaining;

    public bool IsFirstSpin => !PlayerPrefs.HasKey(PREV_SPIN_TIME);

    private string GetLastSpinTime()
    {
        if (!string.IsNullOrEmpty(LastSpinTime)) return LastSpinTime;
        if (!IsFirstSpin) return LastSpinTime = PlayerPrefs.GetString(PREV_SPIN_TIME, "0");
        // the first free spin comes twelve hours after the first launch, however often the game restarts
        string from = PlayerPrefs.GetString(FIRST_SPIN_FROM, "");
        if (from.Length == 0)
        {
            from = DeviceClock.Now.Ticks.ToString(CultureInfo.InvariantCulture);
            PlayerPrefs.SetString(FIRST_SPIN_FROM, from);
            PlayerPrefs.SaveThisFrame();
        }
        return LastSpinTime = from;
    }

    /// <summary>The wait to the next free spin ("00:00:00" when one is ready); refreshes <see cref="bIsFreeSpinAvail"/>.</summary>
    public string RemainingTime
    {
        get
        {
            TimeSpan left = Remaining;
            return bIsFreeSpinAvail ? "00:00:00" : WaitText(left);
        }
    }

    /// <summary>The wait to the next free spin (zero when one is ready); refreshes <see cref="bIsFreeSpinAvail"/>.</summary>
    public TimeSpan Remaining
    {
        get
        {
            // an unreadable stored time counts as long ago rather than failing every frame
            if (!long.TryParse(GetLastSpinTime(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long last)) last = 0;
            long now = DeviceClock.Now.Ticks;
            // a stored time ahead of the clock (the date set back since) is stamped now: one full
            // wait from here, counting down, rather than a wait that stands until the date catches up
            if (last > now) last = Restamp(now);
            TimeSpan wait = TimeSpan.FromHours(FreeSpinDuration);
            TimeSpan elapsed = TimeSpan.FromTicks(now - last);
            bIsFreeSpinAvail = elapsed >= wait;
            return bIsFreeSpinAvail ? TimeSpan.Zero : wait - elapsed;
        }
    }

    /// <summary>Keeps the prize of the spin that starts now (saved with the spin's time, in the same frame).</summary>
    public static void OwePrize(PowerUpDataManager.eRewardType paidAs, int quantity, int character)
    {
        PlayerPrefs.SetString(SPIN_PRIZE_OWED, string.Join(",", ((int)paidAs).ToString(CultureInfo.InvariantCulture),
            Math.Max(0, quantity).ToString(CultureInfo.InvariantCulture), character.ToString(CultureInfo.InvariantCulture)));
        PlayerPrefs.SaveThisFrame();
    }

    /// <summary>The spin's prize was paid (in this frame, so the payment and this reach the file together).</summary>
    public static void PrizePaid()
    {
        if (!PlayerPrefs.HasKey(SPIN_PRIZE_OWED)) return;
        PlayerPrefs.DeleteKey(SPIN_PRIZE_OWED);
        PlayerPrefs.SaveThisFrame();
    }

    /// <summary>A watched video owes a spin: kept on disk before the frame that offers it, so no launch loses it.</summary>
    public static void OweVideoSpin()
    {
        PlayerPrefs.SetInt(SPIN_VIDEO_OWED, 1);
        PlayerPrefs.SaveThisFrame();
    }

    /// <summary>Whether a spin paid for by a video waits to be spun (from an earlier launch too).</summary>
    public static bool VideoSpinOwed => PlayerPrefs.GetInt(SPIN_VIDEO_OWED, 0) == 1;

    /// <summary>The spin that starts now uses the owed one up (in the frame of the spin's time and prize).</summary>
    public static void VideoSpinUsed()
    {
        if (!PlayerPrefs.HasKey(SPIN_VIDEO_OWED)) return;
        PlayerPrefs.DeleteKey(SPIN_VIDEO_OWED);
        PlayerPrefs.SaveThisFrame();
    }

    /// <summary>
    /// Pays the prize of a spin the game went down during (the wheel never stopped), once: called at
    /// a launch when the player data is up. False when none was owed.
    /// </summary>
    public static bool PayOwedPrize()
    {
        string owed = PlayerPrefs.GetString(SPIN_PRIZE_OWED, "");
        if (owed.Length == 0 || DataManager.instance is not { } data) return false;
        PrizePaid();
        string[] f = owed.Split(',');
        if (f.Length != 3 || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind)
            || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int quantity)
            || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int character))
        {
            Debug.LogWarning("SpinWheelTimer: the owed prize '" + owed + "' is unreadable; dropped");
            return false;
        }
        var paidAs = (PowerUpDataManager.eRewardType)kind;
        if (paidAs == PowerUpDataManager.eRewardType.CAP) GameRewards.Instance.ReleaseReward((CharacterType)character, quantity);
        else data.GiveReward(paidAs, quantity, "Spinwheel", "Spinwheel");
        Debug.Log("SpinWheelTimer: paid the prize of a spin the game went down during: " + owed);
        return true;
    }

    // the time the wait counts from, moved to now under the key it was read from
    private long Restamp(long now)
    {
        LastSpinTime = now.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(IsFirstSpin ? FIRST_SPIN_FROM : PREV_SPIN_TIME, LastSpinTime);
        PlayerPrefs.SaveThisFrame();
        Debug.Log("SpinWheelTimer: the last spin was stamped ahead of the device's date; the wait counts from now");
        return now;
    }

    /// <summary>A wait as the screens show it: hours, minutes and seconds ("11:59:07").</summary>
    public static string WaitText(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", (int)left.TotalHours, left.Minutes, left.Seconds);

    public void SetSpinTime()
    {
        bIsFreeSpinAvail = false;
        LastSpinTime = DeviceClock.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(PREV_SPIN_TIME, LastSpinTime);
        // a spin begun is used up, even if the game goes down before the wheel stops
        PlayerPrefs.SaveThisFrame();
    }
}
