using System.Globalization;
using Caravana.Server.Data;
using Caravana.Server.Operations;
using Caravana.Contract;
using Caravana.Server.Web;
using Microsoft.AspNetCore.Identity;

namespace Caravana.Server.Accounts;

/// <summary>Marker type for <see cref="PasswordHasher{TUser}"/>; the hash does not depend on it.</summary>
internal sealed class ContaUsuario;

/// <summary>Registration, login, the account switch and the session check of the user-data requests.</summary>
internal sealed class AccountService(
    GameStore store,
    IPasswordHasher<ContaUsuario> hasher,
    ServerSettings settings,
    ServerMetrics metrics,
    TimeProvider time)
{
    private static readonly ContaUsuario User = new();

    // Verified when the e-mail is unknown, so that a wrong e-mail costs as long as a wrong password.
    private readonly Lazy<string> _placeholderHash = new(() => hasher.HashPassword(User, SessionTokens.NewToken()));

    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public async Task<(Resposta Reply, string Outcome)> RegisterAsync(IFormCollection form, CancellationToken ct)
    {
        DateOnly today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        if (RegistrationForm.Read(form, today, out string? refusal) is not { } registration)
        {
            return (Wire.Refused(refusal!), "refused: " + refusal);
        }
        string hash = hasher.HashPassword(User, registration.Password);
        int? id = await store.CreateAccountAsync(registration.Email, hash,
            registration.BirthDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), Now, ct);
        return id is null
            ? (Wire.Refused(Mensagens.EmailCadastrado), "refused: e-mail already registered")
            : (Wire.Accepted(Mensagens.ContaCriada), $"account {id} created");
    }

    public async Task<(Resposta Reply, string Outcome)> LoginAsync(IFormCollection form, CancellationToken ct)
    {
        string emailText = form[Campos.Email].ToString();
        string password = form[Campos.Senha].ToString();
        if (emailText.Trim().Length == 0 || password.Length == 0)
        {
            return (Wire.Refused(Mensagens.PreenchaCampos), "refused: empty field");
        }
        string? email = RegistrationForm.NormalizeEmail(emailText);
        if (email is null || password.Length > RegistrationForm.MaxPasswordLength)
        {
            return (Wire.Refused(Mensagens.LoginRecusado), "refused: malformed credentials");
        }

        // Guesses at one account are limited wherever they come from; the counters live in the
        // database, so every instance of the server sees the same ones.
        if (await store.BeginLoginAttemptAsync(email, time.GetUtcNow().ToUnixTimeMilliseconds(), settings.Lockout, settings.MaxLoginFailureRows, ct)
            is not { } attempts)
        {
            metrics.RateLimited("account");
            return (Wire.Refused(Mensagens.MuitasTentativas), "refused: account locked after failed logins");
        }

        AccountRow? account = await store.FindAccountAsync(email, ct);
        PasswordVerificationResult check = hasher.VerifyHashedPassword(User, account?.PasswordHash ?? _placeholderHash.Value, password);
        if (account is null || check == PasswordVerificationResult.Failed)
        {
            metrics.Login(false);
            return (Wire.Refused(Mensagens.LoginRecusado),
                (account is null ? "refused: unknown e-mail" : "refused: wrong password") + $" ({attempts} in a row)");
        }
        await store.ClearLoginFailuresAsync(email, ct);
        if (check == PasswordVerificationResult.SuccessRehashNeeded)
        {
            await store.UpdatePasswordHashAsync(account.Id, hasher.HashPassword(User, password), ct);
        }

        string token = SessionTokens.NewToken();
        long nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        await store.CreateSessionAsync(account.Id, SessionTokens.Hash(token), nowMs,
            nowMs / 1000 + (long)settings.SessionLifetime.TotalSeconds, settings.MaxSessionsPerAccount, ct);
        metrics.Login(true);
        return (Wire.Accepted(Mensagens.LoginRealizado, account.Id.ToString(CultureInfo.InvariantCulture), token),
            $"account {account.Id} logged in");
    }

    /// <summary>
    /// Ends the session named by the "Token" field. The reply carries no new session, which sends the
    /// game back to its login screen; a malformed token is refused.
    /// </summary>
    public async Task<(Resposta Reply, string Outcome)> EndSessionAsync(IFormCollection form, CancellationToken ct)
    {
        string token = form[Campos.Token].ToString();
        if (!SessionTokens.IsWellFormed(token)) return (Wire.Refused(Mensagens.SessaoInvalida), "refused: not a session token");
        // A token that names no live session (ended elsewhere, expired) is already logged out: say so,
        // or the game would keep the dead token and never get back to its login screen.
        bool ended = await store.EndSessionAsync(SessionTokens.Hash(token), ct);
        return (Wire.Accepted(Mensagens.SessaoEncerrada), ended ? "session ended" : "no live session; logged out");
    }

    /// <summary>The claim of a user-data request, or null when the token or the id is malformed.</summary>
    public SessionClaim? Claim(string token, string idText) =>
        SessionTokens.IsWellFormed(token)
        && int.TryParse(idText, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0
            ? new SessionClaim(SessionTokens.Hash(token), id, Now)
            : null;

    /// <summary>True when the claimed session is live and belongs to the claimed account.</summary>
    public async Task<bool> HoldsAsync(SessionClaim claim, CancellationToken ct) =>
        await store.SessionAccountAsync(claim.TokenHash, claim.Now, ct) == claim.AccountId;
}
