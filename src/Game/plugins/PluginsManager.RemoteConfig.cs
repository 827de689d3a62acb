using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.GameVariables;

namespace Brakkon.KTPlugins;

/// <summary>The root's facade of remote configuration: variables and configuration files by name.</summary>
public abstract partial class PluginsManager
{
    /// <summary>A remote variable as text; null when absent or before the reply is in.</summary>
    public static string? GetVariableValue(string variableName) => GameVariableAPI.GetVariableValue(variableName);

    public static T? GetVariableValue<T>(string variableName) => GameBalancingPlugin.GetVariableValue<T>(variableName, default);

    public static byte[]? GetFileData_Bytes(string fileName, bool isLocalFileEncrypted) => GameVariableAPI.GetFileData_Bytes(fileName, isLocalFileEncrypted);
}
