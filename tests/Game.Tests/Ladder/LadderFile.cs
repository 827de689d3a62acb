using System.Globalization;
using System.Text;
using Brakkon;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Ladder;

/// <summary>Event files for the ladder's tests, on the headless clock's time.</summary>
internal static class LadderFile
{
    public static long Now => Utility.CurrentTimestamp;

    /// <summary>An event file: steps by the bosses each needs; every step pays 100 coins and 2 tokens, the video steps as given.</summary>
    public static string Json(string name, long start, long end, int[] steps, int[]? byAd = null, long repeat = 0)
    {
        var b = new StringBuilder();
        b.Append("{\"BFL_Configdata\":{\"m_name\":\"").Append(name).Append("\",\"StartTimeStamp\":").Append(start.ToString(CultureInfo.InvariantCulture))
            .Append(",\"EndTimeStamp\":").Append(end.ToString(CultureInfo.InvariantCulture));
        if (repeat != 0) b.Append(",\"RepeatSeconds\":").Append(repeat.ToString(CultureInfo.InvariantCulture));
        b.Append(",\"steps\":[");
        for (int i = 0; i < steps.Length; i++)
        {
            if (i > 0) b.Append(',');
            bool ad = byAd is not null && Array.IndexOf(byAd, i) >= 0;
            b.Append("{\"numberOfBossFights\":").Append(steps[i].ToString(CultureInfo.InvariantCulture))
                .Append(",\"rewards\":[{\"quantity\":100,\"rewardType\":1},{\"quantity\":2,\"rewardType\":9}],\"byAd\":").Append(ad ? "true" : "false").Append('}');
        }
        return b.Append("]}}").ToString();
    }

    /// <summary>An event running for a day around now.</summary>
    public static string Running(string name, params int[] steps) => Json(name, Now - 3600, Now + 86400, steps);

    /// <summary>
    /// The event file as the remote configuration delivers it (null: no copy): the manager reads it
    /// when it is first made, as a launch makes it. Every other file is what was delivered before, or
    /// the packaged copy.
    /// </summary>
    public static void Deliver(string? text)
    {
        Func<string, bool, string?>? before = PluginsManager.FileDataSource;
        PluginsManager.FileDataSource = (name, encrypted) =>
            name == BossFightLadderManager.FileName ? text : before is null ? Utility.GetPackagedFileData(name) : before(name, encrypted);
    }

    /// <summary>The stored progress of an event: status, count, joined, claimed flags.</summary>
    public static void StoreProgress(string name, eEventStatus status, int count, bool joined, params int[] flags)
    {
        var b = new StringBuilder();
        b.Append((int)status).Append("^0;").Append(count).Append("^0;").Append(joined ? "1" : "0").Append("^0;");
        foreach (int f in flags) b.Append(f).Append("^1;");
        PlayerPrefs.SetString("BossFight_" + name, b.ToString());
    }
}
