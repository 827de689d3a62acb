/*
 * Checks Android storage access when a scene starts and either loads the next scene or shows a
 * popup asking for it. The popup's button leads to AskMarshmallowPermission, and the answer
 * arrives in OnPermissionStatus, which loads the scene or turns the button into a way to the app
 * settings. On the return from settings, OnApplicationPause asks again if no grant has been
 * recorded. The two classes share the "ExternalGranted" preference and the static
 * hasUserGoneToSettings flag.
 */
using System.Collections;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The storage-permission screen of a start-up scene: holds the game until storage access is granted
/// (then loads <see cref="NextScene"/>) or the player quits.
/// </summary>
public sealed class MarshMallowManager : MBSingleton<MarshMallowManager>
{
    public const string RATIONALE = "Enable Storage permission to allow the app to read the game data from storage in order to save game progress. Without access to the device's storage game can not be played";

    public string NextScene = "Splash";
    public string GameName = "Tiny Pellino";
    public MarshmallowPopUp? m_marshmallowpopup;

    /// <summary>
    /// Set when OnPermissionStatus sees storage granted, and lost with the process; the preference
    /// of the same name is what persists. The start-up check does not set it.
    /// </summary>
    public static bool ExternalGranted;
    public static bool LocationGranted;
    /// <summary>
    /// Raised just before the app settings open and lowered on the next resume, so an ordinary
    /// resume does not trigger a permission request.
    /// </summary>
    public static bool hasUserGoneToSettings;

    protected override void Start() => StartCoroutine(ShowWhenNeeded());

    private IEnumerator ShowWhenNeeded()
    {
        yield return new WaitForSeconds(0.5f);
        MarshmallowPopUp? popup = m_marshmallowpopup;
        // Runs before the decision below, so the preference keys exist and the text and button are
        // ready if the popup has to stay.
        popup?.EnablePopup();
        // Android grants permissions at run time from API level 23. At level 22 the first test is
        // already true and the popup is not asked.
        if (DeviceInfoManager.GetDeviceAPILevel() < 23 || (popup != null && popup.isPermissionGranted(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE)))
        {
            popup?.GameObject.SetActive(false);
            SceneManager.LoadScene(NextScene);
        }
        else popup?.GameObject.SetActive(true);
        // Reached on both branches, so this object also outlives the scene load requested above.
        DontDestroyOnLoad(GameObject);
    }

    public void AskMarshmallowPermission()
    {
        Debug.Log("### Debug MarshmallowPermission");
        // Removing the handler before adding it keeps one subscription however often the button is
        // pressed; removing one that is not there does nothing.
        AndroidPermissionUtil.OnPermissionRequestCallback -= OnPermissionStatus;
        AndroidPermissionUtil.OnPermissionRequestCallback += OnPermissionStatus;
        AndroidPermissionUtil.RequestPermissionForAndroid(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE, RATIONALE, "Next", "", "");
    }

    /// <summary>
    /// Has three outcomes: a granted permission may load the next scene, a refusal that can still
    /// be explained changes nothing here, and any other refusal reopens the popup with a button to
    /// the settings.
    /// </summary>
    public void OnPermissionStatus(PermissionData permissionData)
    {
        Debug.Log("OnPermissionStatus " + permissionData);
        KTPluginsLogs.Log("CbPermissionStatus->>Called, data: " + permissionData);
        if (permissionData.permission != null && AndroidPermissionUtil.IsPermissionGranted(permissionData.permission))
        {
            if (permissionData.permission == AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE)
            {
                PlayerPrefs.SetInt("ExternalGranted", 1);
                ExternalGranted = true;
                KTPluginsLogs.Log("CbPermissionStatus->>InitPlayVideo Called");
            }
            // Reads the stored flag rather than the permission just answered, so granting a
            // different permission also moves on if storage was recorded as granted earlier.
            if (PlayerPrefs.GetInt("ExternalGranted", 0) == 1)
            {
                m_marshmallowpopup?.HidePopUp();
                SceneManager.LoadScene(NextScene);
            }
            return;
        }
        if (permissionData.canShowRationalDialog) return;
        MarshmallowPopUp? popup = m_marshmallowpopup;
        if (popup == null) return;
        popup.GameObject.SetActive(true);
        // AskPermission hid the dialog box before the request, so it has to be shown again, now
        // with its button bound to the settings.
        popup.ShowDialogBox(true);
        popup.BindYes(popup.GoToAppSettings, "App Settings");
        // The text changes only while storage itself is missing; if some other permission was
        // refused, the description stays as it was.
        if (!AndroidPermissionUtil.IsPermissionGranted(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE))
            popup.SetDescription("To play " + GameName + ", please go to \nSettings - Apps -" + GameName + "- Permissions \nto grant access to Storage Permission: \nPhotos / Media / Files");
    }

    public static void onDialogClicked(DialogButton clickedButton)
    {
        if (clickedButton == DialogButton.NEGATIVE) Application.Quit();
        else if (clickedButton == DialogButton.POSITIVE)
        {
            hasUserGoneToSettings = true;
            AndroidPermissionUtil.OpenAppSettings();
        }
    }

