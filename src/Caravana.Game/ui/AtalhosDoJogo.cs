using Caravana.Game.Avatar;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The game's own keys beside walking and driving: the tablet (Tab), saving (F5) and interacting
/// with the portal the avatar stands in (E), each read on the key the player bound it to. They wait
/// while the loading screen, the pause menu, the options or a dialog are up. The buttons that do
/// the same show their key in their tooltips, kept in step with the bindings.
/// </summary>
public sealed class AtalhosDoJogo : Component
{
    private readonly HashSet<Key> _antes = new();
    private readonly List<(Selectable alvo, string texto, Key tecla)> _dicas = new();
    private int _versaoDicas = -1;

    /// <summary>Gives <paramref name="alvo"/> the tooltip "<paramref name="texto"/> (KEY)", the key as bound now.</summary>
    public void Dica(Selectable alvo, string texto, Key tecla)
    {
        _dicas.Add((alvo, texto, tecla));
        _versaoDicas = -1;
    }

    private KeyBindings Teclas
    {
        get
        {
            var b = World.Services.Get<KeyBindings>();
            if (b is null) { b = KeyBindings.Load(World.Prefs); World.Services.Set(b); }
            return b;
        }
    }

    protected override void Update()
    {
        var b = Teclas;
        if (b.Version != _versaoDicas)
        {
            _versaoDicas = b.Version;
            foreach (var (alvo, texto, tecla) in _dicas)
                if (!alvo.IsDestroyed) alvo.tooltip = $"{texto} ({TeclasDoJogo.NomeDaTecla(b.NameOf(tecla))})";
        }
        if (Apertou(Key.Tab) && Livre(semTablet: false))
        {
            var tablet = World.Tablet;
            if (tablet.Aberto) tablet.Fechar(); else tablet.Abrir();
            World.Log.Info(tablet.Aberto ? "Tablet opened by its key." : "Tablet closed by its key.");
        }
        if (Apertou(Key.F5) && Livre(semTablet: false)) World.Salvamento.SalvarJogo();
        if (Apertou(Key.E) && Livre(semTablet: true))
            World.Inventario.personagem?.GetComponent<Personagem>()?.Interagir();
    }

    private bool Apertou(Key k)
    {
        bool agora = World.Input.GetKey(k);
        bool antes = _antes.Contains(k);
        if (agora) _antes.Add(k); else _antes.Remove(k);
        return agora && !antes;
    }

    private bool Livre(bool semTablet)
    {
        if (!World.Has<Core.GameManager>() || !World.GameManager.CarregamentoConcluido) return false;
        if (World.MenuPausa is { Aberto: true } or { PerguntaAberta: true }) return false;
        if (TelaOpcoes.De(World) is { Aberta: true }) return false;
        if (World.Has<Alertas>() && World.Alertas.DialogoAberto) return false;
        if (World.FindObjectOfType<Ads.TelaAnuncio>() is { Exibindo: not null }) return false;
        return !semTablet || !(World.Has<Tablet>() && World.Tablet.Aberto);
    }
}
