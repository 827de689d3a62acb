/*
 * Holds the look and the claim of one ladder step. Lock puts the step back to a bare base, and
 * LockedState, UnlockedState or ClaimedState then switches on its own pieces over it. A tap on a
 * locked step shows a timed notice, and Claim goes through the panel and reads the outcome from
 * the ladder manager, both by index.
 */
using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>One rung of the boss ladder: the bosses it needs, its two rewards and its claim.</summary>
public sealed class RewardSteps : Behaviour
{
    public GameObject? lockedImg, unlockedImg, ad, claimedImg, lockedNotication, lockedBG, unlockedBG, rewardImg1, rewardImg2, claimedNum, unclaimedNum;
    public UILabel? number, number2, notifText, itemText1, itemText2;
    /// <summary>
    /// Each state method sets only its own flag, so a step claimed after being unlocked has two
    /// true until Lock clears them.
    /// </summary>
    public bool isLocked, isUnlocked, isClaimed;
    public int index;

    private static void Show(GameObject? go, bool on) => go?.SetActive(on);
    private static void Show(UILabel? l, bool on) => l?.GameObject.SetActive(on);

    /// <summary>
    /// Resets rather than locks: isLocked ends false too.
    /// </summary>
    public void Lock()
    {
        isLocked = isUnlocked = isClaimed = false;
        foreach (GameObject? g in new[] { lockedImg, unlockedImg, ad, claimedImg, lockedNotication, lockedBG, unlockedBG, claimedNum }) Show(g, false);
        foreach (GameObject? g in new[] { rewardImg1, rewardImg2, unclaimedNum }) Show(g, true);
        Show(itemText1, true);
        Show(itemText2, true);
    }

    public void LockedState()
    {
        isLocked = true;
        Show(lockedImg, true);
        Show(lockedBG, true);
    }

    public void UnlockedState()
    {
        isUnlocked = true;
        Show(unlockedImg, true);
        Show(unlockedBG, true);
    }

    /// <summary>
    /// Hides the unlocked pieces itself but not lockedImg or lockedBG, so a step shown as locked
    /// needs Lock first.
    /// </summary>
    public void ClaimedState()
    {
        isClaimed = true;
        Show(unlockedImg, false);
        Show(ad, false);
        Show(unclaimedNum, false);
        Show(claimedImg, true);
        Show(unlockedBG, true);
        Show(claimedNum, true);
    }

    /// <summary>The locked step's notice: one at a time, gone after 4 s.</summary>
    public void OnClickNotification()
    {
        BossFightLadderPanel.instance?.CloseNotification();
        Show(lockedNotication, true);
        // Without the stop, an earlier tap's timer would hide the renewed notice early.
        StopCoroutine("Notification");
        StartCoroutine("Notification");
        if (notifText is not null)
        {
            // one boss or several, as the language counts them
            string shown = number?.Text ?? "";
            // Plain digits only: "3" gives 3, while "" or "+3" gives 0. This picks the wording;
            // the text shows the label as written.
            int needed = int.TryParse(shown, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
            string id = CountText.IdFor(needed, "Defeat_Dorn2_one", "Defeat_Dorn2_two", "Defeat_Dorn2_few", "Defeat_Dorn2");
            string text = string.Format(CultureInfo.InvariantCulture, Globals.GetEnglishText(id), shown);
            if (PanelKit.IsArabic || Globals.CurrentLanguage != 0)
                text = string.Format(CultureInfo.InvariantCulture, PanelKit.Raw(id), shown);
            PanelKit.SetLocalised(notifText, text);
        }
    }

    private IEnumerator Notification()
    {
        yield return new WaitForSeconds(4f);
        Show(lockedNotication, false);
    }

    public void Claim()
    {
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        BossFightLadderPanel.instance?.Claim(index);
        // A claim the manager did not record leaves the look unchanged.
        if (ladder.IsRewardClaimed(index))
        {
            ClaimedState();
            BossFightLadderPanel.Toast("Rewards Claimed");
        }
        if (ladder.IsEventCompleted()) BossFightLadderPanel.instance?.CloseScreen();
    }
}
