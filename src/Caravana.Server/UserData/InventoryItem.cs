namespace Caravana.Server.UserData;

/// <summary>One stored item of an account, keyed by <see cref="Id"/>.</summary>
internal sealed record InventoryItem
{
    public required string Id { get; init; }

    /// <summary>Upload table the item came in ("Personagens", "Bases", ...).</summary>
    public required string Table { get; init; }

    /// <summary>Position in the upload, tables in form order; downloads keep this order.</summary>
    public int Order { get; init; }

    public string Nome { get; init; } = "";
    public int Nivel { get; init; }
    public int Recursos { get; init; }
    public int Durabilidade { get; init; }
    public int IdFuncionario { get; init; }
    public string StatusAbertoFechado { get; init; } = "";
    public int Status { get; init; }
    public int Acao { get; init; }
    public string IdBase { get; init; } = "";
    public int LocalVagaBase { get; init; }
    public string IdLocal { get; init; } = "";
    public int ChegouNoLocal { get; init; }
    public float PosX { get; init; }
    public float PosY { get; init; }
    public float PosZ { get; init; }
    public float RotX { get; init; }
    public float RotY { get; init; }
    public float RotZ { get; init; }
}