    /// <summary>
    /// Acts on the resume (pause is false) that follows a trip to the settings. The flag is cleared
    /// even when no request is made, so one trip leads to at most one new request.
    /// </summary>
    protected override void OnApplicationPause(bool pause)
    {
        if (pause || !hasUserGoneToSettings) return;
        if (!ExternalGranted)
            AndroidPermissionUtil.RequestPermissionForAndroid(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE, RATIONALE, "Next", "Exit", "");
        hasUserGoneToSettings = false;
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep calling, and keep alive, a destroyed
        // manager.
        AndroidPermissionUtil.OnPermissionRequestCallback -= OnPermissionStatus;
        base.OnDestroy();
    }

    static MarshMallowManager() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Clears the static flags only; the stored preferences keep their values.
    /// </summary>
    private static void ResetProcessState()
    {
        ExternalGranted = false;
        LocationGranted = false;
        hasUserGoneToSettings = false;
    }
}

/// <summary>The storage screen's popup: a backdrop, a dialog box (its first child), a description and one confirming button.</summary>
public sealed class MarshmallowPopUp : Behaviour
{
    public GameObject? Popup_Desc;
    public GameObject? Yes_btn;
    public GameObject? Yesbtn_label;
    public GameObject? m_bg;

    /// <summary>
    /// Holds one handler at a time: BindYes replaces AskPermission with GoToAppSettings once the
    /// system prompt is no longer the way forward.
    /// </summary>
    private Action? _yes;

    /// <summary>The confirming button's handler (the UI button calls <see cref="ClickYes"/>).</summary>
    public Action? YesAction => _yes;
    /// <summary>
    /// Kept along with YesLabel even when no label object is attached, so the current wording can
    /// be read without the UI.
    /// </summary>
    public string Description { get; private set; } = "";
    public string YesLabel { get; private set; } = "";

    protected override void Start() => m_bg?.SetActive(false);

    public bool isPermissionGranted(string permission)
    {
        KTPluginsLogs.Log("### isPermissionGranted");
        bool granted = AndroidNativeManager.CallStatic<bool>("com.corvantagames.plugins.utilities.PermissionPatch", "isPermissionGranted", AndroidNativeManager.GetContextForAndroid(), permission);
        KTPluginsLogs.Log("### isPermissionGranted" + (granted ? "True" : "False"));
        return granted;
    }

    /// <summary>
    /// Writes 0 only for a missing key, so a 1 stored by an earlier run survives. With storage
    /// already granted it returns before touching the dialog, and the manager then hides the popup.
    /// </summary>
    public void EnablePopup()
    {
        m_bg?.SetActive(true);
        if (!PlayerPrefs.HasKey("LocationGranted")) PlayerPrefs.SetInt("LocationGranted", 0);
        if (!PlayerPrefs.HasKey("ExternalGranted")) PlayerPrefs.SetInt("ExternalGranted", 0);
        if (isPermissionGranted(AndroidPermissionUtil.PERMISSION_WRITE_EXTERNAL_STORAGE)) return;
        ShowDialogBox(true);
        BindYes(AskPermission, "Ok");
        SetDescription("To play Tiny Pellino we need to access the following - \nSTORAGE: For saving game data & progression.");
    }

    internal void ShowDialogBox(bool shown)
    {
        // Depends on the dialog box being the first child; reordering the children would toggle
        // the wrong object. Without children it does nothing.
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(shown);
    }

    internal void BindYes(Action action, string label)
    {
        _yes = action;
        YesLabel = label;
        if (Yesbtn_label != null && UiWidgets.Current.Label(Yesbtn_label) is { } l) l.Text = label;
    }

    internal void SetDescription(string text)
    {
        Description = text;
        if (Popup_Desc != null && UiWidgets.Current.Label(Popup_Desc) is { } l) l.Text = text;
    }

    public void ClickYes() => _yes?.Invoke();

    public void AskPermission()
    {
        // Clears the dialog out of the way of the system prompt; a final refusal brings it back
        // through OnPermissionStatus.
        ShowDialogBox(false);
        MarshMallowManager.Instance?.AskMarshmallowPermission();
    }

    public void GoToAppSettings()
    {
        // Set before leaving, because the resume handler reads it when the player comes back.
        MarshMallowManager.hasUserGoneToSettings = true;
        AndroidPermissionUtil.OpenAppSettings();
    }

    public void OnNobtnClick() => Application.Quit();

    /// <summary>
    /// Switches off the root and each descendant individually, so activating the root again does
    /// not by itself bring the contents back.
    /// </summary>
    public void HidePopUp()
    {
        GameObject.SetActive(false);
        foreach (Transform child in Children(Transform)) child.GameObject.SetActive(false);
    }

    /// <summary>
    /// Walks depth first, a parent before its own children: A with child A1, followed by B, yields
    /// A, A1, B.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            yield return c;
            foreach (Transform d in Children(c)) yield return d;
        }
    }
}

/// <summary>Enables the storage screen on its own object when it starts.</summary>
public sealed class Default : Behaviour
{
    protected override void Start()
    {
        // Does nothing when the object carries no MarshMallowManager.
        if (GetComponent<MarshMallowManager>() is { } m) m.Enabled = true;
    }
}
