using System.Buffers.Binary;

namespace Tavimo.Desktop.Art;

/// <summary>
/// The icon in the containers the other systems' packages take, each holding PNG pictures of
/// several sizes: a Windows icon (.ico) for the .exe, a macOS icon file (.icns) for the app bundle.
/// </summary>
public static class IconFiles
{
    /// <summary>The sizes of a Windows icon's pictures, largest first.</summary>
    public static readonly int[] IcoSizes = [256, 64, 48, 32, 16];

    /// <summary>
    /// A Windows icon: a 6-byte header (0, type 1, the count), one 16-byte entry per picture (width
    /// and height, 0 meaning 256; colour count, reserved, planes 1, 32 bits; the picture's length and
    /// offset, little-endian), then the PNGs. Windows reads PNG pictures in icons since Vista.
    /// </summary>
    public static byte[] Ico(Func<int, byte[]> png)
    {
        var pictures = IcoSizes.Select(png).ToArray();
        var header = 6 + 16 * pictures.Length;
        var file = new byte[header + pictures.Sum(p => p.Length)];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Length);
        var at = header;
        for (var i = 0; i < pictures.Length; i++)
        {
            var entry = span.Slice(6 + 16 * i, 16);
            entry[0] = entry[1] = (byte)(IcoSizes[i] >= 256 ? 0 : IcoSizes[i]);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pictures[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)at);
            pictures[i].CopyTo(file, at);
            at += pictures[i].Length;
        }
        return file;
    }

    /// <summary>Each macOS icon entry's type and the pixel size of its picture (the PNG types of macOS 10.7 and later, 1x and 2x).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>
    /// A macOS icon file: the tag "icns" and the file's length, then per entry its four-letter type,
    /// its length with its 8-byte header and a PNG, all big-endian. Each size is painted once.
    /// </summary>
    public static byte[] Icns(Func<int, byte[]> png)
    {
        var pictures = IcnsEntries.Select(e => e.Size).Distinct().ToDictionary(size => size, png);
        var length = 8 + IcnsEntries.Sum(e => 8 + pictures[e.Size].Length);
        var file = new byte[length];
        IcnsHeader("icns", length, file);
        var at = 8;
        foreach (var (type, size) in IcnsEntries)
        {
            var picture = pictures[size];
            IcnsHeader(type, 8 + picture.Length, file.AsSpan(at));
            picture.CopyTo(file, at + 8);
            at += 8 + picture.Length;
        }
        return file;
    }

    private static void IcnsHeader(string type, int length, Span<byte> into)
    {
        System.Text.Encoding.ASCII.GetBytes(type, into);
        BinaryPrimitives.WriteUInt32BigEndian(into[4..], (uint)length);
    }
}
