using System.Text.Json.Serialization;

namespace Caravana.Contract;

// The web API's reply records, as the server writes them and the game reads them. Members are matched
// by their exact, case-sensitive names (fields included); a member the record lacks is ignored and an
// absent one leaves its field at the default. Members that come on top of the first servers' records
// are left out of a reply when they hold nothing, so older clients see the replies they know.

/// <summary>Reply of the login, the registration and the account switch.</summary>
public sealed class Resposta
{
    public bool status;
    /// <summary>Message for the player, shown whatever <see cref="status"/> is.</summary>
    public string retorno = "";
    /// <summary>Account id in decimal digits (login and switch).</summary>
    public string id = "";
    /// <summary>Session token (login and switch); empty means no session.</summary>
    public string token = "";
}

/// <summary>Reply of the four user-data requests.</summary>
public sealed class RespostaUserData
{
    public bool status;
    /// <summary>Player download: the JSON text of one <see cref="JogadorData"/>; empty when there is none.</summary>
    public string jogador = "";
    /// <summary>Inventory download: the JSON text of one <see cref="InventarioData"/>; empty when there is none.</summary>
    public string inventario = "";
    /// <summary>Why an upload was refused, worded for the player.</summary>
    public string retorno = "";
    /// <summary>The save generation of the record carried, when the server keeps one (older servers send none).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? geracao;
}

/// <summary>The player record carried inside <see cref="RespostaUserData.jogador"/>.</summary>
public sealed class JogadorData
{
    public string NickName = "";
    public int Grana;
    public int Energia;
    public int LimiteEnergia;
    /// <summary>"S" when the tutorial is finished, otherwise "N".</summary>
    public string FezTutorial = "";
    /// <summary>The save generation, when the server puts it inside the record rather than beside it.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? geracao;
}

/// <summary>The inventory carried inside <see cref="RespostaUserData.inventario"/>.</summary>
public sealed class InventarioData
{
    public MeuItem[] MeusItens = Array.Empty<MeuItem>();
    /// <summary>The save generation, when the server puts it inside the record rather than beside it.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? geracao;
}

/// <summary>One stored item as the server returns it; <see cref="Identificador"/> is the item's id.</summary>
public sealed class MeuItem
{
    public string Nome = "";
    public string Identificador = "";
    public int Nivel;
    public int Recursos;
    public int Durabilidade;
    public int Funcionario_id;
    public string StatusAbertoFechado = "";
    public string Base_id = "";
    public int Acao;
    public int LocalVagaBase;
    public string Local_id = "";
    public int ChegouNoLocal;
    public int Status;
    public float PosX, PosY, PosZ;
    public float RotX, RotY, RotZ;
}
