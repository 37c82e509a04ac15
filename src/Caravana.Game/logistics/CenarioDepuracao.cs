using System.Collections;
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Logistics;

/// <summary>
/// A debugging aid for screenshots and manual checks: with the environment variable
/// <c>CARAVANA_CENARIO</c> set, once the game has loaded it plays the towing loop up to a point
/// through the game's own operations. Values: <c>vaga</c> (starter truck and ride in the unit's
/// slots, a plot rented), <c>painel</c> (the same with the unit panel open), <c>manobra</c> (the same with the
/// avatar at the wheel, the keys left to the player, and the truck's and the ride's poses and the hitch guide
/// logged ten times a second), <c>piloto</c> (the same for a driving script: the game closes a second after
/// the hitch, or after <see cref="LimitePiloto"/> seconds without one), <c>estrada</c> (the ride hitched on
/// the avenue, the keys left to the player, logged likewise), <c>reboque</c> (towing the ride along the avenue), <c>meio</c> (the ride
/// unhitched at its plot and half assembled), <c>montado</c> (fully assembled), <c>engate</c> (backing
/// slowly onto the ride on the road, with the hitch guide), <c>alinhado</c> (the same, the keys left to the player), <c>a_pe_*</c>
/// (on foot beside the parked truck and ride, see <see cref="APe"/>). A ride or trailer
/// other than the starter ride can follow a colon, e.g. <c>montado:AtracaoV2_0</c>.
/// </summary>
public sealed partial class CenarioDepuracao : Component
{
    public const string Variavel = "CARAVANA_CENARIO";
    /// <summary>Game seconds a scripted driver gets to hitch before the game closes.</summary>
    public const float LimitePiloto = 90f;

    public string cenario = "";
    public string id_reboque = "AtracaoV1_0";
    public string id_veiculo = "CaminhaoV1_2";
    /// <summary>Set when the scenario is ready (the screenshot can be taken).</summary>
    public bool Pronto { get; private set; }

    /// <summary>Adds the scenario runner when the environment asks for one.</summary>
    public static void Instalar(World w, GameObject gerentes)
    {
        var valor = Environment.GetEnvironmentVariable(Variavel);
        if (string.IsNullOrWhiteSpace(valor)) return;
        var partes = valor.Trim().Split(':', 2);
        var c = gerentes.AddComponent<CenarioDepuracao>();
        c.cenario = partes[0];
        if (partes.Length > 1 && partes[1] != "") c.id_reboque = partes[1];
        w.Log.Info($"Cenário de depuração: {valor}");
    }

    protected override void Start() => StartCoroutine(Preparar());

