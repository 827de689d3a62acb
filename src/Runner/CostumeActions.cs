using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>"costumes open": the costume popup with its shirts, pants and shoes tabs over the current screen.</summary>
internal static class CostumeActions
{
    public static void Register() => InputScript.RegisterAction("costumes", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => Drive.Costumes.Open();
        error = "costumes takes \"open\"";
        return null;
    }
}
