using System.Numerics;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Scenery.Planta;
using CoreWorld = Caravana.Platform.Core.World;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// The park units: fenced yards side by side on the avenue, each with a wide swing gate under an
/// arch, a buy portal outside the gate, a manage portal just inside it, and 20 numbered slots.
/// The slots stand in pairs, one bay behind the other, parallel to the central aisle and facing the
/// gate: a truck in the front bay of a pair backs straight onto the drawbar of a trailer in the bay
/// behind it, and pulls it straight out through the gate. The yard grows with the unit's level:
/// slots 1-6 stand in the first section, 7-14 in the first extension and 15-20 in the second; each
/// extension is revealed by its level, and the fence that closed the yard before it is taken away.
/// </summary>
internal static class Unidades
{
    public const string ClipAbrindo = "PortaoAbrindo";
    public const float ComprimentoVaga = 11f;
    /// <summary>How far the slot marker (the spawn pose) stands behind the open front of its bay.</summary>
    public const float RecuoMarcador = 4f;
    public const float LarguraVaga = 6f;
    /// <summary>Half the width of the paved aisle between the inner columns of bays.</summary>
    public const float MeioCorredor = 8f;
    /// <summary>Half the gate's opening: a rig from an inner column drives straight through it.</summary>
    public const float MeioPortao = 13f;
    /// <summary>
    /// Columns of bay pairs, in the order they fill: west inner, east inner, then the outer ones. The first
    /// section leaves its west outer column to the guard hut, the manage portal and where the avatar starts.
    /// </summary>
    private static readonly float[] s_colunasPrimeira = { -11f, 11f, 17.5f };
    private static readonly float[] s_colunas = { -11f, 11f, -17.5f, 17.5f };
    public static float[] ColunasX(int secao) => secao == 0 ? s_colunasPrimeira : s_colunas;
    /// <summary>Free ground in front of the first section's bays, and of each extension's.</summary>
    public const float PatioInicial = 14f;
    public const float PatioExtensao = 12f;
    /// <summary>How far a trailer in a rear bay reaches behind it (the longest ride's bed).</summary>
    private const float SobraTraseira = 2.5f;
    /// <summary>Gate line in the unit's own frame (the root stands inside the yard).</summary>
    public const float PortaoLocalZ = RaizUnidadeRecuo;
    /// <summary>Slots reached at each level (first section, then each extension).</summary>
    public static readonly int[] VagasAteNivel = { 6, 14, 20 };
    /// <summary>Where the manage portal stands inside the gate, west of the first pair.</summary>
    public static readonly Vector3 PortalGerenciarLocal = new(-18f, 0, PortaoLocalZ - 17f);
    /// <summary>Where a new player's avatar starts: inside the first unit, between its manage portal and the first bay.</summary>
    public static readonly Vector3 InicioAvatarLocal = new(-17f, 0.05f, PortaoLocalZ - 9f);

    /// <summary>One section of the yard: from <c>inicio</c> (its front edge) back to its rear fence; its bays open at <c>frente</c>.</summary>
    public sealed record Secao(float inicio, float cerca, float frente, int pares);

    public static Secao[] Secoes()
    {
        var r = new Secao[VagasAteNivel.Length];
        float inicio = PortaoLocalZ;
        int antes = 0;
        for (int k = 0; k < r.Length; k++)
        {
            int pares = (VagasAteNivel[k] - antes) / 2;
            antes = VagasAteNivel[k];
            float frente = inicio - (k == 0 ? PatioInicial : PatioExtensao);
            float cerca = frente - 2 * ComprimentoVaga - SobraTraseira;
            r[k] = new Secao(inicio, cerca, frente, pares);
            inicio = cerca;
        }
        return r;
    }

    /// <summary>True for the rear bay of a pair: a trailer there stands right behind the front bay's truck.</summary>
    public static bool VagaTraseira(int j) => j % 2 == 1;

