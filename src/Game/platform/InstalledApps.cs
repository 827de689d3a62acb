namespace Brakkon.Platform;

/// <summary>The device's installed packages as far as the cross-promotion asks: this desktop has only those put here.</summary>
public static class InstalledApps
{
    private static readonly HashSet<string> Packages = new(StringComparer.Ordinal);

    static InstalledApps() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => Packages.Clear();

    public static bool IsInstalled(string? package) => !string.IsNullOrEmpty(package) && Packages.Contains(package);

    public static void Install(string package) => Packages.Add(package);

    public static void Uninstall(string package) => Packages.Remove(package);
}
