using System.Diagnostics;

namespace Caravana.Desktop.Hosting;

/// <summary>Holds frames to a target rate by sleeping most of the wait and spinning the last moment.</summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    /// <summary>Waits until the next frame is due at <paramref name="targetFps"/>; 0 or less runs free.</summary>
    public void Wait(int targetFps)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (targetFps <= 0) { _next = now; return; }
        double period = 1.0 / Math.Min(targetFps, 1000);
        if (_next <= 0 || now - _next > period * 4) _next = now; // after a stall, don't rush to catch up
        double wait = _next - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        while (_clock.Elapsed.TotalSeconds < _next) Thread.SpinWait(50);
        _next += period;
    }
}
