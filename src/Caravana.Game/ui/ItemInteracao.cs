using Caravana.Platform.Core;

namespace Caravana.Game.Ui;

/// <summary>Marks a portal: the object it stands for, that object's item id and the menu kind it opens.</summary>
public sealed class ItemInteracao : Component
{
    public string id = "";
    public string tipo_menu = "";
    public GameObject? item;
}
