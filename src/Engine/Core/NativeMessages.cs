using System.Collections.Concurrent;

namespace Brakkon.Engine;

/// <summary>
/// Messages from the platform side (a stand-in of the device's native code): posted from any
/// thread, delivered on a later frame, on the main thread, by SendMessage to the object of that name.
/// </summary>
public static class NativeMessages
{
    private static ConcurrentQueue<(string obj, string method, string text)> _queue = new();

    public static void Post(string objectName, string method, string text) => _queue.Enqueue((objectName, method, text ?? ""));

    public static int Pending => _queue.Count;

    internal static void Reset() => _queue = new();

    internal static void Deliver(World world)
    {
        int n = _queue.Count; // messages posted while delivering wait for the next frame
        for (int i = 0; i < n && _queue.TryDequeue(out var m); i++)
        {
            GameObject? target = world.FindPersistentByName(m.obj) ?? world.FindByName(m.obj);
            if (target is null)
            {
                Debug.LogWarning($"Native message {m.method} for '{m.obj}' dropped: no such object");
                continue;
            }
            target.SendMessage(m.method, m.text);
        }
    }
}
