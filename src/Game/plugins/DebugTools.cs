using System.Collections;
using System.Text;

namespace Brakkon;

public enum DebugCategory
{
    ALL = 0,
    USER1 = 1,
    USER2 = 2,
    USER3 = 3,
    USER4 = 4,
    CRITICAL = 5,
    USER5 = 6,
    USER6 = 7,
    USER7 = 8,
    EVENTS = 9,
}

/// <summary>Coloured, category-filtered lines in the engine's log, asserts and short forms for warnings and errors.</summary>
public static class DebugUtils
{
    public static readonly string[] colors =
    {
        "FF0000", "FF9933", "669999", "52CC29", "99CCFF", "FFFF00", "CC6699",
        "D96EBF", "66FFCC", "FFFFFF", "666699", "AC5930", "BAC74A", "E38B81",
    };

    public static DebugCategory Category = DebugCategory.ALL;

    public static void Log(object? a_objLog, int a_iColor = 0, DebugCategory a_eCategory = DebugCategory.ALL)
    {
        string? line = Format(a_objLog, a_iColor, a_eCategory);
        if (line != null) Debug.Log(line);
    }

    public static void Log1(object? a_objLog, int a_iColor = 0, DebugCategory a_eCategory = DebugCategory.ALL)
    {
        string? line = Format(a_objLog, a_iColor, a_eCategory);
        if (line != null) Debug.Log("###" + line);
    }

    private static string? Format(object? a_objLog, int a_iColor, DebugCategory a_eCategory)
    {
        if (Category != DebugCategory.ALL && a_eCategory != Category) return null;
        if (a_iColor < 0 || a_iColor >= colors.Length) a_iColor = 0;
        return "<color=#" + colors[a_iColor] + "><b>" + (a_objLog?.ToString() ?? "") + "</b></color>";
    }

    public static void Warning(object? message) => Debug.LogWarning(message);
    public static void Error(object? message) => Debug.LogError(message);
    public static void LogError(object? message) => Debug.LogError(message);

    public static void Assert(bool condition, string message)
    {
        if (!condition) throw new Exception(message);
    }

    public static void Assert(bool condition) => Assert(condition, "");

    /// <summary>A line in the editor's scene view; there is no scene view in this build.</summary>
    [KeptByDesign("there is no scene view in this build")]
    public static void DrawLine(Vector3 a_vecStart, Vector3 a_vecEnd, Vector4 a_Color, float a_fDuration) { }

    public static bool BIsDebugBuild => true;
}

/// <summary>Appends an exception's details to "Exception.txt" in the data folder; making one clears the file.</summary>
public sealed class ExceptionHandling
{
    private static string FilePath => Path.Combine(Application.PersistentDataPath, "Exception.txt");

    public ExceptionHandling()
    {
        try { File.Delete(FilePath); }
        catch (IOException e) { Debug.LogWarning("ExceptionHandling->>Could not clear " + FilePath + ": " + e.Message); }
    }

    public static void ExceptionHandler(Exception? e)
    {
        if (e == null) return;
        string data = DataText(e.Data);
        Debug.Log(data);
        Debug.Log(e.Message);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using var writer = new StreamWriter(FilePath, append: true, new UTF8Encoding(false));
        writer.WriteLine("Exception :" + e);
        writer.WriteLine("Data :" + data);
        writer.WriteLine("Message :" + e.Message);
    }

    private static string DataText(IDictionary data)
    {
        var sb = new StringBuilder();
        foreach (DictionaryEntry entry in data) sb.Append('[').Append(entry.Key).Append(", ").Append(entry.Value).Append(']');
        return sb.ToString();
    }
}

/// <summary>A named event without arguments whose listeners are set up by a scene.</summary>
public class SerializableEvent
{
    public string name = "";
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}

/// <summary>Destroys or hides its object a set time after it is shown.</summary>
public sealed class DestroyDisableEffect : Behaviour
{
    public float delay = 3f;
    public bool isDestroy;

    protected override void OnEnable() => Invoke(nameof(DestroyDisable), delay);

    public void DestroyDisable()
    {
        if (isDestroy) Destroy(GameObject);
        else GameObject.SetActive(false);
    }
}

/// <summary>Lets animation events raise configured events by index.</summary>
public sealed class AnimationEventReciever : Behaviour
{
    public List<SerializableEvent> events = new();

    public void PlayEvent(int i)
    {
        if (i >= 0 && i < events.Count) events[i].Invoke();
    }
}

/// <summary>An editor aid: appends " 1" to matching children's names, walking into the matches.</summary>
public sealed class RenameHierarchy : Behaviour
{
    public string toOperateOn = "Bip001";
    public int mode;

    public void RenameRecursively(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!child.GameObject.Name.Contains(toOperateOn, StringComparison.Ordinal)) continue;
            if (mode == 0) child.GameObject.Name += " 1";
            RenameRecursively(child);
        }
    }
}

/// <summary>The Hindi glyph demo: moves the vowel sign i in front of the consonant it follows, as legacy fonts draw it.</summary>
public static class Demo
{
    private const char VowelSignI = '\u093F';

    public static string changeHindiGlyph(string text)
    {
        string[] words = text.Split(' ');
        for (int w = 0; w < words.Length; w++)
        {
            char[] chars = words[w].ToCharArray();
            for (int i = 1; i < chars.Length - 1; i++)
            {
                if (chars[i] != VowelSignI) continue;
                (chars[i - 1], chars[i]) = (chars[i], chars[i - 1]);
            }
            words[w] = new string(chars);
        }
        return string.Join(' ', words);
    }
}

/// <summary>A stub of the expansion-file download: this build ships whole.</summary>
public static class OBBDownloader
{
    public const string CLASS_NAME = "com.corvantagames.plugins.obbdownloader.OBBHelper";
    public static bool StartOBBDownload() => false;
    public static bool IsOBBFileNotExist() => false;
}

/// <summary>Shows the measured frame rate in a label, coloured green, yellow or red. Runs only where a scene starts its task.</summary>
public sealed class FPSCounter : Behaviour
{
    public static readonly Vector4 White = new(1, 1, 1, 1), Green = new(0, 1, 0, 1), Yellow = new(1, 0.92f, 0.016f, 1), Red = new(1, 0, 0, 1);

    public static FPSCounter? instance;
    public float frequency = 0.5f;
    public int FramesPerSec;
    public Vector4 color = White;
    /// <summary>The object whose label shows the rate.</summary>
    public GameObject? m_TextBox;

    protected override void Awake()
    {
        color = White;
        instance = this;
    }

    /// <summary>Green at 30 or more, yellow at 10 or less, red between.</summary>
    public static Vector4 ColorFor(int fps) => fps >= 30 ? Green : fps <= 10 ? Yellow : Red;

    public System.Collections.IEnumerator FPSONSCREEN()
    {
        while (true)
        {
            int frames = Time.FrameCount;
            double start = Time.RealtimeSinceStartup;
            yield return new WaitForSeconds(frequency);
            double elapsed = Time.RealtimeSinceStartup - start;
            FramesPerSec = elapsed > 0 ? (int)Math.Round((Time.FrameCount - frames) / elapsed) : 0;
            color = ColorFor(FramesPerSec);
            ITextLabel? label = m_TextBox != null ? UiWidgets.Current.Label(m_TextBox) : null;
            if (label != null) label.Text = FramesPerSec + " fps";
        }
    }
}
