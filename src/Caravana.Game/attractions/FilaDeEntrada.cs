using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Navigation;

namespace Caravana.Game.Attractions;

/// <summary>
/// The line at one entrance of a ride or stall: visitors heading there stand in rows growing away
/// from the trailer instead of crowding the door. Made on the entrance the first time a visitor
/// comes near it.
/// </summary>
public sealed class FilaDeEntrada : Component
{
    private WaitingLine? _linha;

    /// <summary>
    /// Places in a line: 20 rows of 3, about 18 m. Nobody joins a longer one (a line that long
    /// would take longer than anyone waits); the one turned away waits a queue's time and chooses again.
    /// </summary>
    public const int Capacidade = 60;

    public WaitingLine Linha => _linha ??= NovaLinha();

    /// <summary>The line at this entrance (made on first need).</summary>
    public static FilaDeEntrada Da(Transform entrada) =>
        entrada.gameObject.GetComponent<FilaDeEntrada>() ?? entrada.gameObject.AddComponent<FilaDeEntrada>();

    private WaitingLine NovaLinha() => new(transform.position, Fora());

    /// <summary>Away from the middle of the trailer the entrance belongs to.</summary>
    private Vector3 Fora()
    {
        var fora = transform.position - transform.root.position;
        return fora.X * fora.X + fora.Z * fora.Z < 0.01f ? Vector3.Transform(Vector3.UnitZ, transform.rotation) : fora;
    }

    protected override void Update()
    {
        // The trailer may be towed elsewhere and set up again: the line follows its entrance.
        if (_linha is null || Vector3.DistanceSquared(_linha.front, transform.position) <= 0.25f) return;
        _linha.front = transform.position;
        _linha.outwardDirection = Fora();
    }
}
