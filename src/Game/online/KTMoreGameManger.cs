using System.Globalization;
using Brakkon.KTPlugins;

namespace Brakkon.KTMoreGames;

// Stand-in for the cross-promotion layer, only what the free-reward button of its screen reads;
// the cross-promotion's own issue replaces it.

/// <summary>One game of the cross-promotion's new list: its reward in coins and the hours between two claims.</summary>
public sealed class MoreGameInfoNew
{
    public int m_RewardValue;
    public int m_RewardInterval = 24;
}

public sealed class MoreGameInfo
{
    public List<MoreGameInfoNew> GameInfoList_new = new();
}

public sealed class KTMoreGameManger
{
    public const string CLAIMED_TIME = "MOREGAMES_REWARDCLAIMED_TIME";

    public static KTMoreGameManger Instance { get; } = new();

    /// <summary>The game list; empty until the news feed is read.</summary>
    public MoreGameInfo m_MoreGameInfo = new();

    public bool bIsMoreGameInitilized => m_MoreGameInfo.GameInfoList_new.Count > 0;

    /// <summary>True with no claim stored, or when more whole hours than the first game's interval have passed on the server clock.</summary>
    public bool CanGiveReward()
    {
        string stored = PlayerPrefs.GetString(CLAIMED_TIME, "-1");
        if (stored == "-1" || !long.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long claim)) return true;
        int interval = m_MoreGameInfo.GameInfoList_new.Count > 0 ? m_MoreGameInfo.GameInfoList_new[0].m_RewardInterval : 24;
        return (KTTimer.Instance.CurrentTimeInSeconds - claim) / 3600 > interval;
    }
}
