using System.Collections;

namespace Caravana.Platform.Core;

/// <summary>Something a cooperative task can wait for (an HTTP request, a scene load, another task).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>Wait this many seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the predicate holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>A running cooperative task. Yield it from another task to wait for its end.</summary>
public sealed class Coroutine : IAwaitable
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal double ResumeAtGameTime = double.NegativeInfinity;
    internal double ResumeAtRealTime = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal IAwaitable? AwaitOn;
    internal bool Stopped;

    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs cooperative tasks on the main thread. A task runs until it yields: <c>null</c> waits one frame,
/// <see cref="WaitForSeconds"/> game time, <see cref="WaitForSecondsRealtime"/> real time,
/// <see cref="WaitUntil"/> a condition, an <see cref="IAwaitable"/> its completion, and a nested
/// <see cref="IEnumerator"/> runs as a sub-task. Tasks are resumed once per frame after the
/// per-frame callbacks. A task owned by a component stops when that component is destroyed or its
/// object is deactivated.
/// </summary>
public sealed class TaskScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _pending = new();
    private bool _ticking;

    internal TaskScheduler(World world) { _world = world; }

    public int Count => _running.Count + _pending.Count;

    public Coroutine Start(IEnumerator routine, Component? owner = null)
    {
        var c = new Coroutine { Owner = owner };
        c.Stack.Push(routine);
        Advance(c);
        if (!c.IsDone)
        {
            if (_ticking) _pending.Add(c); else _running.Add(c);
        }
        return c;
    }

    public void Stop(Coroutine c)
    {
        c.Stopped = true;
        c.IsDone = true;
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var c in _running) if (ReferenceEquals(c.Owner, owner)) Stop(c);
        foreach (var c in _pending) if (ReferenceEquals(c.Owner, owner)) Stop(c);
    }

    internal void Tick()
    {
        _ticking = true;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var c = _running[i];
                if (c.IsDone) continue;
                if (c.Owner is not null && (c.Owner.IsDestroyed || !c.Owner.gameObject.activeInHierarchy)) { Stop(c); continue; }
                if (!Ready(c)) continue;
                Advance(c);
            }
        }
        finally
        {
            _ticking = false;
            _running.RemoveAll(c => c.IsDone);
            _running.AddRange(_pending.Where(c => !c.IsDone));
            _pending.Clear();
        }
    }

    private bool Ready(Coroutine c)
    {
        if (_world.time < c.ResumeAtGameTime) return false;
        if (_world.realtimeSinceStartup < c.ResumeAtRealTime) return false;
        if (c.Until is not null && !c.Until()) return false;
        if (c.AwaitOn is not null && !c.AwaitOn.IsDone) return false;
        return true;
    }

    private void Advance(Coroutine c)
    {
        c.ResumeAtGameTime = double.NegativeInfinity;
        c.ResumeAtRealTime = double.NegativeInfinity;
        c.Until = null;
        c.AwaitOn = null;
        while (!c.Stopped && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failing task must never take the frame loop down: log it and end the task.
                _world.Log.Error($"Task failed: {e}");
                c.Stack.Clear();
                break;
            }
            if (!moved) { c.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    c.ResumeAtGameTime = double.NegativeInfinity;
                    c.Until = () => true;
                    c.AwaitOn = new NextFrame(_world);
                    return;
                case WaitForSeconds w:
                    c.ResumeAtGameTime = _world.time + w.Seconds;
                    c.AwaitOn = new NextFrame(_world);
                    return;
                case WaitForSecondsRealtime r:
                    c.ResumeAtRealTime = _world.realtimeSinceStartup + r.Seconds;
                    c.AwaitOn = new NextFrame(_world);
                    return;
                case WaitUntil u:
                    if (u.Predicate()) continue;
                    c.Until = u.Predicate;
                    return;
                case IEnumerator nested:
                    c.Stack.Push(nested);
                    continue;
                case IAwaitable a:
                    if (a.IsDone) continue;
                    c.AwaitOn = a;
                    return;
                default:
                    c.AwaitOn = new NextFrame(_world);
                    return;
            }
        }
        c.IsDone = true;
    }

    /// <summary>Done from the frame after the one in which it was made.</summary>
    private sealed class NextFrame(World world) : IAwaitable
    {
        private readonly long _frame = world.frameCount;
        public bool IsDone => world.frameCount > _frame;
    }
}
