using System.Diagnostics;

namespace Caravana.Desktop.Hosting;

/// <summary>Frame times measured between presented frames, after an optional warm-up.</summary>
public sealed class FrameStats
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _samples = new();
    private double _last = -1;
    private double _sum;
    private long _lastAllocated = -1;
    private long _allocated;

    public int Frames => _samples.Count;
    public double MeasuredSeconds => _sum;
    public double AverageMs => Frames == 0 ? 0 : _sum / Frames * 1000.0;
    public double Fps => _sum <= 0 ? 0 : Frames / _sum;
    public double MedianMs => Percentile(0.5);
    public double P95Ms => Percentile(0.95);
    public double WorstMs => Frames == 0 ? 0 : _samples.Max() * 1000.0;
    /// <summary>Managed memory the main thread allocated per measured frame, in bytes.</summary>
    public double AllocatedPerFrame => Frames == 0 ? 0 : _allocated / (double)Frames;

    private readonly Dictionary<string, double> _phases = new();
    private bool _measuring;

    private readonly Dictionary<string, long> _phaseBytes = new();

    /// <summary>Adds time spent in one part of the frame, and the bytes it allocated (counted only while frames are measured).</summary>
    public void AddPhase(string name, double seconds, long bytes = 0)
    {
        if (!_measuring) return;
        _phases[name] = (_phases.TryGetValue(name, out var v) ? v : 0) + seconds;
        if (bytes > 0) _phaseBytes[name] = _phaseBytes.GetValueOrDefault(name) + bytes;
    }

    /// <summary>Bytes the main thread allocated in each part of the frame since measuring began, in total.</summary>
    public IReadOnlyDictionary<string, long> PhaseBytes => _phaseBytes;

    /// <summary>Average milliseconds a measured frame spends in each part, in the order they were first seen.</summary>
    public IEnumerable<(string name, double ms)> Phases => _phases.Select(kv => (kv.Key, Frames == 0 ? 0 : kv.Value / Frames * 1000.0));

    public void Frame(bool measure)
    {
        double now = _clock.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_last >= 0 && measure && _samples.Count < 1_000_000)
        {
            double dt = now - _last;
            _sum += dt;
            _samples.Add(dt);
            if (_lastAllocated >= 0) _allocated += allocated - _lastAllocated;
        }
        _last = now;
        _lastAllocated = allocated;
        _measuring = measure;
    }

    private double Percentile(double p)
    {
        if (Frames == 0) return 0;
        var sorted = _samples.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)] * 1000.0;
    }
}
