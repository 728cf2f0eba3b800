using System.Collections.Concurrent;

namespace Twofold.Engine;

/// <summary>
/// Messages to a scene object by name, from any thread; they are delivered on the main thread at the
/// start of the next frame to every component of the first active object with that name.
/// </summary>
public sealed class MessageQueue
{
    private readonly Runtime _runtime;
    private readonly ConcurrentQueue<(string Target, string Method, string Argument)> _queue = new();

    internal MessageQueue(Runtime runtime) => _runtime = runtime;

    public int Pending => _queue.Count;

    public void Send(string objectName, string method, string argument) => _queue.Enqueue((objectName, method, argument));

    internal void Dispatch()
    {
        var n = _queue.Count; // messages sent while dispatching wait for the next frame
        while (n-- > 0 && _queue.TryDequeue(out var m))
        {
            var target = _runtime.Find(m.Target);
            if (target is null)
            {
                _runtime.Log.Warning($"message {m.Method} for '{m.Target}' dropped: no such object");
                continue;
            }
            foreach (var c in target.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                try { c.OnMessage(m.Method, m.Argument); }
                catch (Exception e) when (!_runtime.StrictErrors) { _runtime.ReportFailure(c, "message " + m.Method, e); }
            }
        }
    }
}
