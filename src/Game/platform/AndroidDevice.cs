using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brakkon.Platform;

/// <summary>A home-screen shortcut the game added.</summary>
public sealed record DeviceShortcut(string DeveloperData, string Title, string SubTitle, string ImageName);

/// <summary>One share the game started: where its files were written.</summary>
public sealed record DeviceShare(string Folder, string Subject, string Title, string Text, bool HasImage);

/// <summary>
/// The Android device of this desktop: the maker's classes are installed here as handlers behind the
/// static-call bridge, with the device's state (facts, permissions, shortcuts, haptics, shares) that
/// tests read. Callbacks reach the game as native messages, delivered on a later frame.
/// </summary>
public static partial class AndroidDevice
{
    public const string PKG = "com.corvantagames.plugins.";
    public const string UtilClass = PKG + "utilities.Util";
    public const string DeviceUtilityClass = PKG + "utilities.DeviceUtility";
    public const string DialogClass = PKG + "utilities.AndroidDialogUtil";
    public const string PermissionUtilClass = PKG + "utilities.PermissionUtil";
    public const string PermissionPatchClass = PKG + "utilities.PermissionPatch";
    public const string PermissionManagerClass = PKG + "permission.PermissionManager";
    public const string LanguageClass = PKG + "patch.KTAndroidLanguage";
    public const string LocationClass = PKG + "location.KTFuseLocationService";
    public const string FrameSpinnerClass = PKG + "progressbar.ProgressBarManager";
    public const string CircleSpinnerClass = PKG + "progressbar.circle.ProgressBarCircleManager";
    public const string BackgroundImageClass = PKG + "bgimagedrovix.DrovixBGImageManager";
    public const string ShortcutsClass = PKG + "appshortcuts.KTAppShortcutsUtil";

    public const string PluginManagerObject = "KTPluginManager";
    public const string PermissionObject = "KTPermissionPluginObject";

    private static readonly object Gate = new();
    private static readonly HashSet<string> _granted = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _deniedOnce = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _deniedForGood = new(StringComparer.Ordinal);
    private static readonly List<DeviceShortcut> _shortcuts = new();
    private static readonly List<DeviceShare> _shares = new();
    private static int _haptics;
    private static int _settingsOpened;
    private static int _restarts;
    private static bool _locationUpdates;

    public static DeviceFacts Facts { get; set; } = new();

    /// <summary>The permissions the game's manifest declares.</summary>
    private static readonly string[] DeclaredPermissions =
    {
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.ACCESS_COARSE_LOCATION",
        "android.permission.ACCESS_FINE_LOCATION",
        "android.permission.CAMERA",
        "android.permission.RECORD_AUDIO",
    };

    public static HashSet<string> Manifest { get; } = new(DeclaredPermissions, StringComparer.Ordinal);

    private const string DefaultOptional = "android.permission.ACCESS_COARSE_LOCATION";

    /// <summary>What the device asks for when the game leaves the optional list to it.</summary>
    public static List<string> OptionalPermissions { get; } = new() { DefaultOptional };

    /// <summary>What the device counts as required before the game may start (none on current Android).</summary>
    public static List<string> RequiredPermissions { get; } = new();

    public static bool IsGranted(string? permission) { lock (Gate) return permission != null && _granted.Contains(permission); }

    public static void Grant(string permission) { lock (Gate) { _granted.Add(permission); _deniedOnce.Remove(permission); _deniedForGood.Remove(permission); } }

    public static void Revoke(string permission) { lock (Gate) _granted.Remove(permission); }

    public static IReadOnlyList<DeviceShortcut> Shortcuts { get { lock (Gate) return _shortcuts.ToArray(); } }
    public static IReadOnlyList<DeviceShare> Shares { get { lock (Gate) return _shares.ToArray(); } }
    public static int HapticCount => Volatile.Read(ref _haptics);
    public static int SettingsOpened => Volatile.Read(ref _settingsOpened);
    public static int RestartRequests => Volatile.Read(ref _restarts);
    public static bool LocationUpdatesStarted => _locationUpdates;

    /// <summary>Where shares are written: a folder under the data folder.</summary>
    public static string ShareFolder => Path.Combine(Application.PersistentDataPath, "shared");

    /// <summary>Where external storage lies on this desktop.</summary>
    public static string ExternalStoragePath => Path.Combine(Application.PersistentDataPath, "external");

    private static bool _installed;

    /// <summary>Registers every class and method the game calls. Idempotent.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        InstallUtil();
        InstallDeviceUtility();
        InstallDialogs();
        InstallPermissions();
        InstallOverlays();
        InstallShortcutsAndSystem();
        InstallNotifications();
        AndroidSystemUIView.Install();
        SimulatedAdvertView.Install();
        SimulatedBilling.Install();
        SimulatedBillingSheet.Install();
        SimulatedFacebookSheet.Install();
        SimulatedPlayGamesScreen.Install();
    }

    internal static AndroidSystemUI UI => AndroidSystemUI.Current;

    private static void Post(string obj, string method, string text) => NativeMessages.Post(obj, method, text);

    private static string Json<T>(T value) => JsonSerializer.Serialize(value);

    static AndroidDevice() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        lock (Gate)
        {
            _granted.Clear();
            _deniedOnce.Clear();
            _deniedForGood.Clear();
            _shortcuts.Clear();
            _shares.Clear();
            Manifest.Clear();
            Manifest.UnionWith(DeclaredPermissions);
            OptionalPermissions.Clear();
            OptionalPermissions.Add(DefaultOptional);
            RequiredPermissions.Clear();
        }
        _haptics = 0;
        _settingsOpened = 0;
        _restarts = 0;
        _locationUpdates = false;
        _installed = false;
        Facts = new DeviceFacts();
        ResetNotifications();
    }

    internal static string Stamp() => Clock.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    internal static Encoding Utf8 => new UTF8Encoding(false);
}
