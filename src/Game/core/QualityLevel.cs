using System.Globalization;
using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// The device's quality tier (0 weakest to 5), fixed once at start-up from the graphics device's name,
/// its memory and its screen height, and the shader detail that follows from it.
/// </summary>
public static class QualityLevel
{
    public static bool ForceHighQuality;
    public static bool m_bIsMali;
    public static bool m_bIsTegra;

    public static readonly int[] m_adrenoID = { 200, 205, 220, 225, 302, 305, 306, 320, 330, 405, 420 };
    public static readonly int[] m_adrenoQuality = { 0, 0, 3, 3, 0, 1, 1, 1, 4, 1, 5 };
    public static readonly int[] m_powerVRID = { 520, 530, 531, 535, 540, 543, 544, 545, 554, 600 };
    public static readonly int[] m_powerVRQuality = { 0, 0, 0, 0, 1, 3, 3, 4, 4, 5 };
    public static readonly int[] m_maliID = { 400, 450, 610, 628, 720, 760 };
    public static readonly int[] m_maliQuality = { 0, 1, 2, 4, 1, 5 };
    public static readonly int[] m_tegraVRID = { 2, 3, 4 };
    public static readonly int[] m_tegraQuality = { 0, 0, 1 };

    public static int m_iQualityLevel = 5;
    public static int m_iShaderLODLevel = 500;

    public const int m_iShaderLowestLOD = 200;
    public const int m_iShaderLowLOD = 200;
    public const int m_iShaderMedLOD = 200;
    public const int m_iShaderHighLOD = 300;

    public const string StencilKeyword = "STENCIL_SUPPORTED";

    /// <summary>Fixes frame rate, tier and shader detail from the device facts.</summary>
    public static void Initialize()
    {
        Application.TargetFrameRate = 60;
        DeviceFacts facts = AndroidDevice.Facts;
        string name = (facts.GraphicsDeviceName ?? "").ToLowerInvariant();
        int tier = GetQualityLevel(name);

        if (!facts.SupportsStencil)
        {
            SoftVegetation = false;
            Shader.DisableKeyword(StencilKeyword);
        }
        else
        {
            Shader.EnableKeyword(StencilKeyword);
        }

        if (m_bIsTegra && facts.TotalMemoryMB > 1500) tier = 5;
        if (m_bIsMali && facts.TotalMemoryMB > 2000) tier = 5;
        // Small screens win over the memory rules above.
        if (facts.ScreenHeight < 700) tier = 0;

        m_iQualityLevel = ForceHighQuality ? 5 : tier;
        AdjustQualitySettings();
        Debug.Log("Quality tier " + m_iQualityLevel.ToString(CultureInfo.InvariantCulture) + " for \"" + name + "\"");
    }

    /// <summary>Soft vegetation of the engine's quality settings (switched off without stencil support).</summary>
    public static bool SoftVegetation { get; set; } = true;

    /// <summary>The family lookup for a lower-cased graphics device name.</summary>
    public static int GetQualityLevel(string name)
    {
        m_bIsMali = false;
        m_bIsTegra = false;
        name ??= "";
        if (name.Contains("adreno", StringComparison.Ordinal)) return GetQualityLevel(name, m_adrenoID, m_adrenoQuality);
        if (name.Contains("sgx", StringComparison.Ordinal)) return GetQualityLevel(name, m_powerVRID, m_powerVRQuality);
        if (name.Contains("mali", StringComparison.Ordinal))
        {
            m_bIsMali = true;
            return GetQualityLevel(name, m_maliID, m_maliQuality);
        }
        if (name.Contains("tegra", StringComparison.Ordinal))
        {
            m_bIsTegra = true;
            return GetQualityLevel(name, m_tegraVRID, m_tegraQuality);
        }
        return name.Contains("intel", StringComparison.Ordinal) ? 4 : 0;
    }

    public static int GetQualityLevel(string name, int[] ids, int[] tiers) => tiers[GetIndex(name, ids)];

