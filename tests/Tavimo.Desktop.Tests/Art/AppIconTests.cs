/*
 * Tests the application icon as PNGs painted in this process and as the PNG, ICNS and ICO files
 * that the desktop program exports. The painted icon is checked first by sampling pixels at each
 * size. The export tests then run the program in a process of its own with --export-icon, changing
 * only the target path, and read the result back from a temporary folder. Expected bytes come from
 * AppIcon.Png here, so painting must give identical bytes in both processes.
 */
using SkiaSharp;
using Tavimo.Desktop.Art;

namespace Tavimo.Desktop.Tests.Art;

public sealed class AppIconTests
{
    public static TheoryData<int> Sizes => new(AppIcon.Sizes);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_icon_is_a_rounded_badge_with_tiles_of_three_colours_at_every_size(int size)
    {
        using var icon = SKBitmap.Decode(AppIcon.Png(size));
        Assert.NotNull(icon);
        Assert.Equal((size, size), (icon.Width, icon.Height));

        // Rounded corners: the very corners are clear, the middle is solid.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.True(icon.GetPixel(x, y).Alpha < 40, $"corner ({x}, {y}) of the {size} px icon is not clear");
        Assert.Equal(255, icon.GetPixel(size / 2, size / 2).Alpha);

        // The centre of each tile of the top row: orange, cyan and pink, each told apart at a glance.
        var row = size * 58 / 256;
        // Tile positions are given on a 256 px grid and scaled with integer division: at 32 px the
        // samples fall at x = 7, 16 and 24 on row 7.
        var hues = new[] { 60, 128, 196 }.Select(x => Hue(icon.GetPixel(x * size / 256, row))).ToArray();
        Assert.InRange(hues[0], 20f, 50f);
        Assert.InRange(hues[1], 170f, 200f);
        Assert.InRange(hues[2], 310f, 345f);
    }

    [Fact]
    public void The_exported_icon_is_the_256_pixel_png()
    {
        // Nothing in the test creates this folder, so the export has to; the fresh GUID keeps
        // concurrent runs apart.
        var path = Path.Combine(Path.GetTempPath(), $"tavimo-icon-{Guid.NewGuid():N}", "icon.png");
        try
        {
            var run = Window.DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--export-icon", path);
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.Equal(AppIcon.Png(256), File.ReadAllBytes(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void The_exported_icns_holds_every_size_as_the_painted_png()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavimo-icon-{Guid.NewGuid():N}", "Tavimo.icns");
        try
        {
            var run = Window.DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--export-icon", path);
            Assert.True(run.ExitCode == 0, run.Error);
            var entries = ReadIcns(File.ReadAllBytes(path));
            Assert.NotNull(entries);
            // Equal sequences also mean equal counts, so the Zip below, which stops at the shorter
            // side, skips no entry.
            Assert.Equal(IconFiles.IcnsEntries.Select(e => e.Type), entries.Select(e => e.Type));
            foreach (var ((_, size), (type, picture)) in IconFiles.IcnsEntries.Zip(entries))
            {
                using var decoded = SKBitmap.Decode(picture);
                Assert.True(decoded is not null && decoded.Width == size && decoded.Height == size, $"{type} is not a {size} px PNG");
            }
            // This entry is compared byte for byte, while the loop above checks decoded
            // dimensions. Single also fails on a missing or repeated type.
            Assert.Equal(AppIcon.Png(512), entries.Single(e => e.Type == "ic09").Picture);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void The_exported_ico_holds_every_size_as_the_painted_png()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavimo-icon-{Guid.NewGuid():N}", "Tavimo.ico");
        try
        {
            var run = Window.DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--export-icon", path);
            Assert.True(run.ExitCode == 0, run.Error);
            var file = File.ReadAllBytes(path);
            // The header: reserved 0, type 1 (icon), the number of pictures.
            Assert.Equal([0, 0, 1, 0, (byte)IconFiles.IcoSizes.Length, 0], file[..6]);
            for (var i = 0; i < IconFiles.IcoSizes.Length; i++)
            {
                // Directory entries of 16 bytes follow the 6-byte header, so the third one starts
                // at byte 38.
                var entry = file.AsSpan(6 + 16 * i, 16);
                var size = IconFiles.IcoSizes[i];
                // Width and height have one byte each, and the format writes 256 as 0: 48 stays
                // 48, 256 % 256 gives 0.
                Assert.Equal(size % 256, entry[0]);
                Assert.Equal(size % 256, entry[1]);
                var length = BitConverter.ToInt32(entry[8..12]);
                var offset = BitConverter.ToInt32(entry[12..16]);
                // The offset counts from the start of the file; a range reaching past its end
                // throws and fails the test.
                var picture = file.AsSpan(offset, length).ToArray();
                Assert.Equal(AppIcon.Png(size), picture);
            }
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    // The container read as macOS reads it: "icns", the whole length, then type, length and data.
    private static List<(string Type, byte[] Picture)>? ReadIcns(byte[] file)
    {
        static int BigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
        // The length test comes first so that the reads after it stay within the array.
        if (file.Length < 8 || System.Text.Encoding.ASCII.GetString(file, 0, 4) != "icns" || BigEndian(file, 4) != file.Length) return null;
        var entries = new List<(string, byte[])>();
        for (var at = 8; at < file.Length;)
        {
            // A tail too short for an entry header yields 0, which the next check rejects.
            var length = file.Length - at >= 8 ? BigEndian(file, at + 4) : 0;
            // An entry's length includes its own 8-byte header. Anything smaller would stall the
            // loop or move it backwards; at 8, a length of 108 gives picture bytes 16 to 115 and
            // the next entry at 116.
            if (length < 8 || length > file.Length - at) return null;
            entries.Add((System.Text.Encoding.ASCII.GetString(file, at, 4), file[(at + 8)..(at + length)]));
            at += length;
        }
        return entries;
    }

    private static float Hue(SKColor c)
    {
        c.ToHsv(out var h, out _, out _);
        return h;
    }
}
