namespace Caravana.Platform.Ads;

/// <summary>
/// Full-screen advertising: rewarded and interstitial adverts by ad unit id. Events are delivered
/// on the main thread.
/// </summary>
public interface IAdsProvider
{
    /// <summary>Requests an advert; <paramref name="done"/> gets null on success or an error text.</summary>
    void Load(string adUnitId, Action<string?> done);
    bool IsReady(string adUnitId);
    /// <summary>Shows a loaded advert; events report reward, closing or failure.</summary>
    void Show(string adUnitId, AdEvents events);
}

public sealed class AdEvents
{
    public Action<int>? Rewarded;
    public Action? Closed;
    public Action<string>? Failed;
}

/// <summary>No advertising service: every load fails with "not ready", so the game's failure paths run.</summary>
public sealed class NoAdsProvider : IAdsProvider
{
    public void Load(string adUnitId, Action<string?> done) => done("no advertising service in this build");
    public bool IsReady(string adUnitId) => false;
    public void Show(string adUnitId, AdEvents events) => events.Failed?.Invoke("not ready");
}