    private IEnumerator Preparar()
    {
        var gm = World.GameManager;
        while (!gm.CarregamentoConcluido) yield return null;
        var inv = World.Inventario;
        var up = World.UnidadePark;
        var avatarObj = inv.personagem;
        var avatar = avatarObj != null ? avatarObj!.GetComponent<Personagem>() : null;
        if (avatar is null || up.unidades.Count == 0) { World.Log.Warn("Cenário: sem avatar ou sem unidades."); yield break; }
        var unidade = up.unidades[0];
        var baseObj = unidade.portal_gerenciar?.GetComponent<ItemInteracao>()?.item;

        // Own the two items and rent the unit's plot (the first free one), as a player would.
        gm.grana = Math.Max(gm.grana, 20000);
        foreach (var id in new[] { id_veiculo, id_reboque })
            if (inv.MeuItem(id) is { Status: StatusItem.NaoPossui } r) r.Status = StatusItem.Possui;
        avatar.item_interacao = baseObj;
        var baseItem = up.GetBase();
        if (baseItem is null) { World.Log.Warn("Cenário: a unidade não foi encontrada."); yield break; }
        var local = Array.Find(inv.locais, l => l.Status == StatusItem.NaoPossui && l.id_base == "") ?? inv.locais[0];
        if (string.IsNullOrEmpty(baseItem.id_local)) up.ConfirmarAlugarLocal(local.id);
        foreach (var id in new[] { id_veiculo, id_reboque })
            if (inv.MeuItem(id) is { Status: StatusItem.Possui }) up.AdicionarItem(id);
        yield return new WaitForSeconds(0.5f);

        var veiculoObj = Objeto(inv.veiculos, inv.veiculosOBJ, id_veiculo);
        var reboqueObj = Objeto(inv.atracoes, inv.atracoesOBJ, id_reboque) ?? Objeto(inv.reboques, inv.reboquesOBJ, id_reboque);
        if (veiculoObj is null || reboqueObj is null) { World.Log.Warn("Cenário: itens não colocados."); yield break; }
        var veiculo = veiculoObj.GetComponent<Veiculo>()!;
        var reboque = reboqueObj.GetComponent<Reboque>()!;
        var camera = World.Find<CameraPrincipal>();

        // The packed ride's portal shows once it has arrived at its plot: that one is taken there, below.
        if (cenario.StartsWith(PrefixoPortal, StringComparison.Ordinal) && cenario != PortalReboque)
        {
            yield return new WaitForSeconds(1f);
            DiantePortal(avatar, veiculo, reboque, camera);
            yield break;
        }

        if (cenario.StartsWith(PrefixoAPe, StringComparison.Ordinal))
        {
            yield return APe(avatar, veiculo, reboque, camera);
            yield break;
        }

        if (cenario is "manobra" or "piloto")
        {
            avatar.item_interacao = veiculoObj;
            avatar.EntraNoVeiculo();
            FicarPronto();
            double fim = World.time + LimitePiloto;
            foreach (var passo in Registrar(veiculo, reboque, () => cenario == "manobra" || (!veiculo.Rebocando && World.time < fim)))
                yield return passo;
            // A scripted driver's run ends by itself, hitched or out of time.
            if (!veiculo.Rebocando) World.Log.Warn($"Scenario: no hitch within {LimitePiloto:F0} s.");
            yield return new WaitForSeconds(1f);
            World.Services.Get<AppLifetime>()?.RequestQuit();
            yield break;
        }

        if (cenario is "vaga" or "painel")
        {
            // Look at the truck in its slot from the aisle, in front of it.
            // Held by the truck so the camera counts it as its own and never fades it.
            var alvoCamera = World.CreateObject("AlvoCenario", veiculoObj.transform);
            alvoCamera.transform.position = veiculoObj.transform.position + new Vector3(0, 1.2f, 0);
            alvoCamera.transform.rotation = veiculoObj.transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.8f);
            camera?.SetSetCamera(alvoCamera.transform);
            camera?.SetDistancia("Reboque");
            if (cenario == "painel")
            {
                avatar.item_interacao = baseObj;
                up.Abrir();
            }
            Pronto = true;
            yield break;
        }

        // Climb in and hitch the ride, standing on the road towards the plot.
        yield return new WaitForSeconds(2.5f);
        if (cenario == "volante") gm.Opcoes.controle_veiculo_selecionado = 1;
        avatar.item_interacao = veiculoObj;
        avatar.EntraNoVeiculo();
        var localItem = inv.MeuItem(baseItem.id_local)!;
        var plot = localItem.item as GameObject;
        bool noLocal = cenario is "meio" or "montado" or PortalReboque;
        Vector3 pos;
        Quaternion rot;
        if (noLocal && plot is not null)
        {
            pos = plot.transform.position + new Vector3(0, 0, 8f);
            rot = Quaternion.Identity;
        }
        else
        {
            pos = new Vector3(unidade.portal_gerenciar != null ? unidade.portal_gerenciar!.transform.position.X - 25f : -100f, 0.02f, -130f);
            rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        }
        veiculoObj.transform.SetPositionAndRotation(pos, rot);
        reboqueObj.transform.rotation = rot;
        if (cenario is "engate" or "alinhado")
        {
            // The ride lined up some way behind the truck; "engate" backs slowly onto it, "alinhado" leaves the keys to the player.
            reboqueObj.transform.position = veiculo.posicao_engate!.transform.position - veiculoObj.transform.forward * 9f;
            yield return new WaitForSeconds(0.5f);
            if (cenario == "engate") World.Input.SetVirtualAxis("Vertical", -0.3f);
            FicarPronto();
            yield break;
        }
        veiculo.reboque = reboqueObj;
        veiculo.EngatarReboque();

