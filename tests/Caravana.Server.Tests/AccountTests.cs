/*
 * Registers accounts, logs in, and ends sessions through the HTTP API, checking the exact reply
 * texts and, for sessions, which tokens still work. The tests stand in an abstract class, and two
 * sealed subclasses run them on SQLite and on Postgres, each with one server shared by its tests.
 * Tests that need an account or a session create their own, so their order does not matter. A
 * token is tested by asking for the player's data with it, since that request succeeds only while
 * the session lives.
 */
using System.Globalization;
using System.Text.Json;

namespace Caravana.Server.Tests;

public abstract class AccountTests(ServerFixture fixture)
{
    private readonly GameApi _api = fixture.Api;

    [SkippableFact]
    public async Task Registration_is_accepted_once_per_email_whatever_its_letter_case()
    {
        string email = GameApi.NewEmail();

        JsonElement first = await _api.RegisterAsync(email);
        // The same address in capitals must count as taken, so the comparison cannot depend on
        // letter case.
        JsonElement again = await _api.RegisterAsync(email.ToUpperInvariant());

        Assert.True(first.GetProperty("status").GetBoolean());
        Assert.Equal("Conta criada com sucesso! Faça login para continuar.", first.GetProperty("retorno").GetString());
        Assert.False(again.GetProperty("status").GetBoolean());
        Assert.Equal("Este e-mail já está cadastrado.", again.GetProperty("retorno").GetString());
    }

