using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Caravana.Server.Accounts;

/// <summary>
/// What a user-data request claims: the session (by its token's hash) and the account it names.
/// It holds only when the session is live and belongs to that account; the store checks that in
/// the same query that reads the data.
/// </summary>
internal sealed record SessionClaim(string TokenHash, int AccountId, long Now);

/// <summary>
/// Session tokens: 256 random bits in URL-safe base64 without padding (43 characters that need no
/// percent-encoding in a query). The database holds only their SHA-256.
/// </summary>
internal static class SessionTokens
{
    public const int TokenLength = 43;

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(token)));

    public static bool IsWellFormed(string? token)
    {
        if (token is null || token.Length != TokenLength)
        {
            return false;
        }
        foreach (char c in token)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_'))
            {
                return false;
            }
        }
        return true;
    }
}
