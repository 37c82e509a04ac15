/*
 * These tests run the simulated adverts in a bare World, moving time by hand with Advance and
 * Step. Novo builds the service with a load time of 0.5 seconds and a rewarded advert of 2
 * seconds, and Carregar takes an advert through loading. Tela stands in for the screen and keeps
 * the advert it was given, so a test can close it or see that none arrived. Callbacks are
 * delivered while the world runs frames, so time must move before most results are checked.
 */
using Caravana.Platform.Ads;
using Caravana.Platform.Core;

namespace Caravana.Platform.Tests.Ads;

/// <summary>The game's own advertising service: timing in real time, the reward only at the end, main-thread delivery.</summary>
public class SimulatedAdsProviderTests
{
    private sealed class Tela : IAdPresenter
    {
        public ShowingAd? Ad;
        public void Present(ShowingAd ad) => Ad = ad;
    }

    private static (World w, SimulatedAdsProvider ads, Tela tela) Novo(AdFailure falha = AdFailure.None)
    {
        var w = new World();
        var tela = new Tela();
        var ads = new SimulatedAdsProvider(w, new AdSimulationSettings { Failure = falha, LoadSeconds = 0.5f, RewardedSeconds = 2f })
        {
            Presenter = tela,
        };
        return (w, ads, tela);
    }

    /// <summary>
    /// Moves 0.6 seconds, just past the 0.5 of loading, and throws if no advert came, so a failed
    /// load is not mistaken for a failure in the test's own subject.
    /// </summary>
    private static IAd Carregar(World w, SimulatedAdsProvider ads, AdFormat formato)
    {
        IAd? carregado = null;
        ads.Load(formato, "unidade", (ad, _) => carregado = ad);
        w.Advance(0.6f);
        return carregado ?? throw new Xunit.Sdk.XunitException("no advert loaded");
    }

    [Fact]
    public void Loads_complete_after_the_load_time_of_real_time_whatever_the_time_scale()
    {
        var (w, ads, _) = Novo();
        // If loading used scaled time, the 0.4 seconds below would count as 4 and the advert would
        // arrive too early.
        w.timeScale = 10f;
        IAd? carregado = null;
        ads.Load(AdFormat.Rewarded, "unidade", (ad, _) => carregado = ad);
        w.Advance(0.4f);
        Assert.Null(carregado);
        w.Advance(0.2f);
        Assert.NotNull(carregado);
        Assert.True(carregado!.CanShowAd());
    }

    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void The_reward_comes_only_when_the_advert_has_run_to_the_end_and_closing_is_always_reported(float assistido, bool recompensa)
    {
        var (w, ads, tela) = Novo();
        var ad = Carregar(w, ads, AdFormat.Rewarded);
        int recompensas = 0, fechados = 0;
        ad.OnAdFullScreenContentClosed += () => fechados++;
        ad.Show(_ => recompensas++);
        // An advert can be shown once: it stops being available as soon as it opens.
        Assert.False(ad.CanShowAd());
        // 1.9 and 2.1 lie on either side of the 2 second length, so only the second run earns the
        // reward.
        w.Advance(assistido);
        tela.Ad!.Close();
        w.Advance(0.1f);
        Assert.Equal((recompensa ? 1 : 0, 1), (recompensas, fechados));
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void Events_posted_from_another_thread_run_on_the_main_thread_inside_a_frame()
    {
        var (w, ads, _) = Novo();
        w.Step(1 / 60f);
        int principal = Environment.CurrentManagedThreadId;
        int? onde = null;
        ads.Post(() => { });
        var outra = new Thread(() => ads.Post(() => onde = Environment.CurrentManagedThreadId));
        outra.Start();
        // Join makes sure the event has been posted, so the null check proves it is waiting for a
        // frame and not merely late.
        outra.Join();
        Assert.Null(onde);
        w.Step(1 / 60f);
        Assert.Equal(principal, onde);
    }

    [Theory]
    [InlineData(AdFailure.Open, true)]
    [InlineData(AdFailure.None, false)]
    public void Showing_fails_when_set_to_or_with_no_screen_and_says_why(AdFailure falha, bool comTela)
    {
        var (w, ads, tela) = Novo(falha);
        // With no presenter there is nowhere to open the advert, so Show must fail even though no
        // failure was configured.
        if (!comTela) ads.Presenter = null;
        var ad = Carregar(w, ads, AdFormat.Interstitial);
        string? erro = null;
        ad.OnAdFullScreenContentFailed += e => erro = e.Message;
        ad.Show();
        w.Step(1 / 60f);
        Assert.False(string.IsNullOrEmpty(erro));
        Assert.Null(tela.Ad);
    }

    [Fact]
    public void A_failing_load_reports_an_error_and_no_advert()
    {
        var (w, ads, _) = Novo(AdFailure.Load);
        (IAd? ad, AdError? erro) r = default;
        ads.Load(AdFormat.Rewarded, "unidade", (a, e) => r = (a, e));
        w.Advance(0.6f);
        Assert.Null(r.ad);
        Assert.NotNull(r.erro);
    }

    [Fact]
    public void A_new_screen_ends_the_advert_the_old_one_showed_so_the_next_can_open()
    {
        var (w, ads, _) = Novo();
        var primeiro = Carregar(w, ads, AdFormat.Interstitial);
        bool fechado = false;
        primeiro.OnAdFullScreenContentClosed += () => fechado = true;
        primeiro.Show();
        w.Step(1 / 60f);
        var nova = new Tela();
        // Replacing the presenter closes the advert still showing, and the step that follows lets
        // its closed event arrive.
        ads.Presenter = nova;
        w.Step(1 / 60f);
        Assert.True(fechado);
        var segundo = Carregar(w, ads, AdFormat.Interstitial);
        segundo.Show();
        // No step is needed here, because Show hands the advert to the presenter during the call.
        Assert.NotNull(nova.Ad);
    }
}
