using Microsoft.Xna.Framework;

namespace Caravana.Desktop.Input;

/// <summary>
/// Presses and releases heard from the device's events between two frames, handed to the frames one
/// change per key (or button) per frame. A frame only sees what is held at the moment it reads the
/// devices, so a tap pressed and released in between (a trackpad tap, a quick key, anything sent
/// in one burst) would never be seen at all; replayed here it reads as down for exactly one frame
/// and up the next. A key with nothing left to replay reads as the device's own state says, so a
/// missed event can never leave a key stuck.
/// </summary>
/// <remarks>Events may be recorded from another thread than the frames'.</remarks>
public sealed class PressLatch<T> where T : notnull
{
    /// <summary>Changes kept per key; beyond, the oldest press and release pairs are dropped so the replay never lags far.</summary>
    public const int MaxPending = 8;

    private readonly object _gate = new();
    private readonly Dictionary<T, Queue<(bool down, Point at)>> _pending = new();
    private readonly HashSet<T> _heard = new();
    private HashSet<T> _reported = new();
    private HashSet<T> _next = new();
    private readonly List<T> _emptied = new();

    /// <summary>A press (<paramref name="down"/>) or release heard from the device, with where the pointer was.</summary>
    public void Record(T key, bool down, Point at = default)
    {
        lock (_gate)
        {
            // Auto-repeat and a second copy of the same change carry nothing new.
            if (down ? !_heard.Add(key) : !_heard.Remove(key)) return;
            if (!_pending.TryGetValue(key, out var queue)) _pending[key] = queue = new Queue<(bool, Point)>();
            queue.Enqueue((down, at));
            while (queue.Count > MaxPending)
            {
                queue.Dequeue();
                queue.Dequeue();
            }
        }
    }

    /// <summary>
    /// What this frame reads as held, given what the device holds now (<paramref name="held"/>);
    /// <paramref name="at"/> is where the change replayed this frame happened, if one was.
    /// </summary>
    public T[] Frame(IEnumerable<T> held, out Point? at)
    {
        lock (_gate)
        {
            at = null;
            _next.Clear();
            foreach (var k in held) _next.Add(k);
            foreach (var (key, queue) in _pending)
            {
                bool shown = _reported.Contains(key);
                // A change the frames already read (the device showed it before its event came) is not replayed.
                while (queue.Count > 0 && queue.Peek().down == shown) queue.Dequeue();
                if (queue.Count > 0)
                {
                    var (down, where) = queue.Dequeue();
                    if (down) _next.Add(key);
                    else _next.Remove(key);
                    at = where;
                }
                // Until its queue is empty the key follows the replay, not the device.
                if (queue.Count == 0) _emptied.Add(key);
            }
            foreach (var k in _emptied) _pending.Remove(k);
            _emptied.Clear();
            (_reported, _next) = (_next, _reported);
            return _reported.ToArray();
        }
    }
}
