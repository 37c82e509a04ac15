using System.Collections;
using Caravana.Game.Ads;
using Caravana.Game.Avatar;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Core;

// The options page (its choices are Opcoes) and the scene flow (back to the menu, respawn).
public sealed partial class GameManager
{
    private Opcoes? _opcoes;
    public Opcoes Opcoes => _opcoes ??= new Opcoes(this);

    /// <summary>Leaves the game for the menu without saving.</summary>
    public void VoltarProMenu()
    {
        if (hud_carregando is not null) hud_carregando.enabled = true;
        StartCoroutine(CarregarCena("Menu"));
    }

    private IEnumerator CarregarCena(string nome_da_cena)
    {
        var carga = World.LoadSceneAsync(nome_da_cena);
        while (!carga.IsDone) yield return null;
    }

    /// <summary>Puts the avatar back at the base anchor, facing as before.</summary>
    public void Renascer()
    {
        if (World.Has<Anuncios>()) World.Anuncios!.ShowInterstitialAd();
        var avatar = World.Inventario.personagem;
        if (avatar != null && local_base is not null) avatar!.GetComponent<Personagem>()?.SetPosicao(local_base);
        if (World.Has<Tablet>()) World.Tablet.Fechar();
    }
}
