using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Game.Logistics;

/// <summary>
/// One moving part of an assembly: between two steps its local pose goes from the folded pose to
/// the opened one (and back when the trailer is taken apart).
/// </summary>
public sealed class Movimento
{
    public Transform? alvo;
    /// <summary>The steps between which the part moves; before <see cref="de"/> it is folded, after <see cref="ate"/> opened.</summary>
    public float de, ate;
    public Vector3 posicao_fechada, posicao_aberta;
    public Quaternion rotacao_fechada = Quaternion.Identity, rotacao_aberta = Quaternion.Identity;
    public Vector3 escala_fechada = Vector3.One, escala_aberta = Vector3.One;

    public void Aplicar(float etapa)
    {
        if (alvo is null) return;
        float t = ate > de ? Math.Clamp((etapa - de) / (ate - de), 0f, 1f) : etapa >= ate ? 1f : 0f;
        t = t * t * (3f - 2f * t);
        alvo.localPosition = Vector3.Lerp(posicao_fechada, posicao_aberta, t);
        alvo.localRotation = Quaternion.Slerp(rotacao_fechada, rotacao_aberta, t);
        alvo.localScale = Vector3.Lerp(escala_fechada, escala_aberta, t);
    }
}

/// <summary>
/// The visible unfolding of a trailer: while an assembly step runs, its moving parts travel from
/// the pose of the step it left to the pose of the step it goes to, over the step's two seconds,
/// so each step is seen to open up (or fold away) rather than appear at once. The objects of
/// each step are still switched by the trailer at the end of the step.
/// </summary>
public sealed class MontagemVisual : Component
{
    public Reboque? reboque;
    public List<Movimento> movimentos = new();
    /// <summary>Seconds a step takes (the trailer's step time).</summary>
    public float duracao = 2f;

    /// <summary>The step the parts show now, between whole steps while one runs.</summary>
    public float EtapaMostrada { get; private set; }

    protected override void Awake() => reboque ??= GetComponent<Reboque>();

    protected override void LateUpdate()
    {
        if (reboque is null || reboque.IsDestroyed) return;
        float alvo = reboque.status_acao;
        float etapa;
        if (reboque.EmAcao)
        {
            float t = Math.Clamp((float)(World.time - reboque.InicioAcao) / MathF.Max(0.01f, duracao), 0f, 1f);
            etapa = MathUtil.Lerp(reboque.EtapaAnterior, alvo, t);
        }
        else etapa = alvo;
        if (etapa == EtapaMostrada && !_primeiro) return;
        _primeiro = false;
        EtapaMostrada = etapa;
        foreach (var m in movimentos) m.Aplicar(etapa);
    }

    private bool _primeiro = true;
}

/// <summary>Grows an object from nothing to its size when it is shown (small parts that come with a step).</summary>
public sealed class SurgirAoAtivar : Component
{
    public float duracao = 0.45f;
    /// <summary>Objects built visible keep their size at their first showing (the trailer being created).</summary>
    public bool ignorar_primeira = true;
    private Vector3 _escala = Vector3.One;
    private float _t = 1f;
    private bool _guardada;

    protected override void OnEnable()
    {
        bool primeira = !_guardada;
        if (!_guardada) { _escala = transform.localScale; _guardada = true; }
        if (primeira && ignorar_primeira) return;
        _t = 0f;
        transform.localScale = _escala * 0.01f;
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + World.deltaTime / MathF.Max(0.01f, duracao));
        float k = 1f - (1f - _t) * (1f - _t);
        transform.localScale = _escala * MathF.Max(0.01f, k);
    }
}