    /// <summary>
    /// Local pose of slot j (0-based): pairs fill the columns of a section in turn, the front bay of a
    /// pair first. Every bay faces the gate; a marker stands <see cref="RecuoMarcador"/> behind its
    /// bay's open front, so a truck in the front bay has the drawbar of a trailer in the rear bay
    /// lined up behind its hitch.
    /// </summary>
    public static (Vector3 pos, float yaw, int secao) PoseVaga(int j)
    {
        var secoes = Secoes();
        int i = j, k = 0;
        while (k < secoes.Length - 1 && i >= 2 * secoes[k].pares) { i -= 2 * secoes[k].pares; k++; }
        int par = i / 2;
        float z = secoes[k].frente - RecuoMarcador - (VagaTraseira(i) ? ComprimentoVaga : 0f);
        var colunas = ColunasX(k);
        return (new Vector3(colunas[par % colunas.Length], 0, z), 0f, k);
    }

    public static void Construir(CenaJogo cena)
    {
        var w = cena.World;
        var up = cena.Gerentes.GetComponent<UnidadePark>();
        var bases = cena.Inventario.bases;
        if (bases.Length > UnidadesX.Length)
            w.Log.Warn($"Mundo: {bases.Length} bases na tabela e lugar para {UnidadesX.Length} unidades; as demais ficam fora do mapa.");
        for (int u = 0; u < bases.Length && u < UnidadesX.Length; u++)
        {
            var unidade = Unidade(w, u, bases[u]);
            up?.unidades.Add(unidade);
        }
    }

    private static Unidade Unidade(CoreWorld w, int u, Item registro)
    {
        var cor = Paleta.Unidades[u % Paleta.Unidades.Length];
        var secoes = Secoes();
        var raiz = w.CreateObject("Unidade_" + registro.id);
        raiz.transform.position = new Vector3(UnidadesX[u], 0, PortaoZ - RaizUnidadeRecuo);
        var marca = raiz.AddComponent<ItemInteracao>();
        marca.id = registro.id;
        marca.tipo_menu = "Unidade Park";
        marca.item = raiz;

        var estrutura = Objetos.Estatico(w, "Estrutura", raiz.transform, Pincel.Malha($"unidade_{u}_estrutura_{Idioma}", p => Estrutura(p, u, cor, secoes[0])));
        Colisores(w, estrutura.transform, CercasEstrutura(secoes[0]));
        foreach (float sx in new[] { -1f, 1f })
            Objetos.Caixa(w, estrutura.transform, new Vector3(sx * (MeioPortao + 1.2f), 3.9f, PortaoLocalZ), new Vector3(1.5f, 7.8f, 1.5f));
        Objetos.Caixa(w, estrutura.transform, s_guarita + new Vector3(0, 1.5f, 0), s_guaritaTamanho + new Vector3(0.6f, 0.4f, 0.6f));
        var barreira0 = Objetos.Estatico(w, "Barreira_Nivel0", raiz.transform,
            Pincel.Malha($"unidade_{u}_barreira_0", p => Barreira(p, cor, secoes[0].cerca)));
        Colisores(w, barreira0.transform, new[] { CercaBarreira(secoes[0].cerca) });

        // Yard extensions, hidden until their level.
        var extensoes = new List<GameObject>();
        var barreiras = new List<GameObject> { barreira0 };
        for (int k = 1; k < secoes.Length; k++)
        {
            var ext = Objetos.Estatico(w, $"Expansao_Nivel{k}", raiz.transform,
                Pincel.Malha($"unidade_{u}_expansao_{k}", p => Expansao(p, cor, secoes[k], ultima: k == secoes.Length - 1)));
            Colisores(w, ext.transform, CercasExpansao(secoes[k], ultima: k == secoes.Length - 1));
            if (k < secoes.Length - 1)
            {
                var barreira = Objetos.Estatico(w, $"Barreira_Nivel{k}", ext.transform,
                    Pincel.Malha($"unidade_{u}_barreira_{k}", p => Barreira(p, cor, secoes[k].cerca)));
                Colisores(w, barreira.transform, new[] { CercaBarreira(secoes[k].cerca) });
                barreiras.Add(barreira);
            }
            ext.SetActive(false);
            extensoes.Add(ext);
        }

        // Slot markers.
        var vagasBase = Objetos.Vazio(w, "Vagas", raiz.transform, Vector3.Zero);
        var vagas = new GameObject[VagasAteNivel[^1]];
        for (int j = 0; j < vagas.Length; j++)
        {
            var (pos, yaw, k) = PoseVaga(j);
            var pai = k == 0 ? vagasBase.transform : extensoes[k - 1].transform;
            int numero = j + 1;
            var v = Objetos.Estatico(w, $"Vaga_{numero:00}", pai, Pincel.Malha($"vaga_{numero}", p => Vaga(p, numero)));
            v.transform.localPosition = pos;
            v.transform.localEulerAngles = new Vector3(0, yaw, 0);
            vagas[j] = v;
        }

        var portao = Portao(w, raiz.transform, u, cor);

        bool comprada = registro.Status != StatusItem.NaoPossui;
        var placaComprar = new[] { T("cenario.comprar"), registro.preco == 0 ? T("cenario.gratis") : Dinheiro(registro.preco) };
        var comprar = Portais.Criar(w, "Portal_Comprar", raiz.transform, new Vector3(-16, 0, PortaoLocalZ + 7), Vector3.UnitZ,
            registro.id, "Base", raiz, Paleta.PortalComprar, placaComprar);
        var gerenciar = Portais.Criar(w, "Portal_Gerenciar", raiz.transform, PortalGerenciarLocal, Vector3.UnitZ,
            registro.id, "Unidade Park", raiz, Paleta.PortalGerenciar, new[] { T("cenario.gerenciar"), T("cenario.unidade", ("numero", u + 1)) });
        comprar.SetActive(!comprada);
        gerenciar.SetActive(comprada);

        var niveis = new List<NiveisUnidade>();
        for (int n = 0; n < secoes.Length; n++)
        {
            var nivel = new NiveisUnidade();
            for (int k = 0; k < n; k++)
            {
                nivel.mostrar.Add(extensoes[k]);
                nivel.ocultar.Add(barreiras[k]);
            }
            niveis.Add(nivel);
        }

        return new Unidade
        {
            id = registro.id,
            portao = portao,
            animacao_abrindo = ClipAbrindo,
            portal_comprar = comprar,
            portal_gerenciar = gerenciar,
            vagas = vagas,
            vagas_ocupadas = new GameObject?[vagas.Length],
            niveis = niveis,
        };
    }

