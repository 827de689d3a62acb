namespace Brakkon.Engine;

/// <summary>Named quality levels and the one in force; the backend reads the level (bloom, particle budget) each frame.</summary>
public static class QualitySettings
{
    private static string[] _names = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private static int _level = 3;

    /// <summary>Raised after the level changes, with the new index.</summary>
    public static event Action<int>? LevelChanged;

    public static IReadOnlyList<string> Names => _names;
    public static int CurrentLevel => _level;
    public static string CurrentName => _names[_level];

    public static int GetQualityLevel() => _level;

    /// <summary>Out-of-range levels are clamped to the nearest one, with a warning.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, _names.Length - 1);
        if (clamped != index) Debug.LogWarning($"quality level {index} does not exist; using {clamped} ({_names[clamped]})");
        if (clamped == _level) return;
        _level = clamped;
        try { LevelChanged?.Invoke(_level); } catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Sets the level by its name (ordinal, case-insensitive); false and no change if there is none.</summary>
    public static bool SetQualityLevel(string name)
    {
        for (int i = 0; i < _names.Length; i++)
            if (string.Equals(_names[i], name, StringComparison.OrdinalIgnoreCase)) { SetQualityLevel(i); return true; }
        Debug.LogWarning($"quality level '{name}' does not exist");
        return false;
    }

    /// <summary>Replaces the list of levels (the game's own tiers).</summary>
    public static void Configure(IReadOnlyList<string> names, int current)
    {
        if (names.Count == 0) throw new ArgumentException("at least one quality level is needed", nameof(names));
        _names = names.ToArray();
        _level = Math.Clamp(current, 0, _names.Length - 1);
    }
}
