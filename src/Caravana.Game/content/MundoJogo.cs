using System.Numerics;
using Caravana.Game.Content.Cenario;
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
        cena.GameManager.local_spawn_ai_por_local = Terrenos.Construir(cena);

        var sol = w.CreateObject(NomeSol);
        sol.transform.eulerAngles = new Vector3(60, -30, 0);
        var luz = sol.AddComponent<Light>();
        luz.type = LightType.Directional;
        luz.color = Color.Hex(0xFFF4E0);
        luz.intensity = 1f;

        var rs = w.RenderSettings;
        rs.fog = true;
        rs.fogStartDistance = 140f;
        rs.fogEndDistance = 620f;

        // The avatar appears on the pavement in front of the first unit, facing its gate.
        var ancora = w.CreateObject(NomeLocalBase);
        ancora.transform.position = new Vector3(Planta.UnidadesX[0] - 22f, 0.05f, Planta.PortaoZ + 10f);
        ancora.transform.eulerAngles = new Vector3(0, 180, 0);
        cena.GameManager.local_base = ancora.transform;

        var camera = w.CreateObject(NomeCamera);
        camera.tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        cam.farClipPlane = 900f;
        camera.transform.position = ancora.transform.position + new Vector3(0, 5.5f, 11f);
        camera.transform.LookAt(ancora.transform.position + new Vector3(0, 1.4f, 0));
        camera.AddComponent<Avatar.CameraPrincipal>();
    }
}