    /// <summary>Fence runs of the first section: the front on both sides of the gate, and its two sides.</summary>
    public static (Vector2 a, Vector2 b)[] CercasEstrutura(Secao s)
    {
        float mx = MeiaLarguraUnidade, zp = PortaoLocalZ;
        return new (Vector2, Vector2)[]
        {
            (new(-mx, zp), new(-MeioPortao - 1.5f, zp)), (new(MeioPortao + 1.5f, zp), new(mx, zp)),
            (new(-mx, zp), new(-mx, s.cerca)), (new(mx, zp), new(mx, s.cerca)),
        };
    }

    /// <summary>Fence runs of an extension: its sides, and the rear of the last one.</summary>
    public static (Vector2 a, Vector2 b)[] CercasExpansao(Secao s, bool ultima)
    {
        float mx = MeiaLarguraUnidade;
        var l = new List<(Vector2, Vector2)> { (new(-mx, s.inicio), new(-mx, s.cerca)), (new(mx, s.inicio), new(mx, s.cerca)) };
        if (ultima) l.Add((new(-mx, s.cerca), new(mx, s.cerca)));
        return l.ToArray();
    }

    private static readonly Vector3 s_guarita = new(-MeiaLarguraUnidade + 3.2f, 0, PortaoLocalZ - 3.6f);
    private static readonly Vector3 s_guaritaTamanho = new(4.4f, 2.8f, 4.2f);

    private static void Colisores(CoreWorld w, Transform pai, IEnumerable<(Vector2 a, Vector2 b)> cercas)
    {
        foreach (var (a, b) in cercas) Objetos.Linha(w, pai, a, b, 2.5f);
    }

