using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>The words of "DailyChallengeWordData.txt": entry d is the word of day d of the month; entry 0 follows day 31.</summary>
[Serializable]
public class DailyChallengeWordData
{
    public List<string> words = new();
}

/// <summary>The daily word list as the configuration file gives it (downloaded copy, else the packaged one).</summary>
public sealed class DailyChallengeData
{
    public const string FileName = "DailyChallengeWordData.txt";

    public DailyChallengeWordData data = new();

    public void ReadDataFromPlugin()
    {
        DailyChallengeWordData? read = SyncManager.ReadDataFromPlugin<DailyChallengeWordData>(FileName, false);
        if (read is null) return;
        data = read;
        data.words ??= new List<string>();
    }

    /// <summary>The word at an index; the empty text when the list is shorter (a bad file must not stop the game).</summary>
    public string WordAt(int index) =>
        index >= 0 && index < data.words.Count ? data.words[index] ?? "" : "";
}
