/*
 * Drives three overlays drawn by native Android classes: a start-up background image and two
 * loading spinners. Callers use static methods, which check the platform, hand the images over if
 * the native side lacks them, and then ask for the overlay to be shown. Spinner calls go through
 * NativePath, which puts the activity first in the arguments. The background image is read on a
 * worker thread, and a coroutine on DrovixBGImageManager waits for the bytes before passing them
 * on. Position and padding live in static fields, so a spinner can be shown again without
 * arguments.
 */
using System.Collections;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The native side receives the member's name as text, such as "RIGHT_TOP", so renaming a member
/// changes what is sent while renumbering does not.
/// </summary>
public enum ProgressBarPosition { RIGHT_TOP = 0, RIGHT_BOTTOM = 1, LEFT_TOP = 2, LEFT_BOTTOM = 3, CENTER = 4 }

/// <summary>
/// Sent to the native side as its number, so the values matter here rather than the names.
/// </summary>
public enum RotationDirection { Forward = 0, Reverse = 1 }

internal static class NativePath
{
    /// <summary>
    /// Amazon and Tizen devices take the same native calls as Android.
    /// </summary>
    public static bool IsAndroid(Plateform p) => p is Plateform.Android or Plateform.Amazon or Plateform.TIZEN;
    public static bool IsIOS(Plateform p) => p is Plateform.IOS or Plateform.TVOS_IOS;
    public static object? Activity => AndroidNativeManager.GetContextForAndroid();

    /// <summary>Whether a native spinner holds its images: iOS is handed them every time; the editor and other platforms have nothing to hand.</summary>
    public static bool SpinnerImagesInitialized(string className)
    {
        // True tells the caller to skip building and sending its image list.
        if (Util.IsEditor()) return true;
        Plateform p = DeviceInfoManager.GetPlatform();
        // The question goes to the class named by the caller, so each spinner has its own answer.
        if (IsAndroid(p)) return AndroidNativeManager.CallStatic<bool>(className, "isImagesAlreadyInitialized");
        if (IsIOS(p)) return false;
        KTPluginsLogs.Log("IsImagesAlredyInitialized not supported platform");
        return true;
    }

    /// <summary>
    /// A call into the maker's Android class with the device's activity first; iOS draws these itself,
    /// any other platform has none and says so in one line ("<paramref name="what"/> not supported platform").
    /// </summary>
    public static void OnActivity(string className, string method, string what, params object?[] args)
    {
        Plateform p = DeviceInfoManager.GetPlatform();
        if (IsAndroid(p))
        {
            // Moves the caller's arguments up one place to make room for the activity: "CENTER"
            // and 0 become activity, "CENTER", 0. With no arguments the array holds just the
            // activity.
            var all = new object?[args.Length + 1];
            all[0] = Activity;
            Array.Copy(args, 0, all, 1, args.Length);
            AndroidNativeManager.CallStatic(className, method, all);
        }
        else if (!IsIOS(p)) KTPluginsLogs.Log(what + " not supported platform");
    }
}

/// <summary>The native start-up image that covers the screen while the first scenes load.</summary>
public sealed class DrovixBGImageManager : Behaviour
{
    static DrovixBGImageManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public const string OBJECT_NAME = "KTDrovixBGImageManager";
    private const string CLASS = "com.corvantagames.plugins.bgimagedrovix.DrovixBGImageManager";

    public delegate void onImageInitializationComplete(bool result);

    /// <summary>
    /// Set in Awake and cleared in OnDestroy. It may still refer to a destroyed object, which is
    /// why readers here also test IsAlive.
    /// </summary>
    public static DrovixBGImageManager? instance;

    public static DrovixBGImageManager GetInstance()
    {
        if (instance is { IsAlive: true } live) return live;
        // The new component's Awake records it in instance, so nothing is assigned here.
        return new GameObject(OBJECT_NAME).AddComponent<DrovixBGImageManager>();
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        instance = this;
    }

