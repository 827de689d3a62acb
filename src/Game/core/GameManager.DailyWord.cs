using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.GameVariables;

namespace Brakkon;

// The day of the daily word comes from the maker's timer service, not the device clock, so a player
// cannot move the day by changing the phone's time. The last reply is kept for the panels that show
// the time left; the word, streak and letters of the day are worked out once per start.
public partial class GameManager
{
    public delegate void VoidDelegate();

    public const string TimerPath = "/ktgamesapi/getTimerData";
    public const string WordHuntReminder = "Your treasure is awaiting, Complete the Word Hunt to unlock your treasure.";
    public const int WordHuntReminderId = 1003;
    public const string FallbackWord = "JOY";

    /// <summary>The last reply of the timer service.</summary>
    public sealed class TimerAPIDATA
    {
        public string status = "";
        public JsonElement? timerData;
        public string timezone = "";
        public int interval;
        public int timeId;
        public string startDateTime = "";
        public string endDateTime = "";
        public string timeRemaining = "";
        public string currentDateTime = "";
    }

    public readonly TimerAPIDATA TimerAPIDATA_Obj = new();

    /// <summary>Today's word as stored (same field the track's letters read).</summary>
    public string DailyChallengeWord { get => dailyChallengeWord; set => dailyChallengeWord = value ?? ""; }

    /// <summary>The word list, read at the first need.</summary>
    public DailyChallengeData DailyChallengeData { get; } = new();

    /// <summary>The last word-hunt reminder handed to the notifications: (id, message, delay in ms).</summary>
    public static (int id, string message, long delayMs)? ScheduledReminder { get; private set; }

    private static string TimerUrl()
    {
        ProjectManager? settings = ProjectManager.GetInstance();
        string url = settings?.timerApiUrl ?? "";
        string id = settings?.timerGameId ?? "";
        if (url.Length == 0) return "";
        return url + "?gameId=" + Uri.EscapeDataString(id);
    }

    /// <summary>The request task; the caller runs it on its own component, so it ends with that component.</summary>
    public IEnumerator AccessTimerAPI(VoidDelegate? callback, int delay)
    {
        string url = TimerUrl();
        byte[]? body = null;
        bool failed = false;
        if (url.Length == 0 || Application.InternetReachability == NetworkReachability.NotReachable) failed = true;
        else
        {
            IEnumerator get = RemoteConfigHttp.Get(url, RemoteConfigHttp.DEFAULT_TIMEOUT_SECONDS, (b, status) =>
            {
                body = b;
                failed = b is null;
            }, "TimerAPI");
            yield return get;
        }
        if (failed)
        {
            TimerAPIDATA_Obj.timeRemaining = "0";
            callback?.Invoke();
            yield break;
        }
        if (delay != 0) yield return new WaitForSeconds(delay);
        if (body is null || body.Length == 0 || !FillTimerRecord(body))
            TimerAPIDATA_Obj.timeRemaining = "0";
        else if (int.TryParse(TimerAPIDATA_Obj.timeRemaining, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ms))
        {
            ScheduledReminder = (WordHuntReminderId, WordHuntReminder, ms);
            LocalPushNotification.CancelNotification(WordHuntReminderId);
            LocalPushNotification.ScheduleLocalNoti_Message(WordHuntReminder, "Data for Developer", WordHuntReminderId, ms);
        }
        else TimerAPIDATA_Obj.timeRemaining = "0";
        callback?.Invoke();
    }

    /// <summary>Fills every field from the reply whatever its status; false (record untouched) when it is not a JSON object.</summary>
    private bool FillTimerRecord(byte[] body)
    {
        JsonElement root;
        try
        {
            using JsonDocument doc = StrictJson.Parse(body);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Debug.LogWarning("TimerAPI: the reply is not JSON (" + e.Message + "); treated as no reply");
            return false;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning("TimerAPI: the reply is not a JSON object; treated as no reply");
            return false;
        }
        TimerAPIDATA r = TimerAPIDATA_Obj;
        r.status = Text(root, "status");
        JsonElement data = root.TryGetProperty("timerData", out JsonElement t) && t.ValueKind == JsonValueKind.Object ? t : default;
        r.timerData = data.ValueKind == JsonValueKind.Object ? data : null;
        r.timezone = Text(data, "timezone");
        r.interval = Whole(data, "interval");
        r.timeId = Whole(data, "timeId");
        r.startDateTime = Text(data, "startDateTime");
        r.endDateTime = Text(data, "endDateTime");
        r.timeRemaining = Text(data, "timeRemaining");
        r.currentDateTime = Text(data, "currentDateTime");
        _timerReplyAt = Clock.RealtimeSeconds;
        return true;
    }

