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
    /// <summary>Resumes only in a frame after this one (a wait of one frame, or the frame a timed wait was set in).</summary>
    internal long AfterFrame = long.MinValue;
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
            if (owner is not null)
            {
                var owned = owner.OwnedTasks ??= new List<Coroutine>();
                // Finished tasks are dropped here, so a component that starts many short ones keeps a short list.
                if (owned.Count >= 8) owned.RemoveAll(IsFinished);
                owned.Add(c);
            }
        }
        return c;
    }

    private static readonly Predicate<Coroutine> IsFinished = c => c.IsDone;

    public void Stop(Coroutine c)
    {
        c.Stopped = true;
        c.IsDone = true;
    }

    public void StopOwnedBy(Component owner)
    {
        if (owner.OwnedTasks is not { } owned) return;
        owner.OwnedTasks = null;
        foreach (var c in owned) Stop(c);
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
                bool ready;
                try { ready = Ready(c); }
                catch (Exception e) { Fail(c, e); continue; } // a wait condition that throws ends its task
                if (ready) Advance(c);
            }
        }
        finally
        {
            _ticking = false;
            _running.RemoveAll(IsFinished);
            foreach (var c in _pending) if (!c.IsDone) _running.Add(c);
            _pending.Clear();
        }
    }

    private bool Ready(Coroutine c)
    {
        if (_world.frameCount <= c.AfterFrame) return false;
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
        c.AfterFrame = long.MinValue;
        while (!c.Stopped && c.Stack.Count > 0)
        {
            var top = c.Stack.Peek();
            try
            {
                if (!top.MoveNext()) { c.Stack.Pop(); continue; }
                if (Park(c, top.Current)) return;
            }
            catch (Exception e)
            {
                // A failing task (its body or what it waits on) must never take the frame loop down.
                Fail(c, e);
                return;
            }
        }
        c.IsDone = true;
    }

    /// <summary>Sets up the wait for what a task yielded; false when it goes on at once.</summary>
    private bool Park(Coroutine c, object? yielded)
    {
        switch (yielded)
        {
            case null:
                c.AfterFrame = _world.frameCount;
                return true;
            case WaitForSeconds w:
                c.ResumeAtGameTime = _world.time + w.Seconds;
                c.AfterFrame = _world.frameCount;
                return true;
            case WaitForSecondsRealtime r:
                c.ResumeAtRealTime = _world.realtimeSinceStartup + r.Seconds;
                c.AfterFrame = _world.frameCount;
                return true;
            case WaitUntil u:
                if (u.Predicate()) return false;
                c.Until = u.Predicate;
                return true;
            case IEnumerator nested:
                c.Stack.Push(nested);
                return false;
            case IAwaitable a:
                if (a.IsDone) return false;
                c.AwaitOn = a;
                return true;
            default:
                c.AfterFrame = _world.frameCount;
                return true;
        }
    }

    private void Fail(Coroutine c, Exception e)
    {
        var owner = c.Owner is { } o && !o.IsDestroyed ? $" of {o.GetType().Name} on '{o.gameObject.name}'" : "";
        _world.Log.Error($"Task{owner} failed: {e}");
        c.Stack.Clear();
        c.IsDone = true;
    }
}
