using Brakkon.KTPlugins;
using Brakkon.KTPlugins.CPPHelper;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Tests.Plugins;

namespace Brakkon.Tests.Platform;

/// <summary>The plugin sandbox plus a headless host and the Android device stand-in, installed fresh.</summary>
public sealed class DeviceSandbox : IDisposable
{
    public DeviceSandbox(bool installDevice = true, bool bridge = true)
    {
        Plugin = new PluginSandbox(debugLogs: true, synchronousLogs: true);
        Application.PersistentDataPath = Plugin.DataRoot;
        Host = new HeadlessHost();
        KTDrovixMainThreadHelper.CreateInstance();
        AndroidSystemUI.AutoAnswerAfterSeconds = -1; // tests answer dialogs themselves unless they say otherwise
        if (installDevice) ServiceEndpoints.InstallDevice();
        if (bridge)
        {
            KTAndroidNativeManager.Initilize();
            DeviceInfoAndroid.Initialize();
        }
    }

    private readonly WorkerWait _work = new();

    /// <summary>Steps frames until the condition holds, at most <paramref name="maxFrames"/>; the work on workers lands before each frame.</summary>
    public bool Pump(Func<bool> condition, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            _work.BeforeFrame();
            Host.Step();
        }
        return condition();
    }

    public PluginSandbox Plugin { get; }
    public HeadlessHost Host { get; }
    public string DataRoot => Plugin.DataRoot;
    public bool Logged(string fragment) => Plugin.Logged(fragment);

    public void Dispose()
    {
        Host.Dispose();
        Plugin.Dispose();
    }
}

/// <summary>A plugin root stand-in named as the native side addresses it.</summary>
public sealed class TestPluginRoot : PluginsManager
{
    public static TestPluginRoot Create()
    {
        var go = new GameObject(NAME_KT_PLUGINS_MANAGER);
        DontDestroyOnLoad(go);
        return go.AddComponent<TestPluginRoot>();
    }

    public override void SetPushNotificationStateForIOS(bool state) { }
}