    private static string Text(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out JsonElement v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        };
    }

    private static int Whole(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out JsonElement v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out n)) return n;
        return 0;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC (as text) in the device's local time; the epoch for text that is no number.</summary>
    public static DateTime MilisecondstoDateTime(string miliseconds)
    {
        // a reply's text outside the calendar reads as the epoch rather than failing the day's logic
        if (!double.TryParse(miliseconds, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) || double.IsNaN(ms)
            || ms < -6.2e13 || ms > 2.5e14)
            ms = 0;
        DateTime utc = DateTime.UnixEpoch.AddMilliseconds(ms);
        // the device's zone now (the offset of the clock source, rounded to the minute)
        TimeSpan zone = TimeSpan.FromMinutes(Math.Round((Clock.Now - Clock.UtcNow).TotalMinutes));
        return DateTime.SpecifyKind(utc + zone, DateTimeKind.Local);
    }

    private int DayOfPeriod() => MilisecondstoDateTime(TimerAPIDATA_Obj.startDateTime).Day;

    // The day of the month the word in force was picked for (0 until a reply picked one). Later
    // replies (the screens ask again) may be of the next period, while the word stays until the
    // next start: the next word follows the word in force, not the newest reply.
    [NonSerialized] private int _wordDay;

    /// <summary>The word that follows today's in the list.</summary>
    public string NextDayWord
    {
        get
        {
            int next = (_wordDay > 0 ? _wordDay : DayOfPeriod()) + 1;
            if (next >= 32) next = 0;
            return DailyChallengeData.WordAt(next);
        }
    }

    /// <summary>What the start of the game does with the timer's reply: the day's word, the streak and the letters.</summary>
    public void RequestDailyChallengeWord()
    {
        DataManager? data = dataManager ?? DataManager.instance;
        TimerAPIDATA r = TimerAPIDATA_Obj;
        if (r.status == "ok" && data is not null)
        {
            if (PlayerPrefs.GetInt("TimerId", 0) == 0)
            {
                PlayerPrefs.SetInt("DailyChallenge_Claimed", 0);
                data.SetTotalDaysForDailyChallenge(0);
                data.SetContinuousDayForDailChallenge(0);
                PlayerPrefs.SetInt("YesterDayFinished", 0);
                PlayerPrefs.SetInt("TimerId", r.timeId);
            }
            DailyChallengeData.ReadDataFromPlugin();
            _wordDay = DayOfPeriod();
            string word = DailyChallengeData.WordAt(_wordDay);
            int p = PlayerPrefs.GetInt("TimerId", 0);
            if (r.timeId != p)
            {
                PlayerPrefs.SetInt("DailyChallenge_Claimed", 0);
                ClearLetterSlots();
                data.SetActiveDailyChallengePickedUpWord("");
                if ((long)r.timeId - p == 1 && PlayerPrefs.GetInt("YesterDayFinished", 0) != 0)
                    data.SetTotalDaysForDailyChallenge(data.GetTotalDaysForDailyChallenge() + 1);
                else
                {
                    data.SetTotalDaysForDailyChallenge(0);
                    if (ChallengeRowMissionActive()) data.SetContinuousDayForDailChallenge(0);
                }
                PlayerPrefs.SetInt("YesterDayFinished", 0);
                PlayerPrefs.SetInt("TimerId", r.timeId);
            }
            data.SetActiveDailyChallengeWord_En(word);
            DailyChallengeWord = word;
        }
        LoadDailyChallengePrefabs_En();
    }

    private static void ClearLetterSlots()
    {
        if (InfiniteObjectGenerator.instance is { } gen) gen.isLetterBoxFilled = new bool[10];
    }

    private static bool ChallengeRowMissionActive()
    {
        Mission?[]? active = MissionManager.instance?.activeMissions;
        if (active is null) return false;
        foreach (Mission? m in active)
            if (m?.id is { } id && id.Contains("ChallengeRow", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Builds one letter object per character of today's word ("JOY" until a word is known); none for a character outside A to Z.</summary>
    public void LoadDailyChallengePrefabs_En()
    {
        if (string.IsNullOrEmpty(DailyChallengeWord))
        {
            (dataManager ?? DataManager.instance)?.SetActiveDailyChallengeWord_En(FallbackWord);
            DailyChallengeWord = FallbackWord;
        }
        foreach (GameObject old in DailyChallengeWordGO)
            if (old is not null) Destroy(old);
        DailyChallengeWordGO = new List<GameObject>(DailyChallengeWord.Length);
        foreach (char c in DailyChallengeWord)
        {
            GameObject? letter = null;
            if (c is >= 'A' and <= 'Z')
            {
                GameObject? template = Resources.Load<GameObject>("English/Letter_" + c);
                if (template is not null)
                {
                    letter = Instantiate(template);
                    letter.Name = template.Name;
                    letter.Transform.SetParent(Transform, false);
                    foreach (MeshRenderer mr in letter.GetComponentsInChildren<MeshRenderer>(true)) mr.Enabled = false;
                }
                else Debug.LogWarning("LoadDailyChallengePrefabs_En: no template English/Letter_" + c);
            }
            DailyChallengeWordGO.Add(letter!);
        }
    }

    /// <summary>The request at the game's start, when the device is online.</summary>
    private void StartDailyWord()
    {
        // no timer host in the settings: a build without the service, as if offline
        if (TimerUrl().Length == 0 || Application.InternetReachability == NetworkReachability.NotReachable) return;
        _dailyWordAsked = true;
        StartCoroutine(AccessTimerAPI(RequestDailyChallengeWord, 0));
    }

    [NonSerialized] private bool _dailyWordAsked;
    // when the last reply was read, on the clock the device's date does not move: its time left runs from then
    [NonSerialized] private double _timerReplyAt;

    /// <summary>The day's word came from the timer service at this start (so its countdown is worth asking again).</summary>
    public bool DailyWordFromService => _dailyWordAsked;

    /// <summary>The time to the next daily word that the pause screen counts down: none unless the timer service was asked at start.</summary>
    public long? DailyWordTimerMillis() => _dailyWordAsked ? TimerRemainingMillis() : null;

    /// <summary>Time left of today's period now, by the last reply and the time since it came; none when it did not answer or the period is over.</summary>
    public long? TimerRemainingMillis()
    {
        if (TimerAPIDATA_Obj.status != "ok" || !long.TryParse(TimerAPIDATA_Obj.timeRemaining, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ms)) return null;
        long left = ms - (long)Math.Floor(Math.Max(0, Clock.RealtimeSeconds - _timerReplyAt) * 1000.0);
        return left > 0 ? left : null;
    }
}
