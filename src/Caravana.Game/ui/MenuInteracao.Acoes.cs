/*
 * Maps each pair of menu kind and option id to the code that carries it out. SelecionarOpcao looks
 * up the open menu's tipo_menu with the clicked button's id, then calls the entry with the object
 * from ItemInteracao(). Entries that open a dialog leave the menu active, so Atualizar can rewrite
 * its labels afterwards. The others end in Fechar, which brings back the avatar's panel, or in
 * MarcarFechado, which clears the list and leaves the panels alone.
 */
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Game.Ui;

// What each option of menus.json does, by menu kind and option id. Options that need the player's
// word open the confirmation dialog (which re-checks and acts on confirmation); the others act on
// the menu's target at once. A data option missing here does nothing, and a test names it.
public sealed partial class MenuInteracao
{
    private Dictionary<(string tipo, string opcao), Action<GameObject?>>? _acoes;

    /// <summary>
    /// Built on first use and then kept, since the entries call instance members and a field
    /// initialiser cannot. Keys match exactly, accents and case included: ("Atração", "Luzes") and
    /// ("Barraca", "Luzes") are separate entries. Writing the same pair twice raises no error; the
    /// later entry replaces the earlier.
    /// </summary>
    private Dictionary<(string tipo, string opcao), Action<GameObject?>> Acoes => _acoes ??= new()
    {
        // ---- confirmation dialogs ----
        [("Base", "Comprar")] = _ => World.Alertas.Abrir("Base", IdDoAlvo()),
        [("Unidade Park", "Melhorar Unidade")] = _ => World.Alertas.Abrir("MelhorarBase", IdDoAlvo()),
        [("Unidade Park", "Dormir")] = _ => World.Alertas.Abrir("Dormir", IdDoAlvo()),
        [("Gerador", "Abastecer")] = _ => World.Alertas.Abrir("AbastecerGerador", ""),
        [("Gerador", "Melhorar")] = _ => World.Alertas.Abrir("MelhorarGerador", ""),
        [("Atração", "Manutenção")] = alvo => World.Alertas.Abrir("ManutencaoAtracao", Alvo<Atracao>(alvo)?.id ?? ""),
        [("Atração", "Funcionario")] = alvo => World.Alertas.Abrir("Funcionario", Alvo<Atracao>(alvo)?.id ?? ""),
        [("Barraca", "AbastecerBarraca")] = alvo => World.Alertas.Abrir("AbastecerBarraca", Alvo<Barraca>(alvo)?.id ?? ""),

        // ---- at once ----
        [("Veículo", "Entrar")] = _ =>
        {
            AvatarAtual()?.EntraNoVeiculo();
            MarcarFechado();
        },
        [("Unidade Park", "Gerenciar Unidade")] = _ =>
        {
            if (World.Inventario.IniciaisCompradas()) World.Tutorial.Mostrar(2);
            // Fechar here would call up HUD_Personagem just before the unit's own screen opens.
            MarcarFechado();
            World.UnidadePark.Abrir();
        },
        [("Reboque", "Montar")] = alvo =>
        {
            var reboque = Alvo<Reboque>(alvo);
            // Step 8 is shown only for a trailer whose chegou_no_local is not 0, and that is
            // tested before Montar runs.
            if (reboque is not null && reboque.chegou_no_local != 0) World.Tutorial.Mostrar(8);
            reboque?.Montar();
            Fechar();
        },
        [("Atração", "Controlar")] = alvo =>
        {
            Alvo<Atracao>(alvo)?.Controlar();
            MarcarFechado();
        },
        [("Atração", "AbrirFechar")] = alvo =>
        {
            World.Alertas.DesfixarMensagem();
            // With "S" set, MarcadorTutorial finds no target at its next search and hides its
            // arrow. This happens even when the target has no Atracao.
            World.GameManager.fez_tutorial = "S";
            if (Alvo<Atracao>(alvo) is { } atracao) atracao.AbrirFechar(atracao.id);
            Fechar();
        },
        [("Atração", "Ligar")] = alvo =>
        {
            Alvo<Atracao>(alvo)?.LigarDesligar();
            Fechar();
        },
        [("Atração", "Luzes")] = alvo =>
        {
            Alvo<Atracao>(alvo)?.Luzes();
            Fechar();
        },
        [("Barraca", "AbrirFechar")] = alvo =>
        {
            World.Alertas.DesfixarMensagem();
            World.GameManager.fez_tutorial = "S";
            if (Alvo<Barraca>(alvo) is { } barraca) barraca.AbrirFechar(barraca.id);
            Fechar();
        },
        // The stall's counter and lamps, offered as the ride's are.
        [("Barraca", "Controlar")] = alvo =>
        {
            Alvo<Barraca>(alvo)?.Controlar();
            MarcarFechado();
        },
        [("Barraca", "Luzes")] = alvo =>
        {
            Alvo<Barraca>(alvo)?.Luzes();
            Fechar();
        },
        [("Dormitório", "Dormir")] = alvo =>
        {
            Alvo<DayNight.Dormitorio>(alvo)?.Dormir();
            MarcarFechado();
        },
        [("Reboque", "Desmontar")] = Desmontar,
        [("Atração", "Desmontar")] = Desmontar,
        [("Barraca", "Desmontar")] = Desmontar,
        [("Dormitório", "Desmontar")] = Desmontar,
    };

    /// <summary>Whether the game has an action for this option of this menu kind.</summary>
    public bool TemAcao(string tipo, string opcao) => Acoes.ContainsKey((tipo, opcao));

    /// <summary>
    /// One method serves four kinds because it asks for Reboque, the type through which rides and
    /// stalls are also handled.
    /// </summary>
    private void Desmontar(GameObject? alvo)
    {
        Alvo<Reboque>(alvo)?.Desmontar();
        Fechar();
    }

    /// <summary>
    /// Gives null both for a missing object and for one without the component, so callers use ?.
    /// and the menu still closes.
    /// </summary>
    private static T? Alvo<T>(GameObject? alvo) where T : class => alvo != null ? alvo!.GetComponent<T>() : null;

    private Personagem? AvatarAtual()
    {
        var obj = World.Inventario.personagem;
        return obj != null ? obj!.GetComponent<Personagem>() : null;
    }
}
