namespace Brakkon.Tests.ui;

/// <summary>
/// The harness booted into a scene of its own, with the widgets the text layer writes (the test's
/// own, to read what was written, or the toolkit's) and, unless told otherwise, a private Resources
/// folder where <see cref="Load"/> puts a localisation file written by the test and reads it
/// through the game's own loader. The log lines are kept.
/// </summary>
public sealed class TextFixture : IDisposable
{
    private readonly GameHarness _harness;
    private readonly string _oldRoot = Resources.Root;
    private readonly string? _root;

    public HeadlessHost Host => _harness.Host;
    public List<(LogType Type, string Text)> Log => _harness.Log;

    /// <param name="widgets">the widgets the text layer writes (null: the engine toolkit's, as shipped)</param>
    /// <param name="ownTable">a private Resources folder, empty until <see cref="Load"/>; false: the game's own resources</param>
    public TextFixture(IUiWidgets? widgets = null, bool ownTable = true)
    {
        _harness = new GameHarness(GameHarness.Options.Unanswered with { OwnScene = static () => { }, Widgets = widgets });
        if (ownTable)
        {
            _root = Path.Combine(Path.GetTempPath(), "brakkon-text-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_root);
            Resources.Root = _root;
        }
        SetLanguage(null);
    }

    /// <summary>The private Resources folder.</summary>
    public string Root => _root ?? throw new InvalidOperationException("the fixture reads the game's own resources");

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
        _harness.Dispose();
        Resources.Root = _oldRoot;
        if (_root is not null)
            try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
