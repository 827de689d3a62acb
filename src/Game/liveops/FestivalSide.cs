using System.Collections;
using Brakkon.KTPlugins.GameBalancing;

namespace Brakkon;

/// <summary>
/// The run director's festival side: the festival in force and its two collection counters, the
/// pot flight's settings, the festival items' splash and pot-break effects, and the remote branding
/// switch. One per run director, which calls it under its own names.
/// </summary>
public sealed class FestivalSide
{
    private readonly GameManager gm;

    public FestivalSide(GameManager owner) => gm = owner;

    /// <summary>The scene's festival record, replaced by "FestivalsConfigData.txt" when that reads.</summary>
    public FestivalsConfigData festivalsConfig = new();

    public int matkiCollectionCount = -1, modakCollectionCount = -1;

    public ParticleSystem? splashParticle;

    /// <summary>Reads the festival file (the scene's record stays when it gives none) and fixes the festival in force.</summary>
    public void ReadFestivalsConfig()
    {
        festivalsConfig.ReadDataFromPlugin();
        CheckForActiveFestival();
    }

    public void CheckForActiveFestival()
    {
        gm.activeFestival = festivalsConfig.data.festival;
        gm.matkiCollectionTarget = festivalsConfig.data.matkiData.collectionTarget;
    }

    /// <summary>The pot flight's settings go to the power-up manager once it is known.</summary>
    public void ApplyFestivalFlight()
    {
        if ((gm.powerUpManager ?? PowerUpManager.instance) is { } pm) pm.matkiPowerUpData = festivalsConfig.data.matkiData;
    }

    /// <summary>Festival pots picked up, kept across runs under "maktiCollected"; setting it steps the HUD meter.</summary>
    public int maktiCollected
    {
        get => StoredCount(ref matkiCollectionCount, "maktiCollected");
        set => StoreCount(ref matkiCollectionCount, "maktiCollected", value);
    }

    /// <summary>Festival sweets picked up, kept across runs under "modakCollected"; setting it steps the HUD meter.</summary>
    public int modakCollected
    {
        get => StoredCount(ref modakCollectionCount, "modakCollected");
        set => StoreCount(ref modakCollectionCount, "modakCollected", value);
    }

    // read once from the prefs (-1 is not read yet), then served from the field
    private static int StoredCount(ref int cached, string key)
    {
        if (cached == -1) cached = PlayerPrefs.GetInt(key, 0);
        return cached;
    }

    private static void StoreCount(ref int cached, string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        cached = value;
        TopLeftPanel.instance?.AnimateFillLevel();
    }

    /// <summary>The remote "Branding" switch: "true" in any case or exactly "1", and only once remote configuration is up. Read afresh each time.</summary>
    public static bool IsBrandingEnabled
    {
        get
        {
            if (!GameBalancingPlugin.IsInitialized) return false;
            string? v = KTPlugins.PluginsManager.GetVariableValue("Branding");
            if (string.IsNullOrEmpty(v)) return false;
            return v.ToLowerInvariant() == "true" || v == "1";
        }
    }

    public void PlayFruitSplash() => splashParticle?.Play();

    public IEnumerator PlayClaypot_break()
    {
        yield return new WaitForEndOfFrame();
        if (gm.dataManager?.getSFXState() ?? true) (gm.audioManager ?? AudioManager.instance)?.playSoundEffect(SoundEffects.Claypot_break);
    }
}
