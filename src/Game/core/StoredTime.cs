using System.Globalization;

namespace Brakkon;

/// <summary>
/// Moments kept in the player data: the date's 64-bit value as decimal text, "0" for none. The
/// timers' own readers (the daily counts, the free mystery box, the free rewards) each decide what
/// a missing or unreadable moment means; the text form and the cut after a clock set back are here.
/// </summary>
public static class StoredTime
{
    /// <summary>The moment stored under <paramref name="key"/>; false when none is ("0", absent) or the text is no date. <paramref name="text"/> is what was stored.</summary>
    public static bool TryRead(string key, out DateTime time, out string text)
    {
        text = PlayerPrefs.GetString(key, "0");
        time = default;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long binary) || binary == 0) return false;
        try { time = DateTime.FromBinary(binary); return true; }
        catch (ArgumentException) { return false; }
    }

    public static void Write(string key, DateTime time) => PlayerPrefs.SetString(key, time.ToBinary().ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A stored end further ahead than one wait from now was stored under a device date since set
    /// back (the device clock is read again at each launch): it ends one wait from now instead of
    /// the hours the date moved. The cut end is stored at once, so a later launch counts on from it
    /// rather than one wait from itself. True when the end was cut.
    /// </summary>
    public static bool CutToOneWait(string key, ref DateTime end, DateTime now, int waitSeconds)
    {
        DateTime longest = now.AddSeconds(Math.Max(0, waitSeconds));
        if (end <= longest) return false;
        end = longest;
        Write(key, end);
        PlayerPrefs.SaveThisFrame();
        return true;
    }
}
