/*
 * Answers the game's calls into Java classes with C# handlers, which the Install methods register
 * by class and method name. A handler reads its arguments by position, acts on the simulated
 * device (facts, files, permissions, system UI) and returns a value or posts a message to a game
 * object. Permission requests meet in AskOne, which shows a dialog, updates the granted and
 * refused sets and reports; AskMany chains it over a list. Gate guards the refusal sets and the
 * lists of shortcuts and shares, while plain counters use Interlocked.
 */
using System.Text.Json;

namespace Brakkon.Platform;

// The maker's Android classes, one handler per method the game calls.
public static partial class AndroidDevice
{
    /// <summary>
    /// Handlers that call RequireActivity read their own arguments from index 1, as index 0 is
    /// taken by the activity; the others start at index 0 unless they test for a leading object.
    /// </summary>
    private static void InstallUtil()
    {
        AndroidRuntime.Register(UtilClass, "printLog", c => Debug.Log((c.Text(0) ?? "") + (c.Text(1) ?? "")));
        AndroidRuntime.Register(UtilClass, "setDebugFlag", c => { c.Bool(0); });
        AndroidRuntime.Register(UtilClass, "setContext", c => c.RequireActivity());
        AndroidRuntime.Register(UtilClass, "showToast", c =>
        {
            c.RequireActivity();
            UI.ShowToast(c.Text(1) ?? "", c.Int(2) == 1);
        });
        AndroidRuntime.Register(UtilClass, "restartApplication", c =>
        {
            c.RequireActivity();
            // Nothing is restarted here: the request is counted and logged.
            Interlocked.Increment(ref _restarts);
            Debug.Log("Android: restart of the application requested");
        });
        AndroidRuntime.Register(UtilClass, "readFileFromAsset", c =>
        {
            c.RequireActivity();
            return ReadInside(Application.StreamingAssetsPath, c.Text(1));
        });
        AndroidRuntime.Register(UtilClass, "getAppDataDir", c => { c.RequireActivity(); return Application.PersistentDataPath; });
        AndroidRuntime.Register(UtilClass, "getExternalStoragePath", c => { c.RequireActivity(); return ExternalStoragePath; });
        AndroidRuntime.Register(UtilClass, "readFileFromExternalStorage", c =>
        {
            // Accepts two call shapes: (context, name) reads the name at 1, and (name) alone reads
            // it at 0.
            string? name = c.Count > 1 && c.Arg(0) is AndroidJavaObject ? c.Text(1) : c.Text(0);
            return ReadInside(ExternalStoragePath, name);
        });
        AndroidRuntime.Register(UtilClass, "writeFileInExternalStorage", c =>
        {
            // The offset of the name, with the text right after it: (context, name, text) gives 1
            // and 2, (name, text) gives 0 and 1.
            int at = c.Count > 0 && c.Arg(0) is AndroidJavaObject ? 1 : 0;
            string? path = Inside(ExternalStoragePath, c.Text(at));
            // A refused name writes nothing and returns null; a successful write returns the full
            // path.
            if (path == null) return null;
            // Creates missing parent folders, so a name like "logs/a.txt" works on the first
            // write.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, c.Text(at + 1) ?? "");
            return path;
        });
        AndroidRuntime.Register(UtilClass, "isPermissionGranted", c => { c.RequireActivity(); return IsGranted(c.Text(1)); });
        AndroidRuntime.Register(UtilClass, "openAppSettings", c =>
        {
            c.RequireActivity();
            Interlocked.Increment(ref _settingsOpened);
        });
        AndroidRuntime.Register(UtilClass, "requestForPermission", c =>
        {
            c.RequireActivity();
            string permission = c.Text(1) ?? "";
            // Null button labels are passed on as they are; AskOne replaces the first two with
            // "Allow" and "Deny", while a null neutral label stays null.
            AskOne(permission, c.Text(2) ?? "", c.Text(3), c.Text(4), c.Text(5), record => Post(PermissionObject, "OnPermissionRequestNativeCallback", record));
        });
        AndroidRuntime.Register(UtilClass, "cancelPermissionDialog", _ => UI.CancelTop());
        AndroidRuntime.Register(UtilClass, "getLanguageCode", c => LanguageCode(c.Text(0)));
    }

