/*
 * Builds the audio clips with SoundSynth in a private constructor and keeps them in two
 * dictionaries that are looked up by name. The first read of Shared runs that constructor, and
 * later reads get the same instance. Add files a single clip in Clips under its own name, while
 * groups are written straight to Lists under a group key. Get reads only Clips and GetList only
 * Lists, so a caller must know which of the two holds a name. Pitches in the note arrays are
 * semitones from A4, where 0 is 440 Hz.
 */
namespace Brakkon;

using static SoundSynth;

/// <summary>
/// The game's whole sound set, synthesised once per process and shared by every audio manager:
/// coins climb a major scale, jumps and slides sweep, crashes are noise with a thump, pickups
/// and power-ups are bright arpeggios, and two music loops (menu and run).
/// </summary>
public sealed class SoundBank
{
    // Made once a process, by whichever thread asks first (the start-up warm-up's worker, as a
    // rule); a second asker waits for that one rather than synthesising the set again.
    private static readonly Lazy<SoundBank> _shared = new(static () => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// Lazy keeps a failure too in this mode: if the constructor throws, each later read rethrows
    /// that exception instead of trying again.
    /// </summary>
    public static SoundBank Shared => _shared.Value;

    public readonly Dictionary<string, AudioClip> Clips = new();
    /// <summary>
    /// Clips in these arrays are not entered in Clips as well: Jump1 is reached through the
    /// Jump_Sound array, and Get with "Jump1" returns null.
    /// </summary>
    public readonly Dictionary<string, AudioClip[]> Lists = new();

    /// <summary>
    /// Marks a rest in a note array. It must equal the int.MinValue that Arpeggio and Music skip; 0
    /// cannot serve, because it is the note A4.
    /// </summary>
    private const int R = int.MinValue;

    /// <summary>
    /// SoundSynth's noise generator carries its state from call to call, so adding, removing or
    /// reordering a noise-based sound here changes the exact samples of the noise made after it.
    /// </summary>
    private SoundBank()
    {
        // C major from C5 upwards: the coin melody climbs this scale.
        int[] scale = { 3, 5, 7, 8, 10, 12, 14, 15 };
        var coins = new AudioClip[scale.Length];
        // The added 12 lifts each note an octave: the first coin is 3 + 12 = 15 semitones above
        // A4, about 1047 Hz, and the eighth is 27, about 2093 Hz.
        for (int i = 0; i < scale.Length; i++) coins[i] = Bell("Coin" + i, scale[i] + 12, 0.22f, 0.45f);
        Lists["CoinSfx"] = coins;
        Add(Bell("NanCollected", 15, 0.2f, 0.45f));
        Add(Arpeggio("DoubleNan", new[] { 15, 19, 22, 27 }, 0.05f, Wave.Sine));
        Add(Arpeggio("powerUpCollection", new[] { 3, 7, 10, 15, 19 }, 0.06f, Wave.Triangle));
        Add(Arpeggio("SpinWheelRewardCollection", new[] { 10, 15, 19, 22 }, 0.08f, Wave.Sine));
        // The numbers are length, noise cutoff and thump pitch. A larger cutoff lets more high
        // frequencies through, and the thump falls to 0.4 of its pitch, here from 110 to 44 Hz.
        Add(Crash("Crash", 0.5f, 0.3f, 110f));
        Add(Crash("TruckCrash", 0.7f, 0.2f, 70f));
        Add(Crash("TaxiCrash", 0.5f, 0.35f, 90f));
        Add(Crash("BarrigadeCrash", 0.4f, 0.5f, 140f));
        Add(Crash("Boy_Accident", 0.6f, 0.25f, 100f));
        Add(Crash("Claypot_break", 0.35f, 0.7f, 220f));
        Add(Crash("obstacleCollision", 0.3f, 0.4f, 120f));
        Add(Bell("guiTap", 10, 0.08f, 0.35f));
        Add(Arpeggio("ReviveUsed", new[] { -2, 3, 7, 10, 15 }, 0.09f, Wave.Sine));
        Add(Sweep("Stumble", 0.25f, 300f, 120f, Wave.Triangle, 0.45f));
        Lists["Jump_Sound"] = new[] { Sweep("Jump1", 0.22f, 300f, 700f, Wave.Triangle), Sweep("Jump2", 0.22f, 340f, 800f, Wave.Triangle) };
        Add(Sweep("JumpSfx", 0.12f, 500f, 900f, Wave.Sine, 0.3f));
        Add(Sweep("Strafe", 0.12f, 900f, 600f, Wave.Noise, 0.25f));
        Add(NoiseSlide("SlideSound"));
        Add(Arpeggio("TaxiHorn1", new[] { 0, 0 }, 0.18f, Wave.Square, 0.3f));
        Add(Arpeggio("TaxiHorn2", new[] { 4, R, 4 }, 0.12f, Wave.Square, 0.3f));
        Add(Hum("TaxiMoving", 80f));
        Add(Hum("CarMoving", 95f));
        Add(Arpeggio("Shield", new[] { -5, 2, 7, 14 }, 0.07f, Wave.Sine));
        Add(Arpeggio("NanMagnet", new[] { 7, 12, 7, 12 }, 0.06f, Wave.Triangle));
        Add(Sweep("SpeedBoost", 0.6f, 200f, 1200f, Wave.Saw, 0.3f));
        Add(Sweep("OldMan_Shouting_Accident", 0.5f, 260f, 180f, Wave.Saw, 0.35f));
        Add(Arpeggio("Pause", new[] { 3, 7, 10, 7 }, 0.4f, Wave.Sine, 0.2f));
        Add(Sweep("BirdSteal", 0.3f, 1500f, 2200f, Wave.Sine, 0.3f));
        Add(Arpeggio("PigeonSound", new[] { 8, 6, 8 }, 0.1f, Wave.Sine, 0.25f));
        Add(Arpeggio("checkPointSFX", new[] { 3, 10, 15 }, 0.1f, Wave.Sine));
        Add(Hum("Rocket_Expulsion", 60f, true));
        Lists["Sibbo_Laugh"] = new[] { Arpeggio("Sibbo_Laugh", new[] { 12, 10, 12, 10 }, 0.09f, Wave.Saw, 0.25f) };
        Lists["Merro_Laugh"] = new[] { Arpeggio("Merro_Laugh", new[] { -5, -7, -5, -7 }, 0.11f, Wave.Saw, 0.25f) };
        Lists["Taunt"] = new[] { Arpeggio("Taunt", new[] { 0, 3, 0 }, 0.14f, Wave.Square, 0.2f) };
        Add(Arpeggio("Character_InitialDialogue", new[] { 0, 4, 7 }, 0.12f, Wave.Triangle));
        Add(Arpeggio("SafeBox_Opening", new[] { -12, -5, 0, 7, 12 }, 0.08f, Wave.Triangle));
        Add(Arpeggio("SafeBox", new[] { 7, 12, 16 }, 0.08f, Wave.Sine));
        Add(Arpeggio("Collectable_Token", new[] { 10, 14, 17, 22 }, 0.05f, Wave.Sine));
        Add(Arpeggio("Collectable_Magnet", new[] { 5, 12, 17 }, 0.06f, Wave.Triangle));
        Add(Arpeggio("Collectable_Shield", new[] { 2, 9, 14 }, 0.06f, Wave.Triangle));
        Add(Arpeggio("DailyChallenge_Letter", new[] { 12, 19 }, 0.07f, Wave.Sine));
        // Four chords make four bars of four beats, 16 * 60 / 132 = about 7.27 s, and the 16
        // melody entries spread evenly over that, one a beat; changing either count changes the
        // melody's pace. A chord's first note also sets the bass an octave below, so order inside
        // a chord matters.
        Add(Music("pellinoFlightMode", 132f, new[] { new[] { 3, 7, 10 }, new[] { 8, 12, 15 }, new[] { 10, 14, 17 }, new[] { 3, 7, 10 } },
            new[] { 15, 19, 22, 19, 20, 24, 27, 24, 22, 26, 29, 26, 27, R, 22, R }, true));
        Add(Sweep("parachuteSound", 0.5f, 800f, 300f, Wave.Noise, 0.2f));
        Add(Arpeggio("ganeshaDrum1", new[] { -24, -24, R, -19, -24, R, -17, -19 }, 0.2f, Wave.Sine, 0.7f));
        Add(Arpeggio("ganeshaDrum2", new[] { -24, R, -24, -19, R, -24, -19, -17 }, 0.18f, Wave.Sine, 0.7f));
        Add(Music("bossFightBG", 150f, new[] { new[] { -12, -9, -5 }, new[] { -14, -10, -7 }, new[] { -16, -12, -9 }, new[] { -14, -10, -7 } },
            new[] { 0, 3, 7, 3, -2, 2, 5, 2, -4, 0, 3, 0, -2, 2, 5, 7 }, true));
        Add(Music("bossFightPanjaBG", 170f, new[] { new[] { -12, -9, -5 }, new[] { -10, -7, -3 } }, new[] { 3, 7, 10, 15, 10, 7, 3, 7 }, true));
        Lists["morgraveAttackSfx"] = new[] { Sweep("MorgraveAttack", 0.3f, 400f, 120f, Wave.Saw), Sweep("MorgraveAttack2", 0.35f, 500f, 100f, Wave.Saw) };
        Add(Sweep("projectileSfx", 0.2f, 1200f, 400f, Wave.Square, 0.2f));
        Lists["morgraveHitSfx"] = new[] { Crash("MorgraveHit", 0.25f, 0.5f, 160f) };
        Lists["morgraveReviveSfx"] = new[] { Sweep("MorgraveRevive", 0.5f, 100f, 500f, Wave.Saw) };
        Lists["brakkonDeflectSfx"] = new[] { Bell("Deflect", 22, 0.2f, 0.4f) };
        Add(Arpeggio("morgraveLaughterSfx", new[] { -7, -9, -7, -9, -12 }, 0.12f, Wave.Saw, 0.25f));
        Add(Sweep("portalEntrySfx", 0.8f, 200f, 1600f, Wave.Sine, 0.35f));
        Lists["flyAwaySfx"] = new[] { Sweep("FlyAway", 0.5f, 400f, 1400f, Wave.Triangle) };
        Add(Arpeggio("enemyNarrativeVO", new[] { -12, -10, -12 }, 0.2f, Wave.Saw, 0.25f));
        Add(Sweep("enemyShockSfx", 0.3f, 900f, 200f, Wave.Square, 0.25f));
        Lists["stabbingSFX"] = new[] { Crash("Stab", 0.15f, 0.8f, 300f) };
        Add(Crash("finalAttackSFX", 0.9f, 0.25f, 60f));
        Lists["narrativeSFX"] = new[] { Sweep("NarrativeWhoosh", 0.4f, 300f, 900f, Wave.Noise, 0.3f), Bell("NarrativeDing", 7, 0.4f), Crash("NarrativeThud", 0.3f, 0.3f, 90f) };
        Add(Arpeggio("StunStar", new[] { 24, 19, 24, 19 }, 0.06f, Wave.Sine, 0.25f));
        Add(Sweep("SpinWheelModeTransitionSound", 0.5f, 300f, 900f, Wave.Triangle));
        Add(Bell("SpinWheelSound", 17, 0.06f, 0.3f));
        Add(Bell("SpinButtonSound", 12, 0.1f, 0.35f));
        Add(Hum("SpinWheelAmbienceSound", 220f));
        // Menu: relaxed, in C; run: quicker, with drums, in A minor turning to C.
        Add(Music("backgroundMusic_Menu", 96f,
            new[] { new[] { 3, 7, 10 }, new[] { 0, 3, 7 }, new[] { 8, 12, 15 }, new[] { 10, 14, 17 } },
            new[] { 15, R, 19, 17, 15, R, 12, R, 15, 17, 19, R, 22, 19, 17, R }, false, 0.28f));
        // Here 32 melody entries share 16 beats, so one falls every half beat, 7.5 / 32 = about
        // 0.23 s; rests count as entries.
        Add(Music("backgroundMusic_InGame", 128f,
            new[] { new[] { 0, 3, 7 }, new[] { -4, 0, 3 }, new[] { 3, 7, 10 }, new[] { -2, 2, 5 } },
            new[] { 12, 15, 19, 15, 12, 15, 19, 22, 8, 12, 15, 12, 15, 19, 22, 24, 10, 14, 17, 14, 10, 14, 17, 19, 15, R, 14, R, 12, 10, 7, R }, true, 0.3f));
    }

    /// <summary>
    /// The indexer replaces silently, so a second clip of the same name would drop the first.
    /// </summary>
    private void Add(AudioClip c) => Clips[c.Name] = c;

    public AudioClip? Get(string name) => Clips.TryGetValue(name, out AudioClip? c) ? c : null;
    /// <summary>
    /// Hands out the stored array itself, so a caller that writes to it changes the shared set. An
    /// unknown name gives an empty array, so check the length before taking an element.
    /// </summary>
    public AudioClip[] GetList(string name) => Lists.TryGetValue(name, out AudioClip[]? c) ? c : Array.Empty<AudioClip>();

    private static AudioClip NoiseSlide(string name)
    {
        float[] b = Buffer(0.35f);
        NoiseBurst(b, 0, 0.35f, 0.5f, 0.15f, 0.15f);
        Tone(b, 0, 0.3f, 500f, 200f, Wave.Sine, 0.2f, 0.01f, 0.12f);
        return Clip(name, b);
    }

    private static AudioClip Hum(string name, float f, bool noisy = false)
    {
        float[] b = Buffer(1f);
        // whole cycles so the loop joins without a click
        float fc = MathF.Round(f);
        // A decay of 1000 s keeps the level almost flat over the second; a decay of 0 would select
        // Tone's linear fade to silence instead. With f = 80 the phase ends on 80 whole cycles.
        Tone(b, 0, 1f, fc, fc, Wave.Saw, 0.2f, 0.0001f, 1000f);
        if (noisy) NoiseBurst(b, 0, 1f, 0.3f, 0.2f, 1000f);
        return Clip(name, b);
    }
}
