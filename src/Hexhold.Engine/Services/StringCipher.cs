using System.Security.Cryptography;
using System.Text;

namespace Hexhold.Engine;

/// <summary>A cipher text that cannot be turned back: wrong pass phrase, altered, cut short or not Base64.</summary>
public sealed class CipherException : Exception
{
    public CipherException(string message) : base(message) { }
    public CipherException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// AES-GCM keyed through a pass phrase (PBKDF2-SHA256). The text form is Base64 of
/// version (1) | salt (16) | nonce (12) | tag (16) | cipher bytes, with a fresh salt and nonce every time,
/// so the same value never enciphers to the same text twice and any change to the text fails to decipher.
/// </summary>
public static class StringCipher
{
    const byte Version = 1;
    const int SaltSize = 16, NonceSize = 12, TagSize = 16, KeySize = 32;
    const int HeaderSize = 1 + SaltSize + NonceSize + TagSize;

    // The pass phrases ship with the build (settings), so stretching cannot protect them from someone holding
    // the build; what keeps a save file honest is the authentication tag. Stretching only has to make a short
    // word costly to guess from a lone save file. The game deciphers about a dozen values at start and enciphers
    // on every change of coins or stars (three at once after a win), so one derivation must stay near a
    // millisecond to keep those out of a frame's budget: 2,000 rounds measured about 1 ms.
    public const int Iterations = 2_000;

    static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static string Encrypt(string plain, string passPhrase)
    {
        ArgumentNullException.ThrowIfNull(plain);
        ArgumentNullException.ThrowIfNull(passPhrase);
        byte[] plainBytes;
        // A lone surrogate would come back as U+FFFD; refuse it rather than hand back a different text.
        try { plainBytes = StrictUtf8.GetBytes(plain); }
        catch (EncoderFallbackException e) { throw new ArgumentException("text holds an unpaired surrogate and cannot be enciphered exactly", nameof(plain), e); }
        var blob = new byte[HeaderSize + plainBytes.Length];
        blob[0] = Version;
        var salt = blob.AsSpan(1, SaltSize);
        var nonce = blob.AsSpan(1 + SaltSize, NonceSize);
        var tag = blob.AsSpan(1 + SaltSize + NonceSize, TagSize);
        RandomNumberGenerator.Fill(salt);
        RandomNumberGenerator.Fill(nonce);
        Span<byte> key = stackalloc byte[KeySize];
        try
        {
            Derive(passPhrase, salt, key);
            using var aes = new AesGcm(key, TagSize);
            aes.Encrypt(nonce, plainBytes, blob.AsSpan(HeaderSize), tag, blob.AsSpan(0, 1));
        }
        finally { CryptographicOperations.ZeroMemory(key); }
        return Convert.ToBase64String(blob);
    }

    /// <exception cref="CipherException">The text does not decipher with this pass phrase.</exception>
    public static string Decrypt(string cipherText, string passPhrase)
    {
        if (TryDecrypt(cipherText, passPhrase, out var plain, out var reason)) return plain;
        throw new CipherException(reason);
    }

    public static bool TryDecrypt(string cipherText, string passPhrase, out string plain) =>
        TryDecrypt(cipherText, passPhrase, out plain, out _);

    static bool TryDecrypt(string? cipherText, string passPhrase, out string plain, out string reason)
    {
        ArgumentNullException.ThrowIfNull(passPhrase);
        plain = "";
        if (string.IsNullOrEmpty(cipherText)) { reason = "cipher text is empty"; return false; }

        var blob = new byte[cipherText.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(cipherText, blob, out int length)) { reason = "cipher text is not Base64"; return false; }
        if (length < HeaderSize) { reason = $"cipher text is too short ({length} bytes)"; return false; }
        if (blob[0] != Version) { reason = $"cipher text has unknown version {blob[0]}"; return false; }

        var salt = blob.AsSpan(1, SaltSize);
        var nonce = blob.AsSpan(1 + SaltSize, NonceSize);
        var tag = blob.AsSpan(1 + SaltSize + NonceSize, TagSize);
        var cipher = blob.AsSpan(HeaderSize, length - HeaderSize);
        var plainBytes = new byte[cipher.Length];
        Span<byte> key = stackalloc byte[KeySize];
        try
        {
            Derive(passPhrase, salt, key);
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(nonce, cipher, tag, plainBytes, blob.AsSpan(0, 1));
        }
        catch (AuthenticationTagMismatchException)
        {
            reason = "cipher text does not authenticate: wrong pass phrase, or the text was altered";
            return false;
        }
        finally { CryptographicOperations.ZeroMemory(key); }

        try { plain = StrictUtf8.GetString(plainBytes); }
        catch (DecoderFallbackException) { reason = "deciphered bytes are not UTF-8 text"; return false; }
        reason = "";
        return true;
    }

    static void Derive(string passPhrase, ReadOnlySpan<byte> salt, Span<byte> key) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, key, Iterations, HashAlgorithmName.SHA256);
}
