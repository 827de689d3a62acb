using Brakkon.Platform;

namespace Brakkon.Driver;

/// <summary>What a simulated ad network does: fill (adverts watched to their end), no fill, fail to show the one it has, or fill with adverts the player closes early (nothing is paid).</summary>
public enum AdAnswer { Fill, NoFill, Fail, Declined }

public static partial class Drive
{
    /// <summary>The simulated ad networks. Mediation must have been started by the launch.</summary>
    public static class Ads
    {
        /// <summary>The networks' names, as mediation knows them.</summary>
        public static readonly IReadOnlyList<string> Networks = new[] { "IRONSOURCE", "POKKT" };

        /// <summary>What every network (null) or the named one does from now on.</summary>
        public static void Answer(AdAnswer answer, string? network = null)
        {
            AdFill fill = answer switch { AdAnswer.NoFill => AdFill.NoFill, AdAnswer.Fail => AdFill.FailToShow, _ => AdFill.Fill };
            SimulatedAdNetworks.Viewer = answer == AdAnswer.Declined ? static _ => AdViewerOutcome.ClosedEarly : null;
            if (network == null)
            {
                SimulatedAdNetworks.DefaultFill = fill;
                foreach (string n in Networks) SimulatedAdNetworks.Get(n).Fill = null;
            }
            else SimulatedAdNetworks.Get(network).Fill = fill;
            Debug.Log("ads: " + (network ?? "every network") + " now " + Word(answer));
        }

        /// <summary>The answer as the script writes it.</summary>
        public static string Word(AdAnswer answer) => answer switch
        {
            AdAnswer.Fill => "fill", AdAnswer.NoFill => "nofill", AdAnswer.Fail => "fail", _ => "declined",
        };
    }
}
