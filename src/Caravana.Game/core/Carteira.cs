namespace Caravana.Game.Core;

/// <summary>
/// The player's money and its ledger, the one place money changes: the money rule (nothing
/// changes at the ceiling), the ledger entry of every applied change, and every purchase's
/// "can the player afford it, pay, else warn".
/// </summary>
public sealed class Carteira(Action aoMudar, Action<string> avisar)
{
    /// <summary>Money at and above which money no longer changes.</summary>
    public const int Limite = Faixas.LimiteGrana;

    /// <summary>What every purchase the player cannot afford says.</summary>
    public static string SemGrana => Texts.Textos.T("carteira.sem_grana");

    public int grana;

    /// <summary>Every applied money change, by what it was for.</summary>
    public LivroCaixa livro_caixa { get; } = new();

    /// <summary>Adds a signed amount to the money, unless the money is already at the ceiling; applied changes go into the ledger.</summary>
    public void SetGrana(int valor, string motivo = LivroCaixa.Outro, string? origem = null)
    {
        if (grana > Limite - 1) return;
        grana = unchecked(grana + valor);
        livro_caixa.Lancar(motivo, valor, origem);
        aoMudar();
    }

    /// <summary>
    /// Pays <paramref name="preco"/> when the money covers it and says true; otherwise warns with
    /// <paramref name="semGrana"/> and says false, leaving the money as it was.
    /// </summary>
    public bool TentarPagar(int preco, string motivo, string? semGrana = null)
    {
        if (grana < preco)
        {
            avisar(semGrana ?? SemGrana);
            return false;
        }
        SetGrana(-preco, motivo);
        return true;
    }
}
