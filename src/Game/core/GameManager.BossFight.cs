namespace Brakkon;

/// <summary>A colour variant of the boss-fight scenery.</summary>
[Serializable]
public class BossFightColor
{
    public Color FadeOutColor = Color.White, MainColor = Color.White, LightMapDarkColor = Color.White;
}

/// <summary>The boss-fight colour variants and the scenery material they tint.</summary>
[Serializable]
public class BossFightColors
{
    public List<BossFightColor> BossFightVariants = new();
    [NonSerialized] public Material? BossFightMaterial;
}

/// <summary>The boss-fight colour configuration the game ships with: dusk purple, ember red, toxic green.</summary>
public sealed class BossFightConfig
{
    /// <summary>
    /// The material the boss-fight scenery (the arena walls beside the portal road) draws with;
    /// the track dresses the arena with it, so every pooled copy takes a fight's colours at once.
    /// </summary>
    public static readonly Material SceneryMaterial = new() { Name = "BossFightScenery" };

    public BossFightColors BossFightData = new();

    public static BossFightConfig BuiltIn()
    {
        var config = new BossFightConfig();
        config.BossFightData.BossFightMaterial = SceneryMaterial;
        config.BossFightData.BossFightVariants.Add(Variant(new Color(0.35f, 0.2f, 0.55f, 1f), new Color(0.62f, 0.45f, 0.9f, 1f), new Color(0.18f, 0.1f, 0.3f, 1f)));
        config.BossFightData.BossFightVariants.Add(Variant(new Color(0.55f, 0.18f, 0.12f, 1f), new Color(0.95f, 0.45f, 0.25f, 1f), new Color(0.3f, 0.08f, 0.05f, 1f)));
        config.BossFightData.BossFightVariants.Add(Variant(new Color(0.15f, 0.45f, 0.25f, 1f), new Color(0.45f, 0.9f, 0.45f, 1f), new Color(0.06f, 0.22f, 0.1f, 1f)));
        return config;
    }

    private static BossFightColor Variant(Color fade, Color main, Color dark) => new() { FadeOutColor = fade, MainColor = main, LightMapDarkColor = dark };
}

// The run director's side of the boss fight: the count of fights entered, where the last one
// began, the colour bag of the fights' scenery, the reward of a beaten boss and the finishing move.
public partial class GameManager
{
    [NonSerialized] public int bossFightCount;
    [NonSerialized] public float bossFightEntryDistance;
    [NonSerialized] public BossFightConfig bossFightConfig = BossFightConfig.BuiltIn();
    /// <summary>The colour bag: each variant once per pass.</summary>
    [NonSerialized] public ShuffleData BossFightData = new();
    /// <summary>The variant drawn last (-1 before the first fight).</summary>
    [NonSerialized] public int bossFightColorIndex = -1;

    private void WireBossFightAnalytics()
    {
        AnalyticsGameState.BossFightCount = static () => instance?.bossFightCount ?? 0;
        AnalyticsGameState.BossFightStartDistance = static () => instance?.bossFightEntryDistance ?? 0f;
    }

    public void InitializeBossFightData() => BossFightData.Initialize(bossFightConfig.BossFightData.BossFightVariants.Count, 1);

    /// <summary>The next fight's colours from the bag onto the scenery material.</summary>
    public void UpdateBossFightColor()
    {
        BossFightColors colors = bossFightConfig.BossFightData;
        if (colors.BossFightVariants.Count == 0) return;
        int index = BossFightData.GetNextShuffledValue();
        if (index < 0 || index >= colors.BossFightVariants.Count) return;
        bossFightColorIndex = index;
        BossFightColor v = colors.BossFightVariants[index];
        if (colors.BossFightMaterial is not { } m) return;
        m.SetColor("_FadeOutColor", v.FadeOutColor);
        m.SetColor("_MainColor", v.MainColor);
        m.SetColor("_LightMapDarkValue", v.LightMapDarkColor);
        // our shaders tint a model by one colour: the fight's main colour is the one that shows
        m.Color = v.MainColor;
    }

    /// <summary>Coins for a beaten boss: the backend's list by fight (its last entry past the end), else the attack graph's reward.</summary>
    public int GetBossFightReward()
    {
        List<int>? list = backendConfig?.data?.BossFightRewards;
        if (list is { Count: > 0 }) return list[Math.Clamp(CurrBossFight, 0, list.Count - 1)];
        return LevelDesignHelper.instance?.levelDesign?.morgraveCanvasData?.reward ?? 1000;
    }
}
