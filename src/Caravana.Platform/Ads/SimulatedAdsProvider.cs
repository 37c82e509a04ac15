using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Caravana.Platform.Core;

namespace Caravana.Platform.Ads;

/// <summary>Which step a simulated advert fails at (tests, and players who want no adverts).</summary>
public enum AdFailure { None, Load, Open }

/// <summary>How the simulated service behaves; times are real seconds (adverts ignore the game's time scale).</summary>
public sealed class AdSimulationSettings
{
    public AdFailure Failure { get; set; }
    public float LoadSeconds { get; set; } = 1f;
    /// <summary>How long a rewarded advert must be watched before its reward is earned.</summary>
    public float RewardedSeconds { get; set; } = 15f;
    /// <summary>How long an interstitial runs before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Reads a failure mode by name: "nenhuma", "carregar" or "abrir" (also the English names).</summary>
    public static bool TryParseFailure(string text, out AdFailure failure)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "": case "nenhuma": case "none": failure = AdFailure.None; return true;
            case "carregar": case "load": failure = AdFailure.Load; return true;
            case "abrir": case "open": failure = AdFailure.Open; return true;
            default: failure = AdFailure.None; return false;
        }
    }
}

/// <summary>Draws the advert on screen; the simulated service has no screen of its own.</summary>
public interface IAdPresenter
{
    /// <summary>Puts <paramref name="ad"/> on screen until it reports <see cref="ShowingAd.IsFinished"/>.</summary>
    void Present(ShowingAd ad);
}

/// <summary>An advert on screen: its countdown, and the close and click controls the presenter offers.</summary>
public sealed class ShowingAd
{
    private readonly SimulatedAdsProvider _owner;
    internal readonly SimulatedAd Ad;

    internal ShowingAd(SimulatedAdsProvider owner, SimulatedAd ad, float duration)
    {
        _owner = owner;
        Ad = ad;
        Duration = duration;
    }

    public AdFormat Format => Ad.Format;
    /// <summary>Which promotion to show; the presenter maps it onto its own catalogue.</summary>
    public int Creative => Ad.Creative;
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    public float SecondsLeft => MathF.Max(0f, Duration - Elapsed);
    /// <summary>Watched to the end: a rewarded advert has granted its reward.</summary>
    public bool Completed => Elapsed >= Duration;
    /// <summary>A rewarded advert may be closed at any time (forfeiting the reward); an interstitial once it has run.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || Completed;
    public bool IsFinished { get; internal set; }

    /// <summary>The player closes the advert; ignored while it cannot be closed yet.</summary>
    public void Close()
    {
        if (IsFinished || !CanClose) return;
        IsFinished = true;
        _owner.Finished(this);
    }

    /// <summary>The player clicked the promotion.</summary>
    public void Click()
    {
        if (!IsFinished) _owner.Post(Ad.RaiseClicked);
    }
}

/// <summary>
/// An advertising service of our own for builds without a mobile one: adverts load after a short
/// delay, are drawn full screen by the game's <see cref="Presenter"/>, count down in real time,
/// grant the reward only when watched to the end and always report their closing. Everything it
/// reports is queued and delivered from the frame loop, so handlers run on the main thread even
/// when something posts from another thread.
/// </summary>
public sealed class SimulatedAdsProvider : IAdsProvider
{
    private readonly World _world;
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly List<(double at, Action action)> _timers = new();
    private Coroutine? _pump;
    private double _clock;
    private int _creatives;

    public SimulatedAdsProvider(World world, AdSimulationSettings? settings = null)
    {
        _world = world;
        Settings = settings ?? new AdSimulationSettings();
    }

    public AdSimulationSettings Settings { get; }
    /// <summary>
    /// Who draws the adverts. Replacing it (a new scene brings its own screen) ends an advert the
    /// old one was showing, so a screen that is gone cannot hold the service "busy" for good.
    /// </summary>
    public IAdPresenter? Presenter
    {
        get => _presenter;
        set
        {
            if (!ReferenceEquals(_presenter, value) && Showing is { IsFinished: false } s)
            {
                s.IsFinished = true;
                Finished(s);
            }
            _presenter = value;
        }
    }

    private IAdPresenter? _presenter;
    /// <summary>The advert on screen, if any.</summary>
    public ShowingAd? Showing { get; private set; }

