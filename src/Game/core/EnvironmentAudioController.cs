namespace Brakkon;

/// <summary>Keeps an object's own ambient source in step with the effects setting (when shown and at each change) and the app's pause.</summary>
public class EnvironmentAudioController : Behaviour
{
    [NonSerialized] public AudioSource? audioSource;

    protected override void Awake() => audioSource = GameObject.GetComponent<AudioSource>();

    /// <summary>The street's own ambience: a quiet traffic hum on a source of its own, laid with the main scene.</summary>
    public static EnvironmentAudioController LayAmbience()
    {
        var go = new GameObject("Ambience");
        go.SetActive(false);
        AudioSource source = go.AddComponent<AudioSource>();
        source.Clip = SoundBank.Shared.Get("CarMoving");
        source.Loop = true;
        source.Volume = 0.12f;
        source.PlayOnAwake = true;
        EnvironmentAudioController c = go.AddComponent<EnvironmentAudioController>();
        go.SetActive(true);
        return c;
    }

    private DataManager? _data;

    protected override void OnEnable()
    {
        _data = DataManager.instance;
        if (_data is not null) _data.onSFXStateChanged += Follow;
        Follow(_data?.getSFXState() ?? true);
    }

    protected override void OnDisable()
    {
        if (_data is not null) _data.onSFXStateChanged -= Follow;
        _data = null;
    }

    // The ambience is heard while sound effects are on: switched off it falls silent, switched
    // back on it plays again (a source that plays as it wakes plays as it is enabled).
    private void Follow(bool on)
    {
        if (audioSource is null) return;
        audioSource.Enabled = on;
        if (on && audioSource.PlayOnAwake && !audioSource.IsPlaying) audioSource.Play();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (audioSource is null) return;
        if (paused) { if (audioSource.IsPlaying) audioSource.Pause(); }
        else audioSource.UnPause();
    }
}

/// <summary>
/// A marker along the track: the first time the hero passes it during the Ganesha festival it
/// starts a festival drum as the zone sound, which ends by itself 70 units later.
/// </summary>
public class SoundTriggerController : Behaviour
{
    /// <summary>The zone drum's level once faded in.</summary>
    public const float DrumVolume = 0.65f;

    [NonSerialized] public bool once;

    /// <summary>How far aside of the hero's way a marker counts as on his road (the lanes and a little more).</summary>
    public const float RoadReach = 10f;

    protected override void OnEnable() => once = false;
    protected override void OnDisable() => once = false;

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        PlayerController? hero = PlayerController.instance;
        if (gm is null || hero is null || !gm.shouldPlayerRun || once) return;
        // passed: behind the hero along his own way (the world's z is his way only until the first
        // turn), on his road rather than on a junction's other branch swept behind him as he turns
        Transform h = hero.Transform;
        Vector3 behind = h.Position - Transform.Position;
        if (!(Vector3.Dot(behind, h.Forward) > 0f) || MathF.Abs(Vector3.Dot(behind, h.Right)) > RoadReach) return;
        once = true;
        if (gm.activeFestival != Festival.Ganesha) return;
        AudioManager? a = AudioManager.instance;
        if (a is null) return;
        if (!a.triggerZoneActive)
        {
            a.PlayTriggerZoneAudio(true, Random.Range(0, 100) < 50 ? a.ganeshaDrum2 : a.ganeshaDrum1, true, 0f);
            a.triggerZoneActive = true;
            // started silent, as before, but faded in so the drum is heard in normal play
            if (a.triggerZoneAudio is { } zone) a.StartFadeIn(zone, DrumVolume, 1f);
        }
        a.StartAutoDisable();
    }
}
