using System.Globalization;

namespace Brakkon;

/// <summary>The difficulty of a mission; also the index of the active slot it can fill.</summary>
public enum MissionDifficulty
{
    Easy = 0,
    Standard = 1,
    Hard = 2,
    /// <summary>The difficulty was not read: such a mission never fills an active slot.</summary>
    None = 3,
}

/// <summary>
/// One mission of the design table: its goal, set, stars, texts and icon, and the two flags
/// (completed, started) it keeps in the preference store under its id. The public fields are
/// written under their own names when the progression list is stored.
/// </summary>
public sealed class Mission
{
    public string? id;
    public string? missionName;
    public int missionGoal = -1;
    public string? missionDescription;
    public string? MissionDes_NonConcatinate;
    public int numOfStars;
    public MissionDifficulty difficulty = MissionDifficulty.None;
    public string? missionConcatDes;
    public string? completeMissionDescription;
    /// <summary>
    /// Arabic only: the description and the counter template as written, before the display fix.
    /// Display-order pieces cannot be joined (the counter would land on the wrong side of the
    /// sentence), so the joined text is fixed once, whole. Read with the table, never stored.
    /// </summary>
    internal string? logicalDescription, logicalConcatDes;
    /// <summary>
    /// Where the texts come from: the description's label id in the text table and the table's own
    /// English texts for a language that lacks the row. The shown texts are rebuilt from them
    /// whenever the language they were built in is no longer the player's, so a mission read (or
    /// stored) in one language never reads in it after a switch.
    /// </summary>
    internal string? descriptionId, fallbackDescription, fallbackConcatDes;
    private int _textLanguage = -1;
    private int? _remaining;
    // the template's one-left form, drawn and as written (empty: the language says one as it says many)
    private string _concatOne = "", _logicalConcatOne = "";
    public int missionType;
    public int skipCost;
    public string? iconBaseImage;
    public string? iconImage;
    public int CurrentProgress;

    /// <summary>1 once completed, else the recorded progress over the goal.</summary>
    public float Progress => IsCompleted() ? 1f : (float)CurrentProgress / missionGoal;

    // The flag keys are built once per id: the track asks about the active missions often.
    private string? _keysFor;
    private string _completedKey = "", _startedKey = "";

    private void EnsureKeys()
    {
        if (ReferenceEquals(_keysFor, id) && _keysFor != null) return;
        _keysFor = id;
        _completedKey = "MissioneId_" + id;
        _startedKey = "_Mission_" + id;
    }

    public string? GetId() => id;
    public void SetId(string? value) => id = value;
    public string? GetName() => missionName;
    public void SetName(string? value) => missionName = value;

