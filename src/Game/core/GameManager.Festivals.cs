using System.Collections;

namespace Brakkon;

// The run director's names for its festival side (src/Game/liveops/FestivalSide.cs).
public partial class GameManager
{
    private FestivalSide? _festivals;

    /// <summary>The festival side of this run director.</summary>
    public FestivalSide festivals => _festivals ??= new FestivalSide(this);

    public FestivalsConfigData festivalsConfig { get => festivals.festivalsConfig; set => festivals.festivalsConfig = value; }
    public int matkiCollectionCount { get => festivals.matkiCollectionCount; set => festivals.matkiCollectionCount = value; }
    public int modakCollectionCount { get => festivals.modakCollectionCount; set => festivals.modakCollectionCount = value; }
    public ParticleSystem? splashParticle { get => festivals.splashParticle; set => festivals.splashParticle = value; }

    public void ReadFestivalsConfig() => festivals.ReadFestivalsConfig();
    public void CheckForActiveFestival() => festivals.CheckForActiveFestival();
    public void ApplyFestivalFlight() => festivals.ApplyFestivalFlight();

    /// <summary>Festival pots picked up, kept across runs under "maktiCollected"; setting it steps the HUD meter.</summary>
    public int maktiCollected { get => festivals.maktiCollected; set => festivals.maktiCollected = value; }

    /// <summary>Festival sweets picked up, kept across runs under "modakCollected"; setting it steps the HUD meter.</summary>
    public int modakCollected { get => festivals.modakCollected; set => festivals.modakCollected = value; }

    /// <summary>The remote "Branding" switch, read afresh each time.</summary>
    public static bool IsBrandingEnabled => FestivalSide.IsBrandingEnabled;

    public void PlayFruitSplash() => festivals.PlayFruitSplash();
    public IEnumerator PlayClaypot_break() => festivals.PlayClaypot_break();
}
