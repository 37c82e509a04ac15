namespace Caravana.Server.Accounts;

/// <summary>Texts the game shows the player as they stand.</summary>
internal static class Mensagens
{
    public const string PreenchaCampos = "Preencha todos os campos corretamente.";
    public const string EmailInvalido = "E-mail inválido.";
    /// <summary>
    /// The 6 is typed into the text, so it must change together with
    /// RegistrationForm.MinPasswordLength.
    /// </summary>
    public const string SenhaCurta = "A senha deve ter pelo menos 6 caracteres.";
    /// <summary>
    /// The 128 must likewise follow RegistrationForm.MaxPasswordLength.
    /// </summary>
    public const string SenhaLonga = "A senha deve ter no máximo 128 caracteres.";
    /// <summary>
    /// Covers non-numeric, impossible, future and implausibly old dates alike.
    /// </summary>
    public const string DataInvalida = "Data de nascimento inválida.";
    public const string AceiteTermos = "É preciso aceitar os termos de uso.";
    public const string EmailCadastrado = "Este e-mail já está cadastrado.";
    public const string ContaCriada = "Conta criada com sucesso! Faça login para continuar.";
    public const string LoginRealizado = "Login realizado com sucesso!";
    public const string LoginRecusado = "E-mail ou senha incorretos.";
    public const string SessaoEncerrada = "Sessão encerrada.";
    public const string SessaoInvalida = "Sessão inválida ou expirada. Faça login novamente.";
    /// <summary>
    /// Also the limiter's fallback for a policy name it does not list.
    /// </summary>
    public const string MuitasTentativas = "Muitas tentativas de login, tente novamente em alguns minutos.";
    public const string MuitosCadastros = "Muitos cadastros feitos desta rede, tente novamente mais tarde.";
    public const string MuitosPedidos = "Muitos pedidos seguidos, tente novamente em alguns minutos.";
    public const string PedidoInvalido = "Pedido inválido.";

    /// <summary>Why an upload larger than the server takes was not stored (inside <see cref="SalvamentoRecusado"/>).</summary>
    public const string CorpoGrandeDemais = "o pedido é maior do que o servidor aceita";

    /// <summary>Why an upload was not stored, for the <c>retorno</c> of the user-data reply.</summary>
    public static string SalvamentoRecusado(string motivo) => $"Salvamento online recusado: {motivo}.";
}
