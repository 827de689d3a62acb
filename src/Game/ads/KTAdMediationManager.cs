using Brakkon.KTPlugins.Utilities;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.AdMediation;
using static Brakkon.Engine.EngineObject;

namespace Brakkon;

/// <summary>The game's ad mediation: starts the networks the configuration allows for the stored age.</summary>
public sealed class KTAdMediationManager : AdMediationManager
{
    /// <summary>The ages mediation was started with in this run of the app, in order (start-up checks read it).</summary>
    public static List<int> InitializeCalls { get; } = new();

    public static void Initialize(float currentAge)
    {
        InitializeCalls.Add((int)currentAge);
        InitializeAdMediation(new KTAdMediationManager(), currentAge);
    }

    public override void InitializeAdSdks()
    {
        float age = GetCurrentAgeFromPref();
        Log("KTAdMediationManager->>UsingCurrentAge: " + age);
        if (IsSDkEnabled(AdSdk.IRONSOURCE, age)) KTIronSourceManager.Initialize();
        if (IsSDkEnabled(AdSdk.POKKT, age)) KTPokktManager.Initialize();
    }

    static KTAdMediationManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        InitializeCalls.Clear();
        // the adapters go with their objects, so none stays subscribed to a network
        if (KTIronSourceManager.instance is { IsAlive: true } iron) DestroyImmediate(iron.GameObject);
        if (KTPokktManager.instance is { IsAlive: true } pokkt) DestroyImmediate(pokkt.GameObject);
        KTIronSourceManager.instance = null;
        KTPokktManager.instance = null;
    }
}
