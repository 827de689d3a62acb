using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>"villain-taunt": the running run's villain runner starts its taunt now.</summary>
internal static class VillainRunnerActions
{
    public static void Register() => InputScript.RegisterAction("villain-taunt", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 0) { error = "villain-taunt takes nothing"; return null; }
        return _ => Drive.Run.VillainTaunt();
    }
}
