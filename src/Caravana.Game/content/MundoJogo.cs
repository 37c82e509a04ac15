using System.Numerics;
using Caravana.Game.Content.Scenery;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content;

/// <summary>
/// The 3D world of the game scene, built from primitives: the ground and roads, the park units
/// with their slots and portals, the generator, the rentable plots, the street lights, the
/// town and the countryside, the sun, the main camera and the avatar's spawn point.
/// </summary>
/// <remarks>
/// Objects the game code finds by name or tag:
/// "Sol" (the directional light); "CameraPrincipal" (tag "MainCamera"); "LocalBase" (the
/// avatar's spawn, in front of the first unit); "Unidade_" + base id (unit roots, each with an
/// <c>ItemInteracao</c> naming its base); "Portal_Comprar" / "Portal_Gerenciar" under each
/// unit and "Portal_Gerador" under "Gerador" (tag "Portal"); one object per plot named by its
/// location record's <c>modelo</c>, holding "Area" (tag "Terreno"), "SpawnVisitantes" and
/// "Caminho_" + location id; street lights "LuzPoste_NN" (tag "LuzPoste").
/// </remarks>
public static class MundoJogo
{
    public const string NomeSol = "Sol";
    public const string NomeLuzCeu = "LuzCeu";
    public const string NomeCamera = "CameraPrincipal";
    public const string NomeLocalBase = "LocalBase";

    public static void Construir(CenaJogo cena)
    {
        var w = cena.World;
        var cenario = w.CreateObject("Cenario");
        Chao.Construir(w, cenario.transform);
        Objetos.Estatico(w, "Estradas", cenario.transform, Estradas.Malha());
        Postes.Construir(w, cenario.transform);
        Decoracao.Construir(w, cenario.transform);

        Unidades.Construir(cena);
        Gerador.Construir(w);
        // One spawn point per location, at the location's index in the table.
        cena.Populacao.local_spawn_ai_por_local = Terrenos.Construir(cena);

        var sol = w.CreateObject(NomeSol);
        sol.transform.eulerAngles = new Vector3(60, -30, 0);
        var luz = sol.AddComponent<Light>();
        luz.type = LightType.Directional;
        // Warm sun, a cool fill from the opposite sky and a soft ambient: tops read bright, the
        // shaded sides stay readable, and nothing washes out to white.
        luz.color = new Color(0.64f, 0.61f, 0.54f);
        luz.intensity = 1f;
        var ceu = w.CreateObject(NomeLuzCeu);
        ceu.transform.eulerAngles = new Vector3(35, 150, 0);
        var luzCeu = ceu.AddComponent<Light>();
        luzCeu.type = LightType.Directional;
        luzCeu.color = new Color(0.27f, 0.30f, 0.37f);
        luzCeu.intensity = 1f;

        var rs = w.RenderSettings;
        rs.ambientLight = new Color(0.36f, 0.38f, 0.43f);
        rs.fog = true;
        rs.fogStartDistance = 140f;
        rs.fogEndDistance = 620f;

        // The avatar appears inside the first unit, beside its manage portal and the first bay, facing the bays.
        var ancora = w.CreateObject(NomeLocalBase);
        ancora.transform.position = new Vector3(Planta.UnidadesX[0], 0, Planta.PortaoZ - Planta.RaizUnidadeRecuo) + Scenery.Unidades.InicioAvatarLocal;
        ancora.transform.eulerAngles = new Vector3(0, 187, 0); // facing the manage portal
        cena.GameManager.local_base = ancora.transform;

        var camera = w.CreateObject(NomeCamera);
        camera.tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        cam.nearClipPlane = 0.4f;
        cam.farClipPlane = 900f;
        camera.transform.position = ancora.transform.position + new Vector3(0, 5.5f, 11f);
        camera.transform.LookAt(ancora.transform.position + new Vector3(0, 1.4f, 0));
        camera.AddComponent<Avatar.CameraPrincipal>();
    }
}
