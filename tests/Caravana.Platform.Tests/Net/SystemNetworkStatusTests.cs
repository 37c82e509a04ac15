using Caravana.Platform.Net;

namespace Caravana.Platform.Tests.Net;

public class SystemNetworkStatusTests
{
    private sealed class Machine
    {
        public bool Up = true;
        public int Probes;
        public TimeSpan Now;
        public bool Probe() { Probes++; return Up; }
    }

    /// <summary>
    /// Steps: r = read (expects the next char: + reachable, - not), n+/n- = the system notifies,
    /// a = addresses changed, d = the interfaces change without a word, t = six seconds pass.
    /// </summary>
    [Theory]
    // Read every frame: asked once, then the notifications alone change the answer.
    [InlineData(true, "r+ r+ r+ r+ n- r- r- n+ r+", 1)]
    // A change nobody announced is not seen while notifications are trusted...
    [InlineData(true, "r+ d r+ t r+", 1)]
    // ...but an address change makes the next read ask again, once.
    [InlineData(true, "r+ d a r- r-", 2)]
    // Without notifications the interfaces are asked again only once the interval has passed.
    [InlineData(false, "r+ d r+ r+ t r- r-", 2)]
    public void The_interfaces_are_asked_once_and_notifications_keep_the_answer(bool notified, string steps, int probes)
    {
        var m = new Machine();
        using var status = new SystemNetworkStatus(m.Probe, () => m.Now, notified);
        foreach (var step in steps.Split(' '))
            switch (step)
            {
                case "r+" or "r-": Assert.True(status.IsReachable == (step == "r+"), $"after '{step}' in '{steps}'"); break;
                case "n+" or "n-": status.AvailabilityChanged(step == "n+"); break;
                case "a": status.AddressesChanged(); break;
                case "d": m.Up = !m.Up; break;
                case "t": m.Now += TimeSpan.FromSeconds(6); break;
                default: throw new ArgumentException(step);
            }
        Assert.Equal(probes, m.Probes);
    }

    [Fact]
    public void The_machine_s_own_status_is_read_every_frame_without_asking_the_interfaces()
    {
        var status = SystemNetworkStatus.Shared;
        bool first = status.IsReachable;
        Assert.True(status.Notified, "the system's change notifications could not be followed here");
        long before = GC.GetAllocatedBytesForCurrentThread();
        int differing = 0;
        for (int i = 0; i < 1000; i++) if (status.IsReachable != first) differing++;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, differing);
        Assert.Equal(0, bytes);
    }
}
