using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>"villain-runner": a villain runner joins the running run (it starts at once and runs ahead).</summary>
internal static class VillainRunnerActions
{
    public static void Register() => InputScript.RegisterAction("villain-runner", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 0) { error = "villain-runner takes nothing"; return null; }
        return _ => Drive.Run.VillainRunner();
    }
}
