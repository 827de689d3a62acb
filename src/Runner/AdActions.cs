using Brakkon.Engine;
using Brakkon.Platform;

namespace Brakkon.Runner;

/// <summary>
/// "ads fill|nofill|fail|declined [NETWORK]": what the simulated ad networks do from then on, all of
/// them or one (IRONSOURCE, POKKT): fill shows adverts watched to their end, nofill has none (videos
/// are "not available"), fail says it has one and then fails to show it, declined shows adverts that
/// the player closes early (nothing is paid). Mediation must have been started by the launch.
/// </summary>
internal static class AdActions
{
    public static void Register() => InputScript.RegisterAction("ads", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        AdFill? fill = w.Length is 1 or 2 ? w[0] switch { "fill" or "declined" => AdFill.Fill, "nofill" => AdFill.NoFill, "fail" => AdFill.FailToShow, _ => null } : null;
        string? network = w.Length == 2 ? w[1].ToUpperInvariant() : null;
        if (fill == null || network is not (null or "IRONSOURCE" or "POKKT"))
        {
            error = "ads needs fill, nofill, fail or declined, and optionally a network (IRONSOURCE or POKKT)";
            return null;
        }
        bool declined = w[0] == "declined";
        return _ =>
        {
            SimulatedAdNetworks.Viewer = declined ? static _ => AdViewerOutcome.ClosedEarly : null;
            if (network == null)
            {
                SimulatedAdNetworks.DefaultFill = fill.Value;
                SimulatedAdNetworks.Get("IRONSOURCE").Fill = null;
                SimulatedAdNetworks.Get("POKKT").Fill = null;
            }
            else SimulatedAdNetworks.Get(network).Fill = fill.Value;
            Debug.Log("ads: " + (network ?? "every network") + " now " + w[0]);
        };
    }
}
