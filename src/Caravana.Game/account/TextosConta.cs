using Caravana.Game.Texts;

namespace Caravana.Game.Account;

/// <summary>What the account screens and the cloud save tell the player (the texts are in the language tables).</summary>
public static class TextosConta
{
    public static string PreenchaCampos => Textos.T("conta.preencha_campos");
    public static string SemConexaoLogin => Textos.T("conta.sem_conexao_login");
    public static string SemConexaoCadastro => Textos.T("conta.sem_conexao_cadastro");
    public static string SemConexaoSalvar => Textos.T("conta.sem_conexao_salvar");
    public static string SenhasDiferentes => Textos.T("conta.senhas_diferentes");
    public static string ConcordeTermos => Textos.T("conta.concorde_termos");
    public static string ErroServidor => Textos.T("conta.erro_servidor");
    public static string ErroSalvarOnline => Textos.T("conta.erro_salvar_online");
    /// <summary>A reply the game cannot read, or a refusal without a message of its own.</summary>
    public static string RespostaInvalida => Textos.T("conta.resposta_invalida");

    public static string RotuloJogar => Textos.T("conta.rotulo_jogar");
    public static string RotuloFazerLogin => Textos.T("conta.rotulo_fazer_login");
    public static string TrocarConta => Textos.T("conta.trocar_conta");

    // The toast's kinds and sizes, not texts.
    public const string Alerta = "alerta";
    /// <summary>
    /// Matches the third argument there, as in the ride's maintenance warning: "alerta", then
    /// "medio".
    /// </summary>
    public const string Medio = "medio";
    public const string Grande = "grande";
}