    public void Initialize(Action done) => Post(done);

    public void Load(AdFormat format, string adUnitId, Action<IAd?, AdError?> done)
    {
        var failure = Settings.Failure;
        After(Settings.LoadSeconds, () =>
        {
            if (failure == AdFailure.Load) done(null, new AdError("No fill: the simulated service was set to fail loading."));
            else done(new SimulatedAd(this, format, adUnitId, _creatives++), null);
        });
    }

    /// <summary>Queues <paramref name="action"/> for the next frame's delivery; safe from any thread.</summary>
    public void Post(Action action)
    {
        _inbox.Enqueue(action);
        EnsurePump();
    }

    private void After(float seconds, Action action)
    {
        EnsurePump();
        _timers.Add((_clock + Math.Max(0f, seconds), action));
    }

    private void EnsurePump()
    {
        if (_pump is { IsDone: false }) return;
        // Started from the main thread on first use; Post from other threads only enqueues afterwards.
        _pump = _world.Tasks.Start(Pump());
    }

    private IEnumerator Pump()
    {
        while (true)
        {
            yield return null;
            float dt = _world.unscaledDeltaTime;
            _clock += dt;
            if (Showing is { IsFinished: false } s)
            {
                bool wasComplete = s.Completed;
                s.Elapsed += dt;
                if (!wasComplete && s.Completed && s.Format == AdFormat.Rewarded) s.Ad.RaiseReward();
            }
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].at > _clock) continue;
                var a = _timers[i].action;
                _timers.RemoveAt(i--);
                Deliver(a);
            }
            while (_inbox.TryDequeue(out var action)) Deliver(action);
        }
    }

    private void Deliver(Action a)
    {
        try { a(); }
        catch (Exception e) { _world.Log.Error($"An advert event handler failed: {e}"); }
    }

    internal void Show(SimulatedAd ad)
    {
        string? why = Settings.Failure == AdFailure.Open ? "The simulated service was set to fail opening."
            : Presenter is null ? "There is no screen to show the advert on."
            : Showing is { IsFinished: false } ? "Another advert is on screen."
            : null;
        if (why is not null)
        {
            Post(() => ad.RaiseFailed(new AdError(why)));
            return;
        }
        var showing = new ShowingAd(this, ad, ad.Format == AdFormat.Rewarded ? Settings.RewardedSeconds : Settings.InterstitialSeconds);
        Showing = showing;
        Presenter!.Present(showing);
        Post(ad.RaiseOpened);
        Post(ad.RaiseImpression);
    }

    internal void Finished(ShowingAd s)
    {
        if (ReferenceEquals(Showing, s)) Showing = null;
        Post(s.Ad.RaiseClosed);
    }

    internal string Describe(SimulatedAd ad) => string.Create(CultureInfo.InvariantCulture,
        $"simulated {ad.Format} advert {ad.Creative} for unit '{ad.AdUnitId}'");
}

/// <summary>One advert of the simulated service.</summary>
internal sealed class SimulatedAd(SimulatedAdsProvider owner, AdFormat format, string adUnitId, int creative) : IAd
{
    private Action<AdReward>? _onReward;
    private bool _shown, _destroyed;

    public AdFormat Format { get; } = format;
    public string AdUnitId { get; } = adUnitId;
    public int Creative { get; } = creative;

    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show(Action<AdReward>? onReward = null)
    {
        if (!CanShowAd())
        {
            owner.Post(() => RaiseFailed(new AdError(_destroyed ? "The advert was destroyed." : "The advert was already shown.")));
            return;
        }
        _shown = true;
        _onReward = onReward;
        owner.Show(this);
    }

    public void Destroy()
    {
        _destroyed = true;
        _onReward = null;
    }

    public string GetResponseInfo() => owner.Describe(this);

    public event Action<long>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    internal void RaiseOpened() => OnAdFullScreenContentOpened?.Invoke();
    internal void RaiseImpression()
    {
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(0);
    }
    internal void RaiseClicked() => OnAdClicked?.Invoke();
    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();
    internal void RaiseFailed(AdError e) => OnAdFullScreenContentFailed?.Invoke(e);
    internal void RaiseReward() => _onReward?.Invoke(new AdReward("bonus", 1));
}