    private static void InstallDeviceUtility()
    {
        AndroidRuntime.Register(DeviceUtilityClass, "getAndroidId", c => { c.RequireActivity(); return Facts.UniqueId; });
        AndroidRuntime.Register(DeviceUtilityClass, "getAdvertiserId", c => { c.RequireActivity(); return Facts.AdvertiserId; });
        AndroidRuntime.Register(DeviceUtilityClass, "getApplicationName", c => { c.RequireActivity(); return Application.ProductName; });
        AndroidRuntime.Register(DeviceUtilityClass, "getBuildVersion", c => { c.RequireActivity(); return Application.Version; });
        AndroidRuntime.Register(DeviceUtilityClass, "getBundleIdentifier", c => { c.RequireActivity(); return Application.Identifier; });
        AndroidRuntime.Register(DeviceUtilityClass, "getDeviceModel", _ => Facts.DeviceModel);
        AndroidRuntime.Register(DeviceUtilityClass, "getDeviceManufacturer", _ => Facts.DeviceManufacturer);
        AndroidRuntime.Register(DeviceUtilityClass, "getDeviceLanguage", _ => Facts.LanguageEnglishName);
        AndroidRuntime.Register(DeviceUtilityClass, "getMACId", _ => "02:00:00:00:00:00");
        AndroidRuntime.Register(DeviceUtilityClass, "getMACIdSHA1", _ => "");
        AndroidRuntime.Register(DeviceUtilityClass, "getODIN1", _ => "");
        AndroidRuntime.Register(DeviceUtilityClass, "getDeviceAPILevel", _ => Facts.ApiLevel);
        AndroidRuntime.Register(DeviceUtilityClass, "getCPU_ABI1", _ => Facts.CpuAbi1);
        AndroidRuntime.Register(DeviceUtilityClass, "getCPU_ABI2", _ => Facts.CpuAbi2);
        AndroidRuntime.Register(LanguageClass, "getDeviceDefaultLanguage", _ => Facts.LanguageEnglishName);
    }

    private static void InstallDialogs()
    {
        AndroidRuntime.Register(DialogClass, "showDialog", c =>
        {
            c.RequireActivity();
            // The handler returns without waiting for the answer, which reaches the game later as
            // a message holding one of three words; any choice other than positive or negative is
            // sent as "neutral".
            UI.ShowDialog("dialog", Application.ProductName, c.Text(1) ?? "", c.Text(2), c.Text(3), c.Text(4),
                choice => Post(PluginManagerObject, "OnAndroidNativeDialogClicked", choice switch
                {
                    DialogChoice.Positive => "positive",
                    DialogChoice.Negative => "negative",
                    _ => "neutral",
                }));
        });
    }

    private static void InstallPermissions()
    {
        AndroidRuntime.Register(PermissionManagerClass, "askPermissions", c =>
        {
            c.RequireActivity();
            // Sent when the questions are over, whatever the answers were. The receiver has to
            // call isAllRequiredPermissionsGranted to learn the outcome.
            AskMany(RequiredPermissions, () => Post(PermissionObject, "OnAllRequiredPermissionGrantedCallback", "StartGameFromAndroid"));
        });
        AndroidRuntime.Register(PermissionManagerClass, "askOnlyOptionalPermissions", c =>
        {
            c.RequireActivity();
            string? list = c.Text(1);
            c.Bool(2);
            // An empty or missing list means a copy of the optional permissions. The JSON text
            // "null" becomes an empty list, which asks nothing and posts the done message at once;
            // malformed JSON throws.
            List<string> names = string.IsNullOrEmpty(list) ? new List<string>(OptionalPermissions) : JsonSerializer.Deserialize<List<string>>(list) ?? new List<string>();
            AskMany(names, () => Post(PermissionObject, "OnAllRequiredPermissionGrantedCallback", "StartGameFromAndroid"));
        });
        AndroidRuntime.Register(PermissionManagerClass, "askSelectivePermission", c =>
        {
            c.RequireActivity();
            string obj = c.Text(1) ?? PermissionObject;
            string method = c.Text(2) ?? "OnSelectivePermissionRequestCallback";
            string permission = c.Text(5) ?? "";
            // AskOne's own record is ignored because this callback has another shape: an array
            // with one entry. It is posted even when AskOne shows no dialog.
            AskOne(permission, c.Text(3) ?? "", "Allow", "Deny", null, _ =>
            {
                bool canRationale;
                // Read after AskOne has stored the answer, so a first refusal gives true and a
                // second one false.
                lock (Gate) canRationale = _deniedOnce.Contains(permission) && !_deniedForGood.Contains(permission);
                Post(obj, method, Json(new[] { new { name = permission, canShowRationalDialog = canRationale, hasAskedAlready = true, isRequired = false } }));
            });
        });
        AndroidRuntime.Register(PermissionManagerClass, "isAllRequiredPermissionsGranted", c =>
        {
            c.RequireActivity();
            return RequiredPermissions.All(IsGranted);
        });
        // Stays true for a permission already granted, unlike canAskForPermission below, which
        // also requires that it isn't.
        AndroidRuntime.Register(PermissionManagerClass, "canAskPermission", c => { c.RequireActivity(); return CanAsk(c.Text(1)); });
        AndroidRuntime.Register(PermissionManagerClass, "isPermissionExistInManifest", c => { c.RequireActivity(); return c.Text(1) is string p && Manifest.Contains(p); });
        AndroidRuntime.Register(PermissionUtilClass, "askForPermission", c =>
        {
            c.RequireActivity();
            AskOne(c.Text(1) ?? "", "", "Allow", "Deny", null, record => Post(PermissionObject, "OnPermissionRequestNativeCallback", record));
        });
        AndroidRuntime.Register(PermissionUtilClass, "canAskForPermission", c => { c.RequireActivity(); return CanAsk(c.Text(1)) && !IsGranted(c.Text(1)); });
        AndroidRuntime.Register(PermissionUtilClass, "canAskPermissionRational", c =>
        {
            c.RequireActivity();
            // True only between the first refusal and the one that makes it final.
            lock (Gate) return c.Text(1) is string p && _deniedOnce.Contains(p) && !_deniedForGood.Contains(p);
        });
        AndroidRuntime.Register(PermissionPatchClass, "isPermissionGranted", c => { c.RequireActivity(); return IsGranted(c.Text(1)); });
        AndroidRuntime.Register(LocationClass, "startLocationUpdates", c =>
        {
            c.RequireActivity();
            // Only sets the flag; this handler delivers no position.
            _locationUpdates = true;
        });
    }

