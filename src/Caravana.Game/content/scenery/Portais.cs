using System.Numerics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Scenery;

/// <summary>
/// Portals: glowing rings on the ground that the avatar walks into to open a menu. The portal
/// object is tagged "Portal" and carries the <see cref="ItemInteracao"/>; its children are the
/// glowing ring with a floating marker and a signboard behind it.
/// </summary>
internal static class Portais
{
    public const string Tag = "Portal";
    public const float Raio = 1.5f;
    /// <summary>How much the floor inside a ring shines, against the rim's 0.85.</summary>
    public const float BrilhoDoPiso = 0.12f;
    /// <summary>Height of the floating marker's lower tip: above the avatar's hat, so it never hides its head.</summary>
    public const float AlturaMarcador = 2.45f;

    /// <summary>The floating diamond over a portal, clear above the head of an avatar standing in it.</summary>
    public static void MarcadorFlutuante(MeshBuilder b, Color cor, float largura = 0.32f)
    {
        float alto = largura * 1.4f;
        b.Cone(new Vector3(0, AlturaMarcador + alto * 1.5f, 0), largura, alto, cor, 4);
        b.Cone(new Vector3(0, AlturaMarcador + alto * 0.5f, 0), largura, alto, cor, 4, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
    }

    public static GameObject Criar(CoreWorld w, string nome, Transform? pai, Vector3 posicaoLocal, Vector3 frente,
        string id, string tipoMenu, GameObject? item, Color cor, string[] placa)
    {
        var go = w.CreateObject(nome, pai);
        go.tag = Tag;
        go.transform.localPosition = posicaoLocal;
        var ii = go.AddComponent<ItemInteracao>();
        ii.id = id;
        ii.tipo_menu = tipoMenu;
        ii.item = item;
        // The trigger covers the ring the player aims at, to its rim: walking onto the ring opens the menu.
        Objetos.Gatilho(go, new Vector3(0, 1.25f, 0), new Vector3(Raio * 2f, 2.5f, Raio * 2f));

        string chave = $"{cor.r:0.###}_{cor.g:0.###}_{cor.b:0.###}";
        Objetos.Estatico(w, "Anel", go.transform, Pincel.Malha("portal_anel_" + chave, p =>
        {
            p.B.Torus(new Vector3(0, 0.12f, 0), Raio, 0.11f, cor, 20, 6);
            p.B.Torus(new Vector3(0, 0.07f, 0), Raio * 0.55f, 0.05f, cor, 14, 4);
            MarcadorFlutuante(p.B, cor);
        }), cor * 0.85f);
        // The floor inside the ring barely shines: at night a glowing disc under the avatar drowned it in light.
        var clara = Color.Lerp(cor, Color.White, 0.55f);
        Objetos.Estatico(w, "Piso", go.transform, Pincel.Malha("portal_piso_" + chave, p =>
            p.B.Cylinder(new Vector3(0, 0.035f, 0), Raio - 0.05f, 0.03f, clara, 20)), cor * BrilhoDoPiso);

        // The board stands beside the ring (on the reader's right), so the marker never hides it.
        var f = Vector3.Normalize(frente);
        var placaLocal = new Vector3(-f.Z, 0, f.X) * (Raio + 2.4f) - f * 0.8f;
        string chavePlaca = nome + "_" + string.Join("|", placa) + "_" + chave;
        Objetos.Estatico(w, "Placa", go.transform, Pincel.Malha("portal_placa_" + chavePlaca, p =>
            Cercas.Placa(p, placaLocal, frente, placa, 0.07f, Paleta.Branco, Color.Lerp(cor, Paleta.Escuro, 0.35f), 0.9f, cor)));
        return go;
    }
}
