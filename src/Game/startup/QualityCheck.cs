using System.Collections;
using System.Numerics;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The quality-check scene: fixes the quality tier, waits for the update prompt to settle, then routes
/// the launch to the age gate and licence (no stored age or no acceptance) or on to the splash.
/// </summary>
public sealed class QualityCheck : Behaviour
{
    static QualityCheck() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => PermissionReplyTimeoutSeconds = 10f;

    public const string EulaAcceptedKey = "EULA_ACCEPTED";

    /// <summary>How long the optional-permission flow may take before the launch goes on without it.</summary>
    public static float PermissionReplyTimeoutSeconds = 10f;

    public ForceUpdateManager m_forceUpdateMgr = new();
    private readonly WaitForSeconds shortWaitTime = new(0.05f);
    private bool _permissionAnswered;

    protected override void Awake()
    {
        m_forceUpdateMgr = new ForceUpdateManager();
        QualitySettingsInit();
    }

    public void QualitySettingsInit()
    {
        try
        {
            QualityLevel.Initialize();
            QualityLevel.GlobalMaximumShaderLOD = QualityLevel.m_iShaderLODLevel;
            ResolutionManager.SetLowResolution();
        }
        catch (Exception e)
        {
            // A device fact that cannot be read must not stop the launch; the weakest tier is safe.
            Debug.LogError("Quality set-up failed (" + e.Message + "); using tier 0");
            QualityLevel.m_iQualityLevel = 0;
            QualityLevel.AdjustQualitySettings();
        }
        StartCoroutine(showSplash());
    }

    public static bool EulaAccepted => PlayerPrefs.HasKey(EulaAcceptedKey) && PlayerPrefs.GetInt(EulaAcceptedKey, 0) == 1;

    private IEnumerator showSplash()
    {
        ForceUpdatePopup? popup = FindObjectOfType<ForceUpdatePopup>(true);
        m_forceUpdateMgr.InitForceUpdate(popup);
        while (!m_forceUpdateMgr.m_GameUpdateCheckCompleted)
        {
            popup?.GameObject.SetActive(true);
            yield return shortWaitTime;
        }
        popup?.GameObject.SetActive(false);

        float age = AgeGateManager.Age;
        if (age < 0 || !EulaAccepted)
        {
            SceneManager.LoadSceneAsync(GameScenes.LegalPermissions);
            yield break;
        }
        KTAdMediationManager.Initialize((int)age);
        if (age >= AgeGateManager.LegalAge && KTPlugins.AdMediation.AdMediationManager.IsSDkEnabled(KTPlugins.AdMediation.AdSdk.WEXO, (int)age))
        {
            // The result is not logged: it sits next to the age, which is personal data.
            _permissionAnswered = false;
            AndroidPermissionUtil.onAllRequiredPermissionGrantedCallback = _ => _permissionAnswered = true;
            KTPluginsManager.InitializeUtilClasses();
            AndroidPermissionUtil.AskOnlyOptionalPermissions();
            float waited = 0f;
            while (!_permissionAnswered && waited < PermissionReplyTimeoutSeconds)
            {
                waited += Time.UnscaledDeltaTime;
                yield return null;
            }
            if (!_permissionAnswered) Debug.LogWarning("The permission flow did not answer in time; the launch goes on without it");
            AndroidPermissionUtil.onAllRequiredPermissionGrantedCallback = null;
        }
        SceneManager.LoadSceneAsync(GameScenes.Splash);
    }
}

/// <summary>Runs the update check once per launch and settles it from the popup's answers.</summary>
public sealed class ForceUpdateManager
{
    /// <summary>The update check; the plugin layer's by default (a test seam).</summary>
    public static Func<GameUpdateConfigData> UpdateCheck { get; set; } = KTGameUpdateManager.CheckForGameUpdate;

    public static GameUpdateConfigData? m_SavedAppStoreData;
    public bool m_GameUpdateCheckCompleted;
    public ForceUpdatePopup? forceUpdatePopup;

    public void InitForceUpdate(ForceUpdatePopup? popup)
    {
        forceUpdatePopup = popup;
        ForceUpdatePopup.ClearSubscribers();
        try { m_SavedAppStoreData = UpdateCheck(); }
        catch (Exception e)
        {
            Debug.LogWarning("The update check failed (" + e.Message + "); no update is offered");
            m_SavedAppStoreData = null;
        }
        CallBackGameUpdateRecieved(m_SavedAppStoreData);
        ForceUpdatePopup.OnYesResponse += YesResponse;
        ForceUpdatePopup.OnSkipResponse += NoResponse;
    }

    public void CallBackGameUpdateRecieved(GameUpdateConfigData? data)
    {
        if (data is { IsVersionChanged: true } && forceUpdatePopup != null)
        {
            DrovixBGImageManager.HideAndDestroyImage();
            forceUpdatePopup.SetPopUpInformation(!data.IsForceUpdate);
            return;
        }
        // Without a popup in the scene an offered update could never be answered: go on.
        if (data is { IsVersionChanged: true }) Debug.LogWarning("An update is offered but the scene has no update popup; going on");
        m_GameUpdateCheckCompleted = true;
    }

    public void YesResponse() => KTGameUpdateManager.OpenAppStore();

    public void NoResponse() => m_GameUpdateCheckCompleted = true;

    static ForceUpdateManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        UpdateCheck = KTGameUpdateManager.CheckForGameUpdate;
        m_SavedAppStoreData = null;
        ForceUpdatePopup.ClearSubscribers();
    }
}

/// <summary>The update popup: a yes button (store page) and a skip button (optional updates only).</summary>
public sealed class ForceUpdatePopup : Behaviour
{
    public GameObject? yesBtn;
    public GameObject? skipBtn;
    public UILabel? title;
    /// <summary>Says whether the update can wait; its text follows the buttons' layout.</summary>
    public UILabel? message;

    public static event Action? OnYesResponse;
    public static event Action? OnSkipResponse;

    public bool SkipShown => skipBtn is { ActiveSelf: true };

    public void SetPopUpInformation(bool skipTrue)
    {
        if (message != null) message.Text = PanelKit.T(skipTrue ? "Update_Optional_Desc" : "Update_Forced_Desc");
        if (yesBtn == null || skipBtn == null) return;
        if (skipTrue)
        {
            yesBtn.Transform.LocalPosition = new Vector3(160, -240, 0);
            skipBtn.Transform.LocalPosition = new Vector3(-160, -240, 0);
            yesBtn.SetActive(true);
            skipBtn.SetActive(true);
        }
        else
        {
            yesBtn.Transform.LocalPosition = new Vector3(0, -240, 0);
            yesBtn.SetActive(true);
            skipBtn.SetActive(false);
        }
    }

    public void YesResponse() => OnYesResponse?.Invoke();

    public void NoResponse() => OnSkipResponse?.Invoke();

    // One manager per launch subscribes; earlier launches' managers are let go here.
    internal static void ClearSubscribers()
    {
        OnYesResponse = null;
        OnSkipResponse = null;
    }
}
