using System.Globalization;

namespace Brakkon.Engine;

public enum RuntimePlatform { Android, IPhonePlayer, WindowsPlayer, LinuxPlayer, OSXPlayer, WebGLPlayer, Editor }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum SystemLanguage { English, French, Italian, German, Spanish, Arabic, Hindi, Tamil, Telugu, Portuguese, Russian, Chinese, Japanese, Korean, Turkish, Unknown }

/// <summary>
/// Facts about the running application. The game is built as an Android device build: the
/// platform says Android and the editor flag is off, whatever desktop runs it.
/// </summary>
public static class Application
{
    private static readonly List<string> _opened = new();

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    public static bool IsEditor => false;
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool IsPlaying { get; internal set; }
    public static bool IsFocused { get; internal set; } = true;
    public static bool IsPaused { get; internal set; }
    public static bool RunInBackground { get; set; }

    /// <summary>The app's private data folder (saves, caches, logs).</summary>
    public static string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "tiny-brakkon-dash");
    public static string TemporaryCachePath => Path.Combine(PersistentDataPath, "cache");
    /// <summary>The packaged streaming-asset folder (read-only).</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string DataPath { get; set; } = AppContext.BaseDirectory;

    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.corvantagames.tinybrakkondash";
    public static string ProductName { get; set; } = "Tiny Brakkon Dash";
    public static string CompanyName { get; set; } = "Corvanta Games";
    public static string UnityVersion => "2021.3";

    /// <summary>The device language; a host or test may set it.</summary>
    public static SystemLanguage SystemLanguage { get; set; } = FromCulture(CultureInfo.CurrentUICulture);

    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// Frames a second a window may drop to while the player does nothing (0: never): the game
    /// sets it while a screen holds still, so an idle menu does not redraw the same picture sixty
    /// times a second. Any input brings the full rate back at once.
    /// </summary>
    public static int IdleFrameRate { get; set; }

    /// <summary>
    /// The game waits a frame at a time behind a still, covering screen (the main scene's loading
    /// screen while the menu's opening counts its frames): nothing on screen moves on the beat, so
    /// a window sends those frames out as soon as they are drawn instead of on its frame rate.
    /// </summary>
    public static bool FramesOnlyCounted { get; set; }

    /// <summary>
    /// The screen on show is a still picture but for a small moving part (a loading screen's
    /// spinner): a window may keep its picture and draw and show only what changed, at the full
    /// frame rate, as it does for a screen with an idle rate.
    /// </summary>
    public static bool ScreenMostlyStill { get; set; }

    /// <summary>Set by the platform stand-ins' network facts.</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Every address the game asked to open, in order (the host may also show them).</summary>
    public static IReadOnlyList<string> OpenedUrls { get { lock (_opened) return _opened.ToArray(); } }
    public static event Action<string>? UrlOpened;

    public static void OpenURL(string url)
    {
        lock (_opened) _opened.Add(url);
        Debug.Log($"OpenURL: {url}");
        UrlOpened?.Invoke(url);
    }

    // set by the game, or from another thread (the host's stop signals), and read by the frame loop
    private static volatile bool _quitRequested;
    public static bool QuitRequested => _quitRequested;
    public static event Action? Quitting;

    /// <summary>Asks the host to stop after this frame (from any thread).</summary>
    public static void Quit()
    {
        _quitRequested = true;
    }

    internal static void RaiseQuitting() => Quitting?.Invoke();

    static Application() => ProcessState.Register(ResetProcessState);

    // the facts a launch starts with that a test may change; the host's folders stay as the host set them
    private static void ResetProcessState()
    {
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Version = "1.0.0";
    }

    internal static void Reset()
    {
        lock (_opened) _opened.Clear();
        _quitRequested = false;
        IsFocused = true;
        IsPaused = false;
        IsPlaying = true;
        TargetFrameRate = -1;
        IdleFrameRate = 0;
        FramesOnlyCounted = false;
        ScreenMostlyStill = false;
    }

    public static SystemLanguage FromCulture(CultureInfo c) => c.TwoLetterISOLanguageName switch
    {
        "en" => SystemLanguage.English, "fr" => SystemLanguage.French, "it" => SystemLanguage.Italian,
        "de" => SystemLanguage.German, "es" => SystemLanguage.Spanish, "ar" => SystemLanguage.Arabic,
        "hi" => SystemLanguage.Hindi, "ta" => SystemLanguage.Tamil, "te" => SystemLanguage.Telugu,
        "pt" => SystemLanguage.Portuguese, "ru" => SystemLanguage.Russian, "zh" => SystemLanguage.Chinese,
        "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "tr" => SystemLanguage.Turkish,
        "iv" => SystemLanguage.English,
        _ => SystemLanguage.Unknown,
    };
}

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen the game draws on, in pixels. Headless it is 1280x720.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    static Screen() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        SetResolution(1280, 720, false);
        Dpi = 160f;
        SleepTimeout = SystemSetting;
        Orientation = ScreenOrientation.LandscapeLeft;
    }

    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static float Dpi { get; set; } = 160f;
    public static int SleepTimeout { get; set; } = SystemSetting;
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool FullScreen { get; set; }

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        FullScreen = fullScreen;
    }
}
