/*
 * Writes RGBA pixels as a PNG file and reads back files of the same plain kind. Encode compresses
 * the rows, each behind a zero filter byte, and passes header, data and end marker to Chunk, which
 * frames them with length and checksum. Decode walks the chunks, joins the IDAT parts and inflates
 * them into one pixel buffer. Ico relies on both for its large images.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Heartstrings.Packager;

/// <summary>8-bit RGBA PNG files: written whole, and read back when they are of that kind.</summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var raw = new MemoryStream();
        // The ZLibStream has to be disposed before raw is read, since only then are the last
        // compressed bytes written; leaveOpen keeps raw itself open.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no row filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        // The last three bytes stay 0: the standard compression and filter methods, no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        using var file = new MemoryStream();
        file.Write(Signature);
        Chunk(file, "IHDR", ihdr);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Reads an unfiltered 8-bit RGBA PNG such as <see cref="Encode"/> writes.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        // A chunk is 12 bytes plus its data: 4 each for length, type and checksum. Fewer than 12
        // bytes left over end the walk.
        for (int at = 8; at + 12 <= png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            if (len < 0 || at + 12 + len > png.Length) throw new InvalidDataException($"chunk {type} runs past the end");
            var data = png.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[9] != 6) throw new InvalidDataException("not 8-bit RGBA");
            }
            else if (type == "IDAT") idat.Write(data);
            at += 12 + len;
        }
        // Writing left the position at the end, so without the rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            if (z.ReadByte() != 0) throw new InvalidDataException($"row {y}: filtered rows are not read here");
            // Throws EndOfStreamException when the data ends before the last row is full.
            z.ReadExactly(rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        // The checksum covers type and data but not the length, so those two are joined in one
        // array. For IEND that is just the 4 type bytes.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        s.Write(word);
    }

    /// <summary>
    /// One entry per byte value, each from eight shift steps of the bit-reversed CRC-32 polynomial.
    /// Entry 128 is the polynomial itself: seven plain shifts bring its one bit to the bottom, and
    /// the eighth step applies the XOR.
    /// </summary>
    static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc32(byte[] bytes)
    {
        // Starts with all bits set and inverts the result, as PNG's CRC-32 requires; empty input
        // gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