    protected override void OnDestroy()
    {
        // The identity test keeps an older manager that is destroyed late from clearing the
        // reference to a newer one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Reads the image and hands it over without showing it; DisplayImage can show it later.
    /// </summary>
    public static void InitializeImage(string imgName, onImageInitializationComplete? callback)
    {
        DrovixBGImageManager m = GetInstance();
        m.StartCoroutine(m.ReadImage(imgName, false, callback));
    }

    public static void ShowImage(string imgName)
    {
        // An image the native side already holds is shown at once, and imgName is then not used.
        // Otherwise the read runs first and ReadImage displays the result when it ends.
        if (IsImageAlreadyInitialized()) DisplayImage();
        else
        {
            DrovixBGImageManager m = GetInstance();
            m.StartCoroutine(m.ReadImage(imgName, true, null));
        }
    }

    public static bool IsImageAlreadyInitialized()
    {
        // The editor, iOS and unsupported platforms all answer true, so ShowImage starts no file
        // read there; only the Android family asks its native class.
        if (Util.IsEditor()) return true;
        Plateform p = DeviceInfoManager.GetPlatform();
        if (NativePath.IsAndroid(p)) return AndroidNativeManager.CallStatic<bool>(CLASS, "isImageAlreadyInitialized");
        if (NativePath.IsIOS(p)) return true;
        Debug.Log("DrovixBGImage IsImageAlreadyInitialized will work on Device only, not supported platform");
        return true;
    }

    public static void DisplayImage()
    {
        if (NativePath.IsAndroid(DeviceInfoManager.GetPlatform())) AndroidNativeManager.CallStatic(CLASS, "showBackgroudImage", NativePath.Activity);
        else if (!NativePath.IsIOS(DeviceInfoManager.GetPlatform())) Debug.Log("DrovixBGImage ShowImage will work on Device only, not supported platform");
    }

    public static void HideAndDestroyImage()
    {
        // Destroys the manager component if one is alive. The native hide below runs either way,
        // because the image on screen is held by the native side and not by this object.
        if (instance is { IsAlive: true } live) Destroy(live);
        if (Util.IsEditor()) return;
        Plateform p = DeviceInfoManager.GetPlatform();
        if (NativePath.IsAndroid(p)) AndroidNativeManager.CallStatic(CLASS, "hideBackgroudImage", NativePath.Activity);
        else if (!NativePath.IsIOS(p)) Debug.Log("DrovixBGImage HideImage will work on Device only, not supported platform");
    }

    /// <summary>
    /// Called after the read with the file's bytes, or with null when there was no file or the read
    /// failed; Android receives the null as it is.
    /// </summary>
    public static void OnImageReadComplete(byte[]? imageBytes)
    {
        Plateform p = DeviceInfoManager.GetPlatform();
        if (NativePath.IsAndroid(p)) AndroidNativeManager.CallStatic(CLASS, "initializeBackgroundImage", NativePath.Activity, imageBytes);
        else if (!NativePath.IsIOS(p)) Debug.Log("DrovixBGImage InitBackgroundImage will work on Device only, not supported platform");
    }

    // The packaged file is read on a worker, as the engine's packaged-file request does; the result comes back through the main-thread queue.
    private IEnumerator ReadImage(string imgName, bool display, onImageInitializationComplete? callback)
    {
        string path = Path.Combine(Application.StreamingAssetsPath, "CorvantaGamesPlugins", imgName);
        byte[]? bytes = null;
        string? error = null;
        bool done = false;
        // Requested before the worker starts, so that the queue can be there when the worker looks
        // for it.
        KTDrovixMainThreadHelper.CreateInstance();
        // Marks which process generation this read belongs to, so the main-thread queue can turn
        // away a result that was begun before a reset.
        BackgroundWork.Ticket work = BackgroundWork.Begin();
        var reader = new Thread(() =>
        {
            // The worker fills its own locals; the variables shared with the coroutine change only
            // inside Hand.
            byte[]? read = null;
            string? failure = null;
            try { read = File.ReadAllBytes(path); }
            // this build packages no start-up picture: the device shows its own backdrop, nothing failed
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
            catch (Exception e) { failure = e.Message; }
            // The flag is written last, with a volatile write, so a coroutine that sees done as
            // true also sees the bytes and the error. Setting it earlier could let the coroutine
            // read them too soon.
            void Hand() { bytes = read; error = failure; Volatile.Write(ref done, true); }
            // Without a live queue nobody would run a posted action and the coroutine would wait
            // on, so the worker then hands the result over itself.
            if (KTDrovixMainThreadHelper.IsQueueLive) KTDrovixMainThreadHelper.ExecuteActionOnMainThread(Hand, work);
            else Hand();
            BackgroundWork.End(work);
        })
        { IsBackground = true, Name = "Start-up image read" };
        // From here the coroutine checks the flag once a frame, so the file read does not hold up
        // the main thread.
        reader.Start();
        while (!Volatile.Read(ref done)) yield return null;
        // Three results are possible: bytes are logged as a success, an error is logged with its
        // message, and a missing file leaves both null and is passed over silently.
        if (bytes != null) KTPluginsLogs.LogImportant("Read Image Successfully: " + imgName);
        else if (error != null)
        {
            KTPluginsLogs.LogImportant("Error in reading image: " + error);
            bytes = null;
        }
        // The hand-over comes before the callback and the display, since the native side needs the
        // image before it is told to show it.
        OnImageReadComplete(bytes);
        // True reports that the read and the hand-over are over, also when no file was found.
        callback?.Invoke(true);
        if (display) DisplayImage();
    }
}

/// <summary>The native frame-animated loading spinner.</summary>
public static class KTProgressBar
{
    private const string CLASS = "com.corvantagames.plugins.progressbar.ProgressBarManager";
    /// <summary>
    /// Remembers the last requested place, together with padding, for the ShowProgressBar overload
    /// that takes no arguments.
    /// </summary>
    public static string position = "CENTER";
    public static int padding;

