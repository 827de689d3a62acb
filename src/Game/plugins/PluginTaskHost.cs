using System.Collections;
using Brakkon.KTPlugins.Internet;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// Where the static code of the plugin layer runs its timed tasks: the plugin root component, else the
/// persistent connectivity component (which exists from the first scene on), so a task always runs.
/// </summary>
internal static class PluginTaskHost
{
    public static Behaviour? Host
    {
        get
        {
            Behaviour? root = KTDrovixManager.drovixManager;
            if (root != null && root.IsAlive) return root;
            if (!World.HasCurrent) return null;
            return KTInternet.Instance;
        }
    }

    /// <summary>Starts the task; false (and a log line) when no world runs to carry it.</summary>
    public static bool Start(IEnumerator task, string logPrefix)
    {
        Behaviour? host = Host;
        if (host == null)
        {
            KTPluginsLogs.Log(logPrefix + "No plugin component to run the task on");
            return false;
        }
        host.StartCoroutine(task);
        return true;
    }
}
