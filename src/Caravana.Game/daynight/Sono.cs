using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;

namespace Caravana.Game.DayNight;

/// <summary>
/// Sleeping: the avatar is put away, the sleep panel shows the clock, the camera looks at the
/// base or dormitory the player lay down in, and the whole game clock runs tempo_acelerado times
/// faster (the sun, every timer and every task wait) until the player wakes up.
/// </summary>
public sealed class Sono(GameManager gm)
{
    private Caravana.Platform.Core.World World => gm.World;

    public const string Painel = "HUD_Dormir";

    public void Dormir(string tipo_camera)
    {
        if (gm.dormindo) return;
        var avatar = Avatar();
        if (avatar is not null)
        {
            avatar.ativo = false;
            avatar.transform.localScale = Vector3.Zero;
        }
        gm.ExibirHUD(Painel);
        var camera = gm.World.Find<CameraPrincipal>();
        var onde = avatar?.item_interacao;
        if (camera is not null && onde != null)
        {
            camera.SetSetCamera(onde!.transform);
            camera.SetDistancia(tipo_camera);
        }
        gm.World.timeScale = gm.tempo_acelerado;
        gm.dormindo = true;
    }

    public void Acordar()
    {
        if (!gm.dormindo) return;
        var avatar = Avatar();
        if (avatar is not null)
        {
            avatar.ativo = true;
            avatar.transform.localScale = Vector3.One;
        }
        gm.ExibirHUD("HUD_Personagem");
        var camera = gm.World.Find<CameraPrincipal>();
        if (camera is not null && avatar is not null)
        {
            if (avatar.transform.childCount > 0) camera.SetSetCamera(avatar.transform.GetChild(0));
            camera.SetDistancia("Personagem");
        }
        gm.World.timeScale = 1f;
        gm.dormindo = false;
    }

    private Personagem? Avatar()
    {
        var obj = gm.World.Find<Inventario>()?.personagem;
        return obj != null ? obj!.GetComponent<Personagem>() : null;
    }
}
