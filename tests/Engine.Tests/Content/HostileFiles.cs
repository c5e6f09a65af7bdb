/*
 * Builds PNG and WAVE files in memory from parts that a test can set wrongly one at a time. For a
 * picture, Header and Rows make the raw parts, Deflate packs the rows, and Png wraps each body
 * with Chunk. For a sound, Fmt makes the format body and Wav writes the chunks in the order given.
 * Nothing is checked here, so a wrong value reaches the file as it was passed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Gunwright.Engine.Content;

namespace Gunwright.Engine.Tests.Content;

/// <summary>Pictures, sounds and special files made byte by byte, sound or broken on purpose.</summary>
public static class HostileFiles
{
    /// <summary>A PNG: the signature, then each chunk with its length and checksum.</summary>
    public static byte[] Png(params (string Type, byte[] Body)[] chunks)
    {
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, body) in chunks) png.Write(Chunk(type, body));
        return png.ToArray();
    }

    /// <summary>
    /// Takes 12 bytes more than the body: 4 for the length, 4 for the type, 4 for the checksum. The
    /// length counts the body alone, while the checksum covers type and body. The type must be four
    /// ASCII letters, or it would not fill its place exactly.
    /// </summary>
    public static byte[] Chunk(string type, byte[] body)
    {
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc32.Of(chunk.AsSpan(4, 4 + body.Length)));
        return chunk;
    }

    /// <summary>
    /// The defaults describe 8-bit RGBA, which is the layout Rows produces. Bytes 10 and 11 stay
    /// zero, the only compression and filter methods PNG defines.
    /// </summary>
    public static byte[] Header(uint width, uint height, byte depth = 8, byte colour = 6, byte interlace = 0)
    {
        var body = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(body, width);
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(4), height);
        body[8] = depth;
        body[9] = colour;
        body[12] = interlace;
        return body;
    }

    public static byte[] Deflate(byte[] raw)
    {
        var packed = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so it must happen
        // before ToArray or the data would be cut short.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return packed.ToArray();
    }

    /// <summary>Rows of a plain RGBA picture, each led by filter byte 0.</summary>
    public static byte[] Rows(int width, int height, byte filter = 0)
    {
        var raw = new byte[height * (1 + width * 4)];
        // Only the filter bytes are set; the pixels stay zero. At width 2 a row is 9 bytes, so the
        // filters are at 0, 9 and so on.
        for (int r = 0; r < height; r++) raw[r * (1 + width * 4)] = filter;
        return raw;
    }

    public static byte[] RgbaPng(int width, int height) =>
        Png(("IHDR", Header((uint)width, (uint)height)), ("IDAT", Deflate(Rows(width, height))), ("IEND", []));

    /// <summary>A RIFF WAVE file of the chunks given, each as written (id, size field, body).</summary>
    public static byte[] Wav(params (string Id, uint Size, byte[] Body)[] chunks)
    {
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in below once the total length is
        // known.
        w.Write(0);
        w.Write("WAVE"u8);
        foreach (var (id, size, body) in chunks)
        {
            w.Write(System.Text.Encoding.ASCII.GetBytes(id));
            // Written as given, even when it disagrees with the body; the cut-short cases rely on
            // this.
            w.Write(size);
            w.Write(body);
        }
        w.Flush();
        var bytes = wav.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static byte[] Fmt(ushort tag = 1, ushort channels = 1, uint rate = 8000, ushort bits = 16, ushort? blockAlign = null)
    {
        // By default mono 16-bit gives 1 × 16 / 8 = 2 bytes a frame, and so 16,000 bytes a second.
        // A blockAlign passed in also changes the byte rate.
        ushort align = blockAlign ?? (ushort)(channels * bits / 8);
        var body = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(body, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), bits);
        return body;
    }
}