    /// <summary>The first section: pavement, front fence with the gate arch, side fences, guard hut.</summary>
    private static void Estrutura(Pincel p, int u, Color cor, Secao s)
    {
        float zp = PortaoLocalZ;
        Piso(p, s);
        foreach (var (a, b) in CercasEstrutura(s)) Cercas.Patio(p, a, b, cor);

        // Arch over the gate with the unit's number, readable from the avenue.
        float xa = MeioPortao + 1.2f;
        foreach (float sx in new[] { -1f, 1f })
        {
            p.B.Box(new Vector3(sx * xa, 3.9f, zp), new Vector3(1.1f, 7.8f, 1.1f), cor);
            p.B.Box(new Vector3(sx * xa, 0.25f, zp), new Vector3(1.5f, 0.5f, 1.5f), Paleta.Muro);
        }
        p.B.Box(new Vector3(0, 7.4f, zp), new Vector3(2 * xa + 1.6f, 1.6f, 0.8f), cor);
        p.B.Box(new Vector3(0, 8.28f, zp), new Vector3(2 * xa + 2.0f, 0.16f, 1.0f), Paleta.Branco);
        var pose = Letreiro.PoseEmPe(new Vector3(0, 7.45f, zp + 0.41f), Vector3.UnitZ);
        Letreiro.Escrever(p, T("cenario.unidade", ("numero", u + 1)), pose, 0.15f, 0.08f, Paleta.Branco);
        var poseDentro = Letreiro.PoseEmPe(new Vector3(0, 7.45f, zp - 0.41f), -Vector3.UnitZ);
        Letreiro.Escrever(p, T("cenario.saida"), poseDentro, 0.15f, 0.08f, Paleta.Branco);

        // Guard hut just inside the gate, west side.
        var h = s_guarita;
        p.B.Box(h + new Vector3(0, 1.4f, 0), s_guaritaTamanho, Paleta.Paredes[u % Paleta.Paredes.Length]);
        p.B.Box(h + new Vector3(0, 2.95f, 0), new Vector3(5.0f, 0.3f, 4.8f), cor);
        p.B.Box(h + new Vector3(2.22f, 1.7f, 0.5f), new Vector3(0.06f, 1.0f, 2.2f), Paleta.Janela);
        p.B.Box(h + new Vector3(0.3f, 1.1f, -2.12f), new Vector3(1.0f, 2.1f, 0.06f), Paleta.Porta);

        Corredor(p, s, primeira: true);
        var poseSaida = Letreiro.PoseNoChao(new Vector3(0, YFaixa, zp - 4.5f), -Vector3.UnitZ);
        Letreiro.Escrever(p, T("cenario.saida"), poseSaida, 0.32f, 0.02f, Paleta.FaixaAmarela);
    }

    /// <summary>A yard extension: pavement and side fences, and the final rear fence for the last one.</summary>
    private static void Expansao(Pincel p, Color cor, Secao s, bool ultima)
    {
        Piso(p, s);
        foreach (var (a, b) in CercasExpansao(s, ultima)) Cercas.Patio(p, a, b, cor);
        Corredor(p, s, primeira: false);
    }

    /// <summary>The fence that closes a section from behind until the next level opens it.</summary>
    private static (Vector2 a, Vector2 b) CercaBarreira(float z) => (new(-MeiaLarguraUnidade, z), new(MeiaLarguraUnidade, z));

    private static void Barreira(Pincel p, Color cor, float z)
    {
        var (a, b) = CercaBarreira(z);
        Cercas.Patio(p, a, b, cor);
        // Striped barrier across the aisle, so the dead end reads as "closed for now".
        for (int i = 0; i < 8; i++)
        {
            float x = -MeioCorredor + 1f + i * 2f;
            p.B.Box(new Vector3(x, 1.1f, z + 0.35f), new Vector3(2f, 0.35f, 0.12f), i % 2 == 0 ? Paleta.FaixaAmarela : Paleta.Escuro);
        }
    }

    private static void Piso(Pincel p, Secao s)
    {
        float mx = MeiaLarguraUnidade;
        p.QuadChao(new(-mx, s.inicio), new(mx, s.inicio), new(mx, s.cerca), new(-mx, s.cerca), YPiso, Paleta.Concreto);
        p.QuadChao(new(-MeioCorredor, s.inicio), new(MeioCorredor, s.inicio), new(MeioCorredor, s.cerca), new(-MeioCorredor, s.cerca),
            YAsfalto, Paleta.ConcretoEscuro);
    }

    /// <summary>Arrows down the aisle pointing to the gate.</summary>
    private static void Corredor(Pincel p, Secao s, bool primeira)
    {
        float z0 = primeira ? s.inicio - 12f : s.inicio - 4f;
        for (float z = z0; z > s.cerca + 3f; z -= 12f)
            p.Chevron(new Vector2(0, z), new Vector2(0, 1), 3.0f, 1.6f, 0.5f, YFaixa, Paleta.FaixaBranca);
    }

