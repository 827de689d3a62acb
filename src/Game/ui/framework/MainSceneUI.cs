namespace Brakkon;

/// <summary>
/// Lays the main scene's UI: the root template "UI/MainSceneUI" (the portrait UI root with every
/// screen panel, the HUD, the dimmer and the screen manager), gives the run director the
/// countdown's objects and lays the screens built in code. The main scene reaches its screens
/// through here alone. A broken or missing template leaves the scene without screens, logged.
/// </summary>
public static class MainSceneUI
{
    public const string TemplatePath = "UI/MainSceneUI";

    public static GUIManager? Build()
    {
        PopupManager.Clear();
        GUIClickEventReceiver.ResetFrame();
        GUIClickEventReceiver.enableGameBlockerPopup = false;
        GameObject? template = Resources.Load<GameObject>(TemplatePath);
        if (template == null)
        {
            Debug.LogError(TemplatePath + ": the main scene's UI could not be loaded; the scene runs without screens");
            return GUIManager.instance ??= new GUIManager();
        }
        GameObject ui = EngineObject.Instantiate(template);
        ui.Name = "MainSceneUI";
        return ui.GetComponent<GUIManager>();
    }

    /// <summary>The screens and popups laid in code, into the root's slots (once the run director exists).</summary>
    public static void LayScreens() => PanelScreens.Build();

    /// <summary><see cref="LayScreens"/> in steps, one a frame when the scene is built ahead (see <see cref="PanelScreens.BuildInSteps"/>); yields the step's number.</summary>
    public static IEnumerable<int> LayScreensInSteps()
    {
        int step = 0;
        foreach (PanelScreens? _ in PanelScreens.BuildInSteps()) yield return step++;
    }

    /// <summary>The screen manager is up and running (it lays the menu backdrop itself then).</summary>
    public static bool IsUp => GUIManager.instance is { IsActiveAndEnabled: true };

    /// <summary>The countdown digits of the resume countdown and the input blocker, for the run director.</summary>
    public static void HandCountdown(GameManager gm)
    {
        GameObject? panel = GUIManager.instance?.countdownPanel;
        if (panel == null) return;
        if (panel.Transform.Parent is { } ui) gm.postPauseBlocker ??= LayInputBlocker(ui.GameObject);
        gm.countdown3 ??= panel.Transform.Find("Countdown3")?.GameObject;
        gm.countdown2 ??= panel.Transform.Find("Countdown2")?.GameObject;
        gm.countdown1 ??= panel.Transform.Find("Countdown1")?.GameObject;
    }

    /// <summary>
    /// A clear cover over the whole window, above the run's HUD and every screen (the pause screen
    /// and the offers laid as screens among them), below the popups:
    /// while the world stands still for the resume countdown, and while Home leads from the results
    /// to the menu, no button of the screens under it takes a tap. The back key finds it on top and
    /// does nothing there.
    /// </summary>
    public static GameObject LayInputBlocker(GameObject uiRoot)
    {
        GameObject root = PanelKit.Child(uiRoot, "PostPauseBlocker");
        root.SetActive(false);
        root.AddComponent<Brakkon.Engine.UI.UIPanel>().Depth = 95;
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        PanelKit.Veil(root, 0, new Color(0f, 0f, 0f, 0f));
        return root;
    }
}

/// <summary>A popup's own close button (OK on the message popups): its popup leaves the queue.</summary>
public sealed class PopupCloseButton : Behaviour
{
    public void OnClick()
    {
        if (!GameObject.ActiveInHierarchy) return;
        GameObject.GetComponentInParent<PopUpBase>()?.ClosePopup(true);
    }
}
