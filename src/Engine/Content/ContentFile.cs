using System.Globalization;
using System.Text;

namespace Gunwright.Engine.Content;

/// <summary>
/// The one way content files are read: only regular files, and only up to a size bound
/// for their kind, so a level that is a pipe, a link to a device or a huge file fails the
/// load naming the file instead of hanging the start or exhausting memory.
/// </summary>
public static class ContentFile
{
    /// <summary>Levels, templates, scenes and tables: the largest the game has is a few tens of kilobytes.</summary>
    public const long MaxTextBytes = 4L << 20;

    public const long MaxImageBytes = 16L << 20;

    public const long MaxSoundBytes = 32L << 20;

    /// <summary>The text of a content file (UTF-8, a byte-order mark skipped).</summary>
    public static string ReadText(string path, string shown, long maxBytes = MaxTextBytes)
    {
        var bytes = ReadBytes(path, shown, maxBytes);
        int skip = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>The bytes of a content file, read only when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadBytes(string path, string shown, long maxBytes)
    {
        try
        {
            long length = RegularFileLength(path, shown);
            if (length > maxBytes) throw TooLarge(shown, length, maxBytes);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            // The file may have grown since it was measured: never read more than the bound.
            var buffer = new byte[length + 1];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read > length)
            {
                if (read > maxBytes) throw TooLarge(shown, read, maxBytes);
                throw new ContentException(shown, null, null, null, "cannot be read: it changed while it was being read");
            }
            return read == buffer.Length ? buffer : buffer[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, null, null, null, $"cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The first <paramref name="headBytes"/> bytes of a content file (all of a shorter one)
    /// and its length, under the same checks as <see cref="ReadBytes"/>: what a check that
    /// needs only a file's head reads, so a start does not read megabytes of sound to check them.
    /// </summary>
    public static byte[] ReadHead(string path, string shown, long maxBytes, int headBytes, out long length)
    {
        try
        {
            length = RegularFileLength(path, shown);
            if (length > maxBytes) throw TooLarge(shown, length, maxBytes);
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var buffer = new byte[Math.Min(length, headBytes)];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = stream.Read(buffer, read, buffer.Length - read);
                if (n == 0) throw new ContentException(shown, null, null, null, "cannot be read: it changed while it was being read");
                read += n;
            }
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, null, null, null, $"cannot be read: {e.Message}", e);
        }
    }

    // Pipes and devices report no length, and opening a pipe waits for a writer, so a
    // file is measured through its links before it is opened.
    private static long RegularFileLength(string path, string shown)
    {
        var info = new FileInfo(path);
        FileSystemInfo target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) ?? info : info;
        if (Directory.Exists(target.FullName))
            throw new ContentException(shown, null, null, null, "cannot be read: it is a folder, not a file");
        if (target is not FileInfo file || !file.Exists)
            throw new ContentException(shown, null, null, null,
                info.LinkTarget != null ? "cannot be read: it is a link to nothing" : "cannot be read: it does not exist");
        if (file.Length == 0)
            throw new ContentException(shown, null, null, null, "cannot be read: it is empty, or is not a regular file (pipes and devices are never read)");
        return file.Length;
    }

    private static ContentException TooLarge(string shown, long length, long maxBytes) =>
        new(shown, null, null, null,
            string.Create(CultureInfo.InvariantCulture, $"cannot be read: it is {length} bytes or more; a file of its kind holds at most {maxBytes}"));
}