    public static void ShowFrameProgressBar(ProgressBarPosition layoutPosition, int totalImagesNumber, float timeInSecToCompleteAnimation, int padding)
    {
        position = layoutPosition.ToString();
        // The class name is needed because the parameter hides the field of the same name.
        KTProgressBar.padding = padding;
        // Images and animation time are sent only while the native side lacks them; a later call
        // with another count or time changes just position and padding.
        if (!IsImagesAlredyInitialized())
        {
            var names = new List<string>();
            // File names count from zero: a total of 3 gives 0.png, 1.png and 2.png. A total of 0
            // or less sends no images and logs a line, and the show call below still runs.
            for (int i = 0; i < totalImagesNumber; i++)
            {
                string name = "CorvantaGamesPlugins/ProgressBar/" + i + ".png";
                // iOS gets the full path into the streaming assets folder; other platforms get the
                // path relative to it.
                if (Application.Platform == RuntimePlatform.IPhonePlayer) name = Application.StreamingAssetsPath + "/" + name;
                names.Add(name);
            }
            if (names.Count > 0) SetImageDataInNativePlugin(names, timeInSecToCompleteAnimation);
            else KTPluginsLogs.Log("KTprogressBar.ShowFrameProgressBar()->>totalImagesNumber should be greater than 0, current: " + totalImagesNumber);
        }
        ShowProgressBar();
    }

    public static bool IsImagesAlredyInitialized() => NativePath.SpinnerImagesInitialized(CLASS);

    public static void SetImageDataInNativePlugin(List<string> imageNames, float timeInSecToCompleteAnimation)
    {
        if (Util.IsEditor()) return;
        // The cast drops the fraction, so 1.9 seconds is sent as 1 and 0.5 as 0. The names travel
        // as one comma-separated string, so no name may contain a comma.
        NativePath.OnActivity(CLASS, "setImageAndLayoutForFrameProgressBar", "SetImageDataInNativePlugin", (int)timeInSecToCompleteAnimation, string.Join(",", imageNames));
    }

    public static void ShowProgressBar()
    {
        if (Util.IsEditor()) return;
        NativePath.OnActivity(CLASS, "showProgressBar", "ShowProgressBar", position, padding);
    }

