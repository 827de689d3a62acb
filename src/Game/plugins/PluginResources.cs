namespace Brakkon.KTPlugins.Utilities;

/// <summary>The packaged resources as the plugin layer reads them: text and raw bytes by resource path.</summary>
internal static class PluginResources
{
    private static string Root => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The text of the resource at a path without extension, or null when there is none.</summary>
    public static string? LoadText(string path)
    {
        byte[]? bytes = LoadBytes(path);
        return bytes == null ? null : new System.Text.UTF8Encoding(false).GetString(bytes);
    }

    public static byte[]? LoadBytes(string path)
    {
        string? file = Find(path);
        return file == null ? null : File.ReadAllBytes(file);
    }

    /// <summary>The resource paths (without extension) of every resource directly in a resource folder.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        string dir = Path.Combine(Root, folder.TrimEnd('/'));
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (string file in Directory.GetFiles(dir))
            names.Add(Path.GetFileNameWithoutExtension(file));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static string? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal)) return null;
        string full = Path.Combine(Root, path);
        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return null;
        string name = Path.GetFileName(full);
        foreach (string file in Directory.GetFiles(dir))
            if (string.Equals(Path.GetFileNameWithoutExtension(file), name, StringComparison.Ordinal)) return file;
        return null;
    }
}
