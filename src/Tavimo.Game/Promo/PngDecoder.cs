/*
 * Decodes a PNG held in memory in three stages and shares no state between calls. DecodeCore first
 * walks the chunks to collect the header, palette, transparency and compressed data, then inflates
 * that data, then restores and converts one row at a time. Rows must go from top to bottom,
 * because Unfilter needs the finished row above. Decode wraps this and turns the exceptions that
 * malformed data raises into null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tavimo.Engine.Rendering;

namespace Tavimo.Game.Promo;

/// <summary>
/// Reads the PNG pictures the maker's server sends (8-bit grey, RGB, palette or RGBA, not
/// interlaced) into RGBA textures. Anything else gives null.
/// </summary>
internal static class PngDecoder
{
    /// <summary>
    /// Also keeps the size arithmetic within int: 4096 x 4096 x 4 is about 67 million bytes.
    /// </summary>
    private const int MaxSide = 4096;

    public static Texture? Decode(byte[] data, string name)
    {
        try
        {
            return DecodeCore(data, name);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            return null;
        }
    }

    private static Texture? DecodeCore(byte[] data, string name)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) return null;
        int width = 0, height = 0, colorType = 0, bitDepth = 0, interlace = 0;
        byte[] palette = [];
        byte[] alphaTable = [];
        using var idat = new MemoryStream();
        var pos = 8;
        // A chunk takes 12 bytes besides its body: length, type and a trailing checksum, 4 each.
        while (pos + 12 <= data.Length)
        {
            // A length beyond int throws here, and one past the end of the data throws when the
            // body is sliced; Decode turns both into null.
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos)));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": alphaTable = body.ToArray(); break;
                // The compressed stream may be split over several chunks, so the pieces are joined
                // in file order before inflating.
                case "IDAT": idat.Write(body); break;
            }
            if (type == "IEND") break;
            pos += 12 + length;
        }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || bitDepth != 8 || interlace != 0) return null;
        // Bytes per pixel at 8-bit depth; a palette pixel is one index byte, and 0 marks an
        // unsupported colour type.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) return null;

        var stride = width * channels;
        // Each row is preceded by one filter byte: an RGB picture 10 pixels wide has a stride of
        // 30 and takes 31 bytes per row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // A single Read may return less than asked, so reading goes on until the buffer is
            // full or the stream ends.
            var read = 0;
            int n;
            while (read < raw.Length && (n = z.Read(raw, read, raw.Length - read)) > 0) read += n;
            if (read < raw.Length) return null;
        }

        var rgba = new byte[width * height * 4];
        // Stays all zero for the first row, which has no row above it.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var i = x * channels;
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[i]; rgba[o + 3] = line[i + 1]; break;
                    case 2: rgba[o] = line[i]; rgba[o + 1] = line[i + 1]; rgba[o + 2] = line[i + 2]; rgba[o + 3] = 255; break;
                    case 6: Array.Copy(line, i, rgba, o, 4); break;
                    case 3:
                        var p = line[i];
                        // With two colours (6 bytes), index 1 ends at byte 5 and passes, while
                        // index 2 would need byte 8 and gives null.
                        if (p * 3 + 2 >= palette.Length) return null;
                        rgba[o] = palette[p * 3]; rgba[o + 1] = palette[p * 3 + 1]; rgba[o + 2] = palette[p * 3 + 2];
                        // The transparency table may be shorter than the palette; colours beyond
                        // its end are opaque.
                        rgba[o + 3] = p < alphaTable.Length ? alphaTable[p] : (byte)255;
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        var texture = new Texture(name, width, height);
        texture.SetPixels(rgba, width, height);
        return texture;
    }

    /// <summary>
    /// Restores the row in place from left to right, so the byte one pixel back is already final
    /// when it is used.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            // The byte casts wrap modulo 256, as the filters require: 250 + 10 gives 4.
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("unknown PNG filter"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
