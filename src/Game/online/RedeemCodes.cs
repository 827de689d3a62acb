using Brakkon.KTPlugins.ReedemRewardAPI;

namespace Brakkon.Online;

/// <summary>What the player is told about a code: the text table's id and, when paid, what it paid.</summary>
public readonly record struct RedeemOutcome(string TextId, PowerUpDataManager.eRewardType? Type, int Amount)
{
    public bool Paid => Type != null;
}

/// <summary>
/// What the game does with a redeem code: asks the redeem service and pays what a valid code grants
/// (a payload like the inbox's) once. The payment and its mark "RedeemPaid_&lt;code&gt;" go into the
/// player data in the same save, so neither a second entry nor a relaunch pays it again; the service
/// is told the code is claimed only once that save is on disk.
/// </summary>
public static class RedeemCodes
{
    public const string PaidKeyPrefix = "RedeemPaid_";

    public static bool IsPaid(string code) => PlayerPrefs.GetInt(PaidKeyPrefix + code, 0) == 1;

    /// <summary>Checks the code and calls back once with what to tell the player (at once for a code that is not a plain code).</summary>
    public static void Submit(string? typed, Action<RedeemOutcome> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (ReedemReward.Normalise(typed) is null)
        {
            ReedemReward.Reedem(typed, null); // logs the refusal
            onDone(new RedeemOutcome("Redeem_Invalid", null, 0));
            return;
        }
        ReedemReward.Reedem(typed, r => onDone(Settle(r)));
    }

    /// <summary>
    /// Pays a checked code's payload once: the paid mark is set before the reward and taken back if
    /// the reward is refused, then the credit is booked. Null when nothing was paid (a payload the
    /// game cannot pay, logged under <paramref name="what"/>, or a refused reward).
    /// </summary>
    internal static (PowerUpDataManager.eRewardType Type, int Amount)? PayOnce(string paidKey, string? payload, string source, string what)
    {
        DataManager? data = DataManager.instance;
        if (InboxRewards.Grant(payload) is not { } g || data == null)
        {
            Debug.LogWarning(what + " carries a payload the game cannot pay; left unpaid");
            return null;
        }
        PlayerPrefs.SetInt(paidKey, 1);
        if (!data.GiveReward(g.Type, g.Amount, source))
        {
            PlayerPrefs.DeleteKey(paidKey);
            return null;
        }
        DataManager.Booked();
        return g;
    }

    // The code's payment and mark on disk now; until then the service is not told the code is claimed
    // (the player keeps the payment in this session and the save is tried again).
    private static bool Stored(string code)
    {
        if (PlayerPrefs.Save()) return true;
        Debug.LogWarning("Redeem: code " + code + " is paid but the player data could not be saved; the claim is not acknowledged");
        return false;
    }

    private static RedeemOutcome Settle(ReedemRewardData r)
    {
        if (!r.IsError)
        {
            if (IsPaid(r.Id))
            {
                // paid before: acknowledged now if that was never done, once the payment is on disk
                if (Stored(r.Id)) r.IsCollected = true;
                return new RedeemOutcome("Redeem_Used", null, 0);
            }
            if (PayOnce(PaidKeyPrefix + r.Id, r.DeveloperData, "Redeem_Code", "Redeem: code " + r.Id) is not { } g)
                return new RedeemOutcome("Redeem_Invalid", null, 0);
            if (Stored(r.Id)) r.IsCollected = true;
            r.DeveloperData = null;
            return new RedeemOutcome("Redeem_Success", g.Type, g.Amount);
        }
        return r.ErrorCode switch
        {
            Error.E003 => new RedeemOutcome("Redeem_Used", null, 0),
            // no answer, or one that could not be read: try again later
            Error.E000 or Error.None => new RedeemOutcome("Redeem_Offline", null, 0),
            // the service says why an entry it knows is refused; an ended code reads so
            _ when r.ErrorDesc.Contains("expired", StringComparison.OrdinalIgnoreCase) => new RedeemOutcome("Redeem_Expired", null, 0),
            _ => new RedeemOutcome("Redeem_Invalid", null, 0),
        };
    }
}
