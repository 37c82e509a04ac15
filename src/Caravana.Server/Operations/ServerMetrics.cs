using System.Diagnostics.Metrics;

namespace Caravana.Server.Operations;

/// <summary>
/// What the server counts: logins by result, refusals by request, rate-limit hits by limit (as
/// metrics at /metrics, beside the framework's request counts and latency histograms), and the
/// same over the last summary interval for the one-line log summary.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Caravana.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _logins;
    private readonly Counter<long> _refusals;
    private readonly Counter<long> _rateLimited;
    private readonly object _gate = new();
    private Window _window;

    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _logins = _meter.CreateCounter<long>("caravana.logins", "{login}", "Login attempts answered, by result (ok, refused)");
        _refusals = _meter.CreateCounter<long>("caravana.refusals", "{request}", "Requests answered status false, by route");
        _rateLimited = _meter.CreateCounter<long>("caravana.rate_limited", "{request}",
            "Requests refused by a limit: login, registration, logout (per address) or account (per account)");
    }

    public void Login(bool accepted) => _logins.Add(1, new KeyValuePair<string, object?>("result", accepted ? "ok" : "refused"));

    public void RateLimited(string limit)
    {
        _rateLimited.Add(1, new KeyValuePair<string, object?>("limit", limit));
        lock (_gate)
        {
            _window.RateLimited++;
        }
    }

    /// <summary>One answered request; a refusal is an outcome starting with "refused".</summary>
    public void Request(string route, int status, string outcome, double milliseconds)
    {
        bool refused = outcome.StartsWith("refused", StringComparison.Ordinal);
        if (refused)
        {
            _refusals.Add(1, new KeyValuePair<string, object?>("route", route));
        }
        lock (_gate)
        {
            _window.Requests++;
            if (status >= 500)
            {
                _window.Failed++;
            }
            else if (refused || status >= 400)
            {
                _window.Refused++;
            }
            _window.TotalMilliseconds += milliseconds;
            _window.MaxMilliseconds = Math.Max(_window.MaxMilliseconds, milliseconds);
        }
    }

    /// <summary>The counts since the last call, and a fresh window.</summary>
    public Window TakeWindow()
    {
        lock (_gate)
        {
            Window taken = _window;
            _window = default;
            return taken;
        }
    }

    public void Dispose() => _meter.Dispose();

    internal struct Window
    {
        public long Requests;
        public long Refused;
        public long RateLimited;
        public long Failed;
        public double TotalMilliseconds;
        public double MaxMilliseconds;

        public readonly double MeanMilliseconds => Requests == 0 ? 0 : TotalMilliseconds / Requests;
    }
}