    public static void HideProgressBar()
    {
        if (Util.IsEditor()) return;
        NativePath.OnActivity(CLASS, "hideProgressBar", "HideProgressBar");
    }
}

/// <summary>The native rotating loading spinner.</summary>
public static class KTProgressBar_Circle
{
    private const string CLASS = "com.corvantagames.plugins.progressbar.circle.ProgressBarCircleManager";
    public static string position = "CENTER";
    public static int padding;
    /// <summary>
    /// Records what was last asked for, show or hide. It changes before the editor check, so it is
    /// also kept up to date in the editor, where nothing is drawn.
    /// </summary>
    public static bool IsProgressBarActive;

    public static void ShowProgressBar(ProgressBarPosition layoutPosition, int imageToRotateCount, RotationDirection[]? rotationDirection, int rotateDegreeConstant, int padding)
    {
        position = layoutPosition.ToString();
        KTProgressBar_Circle.padding = padding;
        if (!IsImagesAlredyInitialized())
        {
            var rotating = new List<string>();
            // A count of 0 or less means the single file loading_rotate.png, while 2 means
            // loading_rotate_0.png and loading_rotate_1.png. The image that stays still is
            // loading_not_rotate.png in both cases.
            if (imageToRotateCount <= 0) rotating.Add(GetImagePath("loading_rotate.png"));
            else for (int i = 0; i < imageToRotateCount; i++) rotating.Add(GetImagePath("loading_rotate_" + i + ".png"));
            SetImageDataInNativePlugin(rotating.ToArray(), GetImagePath("loading_not_rotate.png"), rotationDirection, rotateDegreeConstant);
        }
        ShowProgressBar();
    }

    public static string GetImagePath(string imageName) => Application.Platform == RuntimePlatform.IPhonePlayer
        ? Application.StreamingAssetsPath + "/CorvantaGamesPlugins/ProgressBar/" + imageName
        : "CorvantaGamesPlugins/ProgressBar/" + imageName;

    public static bool IsImagesAlredyInitialized() => NativePath.SpinnerImagesInitialized(CLASS);

    public static void SetImageDataInNativePlugin(string[] imagePathsToRotate, string imagePathNotToRotate, RotationDirection[]? rotationDirectionArr, int rotateDegreeConstant)
    {
        if (Util.IsEditor()) return;
        // Turns the directions into numbers, so Forward, Reverse becomes 0, 1. A null or empty
        // array is sent as null, giving the native side one form of "no directions".
        int[]? directions = rotationDirectionArr is { Length: > 0 } ? Array.ConvertAll(rotationDirectionArr, d => (int)d) : null;
        NativePath.OnActivity(CLASS, "setImagesAndLayout", "SetImageDataInNativePlugin", imagePathsToRotate, imagePathNotToRotate, directions, rotateDegreeConstant);
    }

    /// <summary>
    /// Uses the position and padding left by the last full call, or the defaults if there was none.
    /// </summary>
    public static void ShowProgressBar()
    {
        KTPluginsLogs.Log("KTProgressBar.ShowProgressBar()->>Called, IsProgressBarActive:{0}", IsProgressBarActive ? "True" : "False");
        IsProgressBarActive = true;
        if (Util.IsEditor()) return;
        NativePath.OnActivity(CLASS, "showProgressBar", "ShowProgressBar", position, padding);
    }

    public static void HideProgressBar()
    {
        KTPluginsLogs.Log("KTProgressBar.HideProgressBar()->>Called, IsProgressBarActive:{0}", IsProgressBarActive ? "True" : "False");
        IsProgressBarActive = false;
        if (Util.IsEditor()) return;
        NativePath.OnActivity(CLASS, "hideProgressBar", "HideProgressBar");
    }

    /// <summary>
    /// Registers the reset when the class is first used, so a process that never touches this
    /// spinner has nothing to restore.
    /// </summary>
    static KTProgressBar_Circle() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Restores the managed fields only and makes no native call, so it does not hide a spinner
    /// that is showing.
    /// </summary>
    private static void ResetProcessState()
    {
        IsProgressBarActive = false;
        position = "CENTER";
        padding = 0;
    }
}
