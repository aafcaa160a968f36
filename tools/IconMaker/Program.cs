/*
 * Draws the game's icon at several sizes and packs the images into three files in the folder named
 * by the single argument. The local Png function gets pixels from IconArt, has IconFiles encode
 * them and caches the result, so all three files share the same encoded bytes. IconFiles builds
 * the PNG, ICO and ICNS containers in memory, and Write then saves each one, replacing an existing
 * file of that name. A wrong argument count returns 2 before anything is created.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using FreeKick.Desktop;

// IconMaker OUTDIR: freekick.png (256 px, for the Linux desktop entry), freekick.ico (Windows), FreeKick.icns (macOS).
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: IconMaker OUTDIR");
    return 2;
}
var dir = Directory.CreateDirectory(args[0]).FullName;
var pngs = new Dictionary<int, byte[]>();
// Encodes each size once: the 19 requests below need only nine encodings. The cached array itself
// is returned, so callers must not change it.
byte[] Png(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = IconFiles.Png(size, IconArt.Pixels(size));

Write("freekick.png", Png(256));
Write("freekick.ico", IconFiles.Ico([(16, Png(16)), (24, Png(24)), (32, Png(32)), (48, Png(48)), (64, Png(64)), (128, Png(128)), (256, Png(256))]));
// ICNS types holding PNG data: 16, 32, 64, 128, 256, 512 px and the 2x retina sizes up to 1024.
Write("FreeKick.icns", IconFiles.Icns([
    ("icp4", Png(16)), ("icp5", Png(32)), ("icp6", Png(64)), ("ic07", Png(128)), ("ic08", Png(256)), ("ic09", Png(512)),
    ("ic10", Png(1024)), ("ic11", Png(32)), ("ic12", Png(64)), ("ic13", Png(256)), ("ic14", Png(512)),
]));
return 0;

void Write(string name, byte[] bytes)
{
    var path = Path.Combine(dir, name);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"wrote {path} ({bytes.Length} bytes)");
}

internal static class IconFiles
{
    /// <summary>An 8-bit RGBA PNG: one IDAT of unfiltered rows.</summary>
    public static byte[] Png(int size, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so raw is complete only
        // after this statement ends.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < size; y++)
            {
                // Each PNG row starts with a filter byte, and 0 means unfiltered. The pixels
                // follow at 4 bytes each, so rgba must hold at least size * size * 4 bytes.
                z.WriteByte(0);
                z.Write(rgba, y * size * 4, size * 4);
            }
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length written first counts only the data, while the CRC covers the type and the data.
    /// Both are therefore joined in one array before the checksum is taken.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // One step per bit, lowest first, using the bit-reversed CRC-32 polynomial that PNG
            // requires.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>An ICO whose images are PNG data (read by Windows Vista and later).</summary>
    public static byte[] Ico(IReadOnlyList<(int size, byte[] png)> images)
    {
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        // Image data starts after the 6-byte header and one 16-byte entry per image, so seven
        // images put the first at 6 + 112 = 118. Each entry then moves the offset on by its PNG's
        // length, so the data loop must keep the same order.
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>An Apple icon family: "icns", its length, then typed entries (big-endian lengths that count their 8-byte heads).</summary>
    public static byte[] Icns(IReadOnlyList<(string type, byte[] png)> entries)
    {
        // Must match what the loop writes, because the array cannot grow. One 100-byte PNG gives 8
        // + 108 = 116, and its own head says 108.
        int length = 8 + entries.Sum(e => 8 + e.png.Length);
        var icns = new byte[length];
        int at = 0;
        // Writes at the shared position and moves it past the head, so the caller can copy the
        // image straight to at. The type needs at least four characters, and only the first four
        // are used.
        void Head(string type, int len)
        {
            for (int i = 0; i < 4; i++) icns[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), len);
            at += 8;
        }
        Head("icns", length);
        foreach (var (type, png) in entries)
        {
            Head(type, 8 + png.Length);
            png.CopyTo(icns, at);
            at += png.Length;
        }
        return icns;
    }
}
