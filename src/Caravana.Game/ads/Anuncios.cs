using Caravana.Game.Core;
using Caravana.Game.Ui;
using Caravana.Platform.Ads;
using Caravana.Platform.Core;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ads;

/// <summary>
/// Keeps one rewarded and one interstitial advert loaded, shows them, and loads a fresh one after
/// each is closed or fails to open. The rewarded advert's reward starts the earnings bonus.
/// The advertising service delivers every callback inside a frame, on the main thread.
/// </summary>
public sealed class Anuncios : Component
{

    public static string FalhaAoExibir => T("anuncio.falha");

    public string id_anuncio_recompensa = "";
    public string id_anuncio_intersticial = "";
    /// <summary>How the game's own advertising service behaves when the host supplies none.</summary>
    public AdSimulationSettings simulacao = new();
    /// <summary>Where the game's own service draws its adverts.</summary>
    public IAdPresenter? tela;

    private IAd? _rewardedAd;
    private IAd? _interstitialAd;
    private IAdsProvider _provedor = new NoAdsProvider();

    public IAd? AnuncioRecompensa => _rewardedAd;
    public IAd? AnuncioIntersticial => _interstitialAd;

    protected override void Awake() => this.Register();

    protected override void Start()
    {
        // The desktop build has no mobile advertising service: the game brings its own, drawn by
        // the game's advert screen. A service the host supplies is used as it is.
        var servicos = World.Services;
        if (servicos.Get<IAdsProvider>() is null) servicos.Set<IAdsProvider>(new SimulatedAdsProvider(World, simulacao));
        _provedor = servicos.Get<IAdsProvider>()!;
        if (_provedor is SimulatedAdsProvider simulado) simulado.Presenter = tela;
        _provedor.Initialize(() =>
        {
            if (!Vivo) return;
            LoadRewardedAd();
            LoadInterstitialAd();
        });
    }

    private bool Vivo => !IsDestroyed && ReferenceEquals(World.Anuncios, this);

    public void LoadRewardedAd()
    {
        _rewardedAd?.Destroy();
        _rewardedAd = null;
        Carregar(AdFormat.Rewarded, id_anuncio_recompensa, "Loading the rewarded ad.",
            "Rewarded ad failed to load an ad with error : ", "Rewarded ad loaded with response : ", ad =>
            {
                _rewardedAd = ad;
                RegisterEventHandlersRewardedAd(ad);
            });
    }

    public void LoadInterstitialAd()
    {
        _interstitialAd?.Destroy();
        _interstitialAd = null;
        Carregar(AdFormat.Interstitial, id_anuncio_intersticial, "Loading the interstitial ad.",
            "interstitial ad failed to load an ad with error : ", "Interstitial ad loaded with response : ", ad =>
            {
                _interstitialAd = ad;
                RegisterEventHandlersInterstitialAd(ad);
            });
    }

    /// <summary>Asks for one advert; a failed load is only logged, and nothing asks again until the slot's next closing or failure.</summary>
    private void Carregar(AdFormat formato, string unidade, string carregando, string falhou, string carregou, Action<IAd> guardar)
    {
        World.Log.Info(carregando);
        _provedor.Load(formato, unidade, (ad, erro) =>
        {
            if (!Vivo) { ad?.Destroy(); return; }
            if (ad is null || erro is not null)
            {
                World.Log.Error(falhou + (erro?.GetMessage() ?? "no advert"));
                return;
            }
            World.Log.Info(carregou + ad.GetResponseInfo());
            guardar(ad);
        });
    }

    /// <summary>Shows the rewarded advert (the bonus button); watching it to the end starts the bonus.</summary>
    public void ShowRewardedAd()
    {
        if (_rewardedAd is null || !_rewardedAd.CanShowAd())
        {
            World.Alertas.Alerta(FalhaAoExibir, "alerta", "");
            return;
        }
        _rewardedAd.Show(_ =>
        {
            var gm = World.GameManager;
            gm.Bonus.tempo_bonus = 15;
            // Back to the walking panel only when on foot: asleep, driving or working a ride, it
            // would hide the only controls that wake the player, leave the truck or the cabin.
            if (AvatarAPe()) gm.ExibirHUD("HUD_Personagem");
            World.Alertas.Alerta(T("anuncio.bonus_ativado"), "", "medio");
            World.Log.Info("Recompensa!");
        });
    }

    private bool AvatarAPe()
    {
        var inv = World.Inventario;
        var avatar = inv is not null && !inv.IsDestroyed && inv.personagem != null ? inv.personagem!.GetComponent<Avatar.Personagem>() : null;
        return avatar is null || (avatar.ativo && !World.GameManager.dormindo);
    }

    /// <summary>Shows the interstitial when one is ready; the caller goes on either way.</summary>
    public void ShowInterstitialAd()
    {
        if (_interstitialAd is not null && _interstitialAd.CanShowAd())
        {
            World.Log.Info("Showing interstitial ad.");
            _interstitialAd.Show();
            return;
        }
        World.Log.Error("Interstitial ad is not ready yet.");
        World.Alertas.Alerta(FalhaAoExibir, "alerta", "");
    }

    public void RegisterEventHandlersRewardedAd(IAd ad) => Registrar(ad, "Rewarded", DestruirAdsRewarded, () =>
    {
        World.Alertas.Alerta(FalhaAoExibir, "alerta", "");
        LoadRewardedAd();
    });

    public void RegisterEventHandlersInterstitialAd(IAd interstitialAd) => Registrar(interstitialAd, "Interstitial", DestruirAdsInterstitial, LoadInterstitialAd);

    /// <summary>The handlers both kinds share; <paramref name="tipo"/> starts their log lines.</summary>
    private void Registrar(IAd ad, string tipo, Action fechado, Action falhou)
    {
        ad.OnAdPaid += _ => { };
        ad.OnAdImpressionRecorded += () => World.Log.Info(tipo + " ad recorded an impression.");
        ad.OnAdClicked += () => World.Log.Info(tipo + " ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => World.Log.Info(tipo + " ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            if (!Vivo) return;
            World.Log.Info(tipo + " ad full screen content closed.");
            fechado();
        };
        ad.OnAdFullScreenContentFailed += erro =>
        {
            if (!Vivo) return;
            World.Log.Error(tipo + " ad failed to open full screen content with error : " + erro.GetMessage());
            falhou();
        };
    }

    public void DestruirAdsRewarded()
    {
        if (_rewardedAd is null) return;
        _rewardedAd.Destroy();
        LoadRewardedAd();
    }

    public void DestruirAdsInterstitial()
    {
        if (_interstitialAd is null) return;
        _interstitialAd.Destroy();
        LoadInterstitialAd();
    }

    protected override void OnDestroy()
    {
        _rewardedAd?.Destroy();
        _interstitialAd?.Destroy();
        this.Unregister();
    }
}
