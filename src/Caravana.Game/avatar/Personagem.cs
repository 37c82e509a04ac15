using Caravana.Platform.Core;

namespace Caravana.Game.Avatar;

/// <summary>The walking avatar the player steers.</summary>
public partial class Personagem : Component
{
    public string id = "";
    public GameObject? item_interacao;
    public bool ativo;

    /// <summary>Moves the avatar to the world position of <paramref name="posicao"/>; rotation unchanged.</summary>
    public void SetPosicao(Transform posicao) => transform.position = posicao.position;
}
