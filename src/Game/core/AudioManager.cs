/*
 * Plays sound through seven audio sources that SetUp gathers or adds once, on enabling or on the
 * first call that needs them. Awake publishes the instance and fills the clip fields from the
 * shared bank. After that playSoundEffect finds an idle effect source, picks a clip and hands both
 * to Sound, which also starts the loop, zone and music sources. Fades are coroutines that move a
 * source's volume a little each frame and take their length from the shared fade field.
 * OnApplicationPause and Sound share _pausedByApp, whose positions follow one fixed order of
 * sources.
 */
using System.Collections;

namespace Brakkon;

/// <summary>
/// All of the game's sound output: one music source, four one-shot effect sources, a looped
/// effect source and the zone source (festival drums). Effects are asked for by
/// <see cref="SoundEffects"/> value; nothing plays while effects are switched off.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>
    /// The voice cool-down flag is static and outlives an instance, so its reset is registered with
    /// ProcessState as soon as the class is first used.
    /// </summary>
    static AudioManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _playSound = true;

    public static AudioManager? instance;
    /// <summary>
    /// False for the six seconds after a voice line starts its cool-down, then set back by
    /// CheckforVO_Delay.
    /// </summary>
    public static bool _playSound = true;

    /// <summary>
    /// The field names double as keys: LoadSoundBank asks the bank for a clip by the name of its
    /// field, so renaming one changes what is looked up.
    /// </summary>
    public AudioClip? checkPointSFX, backgroundMusic_InGame, backgroundMusic_Menu, obstacleCollision, powerUpCollection,
        SpinWheelRewardCollection, StunStar, Strafe, JumpSfx, guiTap, DoubleNan, NanCollected, Crash, TruckCrash,
        BarrigadeCrash, TaxiCrash, ReviveUsed, NanMagnet, Shield, SpeedBoost, Stumble, TaxiHorn1, CarMoving, TaxiMoving,
        TaxiHorn2, Boy_Accident, OldMan_Shouting_Accident, Pause, BirdSteal, PigeonSound, SlideSound, Claypot_break,
        Rocket_Expulsion, Character_InitialDialogue, SafeBox_Opening, SafeBox, Collectable_Magnet, Collectable_Shield,
        Collectable_Token, DailyChallenge_Letter, pellinoFlightMode, parachuteSound, ganeshaDrum1, ganeshaDrum2,
        bossFightBG, bossFightPanjaBG, projectileSfx, morgraveLaughterSfx, portalEntrySfx, enemyNarrativeVO,
        enemyShockSfx, finalAttackSFX, SpinWheelModeTransitionSound, SpinWheelSound, SpinButtonSound, SpinWheelAmbienceSound;
    public AudioClip[] Jump_Sound = Array.Empty<AudioClip>(), Merro_Laugh = Array.Empty<AudioClip>(),
        Sibbo_Laugh = Array.Empty<AudioClip>(), Taunt = Array.Empty<AudioClip>(), CoinSfx = Array.Empty<AudioClip>(),
        morgraveAttackSfx = Array.Empty<AudioClip>(), morgraveHitSfx = Array.Empty<AudioClip>(),
        morgraveReviveSfx = Array.Empty<AudioClip>(), brakkonDeflectSfx = Array.Empty<AudioClip>(),
        flyAwaySfx = Array.Empty<AudioClip>(), narrativeSFX = Array.Empty<AudioClip>(), stabbingSFX = Array.Empty<AudioClip>();

    public float backgroundMusicVolume = 0.3f;
    // as loud as the settings' sound switch makes it when switched on, so a launch sounds as a switch does
    public float soundEffectsVolume = 1f;
    [NonSerialized] public bool fading, fadingIn, fadingOut;
    /// <summary>
    /// Read at the moment a NanCollected sound starts; changing it does not touch a coin sound
    /// already playing.
    /// </summary>
    [NonSerialized] public float pitchCoin = 1f;
    [NonSerialized] public AudioSource? backgroundAudio, soundEffectsLoopAudio, triggerZoneAudio;
    /// <summary>
    /// The last non-null clip given to playBackgroundMusic, kept so that asking again for music
    /// that is still playing does not restart it.
    /// </summary>
    [NonSerialized] public AudioClip? _playingClip;
    [NonSerialized] public AudioSource[] soundEffectsAudio = Array.Empty<AudioSource>();
    /// <summary>
    /// Length in seconds of the fade about to start. The three fades share it, but each routine
    /// reads it once at its start, so a later fade does not alter the step of one already running.
    /// </summary>
    [NonSerialized] public float fade;
    /// <summary>
    /// This class only clears the flag, after 70 units of track or on ResetTriggerZone; raising it
    /// is left to the caller.
    /// </summary>
    [NonSerialized] public bool triggerZoneActive;
    [NonSerialized] public float triggerZoneStartPoint;
    /// <summary>The object that carries the seven sources (the main camera's, as the scene sets it).</summary>
    public GameObject? sourceHolder;

    private Coroutine? fader, fadeIn, fadeOut;
    private bool _set;
    /// <summary>
    /// Marks the sources held for the application's return, in the order 0 music, 1 loop, 2 zone, 3
    /// to 6 one-shots. This differs from the order in which SetUp hands out the components.
    /// </summary>
    private readonly bool[] _pausedByApp = new bool[7];

    protected override void Awake()
    {
        instance = this;
        LoadSoundBank(SoundBank.Shared);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Fills every clip field from the synthesised set (fields already set are kept).</summary>
    public void LoadSoundBank(SoundBank bank)
    {
        // GetFields sees public fields only, and the test on the field's type picks out single
        // clips and clip lists. A clip already set or a list with entries is skipped, so a second
        // bank fills only the gaps.
        foreach (var f in typeof(AudioManager).GetFields())
        {
            if (f.FieldType == typeof(AudioClip) && f.GetValue(this) is null)
                f.SetValue(this, bank.Get(f.Name));
            else if (f.FieldType == typeof(AudioClip[]) && f.GetValue(this) is AudioClip[] { Length: 0 })
                f.SetValue(this, bank.GetList(f.Name));
        }
    }

    protected override void OnEnable() => SetUp();

    /// <summary>
    /// Safe to call repeatedly: the first call does the work and later ones return at once. Methods
    /// that touch a source call it first because they may run before OnEnable.
    /// </summary>
    private void SetUp()
    {
        if (_set) return;
        _set = true;
        // Falls back from the holder that was set to the main camera's object and then to this
        // object, so there is somewhere to put the sources even without a camera.
        GameObject holder = sourceHolder ?? Camera.Main?.GameObject ?? GameObject;
        var sources = new List<AudioSource>();
        holder.GetComponents(sources);
        // Sources already on the holder are used first and only the shortfall is added: with two
        // found, five more are made. Roles go by position in this list, so the order of existing
        // components decides which becomes the music source.
        while (sources.Count < 7)
        {
            AudioSource s = holder.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            sources.Add(s);
        }
        // The setting is a public field that can hold any number, so it is brought into 0 to 1
        // before it reaches the sources.
        float v = Mathf.Clamp(soundEffectsVolume, 0f, 1f);
        backgroundAudio = sources[0];
        backgroundAudio.Loop = true;
        backgroundAudio.Volume = 0.3f;
        soundEffectsAudio = new[] { sources[1], sources[2], sources[3], sources[4] };
        foreach (AudioSource s in soundEffectsAudio) s.Volume = v;
        soundEffectsLoopAudio = sources[5];
        soundEffectsLoopAudio.Loop = true;
        soundEffectsLoopAudio.Volume = v;
        triggerZoneAudio = sources[6];
        // the zone drum is a loop that lasts the stretch of track
        triggerZoneAudio.Loop = true;
    }

    /// <summary>
    /// Without a DataManager both switches count as on, and without a GameManager the run counts as
    /// not paused, so sound works before those objects exist.
    /// </summary>
    private static bool SfxOn => DataManager.instance?.getSFXState() ?? true;
    private static bool MusicOn => DataManager.instance?.getMusicState() ?? true;
    private static bool RunPaused => GameManager.instance?._gamePaused ?? false;

    /// <summary>
    /// Gives the first idle one-shot source, or null when all four are busy. In that case
    /// playSoundEffect drops the new sound rather than cutting one off.
    /// </summary>
    public AudioSource? GetFreeSFXAudioSource()
    {
        SetUp();
        for (int i = 0; i < soundEffectsAudio.Length; i++)
            if (!soundEffectsAudio[i].IsPlaying) return soundEffectsAudio[i];
        return null;
    }

    /// <summary>
    /// Compares clips by name, not by reference, and looks at the four one-shot sources only; a
    /// clip on the music, loop or zone source is not found.
    /// </summary>
    public bool IsAudioClipPlaying(AudioClip? aclip)
    {
        if (aclip is null) return false;
        for (int i = 0; i < soundEffectsAudio.Length; i++)
        {
            AudioSource s = soundEffectsAudio[i];
            if (s.IsPlaying && s.Clip is not null && s.Clip.Name == aclip.Name) return true;
        }
        return false;
    }

    /// <summary>
    /// The clip number matters only to NarrativeSFX, so this form plays the first narrative sound
    /// and suits the other values as they are.
    /// </summary>
    public void playSoundEffect(SoundEffects soundEffect) => playSoundEffect(soundEffect, 0);

    public void playSoundEffect(SoundEffects soundEffect, int clipID)
    {
        AudioSource? src = GetFreeSFXAudioSource();
        if (src is null) return;
        // Sources are reused, so the pitch left by an earlier coin or jump sound must be undone
        // before this play.
        src.Loop = false;
        src.Pitch = 1f;
        // Each play starts at the effects volume; the half volume of a strafe or jump belongs to that play only.
        src.Volume = Mathf.Clamp(soundEffectsVolume, 0f, 1f);
        // Leaving before the switch also keeps a silenced voice line from starting the voice
        // cool-down.
        if (!SfxOn) return;
        AudioClip? clip = null;
        switch (soundEffect)
        {
            case SoundEffects.PowerUpSoundEffect: clip = powerUpCollection; break;
            case SoundEffects.SpinWheelRewardCollection: clip = SpinWheelRewardCollection; break;
            case SoundEffects.DoubleNan: clip = DoubleNan; break;
            case SoundEffects.Crash: clip = Crash; break;
            case SoundEffects.TruckCrash: clip = TruckCrash; break;
            case SoundEffects.BarrigadeCrash: clip = BarrigadeCrash; break;
            case SoundEffects.ButtonBack:
            case SoundEffects.ButtonPress: clip = guiTap; break;
            case SoundEffects.NanCollected: clip = NanCollected; src.Pitch = pitchCoin; break;
            case SoundEffects.ReviveUsed: clip = ReviveUsed; break;
            case SoundEffects.Stumble: clip = Stumble; break;
            // Each jump draws both a clip and a slightly lowered pitch, so repeated jumps do not
            // sound identical.
            case SoundEffects.Jump_Sound: clip = Pick(Jump_Sound); src.Pitch = Random.Range(0.85f, 1f); break;
            case SoundEffects.TaxiHorn1: clip = TaxiHorn1; break;
            case SoundEffects.TaxiHorn2: clip = TaxiHorn2; break;
            case SoundEffects.TaxiMoving: clip = TaxiMoving; break;
            case SoundEffects.CarMoving: clip = CarMoving; break;
            case SoundEffects.Shield: clip = Shield; break;
            case SoundEffects.NanMagnet: clip = NanMagnet; break;
            case SoundEffects.SpeedBoost: clip = SpeedBoost; break;
            case SoundEffects.CarCrash: clip = Boy_Accident; break;
            case SoundEffects.Oldman_accident: clip = OldMan_Shouting_Accident; break;
            case SoundEffects.Pause: clip = Pause; break;
            case SoundEffects.BirdStealSound: clip = BirdSteal; break;
            case SoundEffects.PigeonSound: clip = PigeonSound; break;
            case SoundEffects.SlideSound: clip = SlideSound; break;
            case SoundEffects.CheckPointSFX: clip = checkPointSFX; break;
            case SoundEffects.Claypot_break: clip = Claypot_break; break;
            case SoundEffects.Sibbo_Laugh: clip = Pick(Sibbo_Laugh); VoiceCoolDown(); break;
            case SoundEffects.Merro_Laugh: clip = Pick(Merro_Laugh); VoiceCoolDown(); break;
            case SoundEffects.Taunt: clip = Pick(Taunt); VoiceCoolDown(); break;
            case SoundEffects.Character_InitialDialogue: clip = Character_InitialDialogue; break;
            case SoundEffects.SafeBox_Opening: clip = SafeBox_Opening; break;
            case SoundEffects.Collectable_Token: clip = Collectable_Token; break;
            case SoundEffects.Collectable_Magnet: clip = Collectable_Magnet; break;
            case SoundEffects.Collectable_Shield: clip = Collectable_Shield; break;
            case SoundEffects.SafeBox: clip = SafeBox; break;
            case SoundEffects.Letters: clip = DailyChallenge_Letter; break;
            case SoundEffects.Parachute: clip = parachuteSound; break;
            case SoundEffects.SpinWheelModeTransitionSound: clip = SpinWheelModeTransitionSound; break;
            case SoundEffects.SpinWheelSound: clip = SpinWheelSound; break;
            case SoundEffects.SpinButtonSound: clip = SpinButtonSound; break;
            case SoundEffects.MorgraveAttackSfx:
                // The first clip is the usual one; an empty list gives null, which ends below as
                // no sound.
                clip = morgraveAttackSfx.Length > 0 ? morgraveAttackSfx[0] : null;
                if (morgraveAttackSfx.Length == 2 && IsBixbyRun && Random.Range(0, 100) > 89) clip = morgraveAttackSfx[1];
                break;
            case SoundEffects.ProjectileSfx: clip = projectileSfx; break;
            case SoundEffects.MorgraveHitSfx: clip = Pick(morgraveHitSfx); break;
            case SoundEffects.MorgraveReviveSfx: clip = Pick(morgraveReviveSfx); break;
            case SoundEffects.BrakkonDeflectSfx: clip = Pick(brakkonDeflectSfx); break;
            case SoundEffects.MorgraveLaughterSfx: clip = morgraveLaughterSfx; break;
            case SoundEffects.PortalEntrySfx: clip = portalEntrySfx; break;
            case SoundEffects.FlyAwaySfx: clip = Pick(flyAwaySfx); break;
            case SoundEffects.EnemyNarrativeVO: clip = enemyNarrativeVO; break;
            case SoundEffects.EnemyShockSfx: clip = enemyShockSfx; break;
            case SoundEffects.StabbingSFX: clip = Pick(stabbingSFX); break;
            case SoundEffects.FinalAttackSFX: clip = finalAttackSFX; break;
            case SoundEffects.NarrativeSFX:
                // A number outside the list is logged and leaves the clip null, so a bad index
                // costs one silent call instead of an exception.
                if (clipID < 0 || clipID >= narrativeSFX.Length)
                {
                    Debug.LogWarning("AudioManager: no narrative sound " + clipID);
                    break;
                }
                clip = narrativeSFX[clipID];
                break;
            case SoundEffects.StunStar:
                // One stun sound at a time: if it is already heard on another source, the idle
                // source picked above is emptied and the call ends.
                if (IsAudioClipPlaying(StunStar)) { src.Clip = null; return; }
                clip = StunStar;
                break;
            // Set after the reset above, so the half volume replaces the effects volume for this
            // play.
            case SoundEffects.StrafeSide: clip = Strafe; src.Volume = 0.5f; break;
            case SoundEffects.Jumpsfx: clip = JumpSfx; src.Volume = 0.5f; break;
        }
        // A value with no clip of its own plays nothing (not whatever the source held last).
        src.Clip = clip;
        // One-shots start at place 3 in the pause order, so the third effect source, at index 2,
        // is passed as 5.
        if (clip is not null) Sound(src, 3 + Array.IndexOf(soundEffectsAudio, src));
    }

    /// <summary>
    /// Plays a source of the manager (its place in the application's pause order). While the
    /// application is away it is held paused for the return, with the others: the world goes on
    /// there (a run's pause menu comes up and changes the music), but nothing of it is heard.
    /// </summary>
    private void Sound(AudioSource source, int index)
    {
        // Play comes before Pause so that the source has something to resume: OnApplicationPause
        // later calls UnPause on the sources flagged here.
        source.Play();
        if (!Application.IsPaused) return;
        source.Pause();
        _pausedByApp[index] = true;
    }

    private static bool IsBixbyRun => false;

    /// <summary>
    /// The empty list is caught first because there would be no element to index; callers treat
    /// null as no sound.
    /// </summary>
    private static AudioClip? Pick(AudioClip[] list) => list.Length == 0 ? null : list[Random.Range(0, list.Length)];

    private void VoiceCoolDown()
    {
        // A voice line during the cool-down neither extends it nor queues a second Invoke, so the
        // flag returns six seconds after the first one.
        if (!_playSound) return;
        _playSound = false;
        Invoke(nameof(CheckforVO_Delay), 6f);
    }

    public void CheckforVO_Delay() => _playSound = true;

    public void playloopableSoundEffects(bool play, SoundEffects soundEffect)
    {
        if (!SfxOn) return;
        SetUp();
        AudioSource s = soundEffectsLoopAudio!;
        s.Volume = 1f;
        // Rocket_Expulsion is the value that loads a clip; with another the source keeps the clip
        // it already holds.
        if (soundEffect == SoundEffects.Rocket_Expulsion) s.Clip = Rocket_Expulsion;
        if (!play) { s.Stop(); return; }
        s.Loop = true;
        Sound(s, 1);
    }

    public void playBackgroundMusic(bool play, AudioClip? clip, float volume)
    {
        SetUp();
        AudioSource m = backgroundAudio!;
        // Stopping pauses the music instead of ending it, and the method carries on, so a call
        // with play false can still load the next clip during a run.
        if (!play) m.Pause();
        // The same music still playing is left alone, so repeated requests do not jump back to its
        // beginning.
        if (_playingClip is not null && _playingClip == clip && m.IsPlaying) return;
        bool runActive = GameManager.instance?.gameActive ?? false;
        // A null clip leaves the source's own clip in place, so play with null starts whatever was
        // loaded last.
        if (clip is not null && (runActive || play)) m.Clip = clip;
        if (play) { m.Loop = true; Sound(m, 0); }
        if (clip is not null) _playingClip = clip;
    }

    public void PlayTriggerZoneAudio(bool play, AudioClip? clip, bool pauseIt, float volume)
    {
        SetUp();
        AudioSource z = triggerZoneAudio!;
        if (play)
        {
            // A null clip replays the one already loaded. The volume is applied here on each
            // start, which also undoes an earlier fade to zero.
            if (clip is not null) z.Clip = clip;
            Sound(z, 2);
            z.Volume = volume;
            return;
        }
        if (!z.IsPlaying) return;
        // The caller chooses between holding the drum where it is and ending it.
        if (pauseIt) z.Pause(); else z.Stop();
    }

    public void MuteTriggerZone(bool toggle) { SetUp(); triggerZoneAudio!.Mute = toggle; }
    public void MuteBGMusic(bool toggle) { SetUp(); backgroundAudio!.Mute = toggle; }

    public void StartFadeIn(AudioSource source, float targetVolume, float fadeTime)
    {
        fade = fadeTime;
        // An earlier fade in is stopped first, since two routines raising volumes side by side
        // would add their steps together.
        StopFadeIn();
        fadeIn = StartCoroutine(FadeTask(source, targetVolume, true));
    }

    public void StartFadeOut(AudioSource source, float targetVolume, float fadeTime)
    {
        fade = fadeTime;
        StopFadeOut();
        fadeOut = StartCoroutine(FadeTask(source, targetVolume, false));
    }

    /// <summary>
    /// A stopped coroutine never reaches its closing lines, so the flag has to be cleared here as
    /// well.
    /// </summary>
    public void StopFadeIn() { if (fadeIn is not null) StopCoroutine(fadeIn); fadeIn = null; fadingIn = false; }
    public void StopFadeOut() { if (fadeOut is not null) StopCoroutine(fadeOut); fadeOut = null; fadingOut = false; }
    public void StopMusicFade() { if (fader is not null) StopCoroutine(fader); fader = null; fading = false; }

    private IEnumerator FadeTask(AudioSource source, float target, bool up)
    {
        // A zero length would divide by zero below. With no length or with music off, the volume
        // stays where it is.
        if (fade <= 0f || !MusicOn) yield break;
        // The step is fixed from the first frame's length and carries its own sign. From 0 to 0.3
        // over 1 second at 0.02 seconds a frame it is 0.006, about 50 frames; fading down it is
        // negative.
        float step = (target - source.Volume) / fade * Time.DeltaTime;
        while (source.IsPlaying && (up ? source.Volume < target : source.Volume > target))
        {
            if (up) fadingIn = true; else fadingOut = true;
            // While the run is paused the loop keeps yielding without moving the volume, so the
            // fade carries on from the same point afterwards.
            if (!RunPaused)
            {
                float before = source.Volume;
                source.Volume += step;
                // the source clamps to [0, 1]: a step that no longer moves it would never end
                if (source.Volume == before) break;
            }
            yield return null;
        }
        if (up) fadingIn = false; else fadingOut = false;
    }

    /// <summary>
    /// Lowers the current music to silence, then starts the in-game music through
    /// playBackgroundMusic.
    /// </summary>
    public void FadeLoopAbleMusic(float fadeTime)
    {
        fade = fadeTime;
        StopMusicFade();
        fader = StartCoroutine(MusicSwitch(backgroundMusic_InGame));
    }

    private IEnumerator MusicSwitch(AudioClip? clip)
    {
        SetUp();
        AudioSource m = backgroundAudio!;
        // The volume before the fade is kept so it can be put back at the end; otherwise the next
        // music would start silent.
        float remembered = m.Volume;
        if (fade <= 0f || !MusicOn) yield break;
        float step = remembered / fade * Time.DeltaTime;
        AudioClip? fadingClip = m.Clip;
        // Holds the volume this fade set last. If the source shows another value after a change of
        // clip, someone gave the new music its own volume, and it is kept.
        float lowered = m.Volume;
        while (m.IsPlaying && m.Volume > 0f)
        {
            // Another music took over meanwhile (the pause screen's, a boss fight's, the results'):
            // it stays, at the volume it was given or else the one this fade began from.
            if (m.Clip != fadingClip)
            {
                if (m.Volume == lowered) m.Volume = remembered;
                fading = false;
                fader = null;
                yield break;
            }
            fading = true;
            if (!RunPaused) m.Volume -= step;
            lowered = m.Volume;
            yield return null;
        }
        fading = false;
        fader = null;
        // Stopping before restoring the volume avoids a burst of the old music at full level. It
        // also lets playBackgroundMusic start the clip even when it is the one already recorded as
        // playing.
        m.Stop();
        m.Volume = remembered;
        // The switch is asked again because the player may have turned music off during the fade.
        if (MusicOn) playBackgroundMusic(true, clip, 0.3f);
    }

    public void StartAutoDisable()
    {
        // Started and stopped by name, so that ResetTriggerZone can end it too; the strings must
        // match the method's name. Stopping first makes the distance count start afresh.
        StopCoroutine("AutoDisable");
        StartCoroutine("AutoDisable");
    }

    private IEnumerator AutoDisable()
    {
        InfiniteObjectGenerator? gen = InfiniteObjectGenerator.instance;
        // The zone is measured in distance, not time: entered at 120, it ends once the run reaches
        // 190. Then the music rises to 0.3 as the drum fades to 0, both over one second.
        triggerZoneStartPoint = gen?.CurrentMovingDistance ?? 0f;
        while ((InfiniteObjectGenerator.instance?.CurrentMovingDistance ?? 0f) - triggerZoneStartPoint < 70f) yield return null;
        triggerZoneActive = false;
        StartFadeIn(backgroundAudio!, 0.3f, 1f);
        StartFadeOut(triggerZoneAudio!, 0f, 1f);
    }

    public void ResetTriggerZone()
    {
        SetUp();
        // The distance wait is cancelled first, or it would later start its own pair of fades in a
        // zone that has already been reset.
        StopCoroutine("AutoDisable");
        triggerZoneActive = false;
        if (MusicOn) StartFadeIn(backgroundAudio!, 0.3f, 1f);
        StartFadeOut(triggerZoneAudio!, 0f, 1f);
        // With play false the clip and volume are not used; the call only pauses the drum.
        PlayTriggerZoneAudio(false, null, true, 0.65f);
    }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void PauseMusic() { }
    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void ResumeMusic() { }

    protected override void OnApplicationPause(bool paused)
    {
        SetUp();
        // This order must match the indexes passed to Sound: 0 from the music, 1 from the loop, 2
        // from the zone and 3 onwards from the one-shots.
        AudioSource[] all = { backgroundAudio!, soundEffectsLoopAudio!, triggerZoneAudio!, soundEffectsAudio[0], soundEffectsAudio[1], soundEffectsAudio[2], soundEffectsAudio[3] };
        for (int i = 0; i < all.Length; i++)
        {
            if (paused)
            {
                // Only sources that were playing are marked, so the return does not wake ones that
                // had been stopped or paused earlier.
                _pausedByApp[i] = all[i].IsPlaying;
                if (_pausedByApp[i]) all[i].Pause();
            }
            else if (_pausedByApp[i] && (i == 0 ? MusicOn : SfxOn))
            {
                // The music is resumed under the music switch and the other six under the effects
                // switch, so a source whose switch is off stays silent.
                all[i].UnPause();
                _pausedByApp[i] = false;
            }
        }
    }
}
