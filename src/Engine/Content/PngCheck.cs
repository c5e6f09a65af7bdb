using System.Buffers.Binary;
using System.IO.Compression;

namespace Gunwright.Engine.Content;

/// <summary>
/// Checks a PNG picture whole before anything decodes it: the chunk structure and every
/// chunk's checksum, a header the format allows, a size within bounds, and picture data
/// that inflates to exactly what the header promises. A picture that passes is one the
/// drawer can load; one that fails names its problem.
/// </summary>
public static class PngCheck
{
    /// <summary>Wider or taller than this is refused: a 4096² picture is already 64 MB once loaded.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's width and height; a bad picture raises <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static (int Width, int Height) Check(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG picture");
        Header? header = null;
        bool palette = false, ended = false;
        var data = new MemoryStream();
        int at = Signature.Length;
        string previous = "";
        while (!ended)
        {
            if (png.Length - at < 12) throw new InvalidDataException("the picture is cut short (no end chunk)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (length > int.MaxValue || length > png.Length - at - 12)
                throw new InvalidDataException($"a chunk at byte {at} runs past the end of the file");
            var typeAndBody = png.Slice(at + 4, 4 + (int)length);
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc32.Of(typeAndBody) != crc) throw new InvalidDataException($"the {Shown(type)} chunk at byte {at} is damaged (its checksum is wrong)");
            var body = typeAndBody[4..];
            if (header == null && type != "IHDR") throw new InvalidDataException("the picture does not start with its header");
            switch (type)
            {
                case "IHDR":
                    if (header != null) throw new InvalidDataException("the picture has two headers");
                    header = Header.Read(body);
                    break;
                case "PLTE":
                    palette = true;
                    break;
                case "IDAT":
                    if (data.Length > 0 && previous != "IDAT") throw new InvalidDataException("the picture data is split by other chunks");
                    data.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // An unknown chunk the decoder must understand (upper-case first letter) cannot be skipped.
                    if (char.IsAsciiLetterUpper(type[0])) throw new InvalidDataException($"the picture needs a {Shown(type)} chunk that no decoder here knows");
                    break;
            }
            previous = type;
            at += 12 + (int)length;
        }
        var h = header!.Value;
        if (h.ColourType == 3 && !palette) throw new InvalidDataException("a palette picture has no palette");
        if (data.Length == 0) throw new InvalidDataException("the picture has no picture data");
        CheckData(data, h);
        return (h.Width, h.Height);
    }

    private static string Shown(string type) => type.All(char.IsAsciiLetter) ? type : "unnamed";

    // Inflated through a small window, so checking a large picture costs no memory: only
    // the count of bytes and each row's filter byte are looked at.
    private static void CheckData(MemoryStream compressed, Header h)
    {
        compressed.Position = 0;
        var rows = new List<long>();
        long expected = 0;
        foreach (var (count, rowBytes) in h.Passes())
        {
            for (long r = 0; r < count; r++) rows.Add(expected + r * (1 + rowBytes));
            expected += count * (1 + rowBytes);
        }
        var window = new byte[1 << 16];
        long got = 0;
        int nextRow = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            while (true)
            {
                int n = z.Read(window, 0, window.Length);
                if (n == 0) break;
                for (; nextRow < rows.Count && rows[nextRow] < got + n; nextRow++)
                {
                    byte filter = window[rows[nextRow] - got];
                    if (filter > 4) throw new InvalidDataException($"the picture data has an unknown row filter {filter}");
                }
                got += n;
                if (got > expected) throw new InvalidDataException($"the picture data holds more than {h.Width}×{h.Height} pixels");
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("the picture", StringComparison.Ordinal))
        {
            throw new InvalidDataException("the picture data is not valid compressed data");
        }
        if (got < expected) throw new InvalidDataException($"the picture data is cut short ({got} of {expected} bytes)");
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
    {
        public static Header Read(ReadOnlySpan<byte> body)
        {
            if (body.Length != 13) throw new InvalidDataException("the picture's header is the wrong size");
            uint width = BinaryPrimitives.ReadUInt32BigEndian(body);
            uint height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
            if (width == 0 || height == 0) throw new InvalidDataException("the picture has no pixels");
            if (width > MaxSide || height > MaxSide)
                throw new InvalidDataException($"the picture is {width}×{height} pixels; at most {MaxSide}×{MaxSide}");
            int depth = body[8], colour = body[9];
            bool allowed = colour switch
            {
                0 => depth is 1 or 2 or 4 or 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => depth is 8 or 16,
                _ => false,
            };
            if (!allowed) throw new InvalidDataException($"the picture's header gives {depth}-bit samples of colour type {colour}, which PNG does not have");
            if (body[10] != 0 || body[11] != 0 || body[12] > 1)
                throw new InvalidDataException("the picture's header names a compression, filter or interlace method PNG does not have");
            return new Header((int)width, (int)height, depth, colour, body[12] == 1);
        }

        private int BitsPerPixel => BitDepth * ColourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

        /// <summary>Rows and bytes per row of each pass: one for a plain picture, seven for an interlaced one.</summary>
        public IEnumerable<(long Rows, long RowBytes)> Passes()
        {
            if (!Interlaced)
            {
                yield return (Height, RowBytes(Width));
                yield break;
            }
            int[] x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1];
            int[] y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                long columns = (Width - x0[p] + dx[p] - 1) / dx[p];
                long rows = (Height - y0[p] + dy[p] - 1) / dy[p];
                if (columns > 0 && rows > 0) yield return (rows, RowBytes(columns));
            }
        }

        private long RowBytes(long pixels) => (pixels * BitsPerPixel + 7) / 8;
    }
}

/// <summary>The checksum of PNG chunks (and of zip and gzip): CRC-32 of the reflected 0xEDB88320 polynomial.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = Build();

    private static uint[] Build()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
