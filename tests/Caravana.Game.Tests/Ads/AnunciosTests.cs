/*
 * Plays the advert flow in a loaded scene and checks the screen, the log, the toasts and what the
 * advert was shown for: the bonus, a refuel or a respawn. Cena fixes the network state, the
 * failure mode and the durations before the scene starts, then lets the first loads finish. A test
 * then shows an advert, steps time with Segundos or Quadros, closes the screen and steps again,
 * because closing and reloading are checked after more time has run. The log is the main witness:
 * counting a "Loading" line tells a first load from a reload.
 */
using Caravana.Game.Ads;
using Caravana.Platform.Ads;
using Caravana.Platform.Net;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ads;

/// <summary>
/// The adverts through the game's own advertising service in the real scene: loading, the advert
/// screen with its countdown, the reward only for an advert watched to the end, the reload after
/// every closing, and each way of failing with its log lines and toasts.
/// </summary>
public class AnunciosTests
{
    /// <summary>
    /// Carries the "Toast: " prefix because it is compared with whole log lines, not with the text
    /// on the alert.
    /// </summary>
    private const string Falha = "Toast: Falha ao tentar exibir anúncio, tente novamente mais tarde.";

    /// <summary>A loaded scene whose adverts load in 0.25 s, a rewarded one runs 3 s and an interstitial 2 s.</summary>
    internal static JogoTeste Cena(AdFailure falha = AdFailure.None, bool rede = true)
    {
        // The settings go in before the scene starts because the first adverts are requested at
        // start. Set afterwards, the failure mode and the 0.25 s load would come too late for
        // those requests.
        var p = JogoTeste.Carregado(antesDeIniciar: c =>
        {
            c.World.Services.Set<INetworkStatus>(new FixedNetworkStatus(rede));
            var s = c.Gerentes.GetComponent<Anuncios>()!.simulacao;
            s.Failure = falha;
            s.LoadSeconds = 0.25f;
            s.RewardedSeconds = 3f;
            s.InterstitialSeconds = 2f;
        });
        // Half a second outlasts the 0.25 s load, so a test receives the scene with both slots
        // already filled or already failed.
        p.Segundos(0.5f);
        return p;
    }

    private static Anuncios A(JogoTeste p) => p.W.Anuncios!;
    /// <summary>
    /// The search includes inactive objects so that the screen is found whatever its state. Whether
    /// the player sees it is judged by the canvas being enabled.
    /// </summary>
    private static TelaAnuncio Tela(JogoTeste p) => p.W.FindIncludingInactive(TelaAnuncio.Nome)!.GetComponent<TelaAnuncio>()!;
    private static bool TelaVisivel(JogoTeste p) => Tela(p).canvas!.enabled;
    /// <summary>
    /// Matches the whole line, so a line that goes on with an error text is not counted. For a
    /// "Loading" line, 1 means the load at start and 2 means one reload.
    /// </summary>
    private static int Linhas(JogoTeste p, string linha) => p.Log.Recent.Count(l => l == linha);
    private static Button BotaoBonus(JogoTeste p) => p.GM.Hud.botao_bonus!.GetComponent<Button>()!;

