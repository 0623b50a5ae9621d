using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Hexhold.Server;

/// <summary>
/// Argon2id password hashes in the usual "$argon2id$v=19$m=..,t=..,p=..$salt$hash" form, a fresh 16-byte salt per
/// account. The parameters travel in the text, so raising them later leaves old hashes readable.
/// </summary>
public static class Passwords
{
    public const int MemoryKiB = 19 * 1024;
    public const int Iterations = 3;
    public const int Lanes = 1;
    const int SaltBytes = 16, HashBytes = 32;

    // Each hash holds its memory for its whole run: at most one per core at a time.
    static readonly SemaphoreSlim Slots = new(Environment.ProcessorCount, Environment.ProcessorCount);

    static byte[] Compute(string password, byte[] salt, int m, int t, int p)
    {
        using var a = new Argon2id(Encoding.UTF8.GetBytes(password)) { Salt = salt, MemorySize = m, Iterations = t, DegreeOfParallelism = p };
        return a.GetBytes(HashBytes);
    }

    public static async Task<string> HashAsync(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        await Slots.WaitAsync();
        try
        {
            var h = await Task.Run(() => Compute(password, salt, MemoryKiB, Iterations, Lanes));
            return $"$argon2id$v=19$m={MemoryKiB},t={Iterations},p={Lanes}${B64(salt)}${B64(h)}";
        }
        finally { Slots.Release(); }
    }

    /// <summary>True when the password gives the stored hash; a malformed stored text is false.</summary>
    public static async Task<bool> VerifyAsync(string password, string stored)
    {
        var parts = stored.Split('$');
        // "", "argon2id", "v=19", "m=..,t=..,p=..", salt, hash
        if (parts.Length != 6 || parts[1] != "argon2id" || parts[2] != "v=19") return false;
        int m = 0, t = 0, p = 0;
        foreach (var kv in parts[3].Split(','))
        {
            var e = kv.Split('=');
            if (e.Length != 2 || !int.TryParse(e[1], out var n) || n <= 0) return false;
            switch (e[0]) { case "m": m = n; break; case "t": t = n; break; case "p": p = n; break; default: return false; }
        }
        if (m == 0 || t == 0 || p == 0) return false;
        byte[] salt, want;
        try { salt = UnB64(parts[4]); want = UnB64(parts[5]); }
        catch (FormatException) { return false; }
        await Slots.WaitAsync();
        try
        {
            var got = await Task.Run(() =>
            {
                using var a = new Argon2id(Encoding.UTF8.GetBytes(password)) { Salt = salt, MemorySize = m, Iterations = t, DegreeOfParallelism = p };
                return a.GetBytes(want.Length);
            });
            return CryptographicOperations.FixedTimeEquals(got, want);
        }
        finally { Slots.Release(); }
    }

    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=');
    static byte[] UnB64(string s) => Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
}

/// <summary>Authorization passes and reset tokens: 256 random bits as URL-safe text; only their SHA-256 is stored.</summary>
public static class Tokens
{
    public static string New() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>Whether the token's hash is among the stored ones; every stored hash is compared, each in constant time.</summary>
    public static bool Matches(string token, IReadOnlyList<byte[]> stored) => Matches(Hash(token), stored);

    public static bool Matches(byte[] h, IReadOnlyList<byte[]> stored)
    {
        bool any = false;
        foreach (var s in stored) any |= CryptographicOperations.FixedTimeEquals(h, s);
        return any;
    }
}

/// <summary>E-mail addresses: the server's own sanity check and the key under which addresses compare ignoring case.</summary>
public static class Emails
{
    public const int MaxLength = 254;

    /// <summary>The comparison key of a plausible address, or null: one '@' with text on both sides, no white space, quotes, angle brackets or control characters.</summary>
    public static string? Key(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength) return null;
        int at = -1;
        for (int i = 0; i < address.Length; i++)
        {
            char c = address[i];
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '<' or '>' or '\\')
                return null;
            if (c == '@') { if (at >= 0) return null; at = i; }
        }
        if (at <= 0 || at == address.Length - 1) return null;
        // A lone surrogate (possible through a JSON escape) is no address.
        try { return address.Normalize(NormalizationForm.FormC).ToUpperInvariant(); }
        catch (ArgumentException) { return null; }
    }
}
