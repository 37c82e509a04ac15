namespace Caravana.Platform.Ads;

public enum AdFormat { Rewarded, Interstitial }

/// <summary>Why a load or a show failed, as the advertising service words it.</summary>
public sealed record AdError(string Message)
{
    public string GetMessage() => Message;
    public override string ToString() => Message;
}

/// <summary>What a rewarded advert grants once watched to the end.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>
/// Full-screen advertising as a mobile advertising service offers it: start the service, load an
/// advert of a format for an ad unit, ask it whether it can be shown, show it, destroy it.
/// Every completion and every advert event is delivered on the main thread (inside a frame), so
/// handlers may change game state directly.
/// </summary>
public interface IAdsProvider
{
    /// <summary>Starts the service; <paramref name="done"/> runs once it is ready to load.</summary>
    void Initialize(Action done);

    /// <summary>Requests one advert; <paramref name="done"/> gets the advert, or null and the error.</summary>
    void Load(AdFormat format, string adUnitId, Action<IAd?, AdError?> done);
}

/// <summary>One loaded advert. Shown at most once; destroyed when its slot is reloaded.</summary>
public interface IAd
{
    AdFormat Format { get; }
    string AdUnitId { get; }
    bool CanShowAd();
    /// <summary>Shows the advert full screen; <paramref name="onReward"/> (rewarded adverts) runs when the reward is earned.</summary>
    void Show(Action<AdReward>? onReward = null);
    void Destroy();
    /// <summary>The service's description of the response that filled this advert (debug log).</summary>
    string GetResponseInfo();

    event Action<long>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
}

/// <summary>No advertising service: every load fails, so the game's failure paths run.</summary>
public sealed class NoAdsProvider : IAdsProvider
{
    public void Initialize(Action done) => done();
    public void Load(AdFormat format, string adUnitId, Action<IAd?, AdError?> done) =>
        done(null, new AdError("No advertising service in this build."));
}