    /// <summary>
    /// A painted bay around its marker: both sides and the back, the number near the open front
    /// (the marker stands <see cref="RecuoMarcador"/> behind the front, facing out of the bay).
    /// </summary>
    private static void Vaga(Pincel p, int numero)
    {
        // The back line stands a little inside, so a pair's two bays never paint over each other.
        float hw = LarguraVaga * 0.5f, frente = RecuoMarcador, fundo = RecuoMarcador - ComprimentoVaga + 0.4f, y = YFaixa;
        p.Faixa(new(-hw, fundo), new(-hw, frente), 0.22f, y, Paleta.FaixaBranca);
        p.Faixa(new(hw, fundo), new(hw, frente), 0.22f, y, Paleta.FaixaBranca);
        p.Faixa(new(-hw - 0.11f, fundo), new(hw + 0.11f, fundo), 0.22f, y, Paleta.FaixaBranca);
        var pose = Letreiro.PoseNoChao(new Vector3(0, y, frente - 2.0f), Vector3.UnitZ);
        Letreiro.Escrever(p, numero.ToString(), pose, 0.22f, 0.02f, Paleta.FaixaAmarela);
        // a short yellow bar across the bay marks the parking point
        p.Faixa(new(-0.9f, 0), new(0.9f, 0), 0.16f, y, Paleta.FaixaAmarela);
    }

    /// <summary>
    /// Two leaves hinged at the gate posts; the clip swings them right round until they lie along the
    /// outside of the front fence. Swung into the yard they stood in front of the first bays; swung
    /// only a quarter turn out they stood across the driveway where a rig turns onto the avenue.
    /// </summary>
    private static AnimationPlayer Portao(CoreWorld w, Transform raiz, int u, Color cor)
    {
        var go = Objetos.Vazio(w, "Portao", raiz, new Vector3(0, 0, PortaoLocalZ));
        float comp = MeioPortao;
        var esquerda = Objetos.Estatico(w, "Folha_Esquerda", go.transform, Pincel.Malha($"unidade_{u}_folha_e", p => Folha(p, comp, cor)));
        esquerda.transform.localPosition = new Vector3(-comp, 0, 0);
        var direita = Objetos.Estatico(w, "Folha_Direita", go.transform, Pincel.Malha($"unidade_{u}_folha_d", p => Folha(p, -comp, cor)));
        direita.transform.localPosition = new Vector3(comp, 0, 0);
        Objetos.Caixa(w, esquerda.transform, new Vector3(comp * 0.5f, 1.25f, 0), new Vector3(comp - 0.1f, 2.5f, 0.3f));
        Objetos.Caixa(w, direita.transform, new Vector3(-comp * 0.5f, 1.25f, 0), new Vector3(comp - 0.1f, 2.5f, 0.3f));

        var player = go.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip(ClipAbrindo, 3f, t =>
        {
            float e = t * t * (3 - 2 * t);
            esquerda.transform.localEulerAngles = new Vector3(0, -AberturaPortao * e, 0);
            direita.transform.localEulerAngles = new Vector3(0, AberturaPortao * e, 0);
        }));
        return player;
    }

    /// <summary>How far (°) each leaf swings: back against the front fence, a hand-width off it.</summary>
    public const float AberturaPortao = 172f;

    /// <summary>A gate leaf running from its hinge along x to <paramref name="comp"/> (negative: to the left).</summary>
    private static void Folha(Pincel p, float comp, Color cor)
    {
        float sx = MathF.Sign(comp), l = MathF.Abs(comp) - 0.1f;
        Vector3 X(float d, float y) => new(sx * d, y, 0);
        p.Viga(X(0.05f, 0.25f), X(l, 0.25f), 0.14f, 0.14f, Paleta.Branco);
        p.Viga(X(0.05f, 2.3f), X(l, 2.3f), 0.14f, 0.14f, Paleta.Branco);
        p.B.Box(X(0.1f, 1.25f), new Vector3(0.16f, 2.3f, 0.16f), Paleta.Branco);
        p.B.Box(X(l, 1.25f), new Vector3(0.16f, 2.3f, 0.16f), Paleta.Branco);
        for (float d = 0.55f; d < l - 0.2f; d += 0.45f)
            p.B.Box(X(d, 1.27f), new Vector3(0.07f, 1.95f, 0.07f), cor);
        p.Viga(X(0.15f, 0.35f), X(l - 0.1f, 2.2f), 0.1f, 0.1f, Paleta.Branco);
    }
}
