using System.Security.Cryptography;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.AdMediation;

namespace Brakkon;

/// <summary>
/// Work the main scene's build would otherwise pay for, done on a worker thread while the splash
/// holds the screen on its timer: the synthesised sound set, the costliest single item of that
/// build (every clip made sample by sample). It touches neither the world, the random streams
/// nor any player data, so the main thread gets the same sound set whether or not the worker is
/// done, only sooner (the set is made once a process, by whichever thread asks first). Started
/// once a launch; the worker is a background thread, so it never holds the game open.
/// </summary>
/// <remarks>
/// Compiling the game's methods ahead on the worker was tried and left: the build it ran beside
/// got slower, not faster, and the process held more memory.
/// </remarks>
public static class StartupWarmup
{
    private static int _started;

    // A reset lets the next launch in the process start its own worker; the sound set itself is
    // the process's, so that worker finds it made and ends at once.
    static StartupWarmup() => ProcessState.Register(static () => _started = _logosStarted = _aheadStarted = 0);

    /// <summary>Starts the worker once a launch (later calls do nothing).</summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        var worker = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up" };
        worker.Start();
    }

    private static void Run()
    {
        try { _ = SoundBank.Shared; }
        catch (Exception e)
        {
            // the audio manager meets the same failure when it asks for the set, and logs it as before
            Debug.LogWarning("The start-up warm-up stopped early: " + e.Message);
        }
    }

    /// <summary>
    /// Run on a worker beside the boot (while the window opens): what the boot would otherwise pay
    /// for one step after another before the first scene and the logos' timer: the hash that
    /// checks the player data's seal (the crypto library's loading), and the packaged settings
    /// themselves, read and parsed (the JSON reader's rules for their record worked out on the way).
    /// The settings are the process's, read once by whichever thread asks first (the other waits
    /// for them); they come from the game's own files alone, so the boot finds the same settings it
    /// would have read, while the device, the text widgets and the player data were being set up.
    /// </summary>
    public static void BesideTheBoot()
    {
        // the boot checks the seal before it reads the settings: the hash gets a thread of its own
        // (and the system's random source, which the JSON reader's first document seeds its hashing from)
        var hash = new Thread(static () =>
        {
            Warm(static () => SHA256.HashData(ReadOnlySpan<byte>.Empty));
            Warm(static () => RandomNumberGenerator.GetBytes(1));
            // the plugin store's file format, written and read back in memory: the first scene
            // reads the store's file and writes it again, and the format's first use is costly
            Warm(static () => _ = KTPlugins.Utilities.NrbfObjectReader.Read(KTPlugins.Utilities.NrbfObjectWriter.Serialize(
                new Dictionary<string, object?>(StringComparer.Ordinal) { ["i"] = 1, ["s"] = "s", ["f"] = 1.5f, ["l"] = 2L, ["b"] = true })));
        })
        { IsBackground = true, Name = "Start-up warm-up of the seal's hash" };
        hash.Start();
        Warm(static () => _ = ProjectManager.GetInstance());
    }

    private static int _aheadStarted;

    /// <summary>
    /// Started once a launch by a host before it boots (the window, as soon as its command line is
    /// read): the JSON reader's rules for the settings record, worked out on a thread of their own
    /// while the reader's first document (the settings' text) is parsed on another, so the settings'
    /// read beside the boot finds them made. Only the reader's caches fill; no file is read.
    /// </summary>
    public static void AheadOfTheBoot()
    {
        if (Interlocked.Exchange(ref _aheadStarted, 1) != 0) return;
        new Thread(static () => Warm(static () => WarmRecord(typeof(ProjectManager))))
        { IsBackground = true, Name = "Start-up warm-up of the settings' rules" }.Start();
    }

    private static int _logosStarted;

    /// <summary>
    /// Started once a launch while the logos show (four idle seconds): the JSON reader's rules for
    /// the records the quality check reads on the frame after them (the update check's and the ad
    /// mediation's), so that frame does not work them out; and the ad mediation's built-in file read
    /// into a record that is thrown away, so the reader's member setters have run once (their first
    /// run is where most of that read's time went). Nothing keeps the record. Then, for the splash's
    /// loads, the templates' index of component types (the engine's, kept under its lock) and the
    /// ad boards' pictures (pixels alone, taken by the main thread when it makes their textures);
    /// for the main scene's held build, the player data's milestone records read once in memory and
    /// the UI root's template built as an asset (kept by the resources, under their lock; a build
    /// the frames' thread asks for before it is kept is made there, the same).
    /// </summary>
    public static void WhileTheLogosShow()
    {
        if (Interlocked.Exchange(ref _logosStarted, 1) != 0) return;
        var worker = new Thread(static () =>
        {
            Warm(static () => WarmRecord(typeof(GameUpdateConfigData)));
            Warm(static () => WarmRecord(typeof(AdMediationConfig)));
            Warm(static () => _ = AdMediationConfig.CreateInstance(
                KTPlugins.Utilities.PluginResources.LoadText(KTPlugins.GameVariables.JsonSchema.FOLDER_COMMON + Path.GetFileNameWithoutExtension(AdMediationConfig.FileName))));
            // the track's and the main scene's first template (the splash's first load) would scan
            // every type of the game's assemblies for the component names templates use (20 to 30 ms)
            Warm(static () => TypeCatalog.Find(typeof(Component), nameof(Transform), out _));
            // and the first scenery piece dressed would paint the ad boards' pictures
            Warm(BrandingArt.PaintAhead);
            // the main scene's player data reads its milestone lists with the reflection reader on waking
            Warm(DataManager.WarmRecordReadsAhead);
            // the store's owned purchases, read once the main scene is entered (a list of purchase
            // records, each with its product's details), written and read back in memory
            Warm(static () => _ = KTJsonHelper.Deserialize<List<KTPlugins.Billing.PurchaseDetails>>(KTJsonHelper.Serialize(new List<KTPlugins.Billing.PurchaseDetails>
            {
                new("p", KTPlugins.Billing.KTPurchaseType.CONSUMABLE) { orderId = "o", purchaseToken = "t", purchaseTime = 1, isPurchased = true, skuDetails = new() },
            })));
            // the UI root's template (every screen's slot, the HUD's templates inside it) built as an
            // asset outside the world and kept by the resources, where the held build finds it: the
            // build makes no object of the world and runs no lifecycle method, so only its copy,
            // made by the held build as before, joins the scene
            Warm(static () => _ = Resources.Load<GameObject>(MainSceneUI.TemplatePath));
        }) { IsBackground = true, Name = "Start-up warm-up beside the logos" };
        worker.Start();
    }

    // The reader's rules for a record and for every record, list and map inside it (the reader
    // otherwise works those out when it first meets them); no record is made, so no record type's
    // static set-up runs here.
    private static void WarmRecord(Type type)
    {
        var seen = new HashSet<Type>();
        var next = new Stack<Type>();
        next.Push(type);
        while (next.Count > 0)
        {
            Type t = next.Pop();
            if (!seen.Add(t) || t.IsPrimitive || t == typeof(string)) continue;
            System.Text.Json.Serialization.Metadata.JsonTypeInfo info;
            // a member the reader cannot take is met, and reported, by the read itself
            try { info = KTJsonHelper.readSettings.GetTypeInfo(t); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException) { continue; }
            foreach (System.Text.Json.Serialization.Metadata.JsonPropertyInfo p in info.Properties) next.Push(p.PropertyType);
            if (info.ElementType is { } element) next.Push(element);
            if (info.KeyType is { } key) next.Push(key);
        }
    }

    // Only the reader's own caches fill here (they are safe on any thread); a failure is met again,
    // and reported, by the read itself.
    private static void Warm(Action work)
    {
        try { work(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.Log("A start-up warm-up step was skipped: " + e.Message); }
    }
}
