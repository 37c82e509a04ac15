using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Logging;
using Caravana.Platform.Rendering;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests;

/// <summary>
/// The real game scene, built as a scene load builds it, in one headless world with the real
/// physics, loaded offline from a chosen preference store; with the helpers the tests share to
/// drive it (frames, keys, the avatar, toasts and panels, owning, renting, placing and driving).
/// The managers are services of this world (see <see cref="SceneServices"/>), so test classes run side by side.
/// Frames last 1/64 s, so the loading sequence's 0.5 s and 1 s waits end on exact frames.
/// For the whole game as it starts (menu scene, scene loads, a server) see <see cref="MundoDeTeste"/>.
/// </summary>
internal class JogoTeste : IDisposable
{
    public const float Dt = 1f / 64f;
    /// <summary>Frames until the offline load has read the store (its 0.5 s wait), before spawning.</summary>
    public const int QuadrosAteLerSave = 33;
    /// <summary>Frame on which spawning ends: 0.5 s + 1 s.</summary>
    public const int QuadroDoSpawn = 96;

    public World W { get; }
    public CenaJogo Cena { get; }
    public GameLog Log { get; }

    public JogoTeste(IPreferenceStore? prefs = null, Action<CenaJogo>? antesDeIniciar = null, Conteudo? conteudo = null,
        Action<World>? prepararMundo = null)
    {
        Log = new GameLog(NullLogger.Instance);
        W = new World(Log);
        if (prefs is not null) W.Prefs = prefs;
        prepararMundo?.Invoke(W);
        // These tests press the on-screen controls the way a touch player does.
        W.Services.Set(OpcoesDoJogo.Ler(new[] { "--toque", "sempre" }, Log));
        Cena = W.Construct(() => CenaJogo.Construir(W, conteudo));
        antesDeIniciar?.Invoke(Cena);
    }

    /// <summary>Builds the scene and runs it until the loading screen is gone, and two frames more.</summary>
    public static JogoTeste Carregado(IPreferenceStore? prefs = null, Action<CenaJogo>? antesDeIniciar = null, Conteudo? conteudo = null,
        Action<World>? prepararMundo = null)
    {
        var j = new JogoTeste(prefs, antesDeIniciar, conteudo, prepararMundo);
        j.Carregar();
        return j;
    }

    /// <summary>A loaded scene whose avatar stands at (points its menus at) the first park unit.</summary>
    public static JogoTeste CarregadoNaUnidade()
    {
        var j = Carregado();
        j.NaUnidade();
        return j;
    }

    protected void Carregar()
    {
        Assert.True(W.RunUntil(() => GM.CarregamentoConcluido, 5f, Dt), "the load did not finish on time");
        Quadros(2);
    }

    public GameManager GM => Cena.GameManager;
    public Inventario Inv => Cena.Inventario;
    public Alertas Alertas => Cena.Alertas;
    public Tutorial Tutorial => Cena.Tutorial;
    public MenuInteracao Menu => W.MenuInteracao;
    public Tablet Tablet => W.Tablet;
    public UnidadePark UP => W.UnidadePark;
    public Personagem Avatar => Inv.personagem!.GetComponent<Personagem>()!;

    // ---- time ----

    public void Quadros(int n) => W.StepFrames(n, Dt);
    public void Segundos(float s) => W.Advance(s, Dt);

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

    // ---- what the player sees ----

    /// <summary>The toast box: shown, text, colour and height offset.</summary>
    public (bool visivel, string texto, Color cor, float altura) Caixa()
    {
        var t = Alertas.TextoAlerta!;
        return (Alertas.canvas_alerta!.enabled, t.text, t.color, Alertas.AlturaMensagem);
    }

    /// <summary>The toast box now: its text, whether it is yellow (kind "alerta") and its height (-60 small, -40 "medio").</summary>
    public (string texto, bool alerta, float altura) Toast() =>
        (Alertas.TextoAlerta?.text ?? "", Alertas.TextoAlerta?.color == Alertas.Amarelo, Alertas.AlturaMensagem);

    public string UltimoToast => Alertas.TextoAlerta?.text ?? "";

    /// <summary>Forgets the last toast so a test can see that nothing new was shown.</summary>
    public void LimparToast()
    {
        if (Alertas.TextoAlerta is { } t) t.text = "";
    }

    public bool PainelVisivel(string nome) =>
        Cena.Hud.Painel(nome).activeSelf && Cena.Hud.Painel(nome).GetComponent<Canvas>()!.enabled;

    public void SemFalhas() => Assert.DoesNotContain(Log.Recent, l => l.Contains(" failed: "));

    // ---- keys and the avatar ----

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

    public static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    // ---- the park: owning, renting, placing, driving ----

    public Unidade Unidade => UP.unidades[0];
    public Item Base => Inv.MeuItem(Unidade.id)!;

    /// <summary>Points the avatar's menus at the first unit again (as its manage portal does).</summary>
    public void NaUnidade() => Avatar.item_interacao = Unidade.portal_gerenciar!.GetComponent<ItemInteracao>()!.item;

    public Item Possuir(string id)
    {
        var r = Inv.MeuItem(id)!;
        if (r.status == 0) r.status = 1;
        return r;
    }

    /// <summary>Rents a plot for the first unit through the confirmed dialog.</summary>
    public void Alugar(string id_local)
    {
        UP.AlugarLocal(id_local);
        Alertas.Confirmar();
    }

    /// <summary>Owns, rents the free plot if needed, and places the item in the first free slot.</summary>
    public GameObject Colocar(string id)
    {
        Possuir(id);
        NaUnidade();
        if (string.IsNullOrEmpty(Base.id_local)) Alugar("LocalV1_0");
        UP.AdicionarItem(id);
        var obj = Objeto(id);
        Assert.NotNull(obj);
        return obj!;
    }

    public GameObject? Objeto(string id)
    {
        foreach (var (lista, objs) in new[] { (Inv.veiculos, Inv.veiculosOBJ), (Inv.atracoes, Inv.atracoesOBJ), (Inv.reboques, Inv.reboquesOBJ) })
        {
            int i = Array.FindIndex(lista, r => r.id == id);
            if (i >= 0 && objs[i] != null) return objs[i];
        }
        return null;
    }

    /// <summary>The avatar climbs into a vehicle as the menu option "Entrar" does.</summary>
    public Veiculo Entrar(GameObject veiculo)
    {
        var a = Avatar;
        a.item_interacao = veiculo;
        a.EntraNoVeiculo();
        return veiculo.GetComponent<Veiculo>()!;
    }

    /// <summary>Puts a vehicle on a pose (a parked one follows its transform; a driven one is placed there).</summary>
    public static void Pose(GameObject o, Vector3 pos, float yaw)
    {
        o.transform.SetPositionAndRotation(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
    }

    public void Dispose() => (W.Prefs as IDisposable)?.Dispose();
}
