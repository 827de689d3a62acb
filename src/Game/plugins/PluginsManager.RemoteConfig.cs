/*
 * Forwards static calls for typed variables, the news feed and raw file bytes to
 * GameBalancingPlugin and GameVariableAPI, and keeps no state of its own. Nothing is caught here,
 * unlike in GetFileData, so an exception from either class reaches the caller.
 */
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.GameVariables;

namespace Brakkon.KTPlugins;

/// <summary>The root's facade of remote configuration: variables and configuration files by name.</summary>
public abstract partial class PluginsManager
{
    /// <summary>
    /// Passes default(T) as the second argument: null for a reference type, 0 for int, false for
    /// bool.
    /// </summary>
    public static T? GetVariableValue<T>(string variableName) => GameBalancingPlugin.GetVariableValue<T>(variableName, default);

    public static void GetNewsFeedList(Action<List<NewsFeed>?, bool>? onNewsFeedDownloadCallback, bool shouldLoadImagesInMemory) =>
        GameVariableAPI.GetNewsFeedList(onNewsFeedDownloadCallback, shouldLoadImagesInMemory);

    public static void DestroyNewsFeedListImages() => GameVariableAPI.DestroyNewsFeedListImages();

    public static byte[]? GetFileData_Bytes(string fileName, bool isLocalFileEncrypted) => GameVariableAPI.GetFileData_Bytes(fileName, isLocalFileEncrypted);
}
