using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;

namespace Caravana.Game.Content;

/// <summary>The 3D world of the game scene: ground, sun and camera, the base anchor.</summary>
public static class MundoJogo
{
    public static void Construir(CenaJogo cena)
    {
        var w = cena.World;
        var chao = w.CreateObject("Chao");
        chao.AddComponent<MeshRenderer>().mesh = Modelos.Malha("chao", b => b.Plane(Vector3.Zero, new Vector2(600, 600), Color.Hex(0x7BC96F)));

        var sol = w.CreateObject("Sol");
        sol.transform.eulerAngles = new Vector3(50, -30, 0);
        var luz = sol.AddComponent<Light>();
        luz.type = LightType.Directional;
        luz.color = Color.Hex(0xFFF4E0);

        var camera = w.CreateObject("CameraPrincipal");
        camera.tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 8, -12);
        camera.transform.LookAt(new Vector3(0, 1, 0));
        camera.AddComponent<Avatar.CameraPrincipal>();

        var ancora = w.CreateObject("LocalBase");
        ancora.transform.position = new Vector3(0, 0.05f, 0);
        cena.GameManager.local_base = ancora.transform;
    }
}
