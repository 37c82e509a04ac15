namespace Caravana.Server.Accounts;

/// <summary>Texts the game shows the player as they stand.</summary>
internal static class Mensagens
{
    public const string PreenchaCampos = "Preencha todos os campos corretamente.";
    public const string EmailInvalido = "E-mail inválido.";
    public const string SenhaCurta = "A senha deve ter pelo menos 6 caracteres.";
    public const string SenhaLonga = "A senha deve ter no máximo 128 caracteres.";
    public const string DataInvalida = "Data de nascimento inválida.";
    public const string AceiteTermos = "É preciso aceitar os termos de uso.";
    public const string EmailCadastrado = "Este e-mail já está cadastrado.";
    public const string ContaCriada = "Conta criada com sucesso! Faça login para continuar.";
    public const string LoginRealizado = "Login realizado com sucesso!";
    public const string LoginRecusado = "E-mail ou senha incorretos.";
    public const string SessaoEncerrada = "Sessão encerrada.";
    public const string SessaoInvalida = "Sessão inválida ou expirada. Faça login novamente.";
    public const string MuitasTentativas = "Muitas tentativas de login. Aguarde um minuto e tente novamente.";
    public const string PedidoInvalido = "Pedido inválido.";
}
