namespace Gunwright.Engine.Storage;

/// <summary>A record file that exists but could not be read, for whatever reason; its bytes are kept.</summary>
public abstract class RecordReadException(string path, string problem, Exception? inner)
    : Exception($"{path}: {problem}", inner)
{
    /// <summary>The file that could not be read.</summary>
    public string Path { get; } = path;
}

/// <summary>A record file that exists but does not hold a readable record: it is moved aside.</summary>
public sealed class RecordFormatException(string path, string problem, Exception? inner = null)
    : RecordReadException(path, problem, inner);

/// <summary>
/// A record file the system would not let the game read (no permission, a failing disk):
/// its bytes may be sound, so it is left where it is and nothing is written over it.
/// </summary>
public sealed class RecordAccessException(string path, string problem, Exception? inner = null)
    : RecordReadException(path, problem, inner);

/// <summary>A save the storage would not make, so that nothing it could not read is written over.</summary>
public sealed class SaveRefusedException(string message) : IOException(message);
