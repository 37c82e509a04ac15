using System.Globalization;
using System.Text;
using Caravana.Contract;

namespace Caravana.Server.Accounts;

/// <summary>A registration that passed every check of its fields.</summary>
internal sealed record RegistrationForm(string Email, string Password, DateOnly BirthDate)
{
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;
    public const int OldestAgeYears = 130;

    /// <summary>Checks the six registration fields in the game's order; the refusal text, or null.</summary>
    public static RegistrationForm? Read(IFormCollection form, DateOnly today, out string? refusal)
    {
        string email = form[Campos.Email].ToString();
        string password = form[Campos.Senha].ToString();
        string day = form[Campos.DiaNascimento].ToString();
        string month = form[Campos.MesNascimento].ToString();
        string year = form[Campos.AnoNascimento].ToString();

        refusal = null;
        if (email.Trim().Length == 0 || password.Length == 0 || day.Trim().Length == 0
            || month.Trim().Length == 0 || year.Trim().Length == 0)
        {
            refusal = Mensagens.PreenchaCampos;
        }
        else if (NormalizeEmail(email) is not { } normalized || LookAlikeEmails.LooksLikeAnother(normalized))
        {
            refusal = Mensagens.EmailInvalido;
        }
        else if (password.Length < MinPasswordLength)
        {
            refusal = Mensagens.SenhaCurta;
        }
        else if (password.Length > MaxPasswordLength)
        {
            refusal = Mensagens.SenhaLonga;
        }
        else if (ParseBirthDate(day, month, year, today) is not { } birth)
        {
            refusal = Mensagens.DataInvalida;
        }
        else if (form[Campos.ConcordaTermos].ToString() != "S")
        {
            refusal = Mensagens.AceiteTermos;
        }
        else
        {
            return new RegistrationForm(normalized, password, birth);
        }
        return null;
    }

    /// <summary>
    /// The e-mail as stored and looked up (trimmed, composed to NFC, lower case), or null when it is
    /// not shaped like local@domain.tld within the lengths mail allows. Forms that would look like
    /// another address are refused rather than folded: invisible characters (zero-width, direction
    /// marks), spaces and fullwidth or other compatibility letters.
    /// </summary>
    public static string? NormalizeEmail(string text)
    {
        string email;
        try
        {
            email = text.Trim().Normalize(NormalizationForm.FormC);
        }
        catch (ArgumentException)
        {
            return null; // a broken surrogate pair
        }
        if (email.Length is 0 or > MaxEmailLength || !email.IsNormalized(NormalizationForm.FormKC))
        {
            return null;
        }
        int at = email.IndexOf('@');
        if (at <= 0 || at > 64 || at != email.LastIndexOf('@'))
        {
            return null;
        }
        string domain = email[(at + 1)..];
        if (domain.Length < 3 || !domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.')
            || domain.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        if (email.Contains(' ') || !TextoExibivel.Exibivel(email))
        {
            return null;
        }
        return email.ToLowerInvariant();
    }

    /// <summary>The date from the day, 0-based month index and year fields, or null when impossible or implausible.</summary>
    public static DateOnly? ParseBirthDate(string day, string month, string year, DateOnly today)
    {
        const NumberStyles digits = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        if (!int.TryParse(day, digits, CultureInfo.InvariantCulture, out int d)
            || !int.TryParse(month, digits, CultureInfo.InvariantCulture, out int m)
            || !int.TryParse(year, digits, CultureInfo.InvariantCulture, out int y))
        {
            return null;
        }
        if (m is < 0 or > 11 || y < today.Year - OldestAgeYears || y > today.Year
            || d < 1 || d > DateTime.DaysInMonth(y, m + 1))
        {
            return null;
        }
        var date = new DateOnly(y, m + 1, d);
        return date > today ? null : date;
    }
}
