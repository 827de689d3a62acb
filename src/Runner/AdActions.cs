using Brakkon.Driver;
using Brakkon.Engine;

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
        AdAnswer? answer = w.Length is 1 or 2 ? w[0] switch
        {
            "fill" => AdAnswer.Fill, "declined" => AdAnswer.Declined, "nofill" => AdAnswer.NoFill, "fail" => AdAnswer.Fail, _ => null,
        } : null;
        string? network = w.Length == 2 ? w[1].ToUpperInvariant() : null;
        if (answer == null || (network != null && !Drive.Ads.Networks.Contains(network)))
        {
            error = "ads needs fill, nofill, fail or declined, and optionally a network (IRONSOURCE or POKKT)";
            return null;
        }
        return _ => Drive.Ads.Answer(answer.Value, network);
    }
}
