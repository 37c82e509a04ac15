using Caravana.Game.Save;
using Caravana.Game.Account;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using Caravana.Server;

namespace Caravana.Game.Tests.Account;

/// <summary>
/// The whole account and cloud-save path against the reference server over loopback HTTP, with its
/// own SQLite file: register, log in, load, save, load again on a fresh device, switch account.
/// </summary>
public class ServidorRealTests : IAsyncLifetime
{
    /// <summary>
    /// A new folder name for each test instance keeps the tests from sharing a database, so
    /// accounts from one can't affect another.
    /// </summary>
    private readonly string _pasta = Path.Combine(Path.GetTempPath(), "caravana-conta-" + Guid.NewGuid().ToString("N"));
    private RunningServer _servidor = null!;

    private const string Senha = "senha-teste-123";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_pasta);
        // Port 0 lets the system choose a free port, and BaseUrl then gives the real one. The
        // limit of 1000 logins keeps rate limiting out of these tests.
        _servidor = await CaravanaServer.StartAsync(new ServerOptions
        {
            Url = "http://127.0.0.1:0",
            DatabasePath = Path.Combine(_pasta, "caravana.db"),
            LoginPermitLimit = 1000,
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, because it has the database open. A
        // file that is still held raises an IOException, which is ignored so that clean-up can't
        // fail a passing test.
        await _servidor.DisposeAsync();
        try { Directory.Delete(_pasta, recursive: true); }
        catch (IOException) { }
    }

    private static bool JogoCarregado(MundoDeTeste m) =>
        m.World.ActiveSceneName == "Jogo" && m.World.Find<GameManager>() is { CarregamentoConcluido: true };

    private static void Cadastrar(MundoDeTeste m, string email)
    {
        m.Clicar("BT_CriarConta");
        m.Digitar("Input_Email_Cadastro", email);
        m.Digitar("Input_Senha_Cadastro", Senha);
        m.Digitar("Input_RepetirSenha_Cadastro", Senha);
        m.Digitar("Input_DiaNascimento", "7");
        m.Achar<Dropdown>("Dropdown_MesNascimento").value = 4;
        m.Digitar("Input_AnoNascimento", "1990");
        m.Achar<Toggle>("Toggle_ConcordaTermos").isOn = true;
        m.Clicar("BT_Cadastar");
        // Only an accepted registration leads to the login screen, so a refusal fails here with
        // this description.
        m.AteOuFalha(() => m.TelasVisiveis().SequenceEqual(new[] { "HUD_Login" }), "the login screen after registering");
    }

    /// <summary>
    /// Sends the form and returns at once; the caller waits for the outcome it expects, be it the
    /// game or a refusal.
    /// </summary>
    private static void Entrar(MundoDeTeste m, string email, string senha = Senha)
    {
        m.Digitar("Input_Email", email);
        m.Digitar("Input_Senha", senha);
        m.Clicar("BT_Entrar");
    }

    [Fact]
    public void Register_log_in_save_load_on_a_fresh_device_and_switch_account()
    {
        string email = $"ana.{Guid.NewGuid():N}@example.com";
        string textoDoLog;

        // First device: register, log in; the server has nothing yet, so the device save is used.
        using (var m = new MundoDeTeste(_servidor.BaseUrl))
        {
            m.World.Prefs.SetInt(Salvamento.ChaveGrana, 250);
            m.World.Prefs.SetString(Salvamento.ChaveFezTutorial, "S");
            m.AbrirMenu();
            Cadastrar(m, email);
            Assert.Contains("Conta criada com sucesso! Faça login para continuar.", m.Toasts);
            Assert.Equal("", m.Conta.token);

            Entrar(m, email);
            m.AteOuFalha(() => JogoCarregado(m), "the first load");
            Assert.Contains("Login realizado com sucesso!", m.Toasts);
            Assert.NotEqual("", m.Conta.token);
            Assert.True(m.Conta.id > 0);
            Assert.Equal(m.Conta.token, m.World.Prefs.GetString(Conta.ChaveToken));
            Assert.Contains("Player download: ", m.Log.Recent);
            var gm = m.World.GameManager;
            Assert.Equal(250, gm.grana);

            // Play a little and save: both records go up.
            gm.SetGrana(1234);
            gm.SetNickName("Ana do Circo");
            gm.SetLimiteEnergia(25);
            var caminhao = m.World.Inventario.MeuItem("CaminhaoV1_2")!;
            caminhao.status = 1;
            caminhao.nivel = 2;
            caminhao.posX = 12.5f;
            gm.World.Salvamento.SalvarJogo();
            m.AteOuFalha(() => m.Log.Recent.Contains("Jogador_post status: true") && m.Log.Recent.Contains("Inventario_post status: true"), "both uploads");
            Assert.DoesNotContain(TextosConta.ErroSalvarOnline, m.Toasts);
            textoDoLog = string.Join("\n", m.Log.Recent);
            Assert.DoesNotContain(m.Conta.token, textoDoLog);
        }
        Assert.DoesNotContain(Senha, textoDoLog);

        // A fresh device with no save logs in and gets the saved progress from the server.
        using (var m = new MundoDeTeste(_servidor.BaseUrl))
        {
            m.AbrirMenu();
            m.Clicar("BT_Login");
            Entrar(m, email);
            m.AteOuFalha(() => JogoCarregado(m), "the load on the new device");

            var gm = m.World.GameManager;
            Assert.Equal(("Ana do Circo", 250 + 1234, 25, "S"), (gm.nickname, gm.grana, gm.limite_energia, gm.fez_tutorial));
            var caminhao = m.World.Inventario.MeuItem("CaminhaoV1_2")!;
            Assert.Equal((1, 2, 12.5f), (caminhao.status, caminhao.nivel, caminhao.posX));
            Assert.Contains(m.Log.Recent, l => l.StartsWith("Inventory download: {", StringComparison.Ordinal));

            // Back to the menu and switch account: the session ends on the server.
            string tokenAntigo = m.Conta.token;
            int idAntigo = m.Conta.id;
            m.World.LoadSceneAsync("Menu");
            m.AteOuFalha(() => m.World.ActiveSceneName == "Menu" && m.RotuloLogin == "Jogar", "the menu");
            m.Clicar("TX_TrocarConta");
            m.AteOuFalha(() => m.TelasVisiveis().SequenceEqual(new[] { "HUD_Login" }), "the login screen after the switch");
            Assert.Contains("Sessão encerrada.", m.Toasts);
            Assert.Equal((0, ""), (m.Conta.id, m.Conta.token));
            Assert.Equal("", m.World.Prefs.GetString(Conta.ChaveToken));

            // The old session is refused from now on.
            using var pedido = ApiJogo.Get(m.World, ApiJogo.EnderecoUserData(_servidor.BaseUrl, Rotas.Jogador, tokenAntigo, idAntigo));
            m.AteOuFalha(() => pedido.IsDone, "the download with the old token");
            Assert.Equal(Desfecho.Recusado, ApiJogo.JulgarJogador(pedido).desfecho);
        }
    }

    [Fact]
    public void A_wrong_password_is_refused_with_the_servers_message()
    {
        string email = $"bia.{Guid.NewGuid():N}@example.com";
        using var m = new MundoDeTeste(_servidor.BaseUrl);
        m.AbrirMenu();
        Cadastrar(m, email);

        Entrar(m, email, "senha-errada-999");
        m.AteOuFalha(() => m.Toasts.Contains("E-mail ou senha incorretos."), "the refusal");
        // The toast can appear before the overlay has gone, so two more frames pass before the
        // final state is checked.
        m.World.StepFrames(2);

        Assert.Equal(("E-mail ou senha incorretos.", "alerta", "medio"), m.Toast());
        Assert.Equal("Menu", m.World.ActiveSceneName);
        Assert.Equal("", m.Conta.token);
        Assert.False(m.OverlayVisivel);
    }

    [Fact]
    public void Registering_the_same_e_mail_twice_shows_the_servers_refusal()
    {
        string email = $"caio.{Guid.NewGuid():N}@example.com";
        using var m = new MundoDeTeste(_servidor.BaseUrl);
        m.AbrirMenu();
        Cadastrar(m, email);
        // The first registration ended on the login screen, so the test goes back to the main
        // screen to open the form again.
        m.Clicar("BT_VoltarLogin");

        m.Clicar("BT_CriarConta");
        // Nothing is typed this time. The form still holds the first entries, so the same e-mail
        // address is sent again.
        m.Clicar("BT_Cadastar");
        m.AteOuFalha(() => m.Toasts.Contains("Este e-mail já está cadastrado."), "the refusal");
        m.AteOuFalha(() => !m.OverlayVisivel, "the overlay to go");

        // A refused registration stays on its form, where the player can correct it.
        Assert.Equal(new[] { "HUD_Cadastrar" }, m.TelasVisiveis());
    }

    /// <summary>
    /// The server holds uploads to the same contract the game holds downloads to: what the game would
    /// refuse to load is refused on the way up (as a refused save, not a lost connection), so no other
    /// device downloads an inventory it must throw away.
    /// </summary>
    [Theory]
    [InlineData("a name with a zero-width space")]
    [InlineData("a position outside the world")]
    public void What_the_game_would_refuse_to_load_the_server_refuses_to_store(string caso)
    {
        string email = $"davi.{Guid.NewGuid():N}@example.com";
        using var m = new MundoDeTeste(_servidor.BaseUrl);
        m.AbrirMenu();
        Cadastrar(m, email);
        Entrar(m, email);
        m.AteOuFalha(() => JogoCarregado(m), "the first load");
        var caminhao = m.World.Inventario.MeuItem("CaminhaoV1_2")!;
        if (caso.StartsWith("a name", StringComparison.Ordinal)) caminhao.nome = "Cami\u200Bnhão";
        else caminhao.posX = 123_456f;

        m.World.Salvamento.SalvarJogo();
        // The two uploads answer in either order: the player record goes up, the inventory does not.
        m.AteOuFalha(() => m.Log.Recent.Contains("Inventario_post status: false") && m.Log.Recent.Contains("Jogador_post status: true"),
            "both uploads' answers");
        Assert.Contains(TextosConta.ErroSalvarOnline, m.Toasts);

        // So the next download carries no inventory.
        using var pedido = ApiJogo.Get(m.World, ApiJogo.EnderecoUserData(_servidor.BaseUrl, Rotas.Inventario, m.Conta.token, m.Conta.id));
        m.AteOuFalha(() => pedido.IsDone, "the inventory download");
        var d = ApiJogo.JulgarInventario(pedido);
        Assert.Equal((Desfecho.Recusado, ""), (d.desfecho, d.texto));
    }
}
