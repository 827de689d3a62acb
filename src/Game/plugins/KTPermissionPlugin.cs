using System.Collections;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The first scene's start-up component: brings the plugin layer, analytics and billing up, writes the
/// device language, shows the logos, waits for remote configuration, loads the text table and the
/// start-up image, then loads "QualityCheck". Main thread only; its waits are its own timed tasks.
/// </summary>
public sealed class KTPermissionPlugin : Behaviour
{
    public const string NEXT_SCENE = "QualityCheck";

    /// <summary>The logo pictures of the scene; may be unset.</summary>
    public GameObject? texturesHolder;

    /// <summary>Whether the branded start-up image is used (the branding switch plugs in here).</summary>
    public static Func<bool> IsBrandingEnabled { get; set; } = static () => GameManager.IsBrandingEnabled;

    // The start sequence runs once per scene: a resume while it runs must not start a second
    // remote-configuration fetch nor load the next scene twice.
    private bool _sequenceStarted;

    protected override void Awake()
    {
        KTPluginsLogs.Log("KTPermissionPlugin Awake Before");
        KTPluginsManager.Initialize();
        KTInternet.Instance.InitializeInternetMonitoring();
        KTTimer.Instance.Initialize();
        KTFirebaseManager.OnAppStart();
        if (KTByteBrewManager.Instance.IsByteBrewEnable) KTByteBrewManager.Instance.Init();
        KTPluginsLogs.Log("KTPermissionPlugin Awake After");
        // The engine's first "not paused" report comes right after creation.
        OnApplicationPause(false);
    }

    protected override void Start()
    {
        KTPluginsLogs.Log("KTPermissionPlugin Start");
        IAPManager.StartBilling();
        KTTimer.Instance.Initialize();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || _sequenceStarted) return;
        _sequenceStarted = true;
        KTPluginsLogs.Log(" KTPermissionPlugin Start Before");
        StartGame(false);
        KTPluginsLogs.Log("KTPermissionPlugin Start After");
    }

    public void StartGame(bool result)
    {
        ReadDeviceLanguage();
        StartCoroutine(LogoDelay());
    }

    /// <summary>
    /// The device language becomes the game's language on the first launch only: a language the player
    /// chose later in the settings is kept.
    /// </summary>
    public static void ReadDeviceLanguage()
    {
        if (Debug.IsDebugBuild) Debug.Log("System Language: " + Application.SystemLanguage);
        string? lang = KTUtils.GetDeviceDefaultLanguage();
        Debug.Log("Device Language: " + (lang ?? "Null"));
        if (PlayerPrefs.HasKey(Globals.LanguageKey)) return;
        PlayerPrefs.SetInt(Globals.LanguageKey, (int)LanguageFor(lang));
    }

    public static LanguageSelectionType LanguageFor(string? lang) => lang switch
    {
        "French" => LanguageSelectionType.French,
        "Italian" => LanguageSelectionType.Italian,
        "German" => LanguageSelectionType.German,
        "Spanish" => LanguageSelectionType.Spanish,
        "Arabic" => LanguageSelectionType.Arabic,
        "Hindi" => LanguageSelectionType.Hindi,
        "Tamil" => LanguageSelectionType.Tamil,
        "Telugu" => LanguageSelectionType.Telugu,
        _ => LanguageSelectionType.English,
    };

    private IEnumerator LogoDelay()
    {
        if (texturesHolder != null)
        {
            texturesHolder.SetActive(true);
            // what the scenes after the logos read first is worked out beside them
            StartupWarmup.WhileTheLogosShow();
            yield return new WaitForSecondsRealtime(4f);
            texturesHolder.SetActive(false);
        }
        StartCoroutine(LoadScene());
    }

    private IEnumerator LoadScene()
    {
        KTPluginsLogs.Log("KTPermissionPlugin StartGame");
        bool done = false;
        GameBalancingPlugin.Initialize(Application.SystemLanguage.ToString(), false, () => done = true, false);
        while (!done) yield return new WaitForSecondsRealtime(0.1f);
        LocalizationXML.ReadCSVData();
        // the logos have faded out: until the next scene loads, frames only count off the start-up
        // image's preparation in front of a still screen
        Application.FramesOnlyCounted = true;
        Invoke(nameof(initimage), 0f);
    }

    protected override void OnDestroy() => Application.FramesOnlyCounted = false;

    public void initimage()
    {
        string image = IsBrandingEnabled() ? "drovix_bg_image_branding.jpg" : "drovix_bg_image.jpg";
        DrovixBGImageManager.InitializeImage(image, _ =>
        {
            DrovixBGImageManager.ShowImage(image);
            LoadNextScene();
        });
    }

    public void LoadNextScene() => SceneManager.LoadScene(NEXT_SCENE);
}

/// <summary>Small helpers of the first scene.</summary>
public static class KTUtils
{
    /// <summary>The device's default language name as the maker's Android class reports it (the engine's system language here).</summary>
    public const string LANGUAGE_CLASS = "com.corvantagames.plugins.patch.KTAndroidLanguage";

    public static Func<string?> DeviceLanguageSource { get; set; } = AskAndroid;

    private static string? AskAndroid()
    {
        KTPluginsManager.InitializeUtilClasses();
        return AndroidNativeManager.CallStatic<string>(LANGUAGE_CLASS, "getDeviceDefaultLanguage");
    }

    public static string? GetDeviceDefaultLanguage()
    {
        try { return DeviceLanguageSource(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }
}
