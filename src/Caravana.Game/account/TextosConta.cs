/*
 * Fixed Portuguese wording for signing in, signing up and saving online, together with the plain
 * words that accompany a message as its style arguments.
 */
namespace Caravana.Game.Account;

/// <summary>What the account screens and the cloud save tell the player.</summary>
public static class TextosConta
{
    public const string PreenchaCampos = "Preencha todos os campos corretamente.";
    /// <summary>
    /// The three offline messages differ only in the action that needs the connection: loading
    /// progress, creating the account or saving.
    /// </summary>
    public const string SemConexaoLogin = "Sem conexão, conecte-se a internet para carregar seu progresso Online.";
    public const string SemConexaoCadastro = "Sem conexão, conecte-se a internet para criar sua conta Online.";
    public const string SemConexaoSalvar = "Sem conexão, conecte-se a internet para salvar seu progresso Online.";
    public const string SenhasDiferentes = "As senhas não são iguais, tente novamente.";
    public const string ConcordeTermos = "Para se cadastrar você precisa ler e concordar com os Termos e Condições de Uso.";
    public const string ErroServidor = "Erro ao tentar se conectar com o servidor, tente novamente mais tarde.";
    public const string ErroSalvarOnline = "Erro ao tentar salvar Online, tente novamente mais tarde.";
    /// <summary>A reply the game cannot read, or a refusal without a message of its own.</summary>
    public const string RespostaInvalida = "Resposta inválida do servidor, tente novamente mais tarde.";

    public const string RotuloJogar = "Jogar";
    public const string RotuloFazerLogin = "Fazer login";
    public const string TrocarConta = "Aperte aqui para trocar de conta";

    /// <summary>
    /// Same literal that the advert and ride code passes as the second argument of Alertas.Alerta,
    /// with "" for good news; changing it here alone would make them disagree.
    /// </summary>
    public const string Alerta = "alerta";
    /// <summary>
    /// Matches the third argument there, as in the ride's maintenance warning: "alerta", then
    /// "medio".
    /// </summary>
    public const string Medio = "medio";
    public const string Grande = "grande";
}