    /// <summary>
    /// A permission can be asked for while it is in the manifest and not refused for good. Whether
    /// it is already granted isn't looked at, so callers check that themselves.
    /// </summary>
    private static bool CanAsk(string? permission)
    {
        if (permission == null || !Manifest.Contains(permission)) return false;
        lock (Gate) return !_deniedForGood.Contains(permission);
    }

    /// <summary>
    /// Gives the words that complete "Allow &lt;product&gt; to ...?"; a permission without a phrase
    /// of its own shows its raw name.
    /// </summary>
    private static string PermissionTitle(string permission) => permission switch
    {
        "android.permission.ACCESS_FINE_LOCATION" or "android.permission.ACCESS_COARSE_LOCATION" => "access this device's location",
        "android.permission.WRITE_EXTERNAL_STORAGE" => "access photos, media and files on your device",
        "android.permission.CAMERA" => "take pictures and record video",
        "android.permission.RECORD_AUDIO" => "record audio",
        _ => permission,
    };

    // The system's permission dialog for one permission; the answer builds the single-permission record.
    private static void AskOne(string permission, string rationale, string? positive, string? negative, string? neutral, Action<string> report)
    {
        // No dialog when there is nothing to ask. The report then runs before AskOne returns, with
        // grantResult 0 if already granted and -1 if it can't be asked for.
        if (IsGranted(permission) || !CanAsk(permission))
        {
            report(SingleRecord(permission, false));
            return;
        }
        string message = "Allow " + Application.ProductName + " to " + PermissionTitle(permission) + "?";
        // The caller's reason goes first, then a blank line, then the question.
        if (!string.IsNullOrEmpty(rationale)) message = rationale + "\n\n" + message;
        UI.ShowDialog("permission", Application.ProductName, message, positive ?? "Allow", negative ?? "Deny", neutral, choice =>
        {
            bool exit = false;
            // The grant has to be stored before the report below, because SingleRecord reads the
            // state afresh.
            if (choice == DialogChoice.Positive) Grant(permission);
            else
            {
                // Any choice but the positive one counts as a refusal, the neutral button
                // included. Add returns false when the permission was already refused once, which
                // is what moves it to the final set.
                lock (Gate)
                {
                    // A second refusal is for good, as on Android.
                    if (!_deniedOnce.Add(permission)) _deniedForGood.Add(permission);
                }
                // An exit is reported only if the caller itself labelled the negative button
                // exactly "Exit"; with "Deny" or no label it stays false.
                exit = choice == DialogChoice.Negative && negative == "Exit";
            }
            report(SingleRecord(permission, exit));
        });
    }

