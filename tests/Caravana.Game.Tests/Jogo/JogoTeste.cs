using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Logging;
using Caravana.Platform.Physics;
using Caravana.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Jogo;

/// <summary>
/// The real game scene in a headless world with the real physics, loaded offline. The managers
/// are single instances, so the tests of this assembly run one at a time.
/// </summary>
internal sealed class JogoTeste
{
    public World W { get; }
    public CenaJogo Cena { get; }
    public GameLog Log { get; }

    public JogoTeste(Conteudo? conteudo = null, IPreferenceStore? prefs = null, Action<CenaJogo>? antesDeIniciar = null)
    {
        Log = new GameLog(NullLogger.Instance);
        W = new World(Log);
        if (prefs is not null) W.Prefs = prefs;
        if (JitterPhysicsWorld.Of(W) is null) JitterPhysicsWorld.Install(W);
        Cena = CenaJogo.Construir(W, conteudo);
        antesDeIniciar?.Invoke(Cena);
    }

    /// <summary>Builds the scene and runs it until the loading screen is gone.</summary>
    public static JogoTeste Carregado(Conteudo? conteudo = null, IPreferenceStore? prefs = null, Action<CenaJogo>? antesDeIniciar = null)
    {
        var j = new JogoTeste(conteudo, prefs, antesDeIniciar);
        Assert.True(j.W.RunUntil(() => j.Cena.GameManager.CarregamentoConcluido, 5f), "the load did not finish");
        j.W.StepFrames(2);
        return j;
    }

    public Inventario Inv => Cena.Inventario;
    public MenuInteracao Menu => MenuInteracao.Instance;
    public Tablet Tablet => Tablet.Instance;
    public Personagem Avatar => Inv.personagem!.GetComponent<Personagem>()!;

    public bool PainelVisivel(string nome) =>
        Cena.Hud.Painel(nome).activeSelf && Cena.Hud.Painel(nome).GetComponent<Caravana.Platform.Ui.Canvas>()!.enabled;

    public void SemFalhas() => Assert.DoesNotContain(Log.Recent, l => l.Contains(" failed: "));

    /// <summary>Holds or releases keys and refreshes the keyboard axes as the host does each frame.</summary>
    public void Teclas(bool pressionadas, params Key[] teclas)
    {
        foreach (var k in teclas) W.Input.SetKey(k, pressionadas);
        W.Input.UpdateKeyboardAxesFromKeys();
    }

    public void SoltarTudo()
    {
        foreach (var k in Enum.GetValues<Key>()) W.Input.SetKey(k, false);
        W.Input.UpdateKeyboardAxesFromKeys();
    }

    /// <summary>
    /// Puts the avatar high above the map, facing +Z, where nothing is in the way, and points its
    /// camera heading at <paramref name="yawCamera"/> through a fixed stand-in for the rig.
    /// </summary>
    public Personagem AvatarNoAr(float yawCamera = 0f, Vector3? onde = null)
    {
        var p = Avatar;
        p.transform.position = onde ?? new Vector3(150, 60, 150);
        p.transform.rotation = Quaternion.Identity;
        var camera = W.CreateObject("CameraFixa");
        camera.transform.eulerAngles = new Vector3(20, yawCamera, 0);
        p.camera_principal = camera.transform;
        p.audio_passos ??= new AudioClip("passos_teste", new short[11025]);
        W.Step(0.02f);
        return p;
    }

    /// <summary>Runs one frame whose game time holds exactly one physics step.</summary>
    public void UmPasso() => W.Step(W.fixedDeltaTime);

    /// <summary>Runs one frame with no game time: per-frame work only, no physics step.</summary>
    public void QuadroSemFisica()
    {
        float escala = W.timeScale;
        W.timeScale = 0f;
        W.Step(1f / 60f);
        W.timeScale = escala;
    }

    public static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);
}
