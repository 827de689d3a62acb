using System.Globalization;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.InboxSystem;

namespace Brakkon.Online;

/// <summary>
/// What the game does with the inbox: the rewards shown, and a reward paid once. A reward's payload is
/// {"type": a reward kind's name, "amount": 1..100000}; the payment and its "paid" mark go into the
/// player data in the same save (through the grant path), so neither a second tap, a second device
/// flag nor a restart pays it again.
/// </summary>
public static class InboxRewards
{
    public const string PaidKeyPrefix = "InboxPaid_";
    public const int MaxAmount = 100000;

    /// <summary>Whether the player data holds the mark of this reward's payment.</summary>
    public static bool IsPaid(long rewardId) => PlayerPrefs.GetInt(PaidKeyPrefix + rewardId.ToString(CultureInfo.InvariantCulture), 0) == 1;

    /// <summary>The kinds the player data holds a balance or a stock of (the grant path pays no other).</summary>
    private static bool Payable(PowerUpDataManager.eRewardType kind) =>
        kind is PowerUpDataManager.eRewardType.COINS or PowerUpDataManager.eRewardType.PREMIUM_CURRENCY or PowerUpDataManager.eRewardType.HOVERBOARD
        || PowerUpDataManager.IsPowerUp(kind);

    /// <summary>What the payload grants; null (and a log line) for a payload the game cannot pay.</summary>
    public static (PowerUpDataManager.eRewardType Type, int Amount)? Grant(string? payload)
    {
        try
        {
            if (string.IsNullOrEmpty(payload) || StrictJson.ParseNode(payload) is not JsonObject o) return null;
            string? type = OnlineJson.Text(o["type"]);
            if (!Reward.TryLong(o["amount"], out long amount) || amount < 1 || amount > MaxAmount) return null;
            if (type == null || !Enum.TryParse(type, ignoreCase: false, out PowerUpDataManager.eRewardType kind) || !Payable(kind)) return null;
            return (kind, (int)amount);
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    /// <summary>The rewards to show: the inbox's active ones, without those paid already (which are marked collected once the payment is on disk).</summary>
    public static List<Reward> Shown(List<Reward>? list)
    {
        var shown = new List<Reward>();
        bool? stored = null;
        foreach (Reward r in list ?? new List<Reward>())
        {
            if (IsPaid(r.RewardId))
            {
                // marked collected only once the payment is on disk (see Collect)
                if (!r.IsRewardCollected() && (stored ??= PlayerPrefs.Save())) r.SetIsRewardCollected(true);
                continue;
            }
            shown.Add(r);
        }
        return shown;
    }

    /// <summary>Pays the reward once: true when paid now; false (nothing paid) when paid before, ended or not payable.</summary>
    public static bool Collect(Reward reward)
    {
        ArgumentNullException.ThrowIfNull(reward);
        DataManager? data = DataManager.instance;
        if (data == null) return false;
        if (IsPaid(reward.RewardId) || reward.IsRewardCollected())
        {
            Debug.Log("Inbox: reward " + reward.RewardId + " was paid before; nothing paid");
            if (!reward.IsRewardCollected() && PlayerPrefs.Save()) reward.SetIsRewardCollected(true);
            return false;
        }
        // the card may have stayed up past the reward's end: an ended reward pays nothing
        if (reward.IsExpired())
        {
            Debug.Log("Inbox: reward " + reward.RewardId + " has ended; nothing paid");
            return false;
        }
        if (Grant(reward.RewardData) is not { } grant)
        {
            Debug.LogWarning("Inbox: reward " + reward.RewardId + " carries a payload the game cannot pay; left unpaid");
            return false;
        }
        PlayerPrefs.SetInt(PaidKeyPrefix + reward.RewardId.ToString(CultureInfo.InvariantCulture), 1);
        if (!data.GiveReward(grant.Type, grant.Amount, "Inbox_Reward"))
        {
            PlayerPrefs.DeleteKey(PaidKeyPrefix + reward.RewardId.ToString(CultureInfo.InvariantCulture));
            Debug.LogWarning("Inbox: reward " + reward.RewardId + " is of a kind the store holds no balance of; left unpaid");
            return false;
        }
        DataManager.Booked();
        // the inbox's flags are on disk the moment they are set: they follow the payment only once
        // the player data holds it, or a kill before the frame's save would lose the reward for good
        if (PlayerPrefs.Save()) reward.SetIsRewardCollected(true);
        else Debug.LogWarning("Inbox: reward " + reward.RewardId + " is paid but the player data could not be saved; the card stays owed until it is");
        return true;
    }

    /// <summary>
    /// Refreshes from the service (or, offline, the local rewards) and hands the rewards to show, and
    /// whether the service answered (an empty list it did not answer for is not an empty inbox).
    /// </summary>
    public static void Refresh(Action<List<Reward>, bool> onDone)
    {
        string language = KTPlugins.Utilities.DeviceInfoManager.GetLanguage();
        Inbox.RefreshServerInboxData((list, _) => onDone(Shown(list), Inbox.LastRefreshAnswered), false, language, 0);
    }
}
