namespace Hexhold.ArtGen;

/// <summary>Small fixed generator (splitmix64) so the pictures never change between runtimes.</summary>
internal sealed class Rng
{
    ulong _state;

    public Rng(string seed)
    {
        // FNV-1a: string.GetHashCode is randomised per process.
        ulong h = 14695981039346656037UL;
        foreach (char ch in seed)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        _state = h;
    }

    public ulong NextBits()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextBits() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Int(int min, int maxExclusive) => min + (int)(NextBits() % (ulong)(maxExclusive - min));
}
