using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;

namespace Caravana.Game.Attractions;

/// <summary>
/// The avatar going to and from a ride's booth or a stall's counter: out of the player's hands
/// and placed there, the post's panel and camera; back on its feet at the way out.
/// </summary>
internal static class PostoDeControle
{
    private static Personagem? Avatar(Component quem)
    {
        var obj = quem.World.Inventario.personagem;
        return obj != null ? obj!.GetComponent<Personagem>() : null;
    }

    private static CameraPrincipal? Camera(Component quem) => quem.World.Find<CameraPrincipal>();

    /// <param name="semCorpo">The stall's way: the avatar's body stops moving it while it stands there.</param>
    public static void Assumir(Component quem, Transform? posto, string painel, string distancia, bool semCorpo)
    {
        var avatar = Avatar(quem);
        if (avatar is not null)
        {
            avatar.ativo = false;
            if (semCorpo && avatar.cc is not null) avatar.cc.enabled = false;
            if (posto is not null) avatar.transform.SetPositionAndRotation(posto.position, posto.rotation);
        }
        quem.World.GameManager.ExibirHUD(painel);
        var camera = Camera(quem);
        camera?.SetDistancia(distancia);
        var alvo = avatar?.item_interacao;
        if (camera is not null && alvo != null && alvo!.transform.childCount > 0)
        {
            var centro = alvo.transform.GetChild(0);
            camera.SetSetCamera(centro);
            // Square on to the side the counter or the booth is on: the stall's counter and the one behind it,
            // a ride's face (the wheel, the boat's swing) rather than its end or the trailer's back.
            if (posto is not null)
            {
                float x = alvo.transform.InverseTransformPoint(posto.position).X;
                camera.OlharDe(centro, alvo.transform.right * (x >= 0f ? 1f : -1f));
            }
        }
    }

    /// <summary>
    /// Back on foot at the way out. The camera goes back to the avatar's head point (its first child)
    /// from the side away from the trailer, which stays in the picture: aimed at the feet, or left
    /// looking through the trailer, it was held against it a metre from the avatar.
    /// </summary>
    public static void Deixar(Component quem, Transform? saida, bool comCorpo)
    {
        var avatar = Avatar(quem);
        if (avatar is not null)
        {
            avatar.ativo = true;
            if (saida is not null) avatar.transform.SetPositionAndRotation(saida.position, saida.rotation);
            if (comCorpo && avatar.cc is not null) avatar.cc.enabled = true;
        }
        quem.World.GameManager.ExibirHUD("HUD_Personagem");
        var camera = Camera(quem);
        camera?.SetDistancia("Personagem");
        if (camera is null || avatar is null) return;
        camera.SetSetCamera(avatar.transform.childCount > 0 ? avatar.transform.GetChild(0) : avatar.transform);
        var trailer = quem.transform.childCount > 0 ? quem.transform.GetChild(0) : quem.transform;
        camera.OlharDeFora(avatar.transform, trailer);
        quem.World.Log.Info($"Left the controls of {quem.gameObject.name}: on foot again.");
    }
}