    [Fact]
    public void At_start_one_advert_of_each_kind_is_loaded_and_logged()
    {
        using var p = Cena();
        var log = p.Log.Recent;
        // IndexOf gives -1 for a missing line, so r >= 0 together with i > r proves that both
        // lines exist as well as their order.
        int r = log.IndexOf("Loading the rewarded ad."), i = log.IndexOf("Loading the interstitial ad.");
        Assert.True(r >= 0 && i > r, "the rewarded advert is asked for first");
        Assert.Contains(log, l => l.StartsWith("Rewarded ad loaded with response : ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("Interstitial ad loaded with response : ", StringComparison.Ordinal));
        Assert.True(A(p).AnuncioRecompensa!.CanShowAd());
        Assert.True(A(p).AnuncioIntersticial!.CanShowAd());
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_starts_the_bonus_and_is_replaced_after_closing()
    {
        using var p = Cena();
        Assert.True(BotaoBonus(p).Click());
        p.Quadros(1);
        Assert.True(TelaVisivel(p));
        // One digit is enough for the pattern because the rewarded advert runs 3 s here. A run of
        // 10 s or more would need a wider pattern.
        Assert.Matches(@"^Assista até o fim para ganhar o bônus: \d s$", Tela(p).contagem!.text);
        Assert.Contains("Rewarded ad full screen content opened.", p.Log.Recent);
        Assert.Contains("Rewarded ad recorded an impression.", p.Log.Recent);
        Assert.Equal(0, p.GM.Bonus.tempo_bonus);

        // 3.1 s passes the 3 s run, so the reward arrives while the screen is still open. Closing
        // is a separate step below.
        p.Segundos(3.1f);
        Assert.Equal(15, p.GM.Bonus.tempo_bonus);
        Assert.Contains("Recompensa!", p.Log.Recent);
        Assert.Equal("Você ativou o bônus de 2x por 15 minutos, aproveite!", p.Alertas.TextoAlerta!.text);
        Assert.True(p.PainelVisivel("HUD_Personagem"));
        Assert.True(TelaVisivel(p), "the advert stays until the player closes it");

        // The old advert is kept so that the check after closing can prove the slot holds a new
        // object and not the used one made ready again.
        var anterior = A(p).AnuncioRecompensa;
        Tela(p).fechar!.Click();
        p.Segundos(0.5f);
        Assert.False(TelaVisivel(p));
        Assert.Equal(1, Linhas(p, "Rewarded ad full screen content closed."));
        Assert.Equal(2, Linhas(p, "Loading the rewarded ad."));
        Assert.NotSame(anterior, A(p).AnuncioRecompensa);
        Assert.True(A(p).AnuncioRecompensa!.CanShowAd());
        // The bonus runs from the next frame: the button counts the minutes and cannot be pressed.
        Assert.Equal("Bônus ativo 15 min", p.GM.Hud.botao_bonus!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.False(BotaoBonus(p).interactable);
        // The boost has two parts: the ticket price doubles and the visitor limit rises by 5, both
        // measured from the values without bonus.
        Assert.Equal((2 * p.GM.Bonus.preco_ingresso_sem_bonus, p.GM.Bonus.limite_visitantes_sem_bonus + 5), (p.GM.preco_ingressos, p.GM.limite_visitantes));
        p.SemFalhas();
    }

    [Theory]
    [InlineData("dormindo", "HUD_Dormir")]
    [InlineData("dirigindo", "HUD_Veiculo")]
    [InlineData("a pé", "HUD_Personagem")]
    public void A_reward_leaves_a_sleeping_or_driving_player_on_the_panel_with_their_controls(string situacao, string painel)
    {
        using var p = Cena();
        p.NaUnidade();
        if (situacao == "dormindo") p.GM.Dormir("Base");
        if (situacao == "dirigindo")
        {
            var caminhao = p.Colocar("CaminhaoV1_2");
            p.Segundos(0.1f);
            p.Entrar(caminhao);
        }
        // On foot the test first switches to HUD_Menu, so finding HUD_Personagem at the end shows
        // that the panel was changed back and had not merely stayed.
        if (situacao == "a pé") p.GM.ExibirHUD("HUD_Menu");
        A(p).ShowRewardedAd();
        // 3.5 s is longer than the 3 s run, so the reward has been given before the screen is
        // closed.
        p.Segundos(3.5f);
        Assert.Equal(15, p.GM.Bonus.tempo_bonus);
        Tela(p).Fechar();
        p.Segundos(0.5f);
        Assert.True(p.PainelVisivel(painel));
    }

    [Fact]
    public void A_rewarded_advert_closed_early_gives_no_bonus_but_is_replaced()
    {
        using var p = Cena();
        A(p).ShowRewardedAd();
        p.Segundos(1f);
        Assert.True(Tela(p).fechar!.gameObject.activeSelf, "a rewarded advert can be skipped");
        Tela(p).Fechar();
        // The advert was closed after 1 of its 3 s. Waiting 5 s more goes past the moment the
        // reward would have come, so a late one would be caught.
        p.Segundos(5f);
        Assert.Equal(0, p.GM.Bonus.tempo_bonus);
        Assert.DoesNotContain("Recompensa!", p.Log.Recent);
        Assert.Equal(1, Linhas(p, "Rewarded ad full screen content closed."));
        Assert.Equal(2, Linhas(p, "Loading the rewarded ad."));
        Assert.Equal("Coletar Bônus! 2x", p.GM.Hud.botao_bonus!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Refuelling_shows_the_interstitial_which_closes_only_once_it_has_run()
    {
        using var p = Cena();
        p.GM.energia = 2;
        p.GM.Compras.AbastecerGerador();
        // Checked before any frame runs: the refuel takes effect in the call itself and does not
        // wait for the advert to end.
        Assert.Equal(p.GM.limite_energia, p.GM.energia);
        Assert.Contains("Showing interstitial ad.", p.Log.Recent);
        p.Quadros(1);
        Assert.True(TelaVisivel(p));
        Assert.False(Tela(p).fechar!.gameObject.activeSelf);
        // Calls Fechar directly, since the button is hidden. The call has to be ignored, and the
        // screen is still up a second later.
        Tela(p).Fechar(); // not yet
        p.Segundos(1f);
        Assert.True(TelaVisivel(p));
        // Brings the total to about 2.2 s, just past the 2 s interstitial, when the close button
        // appears and works.
        p.Segundos(1.2f);
        Assert.True(Tela(p).fechar!.gameObject.activeSelf);
        Assert.True(Tela(p).fechar!.Click());
        p.Segundos(0.5f);
        Assert.False(TelaVisivel(p));
        Assert.Equal(1, Linhas(p, "Interstitial ad full screen content closed."));
        Assert.Equal(2, Linhas(p, "Loading the interstitial ad."));
        Assert.True(A(p).AnuncioIntersticial!.CanShowAd());
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 12f)]
    public void The_game_stands_still_behind_an_advert_and_runs_on_at_its_pace_after(bool dormindo, float escala)
    {
        using var p = Cena();
        p.GM.economia.tempo_acelerado = 12;
        if (dormindo) p.GM.Dormir("Base");
        // World time is read before the respawn opens the interstitial. After 2.5 s of play it
        // must be the same to three decimals, although the advert itself has run past its 2 s and
        // can be closed.
        double antes = p.W.time;
        p.GM.Renascer();
        p.Segundos(2.5f);
        Assert.Equal(antes, p.W.time, 3);
        Tela(p).Fechar();
        p.Segundos(0.5f);
        // The pace from before the advert comes back: 1 when awake, 12 when asleep with
        // tempo_acelerado at 12. Resetting to 1 in both cases would fail the second row.
        Assert.Equal(escala, p.W.timeScale);
        Assert.True(p.W.time > antes);
    }

    [Fact]
    public void Leaving_the_scene_in_the_middle_of_an_advert_leaves_time_running()
    {
        using var p = Cena();
        p.GM.Renascer();
        Assert.Equal(0f, p.W.timeScale);
        // The screen is destroyed without being closed, and the scale is checked with no frame in
        // between, so the destruction itself has to let time run again.
        p.W.Destroy(Tela(p).gameObject);
        Assert.Equal(1f, p.W.timeScale);
    }

    [Fact]
    public void Clicking_the_promotion_is_reported_as_a_click()
    {
        using var p = Cena();
        p.GM.Renascer();
        p.Quadros(1);
        Tela(p).Clicar();
        p.Quadros(1);
        Assert.Contains("Interstitial ad was clicked.", p.Log.Recent);
        Assert.False(string.IsNullOrEmpty(Tela(p).nome_item!.text));
    }

    [Fact]
    public void When_loading_fails_each_slot_logs_it_once_and_stays_empty_for_the_scene()
    {
        using var p = Cena(AdFailure.Load);
        Assert.Contains(p.Log.Recent, l => l.StartsWith("Rewarded ad failed to load an ad with error : ", StringComparison.Ordinal));
        // This line begins with a small "i", unlike the other interstitial lines, and the ordinal
        // comparison is case-sensitive.
        Assert.Contains(p.Log.Recent, l => l.StartsWith("interstitial ad failed to load an ad with error : ", StringComparison.Ordinal));

        A(p).ShowRewardedAd();
        Assert.Equal(Falha, p.Log.Recent[^1]);
        // Both facts are compared as one pair: the toast has the yellow warning colour and no
        // bonus minutes were given.
        Assert.Equal(("alerta", 0), (p.Alertas.TextoAlerta!.color == Caravana.Game.Ui.Alertas.Amarelo ? "alerta" : "", p.GM.Bonus.tempo_bonus));

        // Refuelling with no interstitial ready: the error, the toast, and the refuel all the same.
        p.GM.energia = 1;
        p.GM.Compras.AbastecerGerador();
        Assert.Contains("Interstitial ad is not ready yet.", p.Log.Recent);
        Assert.Contains(Falha, p.Log.Recent);
        Assert.Equal(p.GM.limite_energia, p.GM.energia);
        // The alert ends up showing the refuel message, so that toast comes after the failure
        // toast and replaces its text.
        Assert.StartsWith("Gerador abastecido!", p.Alertas.TextoAlerta!.text);

        // 2 s is eight times the load time. Both counts staying at 1 shows that a failed load is
        // not tried again.
        p.Segundos(2f);
        Assert.Equal(1, Linhas(p, "Loading the rewarded ad."));
        Assert.Equal(1, Linhas(p, "Loading the interstitial ad."));
        Assert.False(TelaVisivel(p));
    }

    [Fact]
    public void When_opening_fails_the_rewarded_slot_warns_the_player_and_both_load_again()
    {
        // With this mode the adverts load normally and fail when shown, so the failure path here
        // starts from a full slot.
        using var p = Cena(AdFailure.Open);
        A(p).ShowRewardedAd();
        p.Quadros(1);
        Assert.Contains(p.Log.Recent, l => l.StartsWith("Rewarded ad failed to open full screen content with error : ", StringComparison.Ordinal));
        Assert.Equal(1, Linhas(p, Falha));
        Assert.Equal(2, Linhas(p, "Loading the rewarded ad."));

        p.GM.Renascer();
        p.Quadros(1);
        Assert.Contains(p.Log.Recent, l => l.StartsWith("Interstitial ad failed to open full screen content with error : ", StringComparison.Ordinal));
        Assert.Equal(1, Linhas(p, Falha)); // no toast for a failed interstitial
        Assert.Equal(2, Linhas(p, "Loading the interstitial ad."));
        // The respawn goes ahead even though its advert could not open.
        Assert.Equal(p.GM.local_base!.position, p.Inv.personagem!.transform.position);
        Assert.False(TelaVisivel(p));
        Assert.Equal(0, p.GM.Bonus.tempo_bonus);
    }

    [Fact]
    public void Respawning_with_no_advert_ready_warns_and_respawns()
    {
        using var p = Cena(AdFailure.Load);
        // Moves the player 30 units off, so that standing at the base afterwards can only come
        // from the respawn.
        p.Inv.personagem!.transform.position += new System.Numerics.Vector3(30, 0, 0);
        p.GM.Renascer();
        // Reading from the end of the log fixes the order, the error and then the toast, and
        // requires that the respawn logs nothing after them.
        Assert.Equal("Interstitial ad is not ready yet.", p.Log.Recent[^2]);
        Assert.Equal(Falha, p.Log.Recent[^1]);
        Assert.Equal(p.GM.local_base!.position, p.Inv.personagem!.transform.position);
    }
}
