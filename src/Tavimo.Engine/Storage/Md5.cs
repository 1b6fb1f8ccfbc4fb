using System.Buffers.Binary;
using System.Numerics;

namespace Tavimo.Engine.Storage;

/// <summary>
/// MD5 (RFC 1321) in managed code, without allocating. The saved record's integrity hash and the
/// trailer cache's file names are MD5 digests; the framework's MD5 goes through the system's crypto
/// library, which a plain game run would otherwise load (several megabytes resident) for this alone.
/// Not for anything that needs a secure hash.
/// </summary>
public static class Md5
{
    public const int HashSizeInBytes = 16;

    // Per step: the integer part of 2^32 * |sin(step + 1)|, and the rotation.
    private static readonly uint[] Sines = MakeSines();

    private static readonly byte[] Rotations =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    private static uint[] MakeSines()
    {
        var t = new uint[64];
        for (var i = 0; i < 64; i++) t[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return t;
    }

    /// <summary>The digest of <paramref name="data"/> into the first 16 bytes of <paramref name="destination"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> destination)
    {
        if (destination.Length < HashSizeInBytes) throw new ArgumentException("the destination holds fewer than 16 bytes", nameof(destination));
        Span<uint> state = [0x67452301u, 0xefcdab89u, 0x98badcfeu, 0x10325476u];
        var whole = data.Length & ~63;
        for (var at = 0; at < whole; at += 64) Block(state, data.Slice(at, 64));

        // The rest, a 1 bit, zeros up to 8 bytes short of a block's end, and the length in bits.
        Span<byte> tail = stackalloc byte[128];
        tail.Clear();
        var rest = data[whole..];
        rest.CopyTo(tail);
        tail[rest.Length] = 0x80;
        var tailLength = rest.Length < 56 ? 64 : 128;
        BinaryPrimitives.WriteUInt64LittleEndian(tail.Slice(tailLength - 8), (ulong)data.Length * 8);
        for (var at = 0; at < tailLength; at += 64) Block(state, tail.Slice(at, 64));

        for (var i = 0; i < 4; i++) BinaryPrimitives.WriteUInt32LittleEndian(destination.Slice(i * 4), state[i]);
    }

    private static void Block(Span<uint> state, ReadOnlySpan<byte> block)
    {
        Span<uint> m = stackalloc uint[16];
        for (var i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block.Slice(i * 4));
        uint a = state[0], b = state[1], c = state[2], d = state[3];
        for (var i = 0; i < 64; i++)
        {
            uint f;
            int g;
            switch (i >> 4)
            {
                case 0: f = (b & c) | (~b & d); g = i; break;
                case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
            }
            f += a + Sines[i] + m[g];
            a = d;
            d = c;
            c = b;
            b += BitOperations.RotateLeft(f, Rotations[i]);
        }
        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
    }
}
