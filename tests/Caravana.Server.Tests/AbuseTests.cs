/*
 * Sends password guesses, floods, look-alike addresses and broken bodies to a running server and
 * checks the JSON replies, and in places the database rows. `AbuseTests` holds the tests that run
 * on both databases; two sealed subclasses supply the fixture, each tuned by
 * `ShortTimersFixture.Tune` so that locks, sessions and purges end within seconds. The per-address
 * limits have their own classes and fixtures, because there the allowance is the thing being used
 * up. Tests of one class share a server, so most make new e-mail addresses to stay out of each
 * other's counts.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Caravana.Server.Tests;

/// <summary>A server whose locks and timers run in seconds, so that tests can watch them end.</summary>
public class ShortTimersFixture : ServerFixture
{
    public override ServerOptions Options() => Tune(base.Options());

    /// <summary>
    /// Static so that the Postgres fixture, which has another base class, can apply the same
    /// values. `with` copies the options and leaves the settings not listed as they were. The tests
    /// wait according to these numbers: raising the first lock above 3.5 seconds, for example,
    /// breaks the test that waits for an account to open again.
    /// </summary>
    public static ServerOptions Tune(ServerOptions options) => options with
    {
        LockoutFirstLock = TimeSpan.FromSeconds(3),
        SessionLifetime = TimeSpan.FromSeconds(2),
        PurgeInterval = TimeSpan.FromMilliseconds(200),
        SummaryInterval = TimeSpan.FromMilliseconds(200),
        MaxLoginFailureRows = FailureRows,
    };

    /// <summary>Small enough for a test to fill.</summary>
    public const int FailureRows = 20;
}

/// <summary>
/// Takes its database from its base class and its timers from `ShortTimersFixture.Tune`, so both
/// databases are tested under the same timing.
/// </summary>
public sealed class ShortTimersPostgresFixture : PostgresServerFixture
{
    public override ServerOptions Options() => ShortTimersFixture.Tune(base.Options());
}

/// <summary>Guessing, flooding and look-alike input, on both databases: the per-account counters and sessions live there.</summary>
public abstract class AbuseTests(ServerFixture fixture)
{
    /// <summary>
    /// Compared whole, so it must match the server's reply to the letter, accents included.
    /// </summary>
    private const string TooMany = "Muitas tentativas de login, tente novamente em alguns minutos.";
    private readonly GameApi _api = fixture.Api;

    [SkippableFact]
    public async Task Guesses_at_one_account_lock_it_for_a_while_whatever_the_password_then_it_opens_again()
    {
        string email = GameApi.NewEmail();
        string bystander = GameApi.NewEmail();
        await _api.RegisterAsync(email);
        await _api.RegisterAsync(bystander);
        var texts = new List<string?>();
        // Six guesses against a limit of five: numbers 0 to 4 are told the password is wrong, and
        // number 5 already meets the lock.
        for (int i = 0; i < 6; i++)
        {
            texts.Add((await _api.LoginAsync(email, "chute-" + i)).GetProperty("retorno").GetString());
        }
        // Sent while the three-second lock still holds. The right password must be refused too,
        // otherwise a guesser would learn from the reply that a guess was right. The bystander
        // logs in from the same client, which shows that the lock belongs to the account and not
        // to the sender.
        JsonElement rightWhileLocked = await _api.LoginAsync(email);
        JsonElement other = await _api.LoginAsync(bystander);

        Assert.Equal([.. Enumerable.Repeat("E-mail ou senha incorretos.", 5), TooMany], texts);
        Assert.Equal((false, TooMany, ""), (rightWhileLocked.GetProperty("status").GetBoolean(),
            rightWhileLocked.GetProperty("retorno").GetString(), rightWhileLocked.GetProperty("token").GetString()));
        Assert.True(other.GetProperty("status").GetBoolean());

        // Half a second longer than the first lock.
        await Task.Delay(TimeSpan.FromSeconds(3.5));
        Assert.True((await _api.LoginAsync(email)).GetProperty("status").GetBoolean());
        // The success forgets the failures: one more wrong password is not a lock.
        Assert.Equal("E-mail ou senha incorretos.", (await _api.LoginAsync(email, "errada")).GetProperty("retorno").GetString());
    }

    /// <summary>
    /// Thirty guesses start together, so a server that counted a failure only after checking the
    /// password would let more than five through. The count has to be claimed before the check.
    /// </summary>
    [SkippableFact]
    public async Task Guesses_sent_together_get_no_more_password_checks_than_the_limit()
    {
        string email = GameApi.NewEmail();
        await _api.RegisterAsync(email);

        JsonElement[] replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => _api.LoginAsync(email, "chute-" + i)));

        string?[] texts = replies.Select(r => r.GetProperty("retorno").GetString()).ToArray();
        // 5 and 25 add up to the 30 sent, so no reply may carry a third text.
        Assert.Equal(5, texts.Count(t => t == "E-mail ou senha incorretos."));
        Assert.Equal(25, texts.Count(t => t == TooMany));
    }

    [SkippableFact]
    public async Task Expired_sessions_are_purged_without_waiting_for_their_accounts_next_login()
    {
        Session s = await _api.NewSessionAsync();
        // Proves that there is a row to purge; without it, a count of zero at the end would show
        // nothing.
        Assert.True(await fixture.ScalarAsync($"SELECT COUNT(*) FROM sessoes WHERE conta_id = {s.Id}") > 0);

        // Starts at -1 so that the loop runs and an unread count cannot pass for zero. Sessions
        // live two seconds and the purge runs every 200 ms, so the loop normally stops long before
        // its 50 turns, about ten seconds, are over. No login happens meanwhile, which leaves the
        // timer as the cause.
        long left = -1;
        for (int i = 0; i < 50 && left != 0; i++)
        {
            await Task.Delay(200);
            left = await fixture.ScalarAsync($"SELECT COUNT(*) FROM sessoes WHERE conta_id = {s.Id}");
        }

        Assert.Equal(0, left);
    }

    [SkippableFact]
    public async Task Failed_logins_at_addresses_nobody_has_take_bounded_rows_and_a_guessed_account_keeps_its_count()
    {
        string target = GameApi.NewEmail();
        await _api.RegisterAsync(target);
        // Five failures bring the target to the limit before the flood starts, so its row is the
        // one worth keeping.
        for (int i = 0; i < 5; i++)
        {
            await _api.LoginAsync(target, "chute-" + i);
        }

        // Sixty failed logins, each at a new address, against room for twenty rows.
        await Task.WhenAll(Enumerable.Range(0, 3 * ShortTimersFixture.FailureRows).Select(_ => _api.LoginAsync(GameApi.NewEmail(), "qualquer")));

        // Logins in parallel may each make room before the others' rows land; the purge, every 200 ms here, trims what is left over.
        long rows = long.MaxValue;
        // The starting value is above any limit, so at least one count is taken. Polling ends as
        // soon as the table fits, or after about five seconds.
        for (int i = 0; i < 50 && rows > ShortTimersFixture.FailureRows; i++)
        {
            await Task.Delay(100);
            rows = await fixture.ScalarAsync("SELECT COUNT(*) FROM tentativas_login");
        }
        // The lower bound rules out a server that keeps within the limit by emptying the table.
        Assert.InRange(rows, 1, ShortTimersFixture.FailureRows);
        // The row must have survived with its count: a row that was dropped and begun again would
        // hold fewer than five failures and give the guesser a fresh start.
        Assert.True(await fixture.ScalarAsync($"SELECT COUNT(*) FROM tentativas_login WHERE email = '{target}' AND falhas >= 5") == 1,
            "the flood pushed out the count of the account being guessed at");
    }

    public static TheoryData<string, string> LookAlikeEmails() => new()
    {
        // registered, sent later
        { "joao.{0}@example.com", "  JOAO.{0}@EXAMPLE.COM " },
        { "jo\u00E3o.{0}@example.com", "joa\u0303o.{0}@example.com" }, // composed and decomposed ã
    };

    [SkippableTheory]
    [MemberData(nameof(LookAlikeEmails))]
    public async Task One_address_however_it_is_typed_is_one_account(string registered, string later)
    {
        string tag = Guid.NewGuid().ToString("N")[..8];
        Assert.True((await _api.RegisterAsync(string.Format(registered, tag))).GetProperty("status").GetBoolean());

        // Registration and login are both tried with the second spelling, because both must reduce
        // it to the same stored form: the first then finds the address taken, and the second finds
        // the account.
        JsonElement again = await _api.RegisterAsync(string.Format(later, tag));
        JsonElement login = await _api.LoginAsync(string.Format(later, tag));

        Assert.Equal("Este e-mail já está cadastrado.", again.GetProperty("retorno").GetString());
        Assert.True(login.GetProperty("status").GetBoolean());
    }

    /// <summary>
    /// These addresses are refused outright instead of being cleaned up and accepted. No account
    /// comes of them, so fixed texts without a tag can be used again on the same database.
    /// </summary>
    [SkippableTheory]
    [InlineData("jo\u200Bao@example.com")]        // zero-width space
    [InlineData("\uFF4A\uFF4F\uFF41\uFF4F@example.com")] // fullwidth letters
    [InlineData("joao@example\uFF0Ecom")]         // fullwidth full stop
    [InlineData("joao\u202E@example.com")]        // right-to-left override
    [InlineData("jo\u00ADao@example.com")]        // soft hyphen
    [InlineData("jo\u00A0ao@example.com")]        // no-break space
    public async Task Invisible_and_fullwidth_forms_are_refused(string email)
    {
        JsonElement reply = await _api.RegisterAsync(email);

        Assert.False(reply.GetProperty("status").GetBoolean());
        Assert.Equal("E-mail inválido.", reply.GetProperty("retorno").GetString());
    }

    public static TheoryData<string, string, bool> LookAlikeAddresses() => new()
    {
        // the address first registered, a later one, whether the later one is a second account
        { "joao.{0}@example.com", "j\u043Eao.{0}@example.com", false },        // a Cyrillic о among Latin letters
        { "isabel.{0}@example.com", "\u0130sabel.{0}@example.com", false },    // a dotted capital I
        { "isabel.{0}@example.com", "\u0131sabel.{0}@example.com", false },    // a dotless i
        { "paula.{0}@example.com", "paula.{0}@ex\u0430mple.com", false },      // a Cyrillic а in the domain
        { "ana.{0}@example.com", "\u03B1na.{0}@example.com", false },          // a Greek alpha
        { "pop.{0}@example.com", "\u0440\u043E\u0440@\u0441\u043E\u0441.\u0441\u043E\u043C", false }, // all Cyrillic, reads as pop@coc.com
        { "ana.{0}@example.com", "ana.{0}@example.org", true },               // plain addresses as before
        { "ana.{0}@example.com", "jo\u00E3o.{0}@correio.com.br", true },       // Latin with its accents
        { "ana.{0}@example.com", "\u0438\u0432\u0430\u043D{0}@\u043F\u0440\u0438\u043C\u0435\u0440.\u0440\u0444", true }, // all Cyrillic, unlike any Latin address
        { "ana.{0}@example.com", "ivan{0}@\u043F\u0440\u0438\u043C\u0435\u0440.\u0440\u0444", true },   // a Latin name at a Cyrillic domain
        { "ana.{0}@example.com", "\u5C71\u7530{0}@example.jp", true },          // Han with Latin
    };

    [SkippableTheory]
    [MemberData(nameof(LookAlikeAddresses))]
    public async Task An_address_that_mixes_scripts_or_reads_as_a_plain_one_it_is_not_is_refused(string first, string later, bool accepted)
    {
        // Digits only: they belong to no script, so they mix with any.
        string tag = Random.Shared.Next(10_000_000, 100_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True((await _api.RegisterAsync(string.Format(first, tag))).GetProperty("status").GetBoolean());

        JsonElement reply = await _api.RegisterAsync(string.Format(later, tag));

        // The refusal must be the text for an invalid address, not the one saying that the address
        // is already registered.
        Assert.Equal((accepted, accepted ? "Conta criada com sucesso! Faça login para continuar." : "E-mail inválido."),
            (reply.GetProperty("status").GetBoolean(), reply.GetProperty("retorno").GetString()));
    }

    [SkippableTheory]
    [InlineData("/AuthGame")]
    [InlineData("/AuthGame/criar_conta")]
    [InlineData("/UserDataGame/inventario")]
    public async Task A_truncated_multipart_body_is_a_refusal_not_an_error(string path)
    {
        Session s = await _api.NewSessionAsync();
        // The inventory path gets the token and id of a live session, so that a refusal there
        // comes from the broken body and not from a missing login.
        string query = path.StartsWith("/UserData", StringComparison.Ordinal) ? GameApi.Query(s.Token, s.Id) : "";
        // Stops in the middle of the password value, without the closing "--fronteira--" that ends
        // a multipart body.
        const string body = "--fronteira\r\nContent-Disposition: form-data; name=\"Email\"\r\n\r\na@example.com\r\n--fronteira\r\nContent-Disposition: form-data; name=\"Senha\"\r\n\r\nmetade";
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // The boundary named here must be the one used in the body, or the server would find no
        // parts at all and the cut would go untested.
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=fronteira");

        using HttpResponseMessage response = await _api.Http.PostAsync((path + query).TrimStart('/'), content);
        JsonElement reply = await GameApi.ReadAsync(response);

        Assert.False(reply.GetProperty("status").GetBoolean());
        // Searches all the lines in the fixture's log, not only those of this request.
        Assert.DoesNotContain(fixture.Logs.Lines, line => line.Contains(" Error: ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Replies_forbid_caching_and_content_sniffing()
    {
        string email = GameApi.NewEmail();
        await _api.RegisterAsync(email);

        using HttpResponseMessage login = await _api.SendFormAsync("/AuthGame", ("Email", email), ("Senha", GameApi.Password));

        // `GetValues` throws when the header is missing and `Single` when it is sent twice, so
        // either case fails the test.
        Assert.Equal("nosniff", login.Headers.GetValues("X-Content-Type-Options").Single());
        // Without a Cache-Control header the expression is null, which `Assert.True` counts as a
        // failure.
        Assert.True(login.Headers.CacheControl?.NoStore);
    }
}

/// <summary>
/// xUnit runs the inherited tests once for each concrete subclass, and the class fixture keeps one
/// server for all of them.
/// </summary>
public sealed class AbuseTestsOnSqlite(ShortTimersFixture fixture) : AbuseTests(fixture), IClassFixture<ShortTimersFixture>;

public sealed class AbuseTestsOnPostgres(ShortTimersPostgresFixture fixture) : AbuseTests(fixture), IClassFixture<ShortTimersPostgresFixture>;

/// <summary>A server with small per-address limits on registration and logout, behind a proxy at 127.0.0.1.</summary>
public sealed class TightLimitsFixture : ServerFixture
{
    /// <summary>
    /// Low enough to exceed with three requests; the test derives its loop from it.
    /// </summary>
    public const int Limit = 2;

    public override ServerOptions Options() => base.Options() with
    {
        LoginPermitLimit = Limit,
        RegistrationPermitLimit = Limit,
        LogoutPermitLimit = Limit,
        KnownProxies = ["127.0.0.1"],
    };
}

public sealed class AddressLimitTests(TightLimitsFixture fixture) : IClassFixture<TightLimitsFixture>
{
    private readonly GameApi _api = fixture.Api;

    /// <summary>
    /// Builds a request that is well formed, so that the address limit is what stops it. Each login
    /// uses a new address, which keeps the per-account failure count out of the way, and the logout
    /// token has the right shape though it was never issued. Any name other than "login" and
    /// "registration" falls to the logout case.
    /// </summary>
    private async Task<JsonElement> SendAsync(string request, string forwardedFor)
    {
        (string path, (string, string)[] fields) = request switch
        {
            "login" => ("/AuthGame", new[] { ("Email", GameApi.NewEmail()), ("Senha", GameApi.Password) }),
            "registration" => ("/AuthGame/criar_conta", new[] { ("Email", GameApi.NewEmail()), ("Senha", GameApi.Password),
                ("DiaNascimento", "1"), ("MesNascimento", "1"), ("AnoNascimento", "1990"), ("ConcordaTermos", "S") }),
            _ => ("/AuthGame/sair", new[] { ("Token", new string('A', 43)) }),
        };
        using var message = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))),
        };
        message.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await _api.Http.SendAsync(message);
        return await GameApi.ReadAsync(response);
    }

    [SkippableTheory]
    [InlineData("login", "Muitas tentativas de login, tente novamente em alguns minutos.")]
    [InlineData("registration", "Muitos cadastros feitos desta rede, tente novamente mais tarde.")]
    [InlineData("logout", "Muitos pedidos seguidos, tente novamente em alguns minutos.")]
    public async Task Each_account_request_is_limited_per_client_address_as_the_proxy_reports_it(string request, string text)
    {
        string client = $"203.0.113.{Random.Shared.Next(1, 250)}";
        string neighbour = "198.51.100." + request.Length;
        var texts = new List<string?>();
        // Runs to `Limit` inclusive: two requests within the allowance and a third above it.
        for (int i = 0; i <= TightLimitsFixture.Limit; i++)
        {
            texts.Add((await SendAsync(request, client)).GetProperty("retorno").GetString());
        }
        JsonElement fromNeighbour = await SendAsync(request, neighbour);

        Assert.DoesNotContain(text, texts.Take(TightLimitsFixture.Limit));
        Assert.Equal(text, texts[^1]);
        // The neighbour need not succeed; its login fails for want of an account. It must only not
        // be told that it sent too many.
        Assert.NotEqual(text, fromNeighbour.GetProperty("retorno").GetString());
    }
}

public sealed class UntrustedForwardingTests(RateLimitedServerFixture fixture) : IClassFixture<RateLimitedServerFixture>
{
    [SkippableFact]
    public async Task Forwarded_addresses_from_an_unconfigured_proxy_do_not_open_new_buckets()
    {
        GameApi api = fixture.Api;
        var statuses = new List<bool>();
        // Two requests more than the limit, each claiming another client address. If the header
        // were believed, each would open a new allowance and none would be refused. The count
        // starts at zero because this class has its own fixture and a single test.
        for (int i = 0; i < RateLimitedServerFixture.Limit + 2; i++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, "AuthGame")
            {
                Content = new FormUrlEncodedContent([KeyValuePair.Create("Email", GameApi.NewEmail()), KeyValuePair.Create("Senha", "x12345")]),
            };
            message.Headers.Add("X-Forwarded-For", $"192.0.2.{i + 1}");
            using HttpResponseMessage response = await api.Http.SendAsync(message);
            // Being limited does not show in the HTTP status, so the reply text has to tell the
            // two cases apart.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            string? retorno = (await GameApi.ReadAsync(response)).GetProperty("retorno").GetString();
            // True means that the login got as far as the credentials check, false that something
            // else answered first.
            statuses.Add(retorno == "E-mail ou senha incorretos.");
        }

        Assert.Equal([.. Enumerable.Repeat(true, RateLimitedServerFixture.Limit), false, false], statuses);
    }
}
