/*
 * Packs square RGBA images into one .ico file and unpacks such a file again. Encode builds the
 * payloads first, with Png.Encode from size 256 up and Bitmap below, because the directory in
 * front of them states their lengths and offsets. Decode walks that directory and picks Png.Decode
 * or FromBitmap by a payload's first byte. Bitmap and FromBitmap mirror each other, so a change to
 * the layout in one must be made in the other.
 */
using System.Buffers.Binary;

namespace Heartstrings.Packager;

/// <summary>Windows .ico files: 32-bit bitmaps for the small sizes (every Windows shows those), PNG for 256.</summary>
public static class Ico
{
    public static byte[] Encode(IReadOnlyList<(int Size, byte[] Rgba)> images)
    {
        var payloads = images.Select(i => i.Size >= 256 ? Png.Encode(i.Size, i.Size, i.Rgba) : Bitmap(i.Size, i.Rgba)).ToList();
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        // Payloads start after the 6-byte header and 16 bytes per entry: with 7 images the first
        // lies at 6 + 112 = 118. They must be written below in the order of the entries, or the
        // offsets point to the wrong image.
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            int size = images[i].Size;
            // A byte cannot hold 256, so the format uses 0 for it; Decode turns 0 back into 256.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(payloads[i].Length);
            w.Write(offset);
            offset += payloads[i].Length;
        }
        foreach (var p in payloads) w.Write(p);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>The images of an .ico file such as <see cref="Encode"/> writes, as RGBA rows from the top.</summary>
    public static List<(int Size, byte[] Rgba)> Decode(byte[] ico)
    {
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1) throw new InvalidDataException("not an icon file");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var images = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            int size = e[0] == 0 ? 256 : e[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), at = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            var data = ico.AsSpan(at, length).ToArray();
            // 137 opens the PNG signature, while a bitmap opens with its header length, 40, so one
            // byte tells them apart.
            if (data[0] == 137) images.Add((size, Png.Decode(data).Rgba));
            else images.Add((size, FromBitmap(size, data)));
        }
        return images;
    }

    /// <summary>A DIB as icons hold it: the header says twice the height (colour rows, then the 1-bit mask), rows bottom-up, BGRA.</summary>
    static byte[] Bitmap(int size, byte[] rgba)
    {
        // Mask rows hold one bit per pixel, padded to whole 4-byte words: 16 pixels take 4 bytes,
        // 48 pixels take 8.
        int maskStride = (size + 31) / 32 * 4;
        var bmp = new byte[40 + size * size * 4 + maskStride * size];
        var h = bmp.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(h, 40);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], size * size * 4 + maskStride * size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Flips the rows: at size 16 the top left pixel goes to 40 + 240 * 4 = 1000, the
                // start of the last colour row.
                int src = (y * size + x) * 4, dst = 40 + ((size - 1 - y) * size + x) * 4;
                bmp[dst] = rgba[src + 2];
                bmp[dst + 1] = rgba[src + 1];
                bmp[dst + 2] = rgba[src];
                bmp[dst + 3] = rgba[src + 3];
                // The mask marks fully transparent pixels, for readers that ignore the alpha channel.
                if (rgba[src + 3] == 0) bmp[40 + size * size * 4 + (size - 1 - y) * maskStride + x / 8] |= (byte)(0x80 >> (x % 8));
            }
        return bmp;
    }

    static byte[] FromBitmap(int size, byte[] bmp)
    {
        // The offsets below hold only for a 40-byte header, a doubled height and 4 bytes per
        // pixel, so anything else is refused.
        if (BinaryPrimitives.ReadInt32LittleEndian(bmp) != 40 || BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(8)) != size * 2
            || BinaryPrimitives.ReadUInt16LittleEndian(bmp.AsSpan(14)) != 32)
            throw new InvalidDataException($"{size}x{size}: not a 32-bit icon bitmap");
        // Transparency comes from the alpha bytes alone; the mask after the colour rows is not
        // read.
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int dst = (y * size + x) * 4, src = 40 + ((size - 1 - y) * size + x) * 4;
                rgba[dst] = bmp[src + 2];
                rgba[dst + 1] = bmp[src + 1];
                rgba[dst + 2] = bmp[src];
                rgba[dst + 3] = bmp[src + 3];
            }
        return rgba;
    }
}
