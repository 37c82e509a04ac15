using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Platform.Logging;

/// <summary>
/// The game's debug log. Wraps Microsoft.Extensions.Logging and scrubs anything that looks like a
/// credential (form fields and query parameters named like passwords or tokens) before writing,
/// as a second line of defence: callers never pass secrets in the first place.
/// </summary>
public sealed partial class GameLog
{
    private readonly ILogger _logger;

    public GameLog(ILogger logger) { _logger = logger; }

    public static GameLog Null { get; } = new(NullLogger.Instance);

    /// <summary>Lines written, newest last (kept small; the options page and tests read it).</summary>
    public List<string> Recent { get; } = new();
    public int RecentCapacity { get; set; } = 200;

    public void Info(string message) => Write(LogLevel.Information, message);
    public void Warn(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Debug(string message) => Write(LogLevel.Debug, message);

    private void Write(LogLevel level, string message)
    {
        var clean = Scrub(message);
        lock (Recent)
        {
            Recent.Add(clean);
            if (Recent.Count > RecentCapacity) Recent.RemoveAt(0);
        }
#pragma warning disable CA2254 // messages are composed by the game, not templates
        _logger.Log(level, "{Message}", clean);
#pragma warning restore CA2254
    }

    // A name containing one of the secret words, its separator (with the quotes of a JSON or escaped
    // JSON name), and the value: quoted as a whole, a "Bearer"/"Basic" credential, or a bare word.
    [GeneratedRegex("""
        (?<key>\b[\w-]*?(?:senha|password|passwd|token|authorization|secret)[\w-]*)
        (?<sep>\\?["']?\s*[=:]\s*)
        (?<val>\\"(?:[^"\\]|\\(?!"))*\\"
             | "(?:[^"\\]|\\.)*"
             | '(?:[^'\\]|\\.)*'
             | (?<scheme>(?:bearer|basic)\s+)[^\s&,;"'}\]]+
             | [^\s&,;"'}\]]+)
        """, RegexOptions.IgnoreCase | RegexOptions.IgnorePatternWhitespace | RegexOptions.CultureInvariant)]
    private static partial Regex SecretPattern();

    /// <summary>The text with the value of every password- or token-like field replaced by "***".</summary>
    public static string Scrub(string message) => SecretPattern().Replace(message, m =>
    {
        var val = m.Groups["val"].Value;
        string masked = val.StartsWith("\\\"", StringComparison.Ordinal) ? "\\\"***\\\""
            : val.StartsWith('"') ? "\"***\""
            : val.StartsWith('\'') ? "'***'"
            : m.Groups["scheme"].Success ? m.Groups["scheme"].Value + "***"
            : "***";
        return m.Groups["key"].Value + m.Groups["sep"].Value + masked;
    });
}
