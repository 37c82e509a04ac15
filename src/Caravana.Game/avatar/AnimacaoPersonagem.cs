using System.Numerics;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;

namespace Caravana.Game.Avatar;

/// <summary>
/// The avatar's walk cycle, driven by the animator integer "Animacao" (0 idle, 1 walking,
/// 2 running): legs and arms swing about their hip and shoulder pivots in opposite phase, the body
/// bobs twice per stride, and idle breathes gently. Amplitude eases between the states so a stop
/// or a start does not snap.
/// </summary>
public sealed class AnimacaoPersonagem : Component
{
    public Animator? animator;
    public Transform? perna_esquerda, perna_direita, braco_esquerdo, braco_direito;
    /// <summary>Parts that bob up and down with the stride (the body and the limb pivots).</summary>
    public Transform[] corpo = Array.Empty<Transform>();

    /// <summary>Leg swing in degrees and strides per second when walking and when running.</summary>
    public float amplitude_andando = 28f, passos_andando = 1.6f;
    public float amplitude_correndo = 48f, passos_correndo = 2.6f;
    /// <summary>Bob height in metres when walking and when running.</summary>
    public float pulo_andando = 0.04f, pulo_correndo = 0.09f;
    /// <summary>How quickly the motion blends towards the current state (per second).</summary>
    public float suavidade = 10f;

    private Vector3[] _alturasBase = Array.Empty<Vector3>();
    private float _fase;
    private float _amplitude, _frequencia, _pulo;
    private float _tempo;

    /// <summary>The leg swing now, in degrees (positive: left leg forward).</summary>
    public float Balanco { get; private set; }
    /// <summary>The body's lift above its rest height now, in metres.</summary>
    public float Elevacao { get; private set; }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        var t = transform;
        perna_esquerda ??= t.Find("PernaEsquerda");
        perna_direita ??= t.Find("PernaDireita");
        braco_esquerdo ??= t.Find("BracoEsquerdo");
        braco_direito ??= t.Find("BracoDireito");
        if (corpo.Length == 0)
            corpo = new[] { t.Find("Corpo"), perna_esquerda, perna_direita, braco_esquerdo, braco_direito }
                .Where(x => x is not null).Select(x => x!).ToArray();
        _alturasBase = corpo.Select(c => c.localPosition).ToArray();
    }

    protected override void Update()
    {
        float dt = World.deltaTime;
        int estado = animator?.GetInteger(Personagem.ParametroAnimacao) ?? 0;
        float speed = animator?.Speed ?? 1f;
        (float amp, float freq, float pulo) = estado switch
        {
            1 => (amplitude_andando, passos_andando, pulo_andando),
            2 => (amplitude_correndo, passos_correndo, pulo_correndo),
            _ => (0f, passos_andando, 0f),
        };
        float k = 1f - MathF.Exp(-suavidade * dt);
        _amplitude += (amp - _amplitude) * k;
        _frequencia += (freq - _frequencia) * k;
        _pulo += (pulo - _pulo) * k;
        _tempo += dt;

        // The phase advances with the stride rate; at idle the amplitude has died out.
        _fase += dt * _frequencia * speed * MathF.Tau;
        if (_fase > MathF.Tau) _fase -= MathF.Tau;

        float s = MathF.Sin(_fase);
        Balanco = s * _amplitude;
        float respirar = estado == 0 ? MathF.Sin(_tempo * 1.8f) * 0.008f : 0f;
        Elevacao = MathF.Abs(MathF.Sin(_fase)) * _pulo + respirar;

        Girar(perna_esquerda, Balanco);
        Girar(perna_direita, -Balanco);
        // Arms swing against the legs, a little less, with a slight outward rest angle.
        Girar(braco_esquerdo, -Balanco * 0.8f, 4f);
        Girar(braco_direito, Balanco * 0.8f, -4f);
        for (int i = 0; i < corpo.Length && i < _alturasBase.Length; i++)
            corpo[i].localPosition = _alturasBase[i] + new Vector3(0, Elevacao, 0);
    }

    /// <summary>Swings a limb about its pivot's X axis (forward is a negative pitch here), with an optional roll.</summary>
    private static void Girar(Transform? membro, float graus, float rolagem = 0f)
    {
        if (membro is null) return;
        membro.localRotation = MathUtil.FromEuler(-graus, 0, rolagem);
    }
}
