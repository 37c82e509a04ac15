using System.Globalization;
using Caravana.Game.Content;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Core;

/// <summary>
/// The player's volumes: the master one ("VolumeSelecionado", which the game scene applies to
/// every sound tagged "AudioGeral") and one for each kind of sound (effects, ambience, interface),
/// each applied the moment it changes and stored. It also gives every button press its click,
/// at the interface volume. One lives in each scene.
/// </summary>
public sealed class MixagemDeSom : Component
{
    public const string ChaveGeral = "VolumeSelecionado";
    public const float GeralPadrao = 0.5f;
    public static string ChaveDe(SoundCategory c) => "OpcaoVolume" + c;

    private AudioSource? _clique;
    private ButtonClicks? _cliques;
    private double _ultimoRegistro = double.NegativeInfinity;

    public static MixagemDeSom? De(World w) => w.FindObjectOfType<MixagemDeSom>();

    /// <summary>The world's mix, read from the stored volumes the first time it is asked for.</summary>
    public static SoundMix Mix(World w)
    {
        if (w.Services.Get<SoundMix>() is { } m) return m;
        m = new SoundMix();
        foreach (var c in Enum.GetValues<SoundCategory>()) m[c] = w.Prefs.GetFloat(ChaveDe(c), 1f);
        w.Services.Set(m);
        return m;
    }

    public float Geral => Math.Clamp(World.Prefs.GetFloat(ChaveGeral, GeralPadrao), 0f, 1f);
    public float Nivel(SoundCategory c) => Mix(World)[c];

    protected override void Awake()
    {
        Mix(World);
        _clique = gameObject.AddComponent<AudioSource>();
        _clique.clip = Sons.UiClick();
        _clique.spatial = false;
        _clique.category = SoundCategory.Interface;
        _cliques = World.Services.Get<ButtonClicks>();
        if (_cliques is null) { _cliques = new ButtonClicks(); World.Services.Set(_cliques); }
        _cliques.Clicked += Clicar;
    }

    protected override void OnDestroy()
    {
        if (_cliques is not null) _cliques.Clicked -= Clicar;
    }

    private void Clicar(Button _)
    {
        if (_clique is null || !isActiveAndEnabled) return;
        _clique.volume = Geral;
        _clique.Play();
    }

    /// <summary>The master volume, live: the game scene's sounds follow it this frame.</summary>
    public void DefinirGeral(float valor)
    {
        valor = Limpar(valor);
        World.Prefs.SetFloat(ChaveGeral, valor);
        if (World.Find<GameManager>() is { } gm)
        {
            gm.Opcoes.volume_selecionado = valor;
            gm.Opcoes.AplicarVolumeGeral();
        }
        Registrar("master", valor);
    }

    /// <summary>One kind's volume, live: the host plays every sound of that kind at it from the next frame.</summary>
    public void Definir(SoundCategory c, float valor)
    {
        valor = Limpar(valor);
        Mix(World)[c] = valor;
        World.Prefs.SetFloat(ChaveDe(c), valor);
        Registrar(c.ToString().ToLowerInvariant(), valor);
    }

    private static float Limpar(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    // A slider being dragged changes the volume every frame: the log hears of it a few times a second.
    private void Registrar(string qual, float valor)
    {
        if (World.unscaledTime - _ultimoRegistro < 0.2f) return;
        _ultimoRegistro = World.unscaledTime;
        World.Log.Info($"Sound: {qual} volume {(valor * 100).ToString("0", CultureInfo.InvariantCulture)}%.");
    }
}
