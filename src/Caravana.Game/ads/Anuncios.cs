using Caravana.Game.Ui;
using Caravana.Platform.Ads;
using Caravana.Platform.Core;

namespace Caravana.Game.Ads;

/// <summary>Rewarded and interstitial adverts through the platform's advertising provider.</summary>
public partial class Anuncios : Component
{
    public static Anuncios? Instance { get; private set; }

    public string id_anuncio_recompensa = "";
    public string id_anuncio_intersticial = "";

    private bool _interstitialAd;

    private IAdsProvider Provedor => World.Services.Get<IAdsProvider>() ?? s_semAnuncios;
    private static readonly IAdsProvider s_semAnuncios = new NoAdsProvider();

    protected override void Awake() => Instance = this;

    protected override void Start() => LoadInterstitialAd();

    public void LoadInterstitialAd()
    {
        _interstitialAd = false;
        World.Log.Info("Loading the interstitial ad.");
        Provedor.Load(id_anuncio_intersticial, erro =>
        {
            if (erro is not null) { World.Log.Error("interstitial ad failed to load an ad with error : " + erro); return; }
            World.Log.Info("Interstitial ad loaded with response : " + id_anuncio_intersticial);
            _interstitialAd = true;
        });
    }

    /// <summary>Shows the interstitial when one is ready; the caller goes on either way.</summary>
    public void ShowInterstitialAd()
    {
        if (_interstitialAd && Provedor.IsReady(id_anuncio_intersticial))
        {
            World.Log.Info("Showing interstitial ad.");
            Provedor.Show(id_anuncio_intersticial, new AdEvents
            {
                Closed = () =>
                {
                    World.Log.Info("Interstitial ad full screen content closed.");
                    LoadInterstitialAd();
                },
                Failed = e =>
                {
                    World.Log.Error("Interstitial ad failed to open full screen content with error : " + e);
                    LoadInterstitialAd();
                },
            });
            return;
        }
        World.Log.Error("Interstitial ad is not ready yet.");
        Alertas.Instancia.Alerta("Falha ao tentar exibir anúncio, tente novamente mais tarde.", "alerta", "");
    }
}
