namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>The character screen's characters tab: browsing, its offer, its looks, and a look's trial.</summary>
    public static class Characters
    {
        private static SpecialPowerUpPanel? Shown(string what)
        {
            if (SpecialPowerUpPanel.instance is { GameObject.ActiveInHierarchy: true } s) return s;
            Debug.LogWarning("characters " + what + ": the character screen is not on screen");
            return null;
        }

        /// <summary>The character screen as the main menu's Me button opens it (also while the first-run lock hides that button).</summary>
        public static void Open()
        {
            if (GUIManager.instance is null) { Debug.LogWarning("characters open: there are no screens"); return; }
            CharacterScreenActions.Open();
        }

        /// <summary>Browses a character and one of its looks, as a tap on its card and on the look's frame does.</summary>
        public static void Browse(CharacterType type, int look)
        {
            if (Shown("browse") is not { } s) return;
            s.OnButton_Character((int)type);
            s.OnButton_CharacterCustomization(look);
        }

        /// <summary>Presses a button of the characters tab: the offer of the sale character, the looks button or the action button.</summary>
        public static void Press(CharacterButton button)
        {
            if (Shown(button.ToString().ToLowerInvariant()) is not { } s) return;
            PanelButton? b = button switch { CharacterButton.Sale => s.saleButton, CharacterButton.Looks => s.costumeButton, _ => s.buyButton };
            if (b is not { GameObject.ActiveInHierarchy: true }) { Debug.LogWarning("characters " + button.ToString().ToLowerInvariant() + ": the button is not on screen"); return; }
            b.OnClick();
        }

        /// <summary>The videos of a look's free-skin trial counted as watched, so its trial starts (online, with the server's time).</summary>
        public static void Trial(CharacterType type, int look)
        {
            FreeSkinViaAdManager trials = FreeSkinViaAdManager.Instance;
            if (!trials.HasTrial((int)type, look)) { Debug.LogWarning("characters trial: " + type + " look " + look + " has no trial"); return; }
            trials.GetCharIndex((int)type, look);
            for (int i = 0; i < 10 && !trials.IsOnTrial(type, look); i++) trials.IncrementWatchAdCount();
            if (!trials.IsOnTrial(type, look)) Debug.LogWarning("characters trial: the server's time is not known; the videos wait for it");
        }
    }
}

/// <summary>The buttons of the character screen's characters tab that a script presses.</summary>
public enum CharacterButton { Sale, Looks, Action }