    /// <summary>
    /// Builds the answer from the current state, so it must run after a grant or refusal is stored.
    /// A first refusal gives -1 with both rationale flags true, a second gives -1 with both false,
    /// and a grant gives 0 with both false.
    /// </summary>
    private static string SingleRecord(string permission, bool exitClicked)
    {
        bool granted = IsGranted(permission);
        bool rationale;
        lock (Gate) rationale = !granted && _deniedOnce.Contains(permission) && !_deniedForGood.Contains(permission);
        return Json(new Dictionary<string, object>
        {
            ["permission"] = permission,
            ["grantResult"] = granted ? 0 : -1,
            ["isRationalAsked"] = rationale,
            ["canShowRationalDialog"] = rationale,
            ["isExitClicked"] = exitClicked,
        });
    }

    // The permissions one after the other, then the one "done" answer.
    private static void AskMany(List<string> permissions, Action done)
    {
        // Filtered once, before the first dialog. A name listed twice is queued twice, so refusing
        // it both times makes the refusal final.
        var pending = new Queue<string>(permissions.Where(p => !IsGranted(p) && CanAsk(p)));
        void Next()
        {
            // Also reached at once when nothing needs asking, so done runs exactly once per
            // completed sequence, even for an empty list.
            if (pending.Count == 0)
            {
                done();
                return;
            }
            // The next question is opened from the report of the last one, so the sequence shows
            // one dialog at a time. The answer itself is ignored: a refusal doesn't stop the
            // sequence.
            AskOne(pending.Dequeue(), "", "Allow", "Deny", null, _ => Next());
        }
        Next();
    }

