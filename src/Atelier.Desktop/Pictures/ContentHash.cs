using System.Buffers.Binary;
using System.Numerics;

namespace Atelier.Desktop.Pictures;

/// <summary>
/// SHA-256 (FIPS 180-4), computed here rather than by the system: on Linux .NET hands hashing to
/// OpenSSL, which a player's machine need not have, and the picture cache's names are the only
/// hashes the game makes. The names stay those earlier versions wrote, so a cache filled by
/// them is still found.
/// </summary>
public static class ContentHash
{
    private static readonly uint[] K =
    {
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    };

    /// <summary>The SHA-256 of the bytes, as 64 lower-case hex digits.</summary>
    public static string Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(Sha256(data));

    public static byte[] Sha256(ReadOnlySpan<byte> data)
    {
        Span<uint> h = stackalloc uint[] { 0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19 };
        Span<uint> w = stackalloc uint[64];
        var whole = data.Length / 64 * 64;
        for (var i = 0; i < whole; i += 64) Block(h, w, data.Slice(i, 64));

        // The tail, a 1 bit, zeros, and the length in bits: one block or two.
        Span<byte> last = stackalloc byte[128];
        last.Clear();
        var rest = data.Length - whole;
        data[whole..].CopyTo(last);
        last[rest] = 0x80;
        var tail = rest < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64BigEndian(last[(tail - 8)..], (ulong)data.Length * 8);
        for (var i = 0; i < tail; i += 64) Block(h, w, last.Slice(i, 64));

        var digest = new byte[32];
        for (var i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(digest.AsSpan(i * 4), h[i]);
        return digest;
    }

    private static void Block(Span<uint> h, Span<uint> w, ReadOnlySpan<byte> block)
    {
        for (var t = 0; t < 16; t++) w[t] = BinaryPrimitives.ReadUInt32BigEndian(block[(t * 4)..]);
        for (var t = 16; t < 64; t++)
        {
            uint a = w[t - 15], b = w[t - 2];
            var s0 = BitOperations.RotateRight(a, 7) ^ BitOperations.RotateRight(a, 18) ^ (a >> 3);
            var s1 = BitOperations.RotateRight(b, 17) ^ BitOperations.RotateRight(b, 19) ^ (b >> 10);
            w[t] = w[t - 16] + s0 + w[t - 7] + s1;
        }
        uint x0 = h[0], x1 = h[1], x2 = h[2], x3 = h[3], x4 = h[4], x5 = h[5], x6 = h[6], x7 = h[7];
        for (var t = 0; t < 64; t++)
        {
            var S1 = BitOperations.RotateRight(x4, 6) ^ BitOperations.RotateRight(x4, 11) ^ BitOperations.RotateRight(x4, 25);
            var ch = (x4 & x5) ^ (~x4 & x6);
            var t1 = x7 + S1 + ch + K[t] + w[t];
            var S0 = BitOperations.RotateRight(x0, 2) ^ BitOperations.RotateRight(x0, 13) ^ BitOperations.RotateRight(x0, 22);
            var maj = (x0 & x1) ^ (x0 & x2) ^ (x1 & x2);
            var t2 = S0 + maj;
            x7 = x6; x6 = x5; x5 = x4; x4 = x3 + t1;
            x3 = x2; x2 = x1; x1 = x0; x0 = t1 + t2;
        }
        h[0] += x0; h[1] += x1; h[2] += x2; h[3] += x3; h[4] += x4; h[5] += x5; h[6] += x6; h[7] += x7;
    }
}
