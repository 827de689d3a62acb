namespace Brakkon.KTPlugins.Utilities;

/// <summary>The packaged resources as the plugin layer reads them: text and raw bytes by resource path.</summary>
internal static class PluginResources
{
    /// <summary>The text of the resource at a path without extension, or null when there is none.</summary>
    public static string? LoadText(string path) => Load(path)?.Text;

    public static byte[]? LoadBytes(string path) => Load(path)?.Bytes;

    private static TextAsset? Load(string path)
    {
        // Ask for files that exist only: the engine's loader warns about every miss, and a missing
        // optional file (a debug configuration, a platform list) is the usual case here.
        if (Resources.FindFile(path) == null) return null;
        return Resources.Load<TextAsset>(path);
    }

    /// <summary>The resource names (without extension) directly in a resource folder, in name order.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        if (folder.Contains("..", StringComparison.Ordinal)) return Array.Empty<string>();
        string dir = Path.Combine(Resources.Root, folder.TrimEnd('/'));
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (string file in Directory.GetFiles(dir))
            names.Add(Path.GetFileNameWithoutExtension(file));
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
