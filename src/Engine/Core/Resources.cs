using System.Text;

namespace Brakkon.Engine;

/// <summary>A packaged text or binary file.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public string Name { get; }
    public byte[] Bytes { get; }
    private string? _text;
    /// <summary>The file as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeText(Bytes);
    public override string ToString() => Text;

    private static string DecodeText(byte[] b)
    {
        int start = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, start, b.Length - start);
    }
}

/// <summary>
/// The game's packaged resources, found by path without extension under the Resources folder.
/// Loaders for other kinds (templates, textures, clips) are registered by the modules that own them.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(Type, string), object?> _cache = new();
    private static readonly Dictionary<Type, Func<string, object?>> _loaders = new();
    private static readonly object Gate = new();
    private static string _root = Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Root { get => _root; set { lock (Gate) { _root = value; _cache.Clear(); } } }

    /// <summary>Lets a module load its own kind of asset by path.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (Gate) { _loaders[typeof(T)] = p => loader(p); _cache.Clear(); }
    }

    public static T? Load<T>(string path) where T : class
    {
        path = path.Replace('\\', '/').TrimStart('/');
        lock (Gate)
        {
            if (_cache.TryGetValue((typeof(T), path), out object? hit)) return hit as T;
        }
        object? asset = null;
        try
        {
            if (typeof(T) == typeof(TextAsset)) asset = LoadText(path);
            else
            {
                Func<string, object?>? loader;
                lock (Gate) _loaders.TryGetValue(typeof(T), out loader);
                if (loader is null) { Debug.LogError($"Resources.Load: no loader for {typeof(T).Name} (asked for '{path}')"); return null; }
                asset = loader(path);
            }
        }
        catch (AssetFormatException e)
        {
            // Already names the file, the place in it and the fault: one line is enough.
            Debug.LogError(e.Message);
            lock (Gate) _cache[(typeof(T), path)] = null;
            return null;
        }
        catch (Exception e)
        {
            Debug.LogError($"Resources.Load<{typeof(T).Name}>('{path}') failed: {e.Message}");
            asset = null;
        }
        if (asset is null) Debug.LogWarning($"Resources.Load<{typeof(T).Name}>: nothing at '{path}' under {_root}");
        lock (Gate) _cache[(typeof(T), path)] = asset;
        return asset as T;
    }

    /// <summary>Drops cached assets (tests that rewrite resource files).</summary>
    public static void UnloadUnusedAssets() { lock (Gate) _cache.Clear(); }

    /// <summary>The full file path of a resource, trying the extensions packaged files carry.</summary>
    public static string? FindFile(string path)
    {
        if (path.Contains("..", StringComparison.Ordinal)) return null;
        string basePath = Path.Combine(_root, path);
        if (File.Exists(basePath)) return basePath;
        string? dir = Path.GetDirectoryName(basePath);
        string file = Path.GetFileName(basePath);
        if (dir is null || !Directory.Exists(dir)) return null;
        foreach (string candidate in Directory.EnumerateFiles(dir, file + ".*"))
        {
            if (string.Equals(Path.GetFileNameWithoutExtension(candidate), file, StringComparison.Ordinal)) return candidate;
        }
        return null;
    }

    private static TextAsset? LoadText(string path)
    {
        string? file = FindFile(path);
        if (file is null) return null;
        return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }
}
