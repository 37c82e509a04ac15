using System.Text.Json.Serialization;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Inventory;

/// <summary>
/// One catalogue entry together with the player's state of it. Fields keep the order in which
/// they are saved and uploaded; the catalogue part comes from content, the rest changes in play.
/// </summary>
public sealed class Item
{
    public string nome = "";
    public string id = "";
    public int preco;
    public int nivel;
    /// <summary>Picture shown in the shop, skin, unit and location lists.</summary>
    [JsonIgnore] public Sprite? icone;
    /// <summary>Template spawned for characters, vehicles, attractions and trailers; the scene object of a location.</summary>
    [JsonIgnore] public EngineObject? item;
    public int recursos;
    public int durabilidade;
    public int id_funcionario;
    public string status_aberto_fechado = "";
    public int status;
    public int acao;
    public string id_base = "";
    public int local_vaga_base = -1;
    public string id_local = "";
    public int chegou_no_local;
    public float posX, posY, posZ;
    public float rotX, rotY, rotZ;

    /// <summary>Content name of the icon (resolved to <see cref="icone"/> when the scene is built).</summary>
    [JsonIgnore] public string NomeIcone = "";
    /// <summary>Content name of the template or location object (resolved to <see cref="item"/>).</summary>
    [JsonIgnore] public string NomeModelo = "";

    /// <summary>The template to spawn, when <see cref="item"/> is one.</summary>
    [JsonIgnore] public Template? Modelo => item as Template;

    /// <summary><see cref="status"/> by name; the record keeps (saves and uploads) the number.</summary>
    [JsonIgnore] public StatusItem Status { get => (StatusItem)status; set => status = (int)value; }

    /// <summary><see cref="status_aberto_fechado"/> by name; the record keeps the text.</summary>
    [JsonIgnore]
    public Abertura Abertura
    {
        get => status_aberto_fechado switch { TextoAberto => Abertura.Aberto, TextoFechado => Abertura.Fechado, _ => Abertura.NuncaAberto };
        set => status_aberto_fechado = value switch { Abertura.Aberto => TextoAberto, Abertura.Fechado => TextoFechado, _ => "" };
    }

    /// <summary>How a ride or stall open to visitors, and one closed, are written in records and saves.</summary>
    public const string TextoAberto = "ABERTO", TextoFechado = "FECHADO";

    public bool TemPoseSalva => posX != 0 && posY != 0 && posZ != 0 && rotX != 0 && rotY != 0 && rotZ != 0;

    public Item Clone() => (Item)MemberwiseClone();

    public override string ToString() => $"{id} (status {status})";
}

/// <summary>Whether the player has an item and where it is, as a record's <c>status</c> number holds it.</summary>
public enum StatusItem
{
    /// <summary>Not bought (a unit), not rented (a plot), not owned (anything else).</summary>
    NaoPossui = 0,
    /// <summary>Owned: a unit bought, a plot rented, an item stored in the inventory.</summary>
    Possui = 1,
    /// <summary>An item placed in the world.</summary>
    EmCena = 2,
}

/// <summary>Whether a ride or stall takes visitors, as a record's <c>status_aberto_fechado</c> holds it.</summary>
public enum Abertura
{
    /// <summary>Empty in the record: never opened yet.</summary>
    NuncaAberto,
    Aberto,
    Fechado,
}
