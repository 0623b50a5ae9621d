/*
 * Checks that StringCipher gives back the text it enciphered and refuses what it cannot decipher.
 * Round trips run over fixed samples and over random texts from FsCheck. The failure tests start
 * from a real Encrypt result, change the phrase or the bytes, and expect CipherException from
 * Decrypt and false from TryDecrypt.
 */
using FsCheck;
using FsCheck.Fluent;

namespace Hexhold.Engine.Tests.Services;

public sealed class StringCipherTests
{
    const string Phrase = "ember";

    [Theory]
    [InlineData("سلام دنیا ۱۲۳۴")]
    [InlineData("1150")]
    [InlineData("")]
    [InlineData("1,0,1|0,0|1")]
    [InlineData("emoji 🙂 and مخلوط mixed")]
    public void Round_trips_text(string plain)
    {
        var c = StringCipher.Encrypt(plain, Phrase);
        Assert.Equal(plain, StringCipher.Decrypt(c, Phrase));
        Assert.True(StringCipher.TryDecrypt(c, Phrase, out var back));
        Assert.Equal(plain, back);
    }

    [Fact]
    public void Round_trips_any_well_formed_text()
    {
        // Persian letters and digits, Latin, spaces and punctuation, in any order and length.
        var chars = Gen.Elements("ابپتثجچحخدذرزژسشصضطظعغفقکگلمنوهیآ۰۱۲۳۴۵۶۷۸۹ abcXYZ0123456789|,.{}\"\\\n".ToCharArray());
        // Gen.ArrayOf can yield an empty array, and no character in the set is a surrogate, so
        // every generated string is valid UTF-16.
        var texts = Gen.ArrayOf(chars).Select(a => new string(a)).ToArbitrary();
        Prop.ForAll(texts, Gen.Elements("a", "amber", "پارسی", "a long pass phrase").ToArbitrary(), (plain, phrase) =>
                StringCipher.Decrypt(StringCipher.Encrypt(plain, phrase), phrase) == plain)
            .QuickCheckThrowOnFailure();
    }

    [Fact]
    public void The_same_text_enciphers_differently_each_time()
    {
        // Equal inputs must give different output, so Encrypt has to mix in something new on each
        // call.
        Assert.NotEqual(StringCipher.Encrypt("1150", Phrase), StringCipher.Encrypt("1150", Phrase));
    }

    [Fact]
    public void A_wrong_pass_phrase_fails_clearly()
    {
        var c = StringCipher.Encrypt("1150", Phrase);
        var e = Assert.Throws<CipherException>(() => StringCipher.Decrypt(c, "fjord"));
        Assert.Contains("pass phrase", e.Message, StringComparison.Ordinal);
        // After a failure the out value must be the empty string, not null or half-deciphered
        // text.
        Assert.False(StringCipher.TryDecrypt(c, "fjord", out var plain));
        Assert.Equal("", plain);
    }

    public enum Tamper { FlipSaltByte, FlipNonceByte, FlipTagByte, FlipCipherByte, FlipVersion, Truncated, HeaderOnly, NotBase64, Empty }

    [Theory]
    [InlineData(Tamper.FlipSaltByte)]
    [InlineData(Tamper.FlipNonceByte)]
    [InlineData(Tamper.FlipTagByte)]
    [InlineData(Tamper.FlipCipherByte)]
    [InlineData(Tamper.FlipVersion)]
    [InlineData(Tamper.Truncated)]
    [InlineData(Tamper.HeaderOnly)]
    [InlineData(Tamper.NotBase64)]
    [InlineData(Tamper.Empty)]
    public void Tampered_cipher_text_fails_clearly(Tamper how)
    {
        var bytes = Convert.FromBase64String(StringCipher.Encrypt("سکه ۱۱۵۰", Phrase));
        // Indexes 0, 3, 20, 35 and the last byte follow the layout Encrypt writes. Every case
        // expects the same failure, so after a layout change they have to be moved by hand.
        string text = how switch
        {
            Tamper.FlipSaltByte => Flip(bytes, 3),
            Tamper.FlipNonceByte => Flip(bytes, 20),
            Tamper.FlipTagByte => Flip(bytes, 35),
            Tamper.FlipCipherByte => Flip(bytes, bytes.Length - 1),
            Tamper.FlipVersion => Flip(bytes, 0),
            Tamper.Truncated => Convert.ToBase64String(bytes[..^3]),
            Tamper.HeaderOnly => Convert.ToBase64String(bytes[..20]),
            Tamper.NotBase64 => "this is *not* base64!",
            Tamper.Empty => "",
            _ => throw new ArgumentOutOfRangeException(nameof(how)),
        };
        var e = Assert.Throws<CipherException>(() => StringCipher.Decrypt(text, Phrase));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.False(StringCipher.TryDecrypt(text, Phrase, out _));
    }

    [Fact]
    public void Text_with_an_unpaired_surrogate_is_refused_rather_than_changed()
    {
        Assert.Throws<ArgumentException>(() => StringCipher.Encrypt("a\ud800b", Phrase));
    }

    static string Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with 0x40 toggles one bit, so the byte changes whatever its value was.
        copy[at] ^= 0x40;
        return Convert.ToBase64String(copy);
    }
}
