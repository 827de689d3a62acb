using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Platform;

public class DeviceFactsTests : IDisposable
{
    private readonly DeviceSandbox _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Without_an_installed_object_the_facade_answers_its_placeholders()
    {
        // The sandbox has already installed a device object, so the static state is reset to get
        // back to the uninstalled case.
        ProcessState.Reset(typeof(DeviceInfoManager));
        Assert.Equal("null", DeviceInfoManager.GetDeviceModel());
        Assert.Equal("1.0.0", DeviceInfoManager.GetDeviceOSVersion());
        Assert.Equal(Plateform.None, DeviceInfoManager.GetPlatform());
        Assert.Null(DeviceInfoManager.GetDeviceUniqueIdentifier());
        Assert.Equal(0, DeviceInfoManager.GetDeviceAPILevel());
        Assert.Equal("English", DeviceInfoManager.GetLanguage());
        Assert.True(_s.Logged("Exception:No device information installed."));
    }

    [Theory]
    [InlineData(61, 60)]
    [InlineData(60, 60)]
    [InlineData(16, 16)]
    public void A_unique_id_longer_than_sixty_characters_keeps_its_first_sixty(int length, int expected)
    {
        // A length of 61 gives sixty "a" and a final "z", of which the facade returns 60
        // characters; lengths 60 and 16 come back uncut.
        AndroidDevice.Facts.UniqueId = new string('a', length - 1) + "z";
        Assert.Equal(expected, DeviceInfoManager.GetDeviceUniqueIdentifier()!.Length);
        Assert.Equal(length, DeviceInformation.deviceUniqueId!.Length); // the cache keeps it whole
    }

    [Fact]
    public void Facts_come_from_the_desktop_and_are_asked_once()
    {
        Assert.Equal(Plateform.Android, DeviceInfoManager.GetPlatform());
        Assert.Equal(Application.Version, DeviceInfoManager.GetBuildVersion());
        Assert.Equal(Application.Identifier, DeviceInfoManager.GetBundleIdentifier());
        Assert.Equal(33, DeviceInfoManager.GetDeviceAPILevel());
        string? model = DeviceInfoManager.GetDeviceModel();
        DeviceInfoManager.GetDeviceModel();
        Assert.StartsWith("Desktop", model, StringComparison.Ordinal);
        // The model was queried twice above but reached the runtime once, so the second answer
        // came from the kept value.
        Assert.Single(AndroidRuntime.CallsOf("getDeviceModel"));
        if (File.Exists("/proc/meminfo")) Assert.True(AndroidDevice.Facts.TotalMemoryMB > 0);
        Assert.Equal(DeviceFacts.DefaultGraphicsDeviceName, new DeviceFacts().GraphicsDeviceName);
    }

    [Fact]
    public void The_generated_id_is_stored_and_the_next_run_reads_the_same()
    {
        string first = DeviceInfoManager.GetDeviceUniqueIdentifier()!;
        Assert.Matches("^[0-9a-f]{16}$", first);
        // A second DeviceFacts object plays the next run. Nothing is passed to it from the first.
        Assert.Equal(first, new DeviceFacts().UniqueId);
    }

    [Fact]
    public void A_model_answered_as_NULL_is_asked_again_at_every_call()
    {
        // "NULL" counts as no answer and is not kept, so two queries make two runtime calls where
        // a real model makes one.
        AndroidDevice.Facts.DeviceModel = "NULL";
        DeviceInfoManager.GetDeviceModel();
        DeviceInfoManager.GetDeviceModel();
        Assert.Equal(2, AndroidRuntime.CallsOf("getDeviceModel").Count);
    }

    [Fact]
    public void The_language_class_names_the_device_language_in_english()
    {
        AndroidDevice.Facts.Locale = new System.Globalization.CultureInfo("hi-IN");
        Assert.Equal("Hindi", AndroidNativeManager.CallStatic<string>("com.corvantagames.plugins.patch.KTAndroidLanguage", "getDeviceDefaultLanguage"));
    }
}
