using System.Collections;
using System.Globalization;
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;

namespace Caravana.Game.Attractions;

/// <summary>
/// A debugging aid for screenshots, the render bench and manual checks: with the environment
/// variable <c>CARAVANA_PARQUE</c> set to a number of visitors, once the game has loaded it
/// prepares the park (plot rented, rides and stalls assembled, staffed and open), brings that
/// many visitors onto the plot at once and stands the avatar at the plot looking at the rides.
/// After a colon: <c>controles</c> takes the carousel's controls, <c>barraca</c> stands the
/// avatar at the popcorn stall's counter, e.g. <c>200:controles</c>; <c>fechado</c> stands the
/// carousel alone, closed, and walks the avatar into its portal, so its menu is open for the player.
/// <c>mantido</c> leaves the camera on the plot and keeps the park going as a player minding it
/// would (refuelling, maintenance, restocking), for runs left alone for a long while.
/// A third part makes game time run that many times faster once the park stands (<c>0:fechado:6</c>),
/// up to 64 (the frames' physics steps may hold it lower: the log says so).
/// On foot, for window tests: see <see cref="APe"/>; <c>gerador</c> takes the carousel's controls with 3 energy left.
/// Every 2 s the log gets a line with the money and the seated visitors.
/// </summary>
public sealed partial class CenarioParque : Component
{
    public const string Variavel = "CARAVANA_PARQUE";

    public int visitantes;
    public string vista = "";
    public float velocidade = 1f;
    /// <summary>Set when the park stands and the crowd is in (the screenshot can be taken).</summary>
    public bool Pronto { get; private set; }

    public static void Instalar(World w, GameObject gerentes)
    {
        var valor = Environment.GetEnvironmentVariable(Variavel);
        if (string.IsNullOrWhiteSpace(valor)) return;
        var partes = valor.Trim().Split(':', 3);
        if (!int.TryParse(partes[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > 100_000)
        {
            w.Log.Warn($"{Variavel} wants a number of visitors (and optionally :controles or :barraca); got '{valor}'.");
            return;
        }
        var c = gerentes.AddComponent<CenarioParque>();
        c.visitantes = n;
        c.vista = partes.Length > 1 ? partes[1] : "";
        if (partes.Length > 2 && float.TryParse(partes[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 0.1f and <= OpcoesSimulacao.VelocidadeMaxima)
            c.velocidade = v;
        w.Log.Info($"Cenário do parque: {valor}");
    }

    protected override void Start() => StartCoroutine(Preparar());

    private IEnumerator Preparar()
    {
        var gm = World.GameManager;
        while (!gm.CarregamentoConcluido) yield return null;
        yield return null;
        // The assembly is the game's own, two seconds a step: run it fast, then back to real time.
        float escala = World.timeScale;
        World.timeScale = 10f;
        bool fechado = vista == "fechado";
        var parque = ParqueMontado.Comecar(World);
        // The closed park is the carousel alone: quick to stand, and every visitor heads for it.
        yield return fechado ? parque.Montar(new[] { "AtracaoV1_0" }, Array.Empty<string>()) : parque.Montar();
        World.timeScale = escala * velocidade;
        gm.energia = gm.limite_energia;
        gm.fez_tutorial = "S";
        World.Alertas.DesfixarMensagem();
        int atracoes = Math.Max(1, World.Inventario.TotalAtracoesMontadas());
        // The limit without the bonus: the bonus timer sets the working limit from it every frame.
        gm.Bonus.limite_visitantes_sem_bonus = gm.limite_visitantes = Math.Max(gm.Bonus.limite_visitantes_sem_bonus, (visitantes + atracoes - 1) / atracoes);
        parque.ContratarFuncionarios();
        if (!fechado) parque.AbrirTudo();
        var sorteio = new Random(7);
        var centro = parque.Centro;
        while (World.Populacao.TotalVisitantes < visitantes)
        {
            var v = World.Populacao.CriarVisitante();
            if (v is null) break;
            v.transform.position = centro + new Vector3((float)(sorteio.NextDouble() * 44 - 22), 0, (float)(sorteio.NextDouble() * 36 - 22));
        }

        var avatarObj = World.Inventario.personagem;
        var avatar = avatarObj != null ? avatarObj!.GetComponent<Personagem>() : null;
        var camera = World.Find<CameraPrincipal>();
        if (avatar is not null)
        {
            var onde = vista == "barraca" && parque.Barracas.Count > 0
                ? parque.Barracas[0].entrada_visitante[0].transform.position + new Vector3(-3f, 0.1f, -4f)
                : centro + new Vector3(1, 0.1f, -14);
            // Facing the rides, across the plot from the entrance.
            avatar.transform.SetPositionAndRotation(onde, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            if (APe(parque, avatar, camera)) { }
            else if (fechado && parque.Atracoes.Count > 0 && parque.Atracoes[0].portal_acao is { } portal)
            {
                // Into the portal from a few steps off, as walking in does.
                avatar.transform.position = portal.transform.position + new Vector3(0, 0.05f, -6f);
                yield return new WaitForSeconds(0.3f);
                avatar.transform.position = portal.transform.position + new Vector3(0, 0.05f, 0);
            }
            else if (vista == "barraca" && parque.Barracas.Count > 0)
            {
                var b = parque.Barracas[0];
                avatar.item_interacao = b.gameObject;
                b.Controlar();
            }
            else if (vista.StartsWith("controles", StringComparison.Ordinal) && parque.Atracoes.Count > 0)
            {
                // "controles1", "controles2": the second or third ride's controls.
                int qual = vista.Length > 9 && int.TryParse(vista[9..], out var n) ? Math.Clamp(n, 0, parque.Atracoes.Count - 1) : 0;
                var a = parque.Atracoes[qual];
                avatar.item_interacao = a.gameObject;
                a.Controlar();
            }
            else if (vista == "gerador" && parque.Atracoes.Count > 0)
            {
                // At the carousel's controls with the tank nearly dry: the next starts run it down.
                var a = parque.Atracoes[0];
                avatar.item_interacao = a.gameObject;
                a.Controlar();
                gm.energia = 3;
                gm.AtualizarHUD();
                Logistics.CenarioDepuracao.LinhaPronto(World);
            }
            else if (camera is not null && avatar.transform.childCount > 0)
            {
                camera.SetSetCamera(avatar.transform.GetChild(0));
                camera.SetDistancia(vista == "barraca" ? "Barraca" : "Atracao");
            }
        }
        Pronto = true;
        double inicio = World.time;
        var c = CultureInfo.InvariantCulture;
        var anuncio = World.FindObjectOfType<Ads.TelaAnuncio>();
        double proximo = World.time;
        while (true)
        {
            if (vista == "mantido")
            {
                // Checked every frame, logged every 2 s of game time.
                SimulacaoParque.Operar(gm, parque, anuncio);
                yield return null;
                if (World.time < proximo) continue;
                proximo = World.time + 2.0;
            }
            int sentados = 0;
            foreach (var v in World.Populacao.VisitantesEmCena) if (v.entrou) sentados++;
            var livro = gm.livro_caixa;
            World.Log.Info(string.Format(c, "Parque: grana {0}, sentados {1}, visitantes {2}, ingressos {3}, produtos {4}, minuto {5:0.0}, tempo perdido {6:0.0} s",
                gm.grana, sentados, World.Populacao.TotalVisitantes, livro.De(LivroCaixa.Ingresso).vezes, livro.De(LivroCaixa.Produto).vezes,
                (World.time - inicio) / 60.0, World.DroppedTime));
            if (vista != "mantido") yield return new WaitForSeconds(2f);
        }
    }
}
