using System.Diagnostics;

namespace Caravana.Desktop.Hosting;

/// <summary>Frame times measured between presented frames, after an optional warm-up.</summary>
public sealed class FrameStats
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last = -1;
    private double _sum;
    private double _worst;

    public int Frames { get; private set; }
    public double MeasuredSeconds => _sum;
    public double AverageMs => Frames == 0 ? 0 : _sum / Frames * 1000.0;
    public double WorstMs => _worst * 1000.0;
    public double Fps => _sum <= 0 ? 0 : Frames / _sum;

    public void Frame(bool measure)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_last >= 0 && measure)
        {
            double dt = now - _last;
            _sum += dt;
            _worst = Math.Max(_worst, dt);
            Frames++;
        }
        _last = now;
    }
}
