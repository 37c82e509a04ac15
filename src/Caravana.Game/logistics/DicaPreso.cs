using System.Numerics;
using Caravana.Platform.Core;

namespace Caravana.Game.Logistics;

/// <summary>
/// A driven truck that has not got anywhere for a while, though the player keeps trying, may be wedged
/// where no manoeuvre frees it: the hint tells the way out that always works, storing the item from the
/// unit's panel and placing it again, which brings it back to its slot.
/// </summary>
public sealed class DicaPreso : Component
{
    public static string Texto => Texts.Textos.T("logistica.dica_preso");
    /// <summary>Game seconds of trying without getting this far (m) before the hint shows, and the least gap between two hints.</summary>
    public const float Espera = 20f, Distancia = 3f, Intervalo = 60f;

    private Veiculo? _veiculo;
    private Vector3 _desde;
    private float _tentando, _parado, _desdeDica = float.PositiveInfinity;

    /// <summary>How many times the hint has been shown (tests).</summary>
    public int Vezes { get; private set; }

    protected override void Update()
    {
        float dt = World.deltaTime;
        _desdeDica += dt;
        var v = Veiculo.DoAvatar(World);
        if (v is not { ligado: true })
        {
            _veiculo = null;
            return;
        }
        if (!ReferenceEquals(v, _veiculo) || Horizontal(v.transform.position - _desde) > Distancia)
        {
            _veiculo = v;
            _desde = v.transform.position;
            _parado = _tentando = 0f;
            return;
        }
        _parado += dt;
        if (v.Vertical() != 0f) _tentando += dt;
        if (_parado < Espera || _tentando < Espera * 0.25f || _desdeDica < Intervalo) return;
        World.Alertas.Alerta(Texto, "alerta", "grande");
        _desdeDica = 0f;
        Vezes++;
        World.Log.Info("Hint shown: the truck has not moved for a while.");
    }

    private static float Horizontal(Vector3 d) => new Vector2(d.X, d.Z).Length();
}
