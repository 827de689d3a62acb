namespace Brakkon;

/// <summary>
/// Reads the game's configuration files into configuration records with the engine's field mapper,
/// and writes built-in copies of them (a tool). Main thread.
/// </summary>
public static class SyncManager
{
    /// <summary>
    /// The record filled from the configuration file: the downloaded copy, else the built-in one; a
    /// downloaded copy whose text does not map is refused (logged once) and the built-in copy read
    /// instead. Null when no copy has text or none maps, so one malformed file cannot stop the caller.
    /// </summary>
    public static T? ReadDataFromPlugin<T>(string fileName, bool showLog) where T : class
    {
        // The remote configuration gives the downloaded copy or its built-in one; before it exists, the packaged copy.
        string? text = KTPlugins.PluginsManager.FileDataSource != null
            ? KTPlugins.PluginsManager.GetFileData(fileName)
            : Utility.GetPackagedFileData(fileName);
        if (showLog && !string.IsNullOrEmpty(text)) Debug.LogError(text);
        T? read = ReadDataFromText<T>(text, fileName);
        if (read is not null || string.IsNullOrEmpty(text)) return read;
        string? builtIn = Utility.GetPackagedFileData(fileName);
        return builtIn is null || builtIn == text ? null : ReadDataFromText<T>(builtIn, "built-in " + fileName);
    }

    /// <summary>The record mapped from a file's text, by the same rules (null for no text or text that does not map).</summary>
    public static T? ReadDataFromText<T>(string? text, string fileName) where T : class =>
        string.IsNullOrEmpty(text) ? null : Map<T>(text, fileName);

    public static T? ReadDataFromLocalFile<T>(string projectFilePath, bool showLog) where T : class
    {
        string path = Path.Combine(Application.DataPath, projectFilePath);
        string text = File.ReadAllText(path);
        return Map<T>(text, path);
    }

    public static void SaveData<T>(T t, string projectFilePath, bool showLog) where T : class
    {
        string path = Path.Combine(Application.DataPath, projectFilePath);
        if (File.Exists(path))
        {
            Debug.Log(path + " already exists.");
            File.Delete(path);
        }
        string json = JsonUtility.ToJson(t);
        AtomicFile.WriteAllText(path, json + "\n");
        if (showLog) Debug.LogError(json);
    }

    private static T? Map<T>(string text, string source) where T : class
    {
        try
        {
            return JsonUtility.FromJson<T>(text);
        }
        catch (Exception e)
        {
            Debug.LogError("SyncManager->>Could not read " + source + ": " + e.Message);
            return null;
        }
    }
}
