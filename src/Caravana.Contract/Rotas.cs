namespace Caravana.Contract;

/// <summary>The seven requests of the game's web API: paths, query members and form fields in the order they are sent.</summary>
public static class Rotas
{
    /// <summary>POST: login.</summary>
    public const string Login = "/AuthGame";
    /// <summary>POST: registration.</summary>
    public const string Cadastro = "/AuthGame/criar_conta";
    /// <summary>POST: account switch (ends the session named by <see cref="Campos.Token"/>).</summary>
    public const string TrocarConta = "/AuthGame/sair";
    /// <summary>GET: player download; POST: player upload.</summary>
    public const string Jogador = "/UserDataGame";
    /// <summary>GET: inventory download; POST: inventory upload.</summary>
    public const string Inventario = "/UserDataGame/inventario";

    /// <summary>The query members of the four user-data requests: ?Token=…&amp;Id=….</summary>
    public const string QueryToken = "Token", QueryId = "Id";
}

/// <summary>Form field names (application/x-www-form-urlencoded, UTF-8).</summary>
public static class Campos
{
    public const string Email = "Email", Senha = "Senha";
    public const string DiaNascimento = "DiaNascimento", MesNascimento = "MesNascimento", AnoNascimento = "AnoNascimento";
    public const string ConcordaTermos = "ConcordaTermos";
    public const string Token = "Token";
    public const string UsuarioId = "Usuario_id";
    public const string NickName = "NickName", Grana = "Grana", Energia = "Energia", LimiteEnergia = "LimiteEnergia", FezTutorial = "FezTutorial";
    public const string Personagens = "Personagens", Bases = "Bases", Locais = "Locais", Veiculos = "Veiculos", Atracoes = "Atracoes", Reboques = "Reboques";
    /// <summary>The save generation, sent with both uploads; servers that keep none ignore it.</summary>
    public const string Geracao = "geracao";

    public static readonly IReadOnlyList<string> DoLogin = [Email, Senha];
    public static readonly IReadOnlyList<string> DoCadastro = [Email, Senha, DiaNascimento, MesNascimento, AnoNascimento, ConcordaTermos];
    public static readonly IReadOnlyList<string> DaTroca = [Token];
    public static readonly IReadOnlyList<string> DoJogador = [UsuarioId, NickName, Grana, Energia, LimiteEnergia, FezTutorial, Geracao];

    /// <summary>The six item tables of the inventory upload, in the order they are sent.</summary>
    public static readonly IReadOnlyList<string> Tabelas = [Personagens, Bases, Locais, Veiculos, Atracoes, Reboques];

    public static readonly IReadOnlyList<string> DoInventario = [UsuarioId, .. Tabelas, Geracao];
}

/// <summary>
/// The members of one entry of an uploaded item table (a JSON object per item, the game's own field
/// names), in the order the game writes them. The server reads the ones it stores and ignores the rest
/// (<see cref="Preco"/>, <see cref="Icone"/> and <see cref="Item"/> always come from content).
/// </summary>
public static class MembrosDoItem
{
    public const string Nome = "nome", Id = "id", Preco = "preco", Nivel = "nivel", Icone = "icone", Item = "item";
    public const string Recursos = "recursos", Durabilidade = "durabilidade", IdFuncionario = "id_funcionario";
    public const string StatusAbertoFechado = "status_aberto_fechado", Status = "status", Acao = "acao", IdBase = "id_base";
    public const string LocalVagaBase = "local_vaga_base", IdLocal = "id_local", ChegouNoLocal = "chegou_no_local";
    public const string PosX = "posX", PosY = "posY", PosZ = "posZ", RotX = "rotX", RotY = "rotY", RotZ = "rotZ";
    /// <summary>The member of an asset reference ({"instanceID": n}).</summary>
    public const string InstanceId = "instanceID";
}