    public void SetMissionGoal(string? text)
    {
        if (int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int goal)) missionGoal = goal;
        else Debug.LogError($"Mission {id}: goal \"{text}\" is not a whole number; the goal stays {missionGoal}");
    }

    public int GetMissionGoal() => missionGoal;

    public void SetNumOfStars(string? text)
    {
        if (int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int stars)) numOfStars = stars;
        else Debug.LogError($"Mission {id}: stars \"{text}\" is not a whole number; the stars stay {numOfStars}");
    }

    public int GetNumberOfStars() => numOfStars;

    public void SetDifficulty(string? text)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy": difficulty = MissionDifficulty.Easy; break;
            case "standard": difficulty = MissionDifficulty.Standard; break;
            case "hard": difficulty = MissionDifficulty.Hard; break;
            default: Debug.LogError("Wrong difficluty value"); break;
        }
    }

    public MissionDifficulty GetDifficulty() => difficulty;

    public void SetMissionDescription(string? text)
    {
        missionDescription = text;
        MissionDes_NonConcatinate = text;
        completeMissionDescription = text;
    }

    /// <summary>The description with the amount still to go, in the player's language.</summary>
    public string? GetMissioneDescription() { FollowLanguage(); return completeMissionDescription; }
    /// <summary>The description without the amount (the completion notice, a completed row), in the player's language.</summary>
    public string? GetMissionNotification() { FollowLanguage(); return MissionDes_NonConcatinate; }
    public void SetMissionConcatDescription(string? text) => missionConcatDes = text;
    public string? GetMissionConcatDescription() { FollowLanguage(); return missionConcatDes; }

    /// <summary>The label of the counter template that follows a description: " (# to go)".</summary>
    public const string ConcatDescId = "Mission_ConcatDesc";
    /// <summary>The template's form for one left, where the language says it otherwise (" (falta #)").</summary>
    public const string ConcatDescOneId = "Mission_ConcatDesc_One";

    /// <summary>
    /// Reads the texts for the player's language from the text table: the description's row (or its
    /// fallback) and the counter template. Arabic keeps them as written too, to be joined and
    /// put in display order whole.
    /// </summary>
    public void ReadTexts()
    {
        int language = Globals.CurrentLanguage;
        _textLanguage = language;
        string description = Globals.GetText(descriptionId, true);
        if (string.IsNullOrEmpty(description)) description = Shaped(fallbackDescription, language);
        SetMissionDescription(description);
        string template = Globals.GetText(ConcatDescId, true);
        missionConcatDes = string.IsNullOrEmpty(template) ? Shaped(fallbackConcatDes, language) : template;
        _concatOne = descriptionId is null ? "" : Globals.GetText(ConcatDescOneId, true);
        _logicalConcatOne = "";
        logicalDescription = logicalConcatDes = null;
        if (language == (int)LanguageSelectionType.Arabic)
        {
            _logicalConcatOne = descriptionId is null ? "" : Globals.GetText(ConcatDescOneId, false);
            string raw = Globals.GetText(descriptionId, false);
            logicalDescription = string.IsNullOrEmpty(raw) ? fallbackDescription ?? "" : raw;
            string rawTemplate = Globals.GetText(ConcatDescId, false);
            logicalConcatDes = string.IsNullOrEmpty(rawTemplate) ? fallbackConcatDes ?? "" : rawTemplate;
        }
        if (_remaining is int remaining) BuildCounted(remaining);
    }

    /// <summary>Takes where a table mission's texts come from (a stored copy of it, read back).</summary>
    public void TextsFrom(Mission table)
    {
        descriptionId = table.descriptionId;
        fallbackDescription = table.fallbackDescription;
        fallbackConcatDes = table.fallbackConcatDes;
        _textLanguage = -1;
    }

    internal void ForgetCounter() => _remaining = null;

    // A fallback written in Arabic is shaped as the table's texts are; others are shown as written.
    private static string Shaped(string? text, int language) =>
        language == (int)LanguageSelectionType.Arabic && !string.IsNullOrEmpty(text) ? ArabicFixer.Fix(text, false, false) : text ?? "";

    // Whether the texts were read again for the player's language now.
    private bool FollowLanguage()
    {
        if (descriptionId is null && fallbackDescription is null || _textLanguage == Globals.CurrentLanguage) return false;
        ReadTexts();
        return true;
    }
    public void SetMissionType(int set) => missionType = set;
    public int GetMissionType() => missionType;
    public void SetMissionSkipCost(int cost) => skipCost = cost;
    public int GetMissionSkipCost() => skipCost;
    public void SetIconBaseImage(string? sprite) => iconBaseImage = sprite;
    public string? GetIconBaseImage() => iconBaseImage;
    public void SetIconImage(string? sprite) => iconImage = sprite;
    public string? GetIconImage() => iconImage;

    /// <summary>Any stored text but "0" counts as completed; a missing key does not.</summary>
    public bool IsCompleted()
    {
        if (id == null) return false;
        EnsureKeys();
        return PlayerPrefs.GetString(_completedKey, "0") != "0";
    }

    public void MarkCompleteStatus(bool completed)
    {
        if (id == null) return;
        EnsureKeys();
        PlayerPrefs.SetString(_completedKey, completed ? "1" : "0");
        // a finished mission reads nothing to go from now on, wherever its row is shown (a finished
        // set waiting for its level-up is no longer refreshed with the active missions)
        if (completed) UpdateConcatDes(0);
    }

    public void SetMissionStart(bool started)
    {
        if (id == null) return;
        EnsureKeys();
        PlayerPrefs.SetString(_startedKey, started ? "1" : "0");
    }

    public bool GetMissionStatus()
    {
        if (id == null) return false;
        EnsureKeys();
        return PlayerPrefs.GetString(_startedKey, "0") != "0";
    }

    /// <summary>
    /// Rebuilds the description with the amount still to go. Only text changes here: whether a
    /// mission is done is the evaluation's decision alone, so opening a screen never completes one.
    /// </summary>
    public void UpdateConcatDes(int remaining)
    {
        _remaining = remaining;
        if (!FollowLanguage()) BuildCounted(remaining);
    }

    private void BuildCounted(int remaining)
    {
        string[] pieces = (missionConcatDes ?? "").Split('#');
        if (pieces.Length != 2) return;
        if (id != null && id.Contains("FriendScore", StringComparison.Ordinal) && remaining == -1)
        {
            completeMissionDescription = missionDescription;
            return;
        }
        if (remaining < 0 || IsCompleted()) remaining = 0;
        string count = remaining.ToString(CultureInfo.InvariantCulture);
        bool one = remaining == 1;
        string logical = one && _logicalConcatOne.Split('#').Length == 2 ? _logicalConcatOne : logicalConcatDes ?? "";
        if (logicalDescription is not null && logical.Split('#') is [string before, string after]
            && Globals.CurrentLanguage == (int)LanguageSelectionType.Arabic)
        {
            completeMissionDescription = ArabicFixer.Fix(logicalDescription + before + count + after, false, false);
            return;
        }
        if (one && _concatOne.Split('#') is [string head, string rest])
        {
            completeMissionDescription = missionDescription + head + count + rest;
            return;
        }
        string tail = one ? PluralToSingular(pieces[1]) : pieces[1];
        completeMissionDescription = missionDescription + pieces[0] + count + tail;
    }

    /// <summary>"# jumps to go" reads "1 jump to go": a plural "s" before "to" goes when one is left.</summary>
    public string PluralToSingular(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string[] words = text.Split(' ');
        for (int i = words.Length - 1; i > 0; i--)
        {
            if (words[i] != "to") continue;
            string before = words[i - 1];
            if (before.Length > 1 && before[^1] == 's') words[i - 1] = before[..^1];
        }
        return string.Join(" ", words);
    }
}
