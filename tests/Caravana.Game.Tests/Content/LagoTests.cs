/*
 * Walks a character controller straight at the lake of the built game scene from three sides and
 * checks that it is held back near the shore. The size and place of the lake come from its own
 * mesh, so the test follows the lake if it is moved or resized.
 */
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Platform.Rendering;
using Caravana.Platform.Core;
using Caravana.Platform.Physics;

namespace Caravana.Game.Tests.Content;

public class LagoTests
{
    [Theory]
    [InlineData(0f, 1f)]   // from the north
    [InlineData(1f, 0f)]   // from the east
    [InlineData(0f, -1f)]  // from the south
    public void Walking_at_the_lake_stops_at_the_shore(float dx, float dz)
    {
        var w = new World();
        CenaJogo.Construir(w);
        w.Step(1 / 60f);
        // The water's mesh gives the lake's centre and its half-width.
        var agua = w.FindIncludingInactive("Agua")!.GetComponent<MeshRenderer>()!.mesh!;
        var lago = agua.BoundsCenter with { Y = 0 };
        float raio = MathF.Min(agua.BoundsMax.X - agua.BoundsMin.X, agua.BoundsMax.Z - agua.BoundsMin.Z) / 2;
        // With a 10 m radius the walk starts 16 m from the centre, 6 m outside the water.
        var fora = lago + new Vector3(dx, 0, dz) * (raio * 1.6f);
        var caminhante = w.CreateObject("Caminhante");
        caminhante.transform.position = fora + new Vector3(0, 0.05f, 0);
        var cc = caminhante.AddComponent<CharacterController>();
        cc.radius = 0.35f;
        cc.height = 1.8f;
        cc.center = new Vector3(0, 0.9f, 0);
        var rumo = Vector3.Normalize(lago - fora);

        // Twelve seconds at 5 m/s cover up to 60 m; the 3 m/s downwards keeps the walker pressed
        // to the ground.
        for (int i = 0; i < 60 * 12; i++)
        {
            cc.Move(rumo * 5f / 60f + new Vector3(0, -3f / 60f, 0));
            w.Step(1 / 60f);
        }

        var p = caminhante.transform.position;
        float distancia = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(lago.X, lago.Z));
        Assert.True(distancia > raio * 0.8f, $"walked onto the water: {distancia:F1} m from the centre of a {raio:F0} m lake");
    }
}
