using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Interop;

/// <summary>
/// Messages from the "Java side" to a scene object by name: any thread may send; the frame loop
/// delivers them on the main thread at the start of the next frame by calling the named method,
/// with the one string argument, on the first component of that object that has it.
/// </summary>
public static class JavaMessages
{
    private static readonly ConcurrentQueue<(string Target, string Method, string Message)> _queue = new();

    public static void Send(string objectName, string method, string message) => _queue.Enqueue((objectName, method, message ?? ""));

    /// <summary>Delivers queued messages; called by the frame loop.</summary>
    public static void Deliver()
    {
        while (_queue.TryDequeue(out var m))
        {
            var target = SceneObject.Find(m.Target);
            if (target is null)
            {
                Log.Warning("message " + m.Method + " for '" + m.Target + "' dropped: no active object of that name");
                continue;
            }
            var delivered = false;
            foreach (var c in target.Components)
            {
                var method = c.GetType().GetMethod(m.Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
                if (method is null)
                {
                    continue;
                }
                try
                {
                    method.Invoke(c, [m.Message]);
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    Log.Exception(ex.InnerException);
                }
                delivered = true;
                break;
            }
            if (!delivered)
            {
                Log.Warning("message " + m.Method + " for '" + m.Target + "' dropped: no component there has " + m.Method + "(string)");
            }
        }
    }

    internal static void Clear() => _queue.Clear();
}
