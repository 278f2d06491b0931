/*
 * Encode packs the pixel rows into one zlib stream, then writes the signature and the IHDR, IDAT
 * and IEND chunks in the order PNG demands. Chunk frames each block with its length and checksum,
 * using WriteBE because PNG numbers are big-endian.
 */
using System.IO.Compression;

namespace Hammerdown.Desktop.Art;

/// <summary>Writes RGBA pixels as a PNG file (used to look at the procedural art without a window).</summary>
public static class PngWriter
{
    /// <summary>
    /// Needs at least width * height * 4 bytes in rgba, top row first without padding; a shorter
    /// array makes BlockCopy throw.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // The inner using must end before raw is read, since disposing the stream flushes the last
        // compressed bytes.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[width * 4 + 1];
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 means unfiltered.
                row[0] = 0;
                Buffer.BlockCopy(rgba, y * width * 4, row, 1, width * 4);
                z.Write(row, 0, row.Length);
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width); WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers type and data, but not the length.
        WriteBE(crc, 0, Crc(typeBytes, data));
        s.Write(crc);
    }

    private static void WriteBE(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static uint[]? _table;

    private static uint Crc(byte[] a, byte[] b)
    {
        // Built on first use and stored only once complete.
        if (_table == null)
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            _table = t;
        }
        uint crc = 0xFFFFFFFF;
        foreach (var x in a) crc = _table[(crc ^ x) & 0xFF] ^ (crc >> 8);
        foreach (var x in b) crc = _table[(crc ^ x) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFF;
    }
}
