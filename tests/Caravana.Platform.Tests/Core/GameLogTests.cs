/*
 * Covers what reaches the log and how the log file is kept. The first class runs GameLog.Scrub
 * over sample lines, some with secrets and some without, then checks that GameLog stores only the
 * scrubbed form. The second opens FileLoggerProvider on files prepared in a temp folder, writes
 * one line, and looks at which file holds the old text and which the new.
 */
using Caravana.Platform.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Platform.Tests.Core;

public class GameLogTests
{
    private const string S = "Segredo1"; // stands for a password or token; never printed by these tests

    // label -> (line, the secret in it, two parts of the line that must survive)
    private static readonly Dictionary<string, (string line, string secret, string keep1, string keep2)> Lines = new()
    {
        ["login form"] = ($"POST /AuthGame email=ana%40x.com&senha={S}&versao=3", S, "email=ana%40x.com", "versao=3"),
        ["password field"] = ($"password={S}", S, "password=", ""),
        ["colon and space"] = ($"token_conta: {S} id_conta: 7", S, "id_conta: 7", ""),
        ["query string"] = ($"GET /UserDataGame?id=7&token={S}&x=1", S, "id=7", "x=1"),
        ["json"] = ($"{{\"id\":7,\"token\":\"{S}\",\"retorno\":\"ok\"}}", S, "\"id\":7", "\"retorno\":\"ok\""),
        ["json value with a space"] = ("{ \"senha\" : \"duas palavras\" , \"email\": \"a@b\" }", "palavras", "\"email\": \"a@b\"", ""),
        ["json number"] = ("{\"token\": 123456789}", "123456789", "", ""),
        ["bearer header"] = ($"Authorization: Bearer {S}", S, "Authorization", ""),
        ["prefixed name first"] = ($"confirmar_senha={S}&nova_senha=Outro2", S, "", ""),
        ["prefixed name second"] = ($"confirmar_senha=Outro2&nova_senha={S}", S, "", ""),
        ["quoted form value"] = ($"senha=\"{S}\"", S, "senha=", ""),
        ["escaped json in a text"] = ($"body: {{\\\"token\\\":\\\"{S}\\\"}}", S, "body: ", ""),
        ["upper case"] = ($"SENHA={S}", S, "", ""),
    };

    /// <summary>
    /// Only the labels are theory arguments, so test names show a label and the line itself is
    /// looked up inside the test.
    /// </summary>
    public static TheoryData<string> Labels => new(Lines.Keys);

    [Theory]
    [MemberData(nameof(Labels))]
    public void Scrub_masks_password_and_token_values(string label)
    {
        var (line, secret, keep1, keep2) = Lines[label];
        var clean = GameLog.Scrub(line);
        // Assert.DoesNotContain would print the searched line on failure, secret included; this
        // message masks it first.
        Assert.False(clean.Contains(secret), $"secret left in: {clean.Replace(secret, "<SECRET>")}");
        Assert.Contains("***", clean);
        // An empty keep1 or keep2 asks for nothing, since every string contains the empty one.
        Assert.Contains(keep1, clean);
        Assert.Contains(keep2, clean);
    }

    [Theory]
    [InlineData("Online")]
    [InlineData("Scene 'Jogo' loaded.")]
    [InlineData("retorno: Conta criada com sucesso!")]
    [InlineData("{\"id\":7,\"nickname\":\"Zé\",\"grana\":1000}")]
    public void Scrub_leaves_lines_without_secrets_alone(string line) => Assert.Equal(line, GameLog.Scrub(line));

    [Fact]
    public void The_log_keeps_only_scrubbed_lines()
    {
        var log = new GameLog(NullLogger.Instance);
        log.Info($"senha={S}");
        log.Info($"{{\"token\":\"{S}\"}}");
        // Only the value is replaced: the key, the JSON quotes and the braces stay, and lines are
        // listed in the order they were logged.
        Assert.Equal(new[] { "senha=***", "{\"token\":\"***\"}" }, log.Recent);
    }
}

public class LogFileTests
{
    [Fact]
    public void A_full_log_is_kept_as_the_previous_generation_not_wiped()
    {
        var dir = Directory.CreateTempSubdirectory("caravana-log-");
        try
        {
            string path = Path.Combine(dir.FullName, "caravana.log");
            // With this name already taken, a rotation to it has to replace the older file instead
            // of failing on it.
            File.WriteAllText(Path.Combine(dir.FullName, "caravana.log.1"), "older run");
            // The heading puts the file 27 bytes over MaxBytes, so it is already too big when the
            // provider opens it.
            File.WriteAllText(path, "last run, ended in a crash\n" + new string('x', (int)FileLoggerProvider.MaxBytes));

            // The provider is disposed before the files are read, so the checks do not hang on its
            // buffering or its hold on the file.
            using (var p = new FileLoggerProvider(path))
                Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(p.CreateLogger("t"), "new run");

            Assert.StartsWith("last run, ended in a crash", File.ReadAllText(FileLoggerProvider.RotatedName(path)));
            var fresh = File.ReadAllText(path);
            Assert.Contains("new run", fresh);
            // Fewer than 200 characters means none of the long filler was carried into the new
            // file.
            Assert.True(fresh.Length < 200);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_small_log_keeps_growing()
    {
        var dir = Directory.CreateTempSubdirectory("caravana-log-");
        try
        {
            string path = Path.Combine(dir.FullName, "caravana.log");
            File.WriteAllText(path, "earlier line\n");
            using (var p = new FileLoggerProvider(path))
                Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(p.CreateLogger("t"), "later line");
            var text = File.ReadAllText(path);
            Assert.Contains("earlier line", text);
            Assert.Contains("later line", text);
            // Below the limit the file is appended to, and no previous generation appears.
            Assert.False(File.Exists(FileLoggerProvider.RotatedName(path)));
        }
        finally { dir.Delete(true); }
    }
}
