using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Brakkon.Platform;

/// <summary>
/// The facts the maker's device class reports, taken from this desktop: its OS, memory, locale, screen
/// and graphics device, and a generated id stored once in the data folder. Each may be set (tests claim
/// another GPU or a smaller phone).
/// </summary>
public sealed class DeviceFacts
{
    public const string DefaultGraphicsDeviceName = "llvmpipe (LLVM 15.0.7, 256 bits)";
    private const string IdFileName = "device_id.txt";

    private string? _uniqueId;
    private string? _advertiserId;

    public string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;
    public string DeviceModel { get; set; } = "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
    public string DeviceManufacturer { get; set; } = ReadFirstLine("/sys/class/dmi/id/sys_vendor") ?? "Desktop";
    public int ApiLevel { get; set; } = 33;
    public string CpuAbi1 { get; set; } = RuntimeInformation.OSArchitecture switch
    {
        Architecture.Arm64 => "arm64-v8a",
        Architecture.Arm => "armeabi-v7a",
        Architecture.X86 => "x86",
        _ => "x86_64",
    };
    public string CpuAbi2 { get; set; } = "";
    public long TotalMemoryMB { get; set; } = ReadMemInfoMB("MemTotal");
    public long AvailableMemoryMB => ReadMemInfoMB("MemAvailable");
    public CultureInfo Locale { get; set; } = CultureInfo.CurrentUICulture;
    private int? _screenHeight;
    public int ScreenWidth => Screen.Width;
    /// <summary>The screen's height; a test may claim another phone's.</summary>
    public int ScreenHeight { get => _screenHeight ?? Screen.Height; set => _screenHeight = value; }
    public bool SupportsStencil { get; set; } = true;
    public bool SupportsHalfFloatTargets { get; set; } = true;
    public float ScreenDpi => Screen.Dpi;

    /// <summary>The renderer's name; the window host sets the real one, headless runs keep the software renderer's.</summary>
    public string GraphicsDeviceName { get; set; } = Environment.GetEnvironmentVariable("BRAKKON_GPU_NAME") is { Length: > 0 } gpu ? gpu : DefaultGraphicsDeviceName;

    /// <summary>The launch value of a home-screen shortcut that started the app ("" when none).</summary>
    public string ShortcutLaunchValue { get; set; } = "";

    /// <summary>The English name of the device language ("English", "Hindi"), as the language class reports it.</summary>
    public string LanguageEnglishName
    {
        get
        {
            CultureInfo c = Locale;
            while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture && !ReferenceEquals(c.Parent, c)) c = c.Parent;
            string name = c.EnglishName;
            int paren = name.IndexOf(" (", StringComparison.Ordinal);
            return string.IsNullOrEmpty(name) || c.Equals(CultureInfo.InvariantCulture) ? "English" : paren > 0 ? name.Substring(0, paren) : name;
        }
    }

    /// <summary>A 16-digit hexadecimal id, generated on first use and kept in the data folder.</summary>
    public string UniqueId
    {
        get => _uniqueId ??= LoadOrCreate(IdFileName, () => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)));
        set => _uniqueId = value;
    }

    public string AdvertiserId
    {
        get => _advertiserId ??= LoadOrCreate("advertiser_id.txt", () => new Guid(RandomNumberGenerator.GetBytes(16)).ToString());
        set => _advertiserId = value;
    }

    private static string LoadOrCreate(string fileName, Func<string> create)
    {
        string path = Path.Combine(Application.PersistentDataPath, fileName);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (stored.Length > 0) return stored;
            }
            string fresh = create();
            Directory.CreateDirectory(Application.PersistentDataPath);
            AtomicFile.WriteAllText(path, fresh);
            return fresh;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Device id could not be stored (" + e.Message + "); this run uses a temporary one.");
            return create();
        }
    }

    private static string? ReadFirstLine(string path)
    {
        try { return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null; }
        catch (Exception) { return null; }
    }

    internal static long ReadMemInfoMB(string key)
    {
        try
        {
            if (!File.Exists("/proc/meminfo")) return 0;
            foreach (string line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
                string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb / 1024 : 0;
            }
        }
        catch (Exception) { }
        return 0;
    }
}