    /// <summary>
    /// "{0}" is a marker for a new address, compared as a whole by the test and not passed to
    /// `string.Format`. Months count from 0, so day 30 of month "1" is 30 February, "31" with "3"
    /// is 31 April, and "12" lies past December. The passwords of 5 and 129 characters are one
    /// outside the accepted 6 to 128. The "@" row also leaves the day empty and expects the text
    /// about empty fields, so that check must come before the one on the address.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string, string> Refusals()
    {
        // Taken from the clock so that the row stays in the future whatever year the tests run in.
        string nextYear = (DateTime.UtcNow.Year + 1).ToString(CultureInfo.InvariantCulture);
        string ok = GameApi.Password;
        return new()
        {
            // e-mail, password, day, month index, year, terms, expected text
            { "", ok, "10", "4", "1990", "S", "Preencha todos os campos corretamente." },
            { "@", ok, "", "4", "1990", "S", "Preencha todos os campos corretamente." },
            { "sem-arroba.example.com", ok, "10", "4", "1990", "S", "E-mail inválido." },
            { "dois@@example.com", ok, "10", "4", "1990", "S", "E-mail inválido." },
            { "sem@dominio", ok, "10", "4", "1990", "S", "E-mail inválido." },
            { "com espaco@example.com", ok, "10", "4", "1990", "S", "E-mail inválido." },
            { new string('a', 64) + "@" + new string('b', 186) + ".com", ok, "10", "4", "1990", "S", "E-mail inválido." },
            { "{0}", "12345", "10", "4", "1990", "S", "A senha deve ter pelo menos 6 caracteres." },
            { "{0}", new string('s', 129), "10", "4", "1990", "S", "A senha deve ter no máximo 128 caracteres." },
            { "{0}", ok, "30", "1", "2000", "S", "Data de nascimento inválida." },
            { "{0}", ok, "29", "1", "2001", "S", "Data de nascimento inválida." },
            { "{0}", ok, "31", "3", "1990", "S", "Data de nascimento inválida." },
            { "{0}", ok, "0", "4", "1990", "S", "Data de nascimento inválida." },
            { "{0}", ok, "10", "12", "1990", "S", "Data de nascimento inválida." },
            { "{0}", ok, "10", "-1", "1990", "S", "Data de nascimento inválida." },
            { "{0}", ok, "dez", "4", "1990", "S", "Data de nascimento inválida." },
            { "{0}", ok, "10", "4", nextYear, "S", "Data de nascimento inválida." },
            { "{0}", ok, "10", "4", "1850", "S", "Data de nascimento inválida." },
            { "{0}", ok, "10", "4", "1990", "N", "É preciso aceitar os termos de uso." },
            { "{0}", ok, "10", "4", "1990", "", "É preciso aceitar os termos de uso." },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task Registration_refusals_explain_themselves_and_create_nothing(
        string email, string password, string day, string month, string year, string terms, string expected)
    {
        // Must be worked out before the next line replaces the marker.
        bool fresh = email == "{0}";
        email = fresh ? GameApi.NewEmail() : email;

        JsonElement reply = await _api.RegisterAsync(email, password, day, month, year, terms);

        Assert.False(reply.GetProperty("status").GetBoolean());
        Assert.Equal(expected, reply.GetProperty("retorno").GetString());
        // Applies to the rows on birth date and terms. Rows with a fixed bad address cannot be
        // registered at all, and those with a bad password stop at the text.
        if (fresh && password == GameApi.Password)
        {
            // Nothing was created: the same e-mail registers fine with valid fields.
            Assert.True((await _api.RegisterAsync(email)).GetProperty("status").GetBoolean());
        }
    }

    /// <summary>
    /// The month indexes 0 and 11 are the two ends of the valid range. Spaces around day and year
    /// must be ignored, since " 7 " and " 2005 " are accepted.
    /// </summary>
    [SkippableTheory]
    [InlineData("29", "1", "2000")] // leap day
    [InlineData("31", "11", "1990")] // month index 11 is December
    [InlineData("1", "0", "1950")]
    [InlineData(" 7 ", "6", " 2005 ")] // typed with spaces
    public async Task Registration_accepts_real_birth_dates(string day, string month, string year)
    {
        JsonElement reply = await _api.RegisterAsync(GameApi.NewEmail(), day: day, month: month, year: year);

        // The reply text is given as the failure message, so a failed row shows the server's
        // reason.
        Assert.True(reply.GetProperty("status").GetBoolean(), reply.GetProperty("retorno").GetString());
    }

    [SkippableFact]
    public async Task Login_answers_a_decimal_id_and_a_fresh_url_safe_token_each_time()
    {
        string email = GameApi.NewEmail();
        await _api.RegisterAsync(email);

        JsonElement first = await _api.LoginAsync(email);
        // Leading spaces and capitals must still lead to the same account, which the equal ids
        // below confirm.
        JsonElement second = await _api.LoginAsync("  " + email.ToUpperInvariant());

        Assert.True(first.GetProperty("status").GetBoolean());
        Assert.Equal("Login realizado com sucesso!", first.GetProperty("retorno").GetString());
        // No leading zero and never "0", which is the id that an ended session answers with.
        Assert.Matches("^[1-9][0-9]*$", first.GetProperty("id").GetString());
        // Only letters, digits, "-" and "_", so the token can stand in a query string without
        // escaping.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first.GetProperty("token").GetString());
        Assert.Equal(first.GetProperty("id").GetString(), second.GetProperty("id").GetString());
        Assert.NotEqual(first.GetProperty("token").GetString(), second.GetProperty("token").GetString());
    }

    /// <summary>
    /// A wrong password, an unknown address and a malformed one must get the same text, otherwise
    /// the reply would tell a stranger which addresses have accounts.
    /// </summary>
    [SkippableTheory]
    [InlineData("registered", "senha-errada")]
    [InlineData("registered", "SEGREDO123")]
    [InlineData("unknown", GameApi.Password)]
    [InlineData("malformed", GameApi.Password)]
    public async Task Login_refuses_wrong_credentials_with_one_text(string which, string password)
    {
        string email = GameApi.NewEmail();
        // Registered in each row, though only the "registered" rows send this address; the others
        // send one without an account.
        await _api.RegisterAsync(email);
        string sent = which switch
        {
            "registered" => email,
            "unknown" => GameApi.NewEmail(),
            _ => "nao-e-email",
        };

        JsonElement reply = await _api.LoginAsync(sent, password);

        Assert.False(reply.GetProperty("status").GetBoolean());
        Assert.Equal("E-mail ou senha incorretos.", reply.GetProperty("retorno").GetString());
        Assert.Equal("", reply.GetProperty("token").GetString());
    }

    [SkippableFact]
    public async Task Account_switch_ends_only_that_session_and_sends_the_game_to_login()
    {
        string email = GameApi.NewEmail();
        Session phone = await _api.NewSessionAsync(email);
        // `with` keeps the account id and changes only the token, giving a second session of the
        // same account.
        Session tablet = phone with { Token = (await _api.LoginAsync(email)).GetProperty("token").GetString()! };
        // Shows that the phone's session worked before the switch, so that its refusal afterwards
        // means something.
        Assert.True((await _api.GetPlayerAsync(phone)).GetProperty("status").GetBoolean());

        JsonElement reply = await _api.SwitchAccountAsync(phone.Token);

        Assert.True(reply.GetProperty("status").GetBoolean());
        Assert.Equal("Sessão encerrada.", reply.GetProperty("retorno").GetString());
        // An id of "0" with an empty token is how the reply says that nobody is logged in any
        // more.
        Assert.Equal("0", reply.GetProperty("id").GetString());
        Assert.Equal("", reply.GetProperty("token").GetString());
        Assert.False((await _api.GetPlayerAsync(phone)).GetProperty("status").GetBoolean());
        // The second session must outlive the first: the switch ends one token and not the whole
        // account.
        Assert.True((await _api.GetPlayerAsync(tablet)).GetProperty("status").GetBoolean());

        // Ending it again (a second device, a retry) still logs the game out rather than trapping it.
        JsonElement twice = await _api.SwitchAccountAsync(phone.Token);
        Assert.True(twice.GetProperty("status").GetBoolean());
        Assert.Equal("", twice.GetProperty("token").GetString());
        Assert.False((await _api.GetPlayerAsync(phone)).GetProperty("status").GetBoolean());
        Assert.True((await _api.GetPlayerAsync(tablet)).GetProperty("status").GetBoolean());
    }

    /// <summary>
    /// The first three tokens have the wrong length or characters that no token contains, and are
    /// refused as invalid. A token of the right form that matches no session is answered as a
    /// successful logout, because the state asked for already holds. The token in the reply is
    /// empty either way.
    /// </summary>
    [SkippableTheory]
    [InlineData("", false)]
    [InlineData("curto", false)]
    [InlineData("' OR 1=1 --AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", false)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", true)] // well formed, never issued: already logged out
    public async Task Account_switch_refuses_a_malformed_token_and_logs_out_a_dead_one(string token, bool accepted)
    {
        JsonElement reply = await _api.SwitchAccountAsync(token);

        Assert.Equal(accepted, reply.GetProperty("status").GetBoolean());
        Assert.Equal(accepted ? "Sessão encerrada." : "Sessão inválida ou expirada. Faça login novamente.", reply.GetProperty("retorno").GetString());
        Assert.Equal("", reply.GetProperty("token").GetString());
    }

    // Sessions that live 90 days here: in a fixture of short-lived sessions the first ones could expire while the test logs in.
    [SkippableFact]
    public async Task Each_account_keeps_its_newest_sessions_and_the_oldest_end_first()
    {
        string email = GameApi.NewEmail();
        await _api.RegisterAsync(email);
        var tokens = new List<string>();
        int id = 0;
        // Five logins above the maximum, one after another, so `tokens` is in order of age and
        // exactly the first five must have been pushed out.
        for (int i = 0; i < ServerOptions.DefaultMaxSessionsPerAccount + 5; i++)
        {
            JsonElement login = await _api.LoginAsync(email);
            tokens.Add(login.GetProperty("token").GetString()!);
            // The same account logs in each time, so the id does not change from one turn to the
            // next.
            id = int.Parse(login.GetProperty("id").GetString()!, CultureInfo.InvariantCulture);
        }

        var live = new List<bool>();
        foreach (string token in tokens)
        {
            live.Add((await _api.GetPlayerAsync(new Session(id, token))).GetProperty("status").GetBoolean());
        }

        // The order is checked as well as the number: the same count of live sessions with a newer
        // one missing would fail.
        Assert.Equal([.. Enumerable.Repeat(false, 5), .. Enumerable.Repeat(true, ServerOptions.DefaultMaxSessionsPerAccount)], live);
        // Counts the rows too, so sessions pushed out must be deleted from the table and not
        // merely refused.
        Assert.Equal(ServerOptions.DefaultMaxSessionsPerAccount, await fixture.ScalarAsync($"SELECT COUNT(*) FROM sessoes WHERE conta_id = {id}"));
    }
}

/// <summary>
/// Uses the plain fixture, whose sessions outlast the tests, unlike the tuned one of the abuse
/// tests.
/// </summary>
public sealed class AccountTestsOnSqlite(ServerFixture fixture) : AccountTests(fixture), IClassFixture<ServerFixture>;

public sealed class AccountTestsOnPostgres(PostgresServerFixture fixture) : AccountTests(fixture), IClassFixture<PostgresServerFixture>;
