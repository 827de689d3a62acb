namespace Brakkon.KTPlugins;

// Stand-in: the native start-up image. The start-up image issue replaces this file.
public static class DrovixBGImageManager
{
    public static string? ShownImage { get; private set; }

    public static void InitializeImage(string image, Action<bool>? callback) => callback?.Invoke(true);

    public static void ShowImage(string image) => ShownImage = image;

    public static void HideImage() => ShownImage = null;

    internal static void ResetForTests() => ShownImage = null;
}