        if (cenario == "estrada")
        {
            FicarPronto();
            foreach (var passo in Registrar(veiculo, reboque, () => true)) yield return passo;
            yield break;
        }

        if (!noLocal)
        {
            // Drive off along the avenue.
            World.Input.SetVirtualAxis("Vertical", 1f);
            yield return new WaitForSeconds(4f);
            World.Input.SetVirtualAxis("Vertical", 0.35f);
            camera?.SetDistancia("Reboque");
            Pronto = true;
            yield break;
        }

        // At the plot: wait for the arrival, unhitch, get out and assemble step by step.
        for (int i = 0; i < 60 && reboque.chegou_no_local == 0; i++) yield return null;
        veiculo.DesengatarReboque();
        avatar.SairDoVeiculo();
        veiculoObj.transform.position = pos + new Vector3(0, 0, 14f);
        avatar.transform.position = reboqueObj.transform.position + new Vector3(-7f, 0.05f, -3f);
        gm.energia = Math.Max(gm.energia, reboque.partes.Count + 2);
        gm.AtualizarHUD();
        int alvo = cenario == "meio" ? Math.Max(1, reboque.UltimaEtapa / 2) : cenario == PortalReboque ? 0 : reboque.UltimaEtapa;
        while (reboque.EmAcao) yield return null;
        while (reboque.status_acao < alvo)
        {
            reboque.Montar();
            yield return null;
            while (reboque.EmAcao) yield return null;
        }
        yield return new WaitForSeconds(1.2f);
        if (cenario == PortalReboque)
        {
            for (int i = 0; i < 300 && reboque.portal_reboque is { activeSelf: false }; i++) yield return null;
            DiantePortal(avatar, veiculo, reboque, camera);
            yield break;
        }
        if (camera is not null && reboqueObj.transform.childCount > 0)
        {
            camera.SetSetCamera(reboqueObj.transform.GetChild(0));
            camera.SetDistancia("Atracao");
        }
        Pronto = true;
    }

    /// <summary>Logs the driving line ten times a second while <paramref name="enquanto"/> holds.</summary>
    private IEnumerable<object?> Registrar(Veiculo veiculo, Reboque reboque, Func<bool> enquanto)
    {
        var guia = World.FindObjectOfType<GuiaEngate>();
        while (enquanto())
        {
            World.Log.Info(LinhaManobra(veiculo, reboque, guia?.Atual));
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>The scenario is ready: screenshots may be taken, and scripted drivers read the game time from this line.</summary>
    private void FicarPronto()
    {
        LinhaPronto(World);
        Pronto = true;
    }

    private static string Tempo(double t) => t.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// One line a driving script can steer by: game time, the truck's hitch point and heading (yaw, °), its
    /// speed along its heading (m/s, negative backing), what it tows, the ride's drawbar eye and heading, whether
    /// the ride has arrived at its plot, and what the hitch guide shows (distance to the nearest drawbar and
    /// whether backing straight on will hitch).
    /// </summary>
    public string LinhaManobra(Veiculo v, Reboque alvo, GuiaEngate.Leitura? guia)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var engate = v.posicao_engate != null ? v.posicao_engate!.transform.position : v.transform.position;
        var olho = alvo.transform.position;
        var linha = string.Format(ci, "Manobra t={0:F2} engate=({1:F2},{2:F2}) rumo={3:F1} vel={4:F2} reboque={5} olho=({6:F2},{7:F2}) rumo_olho={8:F1} chegou={9}",
            World.time, engate.X, engate.Z, v.transform.eulerAngles.Y, v.DirecaoMovimentacao, v.Rebocando ? v.reboque!.name : "-",
            olho.X, olho.Z, alvo.transform.eulerAngles.Y, alvo.chegou_no_local);
        return guia is { } g ? linha + string.Format(ci, " guia={0:F2} pronto={1}", g.distancia, g.pronto ? 1 : 0) : linha + " guia=-";
    }

    private static GameObject? Objeto(Item[] lista, GameObject?[] objetos, string id)
    {
        int i = Array.FindIndex(lista, r => r.id == id);
        return i >= 0 && i < objetos.Length && objetos[i] != null ? objetos[i] : null;
    }
}
