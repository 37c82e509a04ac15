namespace Caravana.Platform.Net;

/// <summary>Whether any network is reachable (a hint only: requests judge their own outcome).</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}

/// <summary>Reports reachability from the machine's network interfaces.</summary>
public sealed class SystemNetworkStatus : INetworkStatus
{
    public bool IsReachable
    {
        get
        {
            try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
            catch (System.Net.NetworkInformation.NetworkInformationException) { return false; }
        }
    }
}

/// <summary>A fixed answer, for tests and offline runs.</summary>
public sealed class FixedNetworkStatus(bool reachable) : INetworkStatus
{
    public bool IsReachable { get; set; } = reachable;
}
