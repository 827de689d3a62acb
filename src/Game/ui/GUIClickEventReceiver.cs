namespace Brakkon;

// Stand-in: the button dispatcher's calls into the run, by click type, until the UI framework
// lands with its buttons. The UI issue replaces this file.
public static class GUIClickEventReceiver
{
    /// <summary>Does what the button of that click type does; false for a type not handled here.</summary>
    public static bool OnClick(int clickType)
    {
        GameManager? gm = GameManager.instance;
        if (gm is null) { Debug.LogWarning("click-type " + clickType + ": there is no run director"); return false; }
        switch (clickType)
        {
            case 12:                                                              // PlaceholderTutorial: the Play button
                // the button is on the main menu; before the menu is up (or once Play was pressed) there is none
                if (!gm.MenuReady) { Debug.LogWarning("click-type 12: the main menu is not up; Play ignored"); return false; }
                gm.PlayGame(); gm.Revive_Used = 0; return true;
            case 5: gm.OnRestartButton(); return true;                            // Restart
            case 6:                                                               // MainMenu (results screen's Home), not over a popup
                if (PopupManager.PopupActive) return false;
                gm.backToMainMenu(false); return true;
            case 7: Time.TimeScale = 1f; gm.backToMainMenu(true); return true;    // MainMenuRestart (pause menu's Home)
            case 8: if (gm.gameActive && !gm.gamePaused) gm.pauseGame(true); return true;  // Pause
            case 9: if (gm.gamePaused) gm.pauseGame(false); return true;          // Resume
            default:
                Debug.LogWarning("click-type " + clickType + " has no button yet");
                return false;
        }
    }
}

// Stand-in: until the main menu has its Play button, a tap anywhere on the menu presses it.
public sealed class MenuPlayTap : Behaviour
{
    private Vector2 _down;

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.MenuReady || Input.TouchCount != 1) return;
        Touch t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began) _down = t.Position;
        else if (t.Phase == TouchPhase.Ended && (t.Position - _down).LengthSquared() < 400f) GUIClickEventReceiver.OnClick(12);
    }
}