    private static void InstallOverlays()
    {
        // Asks Existing rather than UI, so the answer is plainly false when there is no system UI
        // yet.
        AndroidRuntime.Register(BackgroundImageClass, "isImageAlreadyInitialized", _ => AndroidSystemUI.Existing?.BackgroundImageInitialized ?? false);
        AndroidRuntime.Register(BackgroundImageClass, "initializeBackgroundImage", c =>
        {
            c.RequireActivity();
            // An argument that isn't a byte array stores null, yet the image still counts as
            // initialized.
            UI.BackgroundImage = c.Arg(1) as byte[];
            UI.BackgroundImageInitialized = true;
        });
        AndroidRuntime.Register(BackgroundImageClass, "showBackgroudImage", c => { c.RequireActivity(); UI.BackgroundImageVisible = true; });
        AndroidRuntime.Register(BackgroundImageClass, "hideBackgroudImage", c =>
        {
            c.RequireActivity();
            if (AndroidSystemUI.Existing is { } ui) ui.BackgroundImageVisible = false;
        });

        AndroidRuntime.Register(FrameSpinnerClass, "setImageAndLayoutForFrameProgressBar", c =>
        {
            c.RequireActivity();
            c.Int(1);
            // Empty pieces are dropped: "a,,b" gives two names, and null or "" gives none.
            UI.FrameSpinner.Images = (c.Text(2) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
            UI.FrameSpinner.ImagesInitialized = true;
        });
        InstallSpinnerCommon(FrameSpinnerClass, () => UI.FrameSpinner);

        AndroidRuntime.Register(CircleSpinnerClass, "setImagesAndLayout", c =>
        {
            c.RequireActivity();
            var images = new List<string>();
            // The rotating images come first and the still one last; either is left out if its
            // argument is of another type.
            if (c.Arg(1) is string[] rotating) images.AddRange(rotating);
            if (c.Count > 2 && c.Arg(2) is string still) images.Add(still);
            UI.CircleSpinner.Images = images;
            UI.CircleSpinner.ImagesInitialized = true;
        });
        InstallSpinnerCommon(CircleSpinnerClass, () => UI.CircleSpinner);
    }

    /// <summary>
    /// Registers the handlers both spinners share. The state comes as a function so that it is
    /// looked up when a call arrives, not at registration.
    /// </summary>
    private static void InstallSpinnerCommon(string className, Func<SpinnerState> state)
    {
        // Goes through Existing instead of the state function, so that asking before there is a
        // system UI gives false; the class name then picks the spinner.
        AndroidRuntime.Register(className, "isImagesAlreadyInitialized", _ => AndroidSystemUI.Existing is { } ui && (className == FrameSpinnerClass ? ui.FrameSpinner : ui.CircleSpinner).ImagesInitialized);
        AndroidRuntime.Register(className, "showProgressBar", c =>
        {
            c.RequireActivity();
            SpinnerState s = state();
            // A missing position falls back to "CENTER".
            s.Position = c.Text(1) ?? "CENTER";
            s.Padding = c.Int(2);
            s.Visible = true;
        });
        AndroidRuntime.Register(className, "hideProgressBar", c => { c.RequireActivity(); state().Visible = false; });
    }

    private static void InstallShortcutsAndSystem()
    {
        AndroidRuntime.Register(ShortcutsClass, "setDynamicShortcut", c =>
        {
            c.RequireActivity();
            lock (Gate) _shortcuts.Add(new DeviceShortcut(c.Text(1) ?? "", c.Text(2) ?? "", c.Text(3) ?? "", c.Text(4) ?? ""));
        });
        AndroidRuntime.Register(ShortcutsClass, "getClickedShortIconId", c => { c.RequireActivity(); return Facts.ShortcutLaunchValue; });
        // The launch value keeps being returned by getClickedShortIconId until the game clears it
        // here.
        AndroidRuntime.Register(ShortcutsClass, "resetClickedShortIconValueInPref", c => { c.RequireActivity(); Facts.ShortcutLaunchValue = ""; });

        // The engine's player view and the share intent of the platform.
        AndroidRuntime.Register(AndroidRuntime.PlayerClass, "performHapticFeedback", c =>
        {
            c.Int(0);
            Interlocked.Increment(ref _haptics);
            return true;
        });
        AndroidRuntime.DefineClass("android.view.HapticFeedbackConstants");
        AndroidRuntime.SetStatic("android.view.HapticFeedbackConstants", "VIRTUAL_KEY", 1);
        AndroidRuntime.Register(AndroidRuntime.ActivityClass, "startActivity", c =>
        {
            // Only an intent object carrying a ShareIntent is accepted; anything else throws to
            // the caller.
            if (c.Arg(0) is not AndroidJavaObject { State: ShareIntent intent }) throw new AndroidJavaException("startActivity: not an intent");
            WriteShare(intent);
        });
    }

    private static void WriteShare(ShareIntent intent)
    {
        string folder = Path.Combine(ShareFolder, Stamp());
        Directory.CreateDirectory(folder);
        // An image path that is missing or points to no file turns the share into text only, and
        // the stored record says so through hasImage.
        bool hasImage = intent.StreamPath != null && File.Exists(intent.StreamPath);
        if (hasImage) File.Copy(intent.StreamPath!, Path.Combine(folder, Path.GetFileName(intent.StreamPath!)), overwrite: true);
        string text = "subject: " + intent.Subject + "\ntitle: " + intent.Title + "\ntext: " + intent.Text + "\n";
        AtomicFile.WriteAllText(Path.Combine(folder, "share.txt"), text);
        // Added last, so a share in the list already has its files on disk; if a copy or write
        // throws, no entry is made.
        lock (Gate) _shares.Add(new DeviceShare(folder, intent.Subject, intent.Title, intent.Text, hasImage));
        Debug.Log("Android share written to " + folder + (hasImage ? " (with the screenshot)" : " (text only)"));
    }

    /// <summary>
    /// Matches the English name exactly, case included; anything else gives null.
    /// </summary>
    private static string? LanguageCode(string? language) => language switch
    {
        "English" => "en", "French" => "fr", "Italian" => "it", "German" => "de", "Spanish" => "es",
        "Arabic" => "ar", "Hindi" => "hi", "Tamil" => "ta", "Telugu" => "te", _ => null,
    };

    // A path below the folder, or null when the name would leave it.
    private static string? Inside(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // The trailing separator keeps sibling folders out: without it "/data/app2/x" would pass
        // as being below "/data/app".
        string root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        // Leading slashes are cut because Path.Combine would otherwise drop the root. With root
        // "/data/app/", "/logs/a.txt" becomes "/data/app/logs/a.txt", while "../app2/x" resolves
        // to "/data/app2/x" and is refused below.
        string full = Path.GetFullPath(Path.Combine(root, name.TrimStart('/', '\\')));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private static string? ReadInside(string folder, string? name)
    {
        string? path = Inside(folder, name);
        // A refused name, a missing file and an I/O error all give null, so callers can't tell
        // them apart; other exceptions pass through.
        try { return path != null && File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
    }
}

/// <summary>The extras of a share intent (the platform's "ACTION_SEND" with "image/*").</summary>
public sealed record ShareIntent(string Subject, string Title, string Text, string? StreamPath);
