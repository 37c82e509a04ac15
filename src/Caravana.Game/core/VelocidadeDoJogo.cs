using System.Globalization;
using Caravana.Game.Ads;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Input;

namespace Caravana.Game.Core;

/// <summary>
/// The speed the park runs at while the player is awake: stopped, 1×, 2× or 4×, set from the HUD
/// or the keys through the world's time scale, as sleeping does. Sleep keeps its own speed (and
/// waking returns to 1×), and neither the pause menu nor an advert is overridden: they stop time
/// themselves and give back what they found.
/// </summary>
public sealed class VelocidadeDoJogo : Component
{
    public static readonly int[] Velocidades = { 0, 1, 2, 4 };

    /// <summary>The speed a key or button asked for last (the one resumed after a stop).</summary>
    public int escolhida = 1;
    private int _antesDaParada = 1;
    private readonly bool[] _antes = new bool[4];

    /// <summary>The keys of the speeds, in the order of <see cref="Velocidades"/> (the stop key toggles).</summary>
    public static readonly Key[] Teclas = { Key.P, Key.D1, Key.D2, Key.D4 };

    /// <summary>Whether the speed can be changed now: awake, loaded, with no pause menu or advert standing the game still.</summary>
    public bool PodeMudar
    {
        get
        {
            var gm = World.Find<GameManager>();
            if (gm is null || !gm.CarregamentoConcluido || gm.dormindo) return false;
            if (World.MenuPausa is { Aberto: true }) return false;
            if (World.FindObjectOfType<TelaAnuncio>() is { Exibindo: not null }) return false;
            return true;
        }
    }

    protected override void Update()
    {
        // Waking up runs the park at 1x again.
        if (World.Find<GameManager>() is { dormindo: true }) escolhida = 1;
        for (int i = 0; i < Teclas.Length; i++)
        {
            bool agora = World.Input.GetKey(Teclas[i]);
            if (agora && !_antes[i])
            {
                if (i == 0) AlternarParada();
                else Definir(Velocidades[i]);
            }
            _antes[i] = agora;
        }
    }

    /// <summary>Runs the park at <paramref name="velocidade"/> (0, 1, 2 or 4); ignored while something else holds the clock.</summary>
    public void Definir(int velocidade)
    {
        if (Array.IndexOf(Velocidades, velocidade) < 0 || !PodeMudar) return;
        if (velocidade == 0 && World.timeScale > 0f) _antesDaParada = Math.Max(1, (int)MathF.Round(World.timeScale));
        escolhida = velocidade;
        World.timeScale = velocidade;
        var hora = World.DiaNoite?.tempo_atual ?? 0f;
        // With the real time and the game time slow frames dropped, so the clock's rate can be checked from the log.
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Game speed {0}x at game hour {1:0.00000}, real {2:0.000} s, dropped {3:0.000} s",
            velocidade, hora, World.realtimeSinceStartup, World.DroppedTime));
    }

    /// <summary>Stops the park, or starts it again at the speed it had.</summary>
    public void AlternarParada() => Definir(World.timeScale == 0f ? _antesDaParada : 0);

    /// <summary>What the HUD says about the clock's speed now.</summary>
    public string Texto()
    {
        var gm = World.Find<GameManager>();
        if (gm is { dormindo: true }) return TextosGestao.VelocidadeDormindo(gm.tempo_acelerado);
        if (World.timeScale == 0f) return TextosGestao.Parado;
        return TextosGestao.Vezes(World.timeScale);
    }
}