    /// <summary>Position of the device's model number (its first digit run) in an ascending table.</summary>
    public static int GetIndex(string name, int[] ids)
    {
        int start = -1, end = -1;
        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] is >= '0' and <= '9')
            {
                if (start < 0) start = i;
                end = i + 1;
            }
            else if (start >= 0) break;
        }
        if (start < 0) return 0;
        int model = int.TryParse(name.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out int m) ? m : -1;
        if (model < 0) return 0;
        for (int i = 0; i < ids.Length; i++)
            if (ids[i] >= model) return i;
        return ids.Length - 1;
    }

    /// <summary>
    /// Shader detail from the tier. The engine's quality level of the start-up scenes is the tier itself
    /// (the engine's six named levels match the six tiers), not the shader detail value.
    /// </summary>
    public static void AdjustQualitySettings()
    {
        m_iShaderLODLevel = m_iQualityLevel <= 3 ? m_iShaderMedLOD : m_iShaderHighLOD;
        QualitySettings.SetQualityLevel(Math.Clamp(m_iQualityLevel, 0, QualitySettings.Names.Count - 1));
    }

    /// <summary>The engine's global maximum shader detail, set by the quality check.</summary>
    public static int GlobalMaximumShaderLOD { get; set; } = int.MaxValue;

    static QualityLevel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        ForceHighQuality = false;
        m_bIsMali = m_bIsTegra = false;
        m_iQualityLevel = 5;
        m_iShaderLODLevel = 500;
        SoftVegetation = true;
        GlobalMaximumShaderLOD = int.MaxValue;
    }
}

/// <summary>The full and the reduced render resolution.</summary>
public static class ResolutionManager
{
    public static int HighResolutionWidth;
    public static int HighResolutionHeight;
    public static int LowResolutionWidth;
    public static int LowResolutionHeight;
    public static bool bInit;
    public static float xScaleFactorAndroid = 0.7f;
    public static float yScaleFactorAndroid = 0.7f;
    public static float xScaleFactorAndroidNoPP = 0.7f;
    public static float yScaleFactorAndroidNoPP = 0.7f;

    public static void SetLowResolution()
    {
        if (!bInit)
        {
            HighResolutionWidth = Screen.Width;
            HighResolutionHeight = Screen.Height;
            bInit = true;
        }
        bool bloom = QualityLevel.m_iQualityLevel > 1;
        float x = bloom ? xScaleFactorAndroid : xScaleFactorAndroidNoPP;
        float y = bloom ? yScaleFactorAndroid : yScaleFactorAndroidNoPP;
        LowResolutionWidth = (int)(x * HighResolutionWidth);
        LowResolutionHeight = (int)(y * HighResolutionHeight);
        RenderResolution = (LowResolutionWidth, LowResolutionHeight);
    }

    public static void SetHighResolution()
    {
        if (!bInit) return;
        RenderResolution = (HighResolutionWidth, HighResolutionHeight);
    }

    /// <summary>
    /// The render resolution asked for. It is kept apart from the window's screen size: on the desktop
    /// the window stays as it is and the backend scales the picture.
    /// </summary>
    public static (int Width, int Height) RenderResolution { get; private set; }

    static ResolutionManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        HighResolutionWidth = HighResolutionHeight = LowResolutionWidth = LowResolutionHeight = 0;
        bInit = false;
        RenderResolution = default;
    }
}

/// <summary>
/// The main scene's quality level by the device's memory: phones of 1000 MB or less take level 7,
/// up to 1500 MB level 6, larger ones level 0. Levels 6 and 7 are the low-memory levels the game
/// adds after the engine's six tiers.
/// </summary>
public static class MemoryQuality
{
    public static readonly string[] LowMemoryLevels = { "Low Memory", "Lowest Memory" };

    public static int LevelFor(long memoryMB) => memoryMB <= 1000 ? 7 : memoryMB <= 1500 ? 6 : 0;

    public static void Apply(long memoryMB)
    {
        IReadOnlyList<string> names = QualitySettings.Names;
        if (names.Count < 8)
        {
            var all = new List<string>(names);
            for (int i = all.Count; i < 8; i++) all.Add(i >= 6 ? LowMemoryLevels[i - 6] : "Level " + i.ToString(CultureInfo.InvariantCulture));
            QualitySettings.Configure(all, QualitySettings.CurrentLevel);
        }
        QualitySettings.SetQualityLevel(LevelFor(memoryMB));
    }
}
