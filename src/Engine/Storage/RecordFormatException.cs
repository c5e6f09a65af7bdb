namespace Gunwright.Engine.Storage;

/// <summary>A record file that exists but does not hold a readable record.</summary>
public sealed class RecordFormatException(string path, string problem, Exception? inner = null)
    : Exception($"{path}: {problem}", inner)
{
    /// <summary>The file that could not be read.</summary>
    public string Path { get; } = path;
}
