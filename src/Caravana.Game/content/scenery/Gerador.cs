using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using static Caravana.Game.Content.Scenery.Planta;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// The diesel generator beside the first unit: a chunky genset on a skid with louvred doors,
/// a radiator end, a tall exhaust with a rain cap and a horizontal fuel tank, on a concrete pad,
/// with its portal facing the avenue.
/// </summary>
internal static class Gerador
{
    public static readonly Color Carcaca = Color.Hex(0xF2B632);
    public static readonly Color Tanque = Color.Hex(0xD64545);

    public static GameObject Construir(CoreWorld w)
    {
        var raiz = w.CreateObject("Gerador");
        raiz.transform.position = new Vector3(PosicaoGerador.X, 0, PosicaoGerador.Y);
        Objetos.Estatico(w, "Corpo", raiz.transform, Pincel.Malha("gerador_corpo", Corpo));
        Objetos.Estatico(w, "Luzes", raiz.transform, Pincel.Malha("gerador_luzes", p =>
        {
            p.B.Box(new Vector3(-1.2f, 2.0f, 1.16f), new Vector3(0.18f, 0.18f, 0.04f), Color.Hex(0x4CFF7A));
            p.B.Box(new Vector3(-0.85f, 2.0f, 1.16f), new Vector3(0.18f, 0.18f, 0.04f), Color.Hex(0xFFC531));
        }), Color.Hex(0x9CFFB0));

        var colisores = Objetos.Vazio(w, "Colisores", raiz.transform, Vector3.Zero);
        Objetos.Caixa(w, colisores.transform, new Vector3(0, 1.5f, 0), new Vector3(5.6f, 3.0f, 2.6f));
        Objetos.Caixa(w, colisores.transform, new Vector3(0, 1.0f, -2.4f), new Vector3(3.9f, 2.0f, 1.4f));

        var fumaca = Objetos.Vazio(w, "Fumaca", raiz.transform, new Vector3(1.7f, 4.6f, -0.5f));
        var pe = fumaca.AddComponent<ParticleEmitter>();
        pe.color = new Color(0.55f, 0.56f, 0.6f, 0.45f);
        pe.rate = 4f;
        pe.lifetime = 3f;
        pe.speed = 1.2f;
        pe.size = 0.7f;
        pe.Play();

        Portais.Criar(w, "Portal_Gerador", raiz.transform, new Vector3(0, 0, 7.5f), Vector3.UnitZ,
            "", "Gerador", raiz, Paleta.PortalGerador, new[] { Texts.Textos.T("cenario.gerador") });
        return raiz;
    }

    private static void Corpo(Pincel p)
    {
        // pad and skid
        p.B.Box(new Vector3(0, 0.04f, 1.5f), new Vector3(10f, 0.08f, 9f), Paleta.Concreto);
        p.B.Box(new Vector3(0, 0.4f, 0), new Vector3(5.6f, 0.4f, 2.6f), Paleta.MetalEscuro);
        // housing
        p.B.Box(new Vector3(0, 1.65f, 0), new Vector3(5.0f, 2.1f, 2.3f), Carcaca);
        p.B.Box(new Vector3(0, 2.78f, 0), new Vector3(5.2f, 0.16f, 2.5f), Color.Lerp(Carcaca, Paleta.Escuro, 0.25f));
        // louvres on both long sides
        foreach (float sz in new[] { -1f, 1f })
            for (int i = 0; i < 6; i++)
                p.B.Box(new Vector3(0.6f + i * 0.3f, 1.8f, sz * 1.16f), new Vector3(0.14f, 1.1f, 0.04f), Paleta.Escuro);
        // radiator end with its grille
        p.B.Box(new Vector3(2.52f, 1.65f, 0), new Vector3(0.06f, 1.8f, 2.0f), Paleta.MetalEscuro);
        for (int i = 0; i < 7; i++)
            p.B.Box(new Vector3(2.57f, 0.95f + i * 0.24f, 0), new Vector3(0.04f, 0.08f, 1.9f), Paleta.Metal);
        // control panel on the front
        p.B.Box(new Vector3(-1.0f, 1.8f, 1.2f), new Vector3(1.0f, 0.9f, 0.12f), Paleta.Branco);
        p.B.Box(new Vector3(-1.0f, 1.5f, 1.27f), new Vector3(0.7f, 0.12f, 0.04f), Paleta.Escuro);
        // exhaust: silencer on the roof, tall pipe, rain cap
        p.B.Cylinder(new Vector3(1.0f, 3.15f, -0.5f), 0.32f, 1.4f, Paleta.Metal, 10, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        p.B.Cylinder(new Vector3(1.7f, 3.6f, -0.5f), 0.14f, 1.8f, Paleta.MetalEscuro, 8);
        p.B.Frustum(new Vector3(1.7f, 4.55f, -0.5f), 0.2f, 0.14f, 0.12f, Paleta.Escuro, 8);
        // fuel tank on two saddles behind the housing
        p.B.Box(new Vector3(-1.2f, 0.35f, -2.4f), new Vector3(0.3f, 0.7f, 1.3f), Paleta.MetalEscuro);
        p.B.Box(new Vector3(1.2f, 0.35f, -2.4f), new Vector3(0.3f, 0.7f, 1.3f), Paleta.MetalEscuro);
        p.B.Cylinder(new Vector3(0, 1.15f, -2.4f), 0.65f, 3.8f, Tanque, 12, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        p.B.Cylinder(new Vector3(-0.6f, 1.85f, -2.4f), 0.14f, 0.25f, Paleta.Metal, 8);
        p.B.Box(new Vector3(0, 1.15f, -1.73f), new Vector3(1.2f, 0.5f, 0.04f), Paleta.Branco);
        // hose from the tank into the housing
        p.Viga(new Vector3(1.6f, 0.9f, -1.9f), new Vector3(1.6f, 0.9f, -1.15f), 0.1f, 0.1f, Paleta.Escuro);
        // warning bollards at the corners of the pad
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                var b = new Vector3(sx * 4.4f, 0, 1.5f + sz * 3.9f);
                p.B.Cylinder(b + new Vector3(0, 0.6f, 0), 0.15f, 1.2f, Paleta.FaixaAmarela, 8);
                p.B.Cylinder(b + new Vector3(0, 0.85f, 0), 0.16f, 0.2f, Paleta.Escuro, 8);
            }
    }
}
