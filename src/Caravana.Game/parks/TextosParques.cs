namespace Caravana.Game.Parks;

/// <summary>The park list's texts.</summary>
public static class TextosParques
{
    public const string Titulo = "Seus parques";
    public const string NovoParque = "Novo parque";
    public const string Carregar = "Carregar";
    public const string Renomear = "Renomear";
    public const string Apagar = "Apagar";
    public const string Automaticos = "Salvamentos automáticos";
    public const string Nenhum = "Nenhum parque ainda. Crie um com \"Novo parque\".";
    public const string NuncaSalvo = "ainda não salvo";
    public const string NomeVazio = "Dê um nome ao parque.";
    public const string FalhaRestaurar = "Não foi possível restaurar o salvamento automático. O jogo salvo ficou como estava.";
    public const string SemAutomaticos = "Este parque ainda não tem salvamentos automáticos.";
    public const string SalvoAutomatico = "Salvamento automático feito.";
    public const string FalhaAutomatico = "O salvamento automático falhou. Seu último jogo salvo continua intacto.";
    public const string Restaurado = "Salvamento automático restaurado. O jogo salvo que ele substituiu virou o salvamento automático mais recente.";

    public static string EmUso(string nome) =>
        $"O parque \"{nome}\" já está aberto em outra cópia do jogo. Feche-a ou escolha outro parque; nada foi alterado.";

    public static string PerguntaApagar(string nome) => $"Apagar o parque \"{nome}\"? Isso não pode ser desfeito.";

    public static string PerguntaRestaurar(string quando) =>
        $"Restaurar o salvamento automático de {quando}? O jogo salvo atual não se perde: vira o salvamento automático mais recente.";

    /// <summary>Where the cloud copy goes: said on the park list.</summary>
    public static string Nuvem(string? nomeDoParque) => nomeDoParque is null
        ? "A cópia na nuvem fica com o primeiro parque que você carregar com a conta conectada."
        : $"A cópia na nuvem é do parque \"{nomeDoParque}\". Os outros parques ficam só neste computador.";

    public static string NuvemDeOutro(string nomeDoParque) =>
        $"A cópia na nuvem é do parque \"{nomeDoParque}\": este parque é jogado e salvo só neste computador.";
}
