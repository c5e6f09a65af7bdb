using System.Buffers.Binary;
using System.Text;

namespace Gunwright.Engine.Content;

/// <summary>
/// Checks a wave file before anything plays it: a RIFF walk whose every step moves on and
/// stays inside the file, a format the mixer can play, and sound data that is all there.
/// </summary>
public static class WavCheck
{
    /// <summary>Seconds of sound; a bad file raises <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static float Check(ReadOnlySpan<byte> wav) => CheckHead(wav, wav.Length)!.Value;

    /// <summary>
    /// The same check from the file's first bytes and its length, without its sound data:
    /// none when the chunks before the sound data do not all lie in <paramref name="head"/>
    /// (then the whole file is needed).
    /// </summary>
    public static float? CheckHead(ReadOnlySpan<byte> head, long length)
    {
        if (length < 12 || head.Length < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a wave file (no RIFF WAVE header)");
        Format? format = null;
        long at = 12;
        while (length - at >= 8)
        {
            if (at + 8 > head.Length) return null;
            var chunkHead = head.Slice((int)at, 8);
            string id = Encoding.ASCII.GetString(chunkHead[..4]);
            // The size is unsigned; read as a signed number a large one would walk backwards.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHead[4..]);
            long body = at + 8;
            if (size > length - body)
                throw new InvalidDataException($"the {Shown(id)} chunk at byte {at} says {size} bytes, past the end of the file");
            if (id == "fmt ")
            {
                if (body + size > head.Length) return null;
                format = Format.Read(head.Slice((int)body, (int)size));
            }
            else if (id == "data")
            {
                if (format is not { } f) throw new InvalidDataException("the sound data comes before its format");
                if (size % f.BlockAlign != 0) throw new InvalidDataException("the sound data ends inside a sample");
                return size / (float)f.ByteRate;
            }
            at = body + size + (size & 1);
        }
        throw new InvalidDataException(format == null ? "the file has no format chunk" : "the file has no sound data");
    }

    private static string Shown(string id) => id.All(c => c is >= ' ' and <= '~') ? $"\"{id}\"" : "unnamed";

    private readonly record struct Format(int BlockAlign, int ByteRate)
    {
        public static Format Read(ReadOnlySpan<byte> fmt)
        {
            if (fmt.Length < 16) throw new InvalidDataException("the format chunk is too short");
            int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
            int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
            uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
            uint byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
            int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
            int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
            // Plain samples, float samples, or the extensible form of either.
            if (tag is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"format {tag} is not plain or float samples");
            if (channels is < 1 or > 8) throw new InvalidDataException($"{channels} channels; a sound has 1 to 8");
            if (rate is < 1000 or > 384_000) throw new InvalidDataException($"a rate of {rate} samples a second; 1000 to 384000");
            if (bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"{bits}-bit samples; 8, 16, 24 or 32");
            if (blockAlign != channels * bits / 8 || byteRate != rate * (uint)blockAlign)
                throw new InvalidDataException("the format's sizes disagree (block size or bytes a second)");
            return new Format(blockAlign, (int)byteRate);
        }
    }
}
