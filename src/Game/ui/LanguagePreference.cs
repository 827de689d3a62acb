namespace Brakkon;

/// <summary>Reads the preference "language" for every text lookup (English 0 when absent).</summary>
internal static class LanguagePreference
{
    // Stand-in until the preference store is merged; every reader goes through Read().
    internal static int? Stored;

    internal static int Read() => Stored ?? 0;
}
