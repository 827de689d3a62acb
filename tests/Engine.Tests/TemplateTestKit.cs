// Fields here are set by the template loader through reflection, which the compiler cannot see.
#pragma warning disable CS0649, CS0169, CS0414

namespace Brakkon.Engine.Tests;

public enum TplKind { None, Coin, Gem }

/// <summary>
/// Values are separate bits, so they can be combined: Jump with Slide gives 3. A further flag would
/// need 4.
/// </summary>
[Flags] public enum TplFlags { None = 0, Jump = 1, Slide = 2 }

[Serializable]
public sealed class TplRecord
{
    public string label = "";
    public int count;
    public Vector3 offset;
    /// <summary>
    /// A record can hold another of its own type; null ends the nesting, and creating one does not
    /// create a chain.
    /// </summary>
    public TplRecord? inner;
    public Transform? target;
}

public struct TplColour { public float R, G, B, A; }

/// <summary>A component with a field of every kind a template can set.</summary>
internal sealed class TplAll : Behaviour
{
    public int i;
    public float f;
    public double d;
    public long l;
    public byte b;
    public bool flag;
    /// <summary>
    /// Starts with text, so a test can tell a field left alone from one set to null or to an empty
    /// string.
    /// </summary>
    public string? s = "default";
    public TplKind kind;
    public TplKind kindByNumber;
    public TplFlags flags;
    public Vector3 v3;
    public Vector2 v2;
    public Quaternion q = Quaternion.Identity;
    /// <summary>
    /// Starts different on each axis, so a component left as it was shows apart from one set to
    /// zero.
    /// </summary>
    public Vector3 partial = new(1, 2, 3);
    public TplColour colour;
    public TplColour[] colours = Array.Empty<TplColour>();
    public LayerMask mask;
    public int[] ints = Array.Empty<int>();
    public List<string> names = new();
    public List<TplRecord> records = new();
    public TplRecord? record;
    public int? maybe;
    public AnimationCurve? curve;
    /// <summary>
    /// Private but marked SerializeField, unlike the next field, which has no mark; the two
    /// properties below let tests see what became of each.
    /// </summary>
    [SerializeField] private int hidden;
    private int notSerialised;
    public int Hidden => hidden;
    public int NotSerialised { get => notSerialised; set => notSerialised = value; }
}

/// <summary>Fields that point at other parts of the template and at other resources.</summary>
internal sealed class TplRefs : Behaviour
{
    public GameObject? arm;
    public Transform? armTransform;
    public TplAll? allOnRoot;
    public Component? anyComponent;
    public GameObject? self;
    /// <summary>
    /// Starts as an empty list, while the single references start as null, so an unset one is easy
    /// to spot.
    /// </summary>
    public List<Transform> lanes = new();
    public TplRecord? record;
    public GameObject? popup;
    public TplAll? popupAll;
    public TextAsset? text;
    public string type = "";
}

/// <summary>A temporary Resources folder, a fresh world, and every log line.</summary>
public abstract class ResourceFixture : IDisposable
{
    /// <summary>
    /// Resources.Root is static, so the value found is kept here and put back by Dispose.
    /// </summary>
    private readonly string _previousRoot;
    private readonly HeadlessHost _host;
    protected readonly string Root;
    protected readonly List<(LogType type, string text)> Logged = new();

    protected ResourceFixture()
    {
        _previousRoot = Resources.Root;
        Root = Path.Combine(Path.GetTempPath(), "brakkon-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // Points Resources at the temp folder before the host is created, so the host already
        // starts with it.
        Resources.Root = Root;
        _host = new HeadlessHost();
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLog;
    }

    private void OnLog(LogType type, string text) { lock (Logged) Logged.Add((type, text)); }

    /// <summary>
    /// A lazy query: it runs afresh on each enumeration and so includes errors logged after it was
    /// obtained.
    /// </summary>
    protected IEnumerable<string> Errors => Logged.Where(l => l.type == LogType.Error).Select(l => l.text);

    protected void Write(string resourcePath, string json)
    {
        string file = Path.Combine(Root, resourcePath + ".json");
        // A resource path may contain folders: \"a/b\" becomes a/b.json under Root, and folder a
        // must exist before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>JSON written with single quotes for readability in tests.</summary>
    protected void WriteQ(string resourcePath, string json) => Write(resourcePath, json.Replace('\'', '"'));

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Debug.ConsoleOutput = true;
        // Closes the host while Root still points at the temp folder; the old root returns next,
        // and the folder is deleted last.
        _host.Dispose();
        Resources.Root = _previousRoot;
        try { Directory.Delete(Root, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

