using System.Net.NetworkInformation;

namespace Caravana.Platform.Net;

/// <summary>Whether any network is reachable (a hint only: requests judge their own outcome).</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}

/// <summary>
/// Reachability from the machine's network interfaces, read once and then kept up to date by the
/// system's change notifications: asking the interfaces costs a fraction of a millisecond and tens
/// of kilobytes, too much for something read every frame. Where the system cannot notify, the
/// interfaces are asked again at most every <see cref="FallbackInterval"/>.
/// </summary>
public sealed class SystemNetworkStatus : INetworkStatus, IDisposable
{
    /// <summary>How stale the answer may get where no change notification arrives.</summary>
    public static readonly TimeSpan FallbackInterval = TimeSpan.FromSeconds(5);

    private static readonly Lazy<SystemNetworkStatus> s_shared = new(FollowTheSystem);

    /// <summary>The one watcher of the process: the notifications are the system's, not one world's.</summary>
    public static SystemNetworkStatus Shared => s_shared.Value;

    private readonly Func<bool> _probe;
    private readonly Func<TimeSpan> _clock;
    private readonly object _gate = new();
    private bool _known, _reachable, _notified, _subscribed;
    private TimeSpan _probedAt;

    /// <param name="probe">Asks the interfaces now.</param>
    /// <param name="clock">A monotonic clock, for the fallback's interval.</param>
    /// <param name="notified">Changes are reported (<see cref="AvailabilityChanged"/>, <see cref="AddressesChanged"/>),
    /// so the answer is kept until then; false refreshes it on the fallback interval.</param>
    public SystemNetworkStatus(Func<bool> probe, Func<TimeSpan> clock, bool notified)
    {
        _probe = probe;
        _clock = clock;
        _notified = notified;
    }

    private static SystemNetworkStatus FollowTheSystem()
    {
        var status = new SystemNetworkStatus(() => NetworkInterface.GetIsNetworkAvailable(), () => TimeSpan.FromMilliseconds(Environment.TickCount64), notified: true);
        try
        {
            NetworkChange.NetworkAvailabilityChanged += status.OnAvailabilityChanged;
            NetworkChange.NetworkAddressChanged += status.OnAddressChanged;
            status._subscribed = true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or NotSupportedException)
        {
            // No notifications here: the answer is refreshed on the fallback interval instead.
            status._notified = false;
        }
        return status;
    }

    /// <summary>Whether change notifications keep the answer current (otherwise it is refreshed now and then).</summary>
    public bool Notified { get { lock (_gate) return _notified; } }

    public bool IsReachable
    {
        get
        {
            lock (_gate)
            {
                if (!_known || (!_notified && _clock() - _probedAt >= FallbackInterval))
                {
                    _reachable = SafeProbe();
                    _probedAt = _clock();
                    _known = true;
                }
                return _reachable;
            }
        }
    }

    /// <summary>The system says whether a network is available now.</summary>
    public void AvailabilityChanged(bool available)
    {
        lock (_gate)
        {
            _reachable = available;
            _known = true;
            _probedAt = _clock();
        }
    }

    /// <summary>An interface's addresses changed (a cable, a Wi-Fi network): the next read asks the interfaces again.</summary>
    public void AddressesChanged()
    {
        lock (_gate) _known = false;
    }

    private bool SafeProbe()
    {
        try { return _probe(); }
        catch (NetworkInformationException) { return false; }
    }

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => AvailabilityChanged(e.IsAvailable);

    private void OnAddressChanged(object? sender, EventArgs e) => AddressesChanged();

    public void Dispose()
    {
        lock (_gate)
        {
            if (!_subscribed) return;
            _subscribed = false;
            _notified = false;
        }
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
        NetworkChange.NetworkAddressChanged -= OnAddressChanged;
    }
}

/// <summary>A fixed answer, for tests and offline runs.</summary>
public sealed class FixedNetworkStatus(bool reachable) : INetworkStatus
{
    public bool IsReachable { get; set; } = reachable;
}
