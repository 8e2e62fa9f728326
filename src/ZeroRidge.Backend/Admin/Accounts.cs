using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ZeroRidge.Backend.Store;

namespace ZeroRidge.Backend.Admin;

/// <summary>A signed-in console session: the account, its anti-forgery token, and when it ends.</summary>
internal sealed record ConsoleSession(string Account, string Csrf, DateTimeOffset ExpiresAt);

/// <summary>
/// Console accounts and sessions. A password is kept only as a salted PBKDF2 hash; a session token only as its
/// SHA-256 digest, so the database alone lets no one sign in or take over a session.
/// </summary>
internal sealed class Accounts(CatalogueStore store, TimeProvider clock, TimeSpan sessionLifetime)
{
    public const int Iterations = 210_000;
    public const int MinPasswordLength = 10;
    public const int MaxPasswordLength = 200;
    public const int MaxFailures = 5;
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, (int Count, DateTimeOffset Until)> _failures = new(StringComparer.Ordinal);

    public TimeSpan SessionLifetime => sessionLifetime;

    public static string? PasswordProblem(string password)
    {
        if (password.Length < MinPasswordLength) return $"The password must have at least {MinPasswordLength} characters.";
        if (password.Length > MaxPasswordLength) return $"The password may have at most {MaxPasswordLength} characters.";
        return null;
    }

    public static string? NameProblem(string name)
    {
        if (name.Length is < 1 or > 40) return "The account name must have 1 to 40 characters.";
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '-' or '_')) return "The account name may hold only letters, digits, '.', '-' and '_'.";
        }
        return null;
    }

    public bool Any()
    {
        using var c = store.Open();
        return Convert.ToInt64(store.Scalar(c, null, "SELECT COUNT(*) FROM accounts"), CultureInfo.InvariantCulture) > 0;
    }

    public void SetPassword(string account, string password)
    {
        if (NameProblem(account) is { } badName) throw new ArgumentException(badName);
        if (PasswordProblem(password) is { } badPassword) throw new ArgumentException(badPassword);
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Hash(password, salt, Iterations);
        using var c = store.Open();
        using var tx = c.BeginTransaction();
        store.Exec(c, tx, "DELETE FROM accounts WHERE name = @n", ("@n", account));
        store.Exec(c, tx, "INSERT INTO accounts (name, password_hash, salt, iterations) VALUES (@n, @h, @s, @i)",
            ("@n", account), ("@h", Convert.ToBase64String(hash)), ("@s", Convert.ToBase64String(salt)), ("@i", Iterations));
        // A new password ends every session the old one opened.
        store.Exec(c, tx, "DELETE FROM sessions WHERE account = @n", ("@n", account));
        tx.Commit();
    }

    /// <summary>Creates the first account; false when one exists already (the setup page is then closed).</summary>
    public bool CreateFirst(string account, string password)
    {
        lock (_failures)
        {
            if (Any()) return false;
            SetPassword(account, password);
            return true;
        }
    }

    public enum SignInResult { Ok, Wrong, Locked }

    /// <summary>
    /// Checks a password. An unknown account costs the same hashing as a known one, and repeated failures lock the
    /// account for a while, so guessing is slow either way.
    /// </summary>
    public SignInResult Check(string account, string password)
    {
        var now = clock.GetUtcNow();
        if (_failures.TryGetValue(account, out var failed) && failed.Count >= MaxFailures && failed.Until > now) return SignInResult.Locked;

        string? hash = null, salt = null;
        var iterations = Iterations;
        using (var c = store.Open())
        using (var cmd = store.Command(c, null, "SELECT password_hash, salt, iterations FROM accounts WHERE name = @n", ("@n", account)))
        using (var reader = cmd.ExecuteReader())
        {
            if (reader.Read())
            {
                hash = reader.GetString(0);
                salt = reader.GetString(1);
                iterations = Convert.ToInt32(reader.GetValue(2), CultureInfo.InvariantCulture);
            }
        }
        var expected = hash is null ? new byte[32] : Convert.FromBase64String(hash);
        var actual = Hash(password, salt is null ? new byte[16] : Convert.FromBase64String(salt), iterations);
        if (hash is not null && CryptographicOperations.FixedTimeEquals(expected, actual))
        {
            _failures.TryRemove(account, out _);
            return SignInResult.Ok;
        }
        _failures.AddOrUpdate(account, _ => (1, now + LockTime), (_, f) => (f.Count + 1, now + LockTime));
        return SignInResult.Wrong;
    }

    /// <summary>Opens a session and returns its token, which only the browser keeps.</summary>
    public string OpenSession(string account, out ConsoleSession session)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        session = new ConsoleSession(account, Base64Url(RandomNumberGenerator.GetBytes(32)), clock.GetUtcNow() + sessionLifetime);
        using var c = store.Open();
        store.Exec(c, null, "DELETE FROM sessions WHERE expires_at < @now", ("@now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        store.Exec(c, null, "INSERT INTO sessions (token_digest, account, csrf, expires_at) VALUES (@t, @a, @c, @e)",
            ("@t", Digest(token)), ("@a", account), ("@c", session.Csrf), ("@e", session.ExpiresAt.ToUnixTimeMilliseconds()));
        return token;
    }

    /// <summary>The live session a token belongs to, or null when it is unknown or has expired.</summary>
    public ConsoleSession? Find(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 100) return null;
        using var c = store.Open();
        using var cmd = store.Command(c, null, "SELECT account, csrf, expires_at FROM sessions WHERE token_digest = @t", ("@t", Digest(token)));
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        var expires = DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture));
        if (expires <= clock.GetUtcNow()) return null;
        return new ConsoleSession(reader.GetString(0), reader.GetString(1), expires);
    }

    public void CloseSession(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        using var c = store.Open();
        store.Exec(c, null, "DELETE FROM sessions WHERE token_digest = @t", ("@t", Digest(token)));
    }

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);

    private static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
