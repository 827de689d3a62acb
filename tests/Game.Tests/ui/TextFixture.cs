namespace Brakkon.Tests.ui;

/// <summary>
/// A private Resources folder holding a localisation file written by the test, the table read
/// through the game's own loader, and the log lines it wrote.
/// </summary>
public sealed class TextFixture : IDisposable
{
    private readonly string _oldRoot;
    public string Root { get; }
    public List<(LogType Type, string Text)> Log { get; } = new();

    public TextFixture()
    {
        _oldRoot = Resources.Root;
        Root = Path.Combine(Path.GetTempPath(), "brakkon-text-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Resources.Root = Root;
        Debug.MessageLogged += OnLog;
        LocalizationXML.Clear();
        SetLanguage(null);
    }

    private void OnLog(LogType type, string text) { lock (Log) Log.Add((type, text)); }

    /// <summary>Writes the table (records joined by LF) and reads it as the first scene does.</summary>
    public void Load(string fileText)
    {
        // The table is a configuration file: its packaged copy sits with the other built-in files.
        string folder = Path.Combine(Root, "CorvantaGamesData", "game_variable_api_files", "cdn_files");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, LocalizationXML.FileName), fileText);
        Resources.UnloadUnusedAssets();
        LocalizationXML.Clear();
        LocalizationXML.ReadCSVData();
    }

    public static string Record(string key, params string[] texts) => key + "#" + string.Join("#", texts);

    /// <summary>Null removes the preference.</summary>
    public static void SetLanguage(int? language)
    {
        if (language is int value) PlayerPrefs.SetInt("language", value);
        else PlayerPrefs.DeleteKey("language");
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Resources.Root = _oldRoot;
        LocalizationXML.Clear();
        SetLanguage(null);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
