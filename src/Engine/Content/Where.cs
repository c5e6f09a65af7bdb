namespace Gunwright.Engine.Content;

/// <summary>Where in a content file the loader is, for the message of a <see cref="ContentException"/>.</summary>
internal readonly record struct Where(string File, string? ObjectPath = null, string? Component = null, string? Field = null)
{
    public Where AtObject(string path) => this with { ObjectPath = path, Component = null, Field = null };

    public Where AtComponent(string type) => this with { Component = type, Field = null };

    public Where AtField(string field) => this with { Field = field };

    public ContentException Fail(string problem, Exception? inner = null) =>
        new(File, ObjectPath, Component, Field, problem, inner);

    /// <summary>A problem found inside a value, placed at the field (and the position within it).</summary>
    public ContentException Fail(ValueProblem problem) =>
        new(File, ObjectPath, Component, Field == null ? problem.Path.NullIfEmpty() : Field + problem.Path,
            problem.Message, problem.InnerException);
}

/// <summary>
/// A value that does not fit its field, raised while reading the value and turned into a
/// <see cref="ContentException"/> at the field, which knows the file and object. The path
/// grows on the way out (<c>[2]</c>, <c>.count</c>), so a good value costs no strings.
/// </summary>
internal sealed class ValueProblem(string message, Exception? inner = null) : Exception(message, inner)
{
    public string Path { get; private set; } = "";

    public ValueProblem Within(string segment)
    {
        Path = segment + Path;
        return this;
    }
}

internal static class StringExtensions
{
    public static string? NullIfEmpty(this string s) => s.Length == 0 ? null : s;
}
