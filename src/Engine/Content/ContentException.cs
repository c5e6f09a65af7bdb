using System.Text;

namespace Gunwright.Engine.Content;

/// <summary>
/// Bad content: the one error the loader raises for anything wrong in a content file.
/// The message names the file and, where they apply, the object path, the component and
/// the field, then the problem: <c>content/templates/enemy.json: object Enemy/Body,
/// component Gun, field bulletSpeed: expected a number, got "fast"</c>.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectPath, string? component, string? field, string problem,
        Exception? inner = null)
        : base(Compose(file, objectPath, component, field, problem), inner)
    {
        File = file;
        ObjectPath = objectPath;
        Component = component;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file as the library shows it, from the content folder's name down.</summary>
    public string File { get; }

    public string? ObjectPath { get; }

    /// <summary>The component's type name as authored.</summary>
    public string? Component { get; }

    /// <summary>The field, with the position inside it for nested values (<c>waves[2].count</c>).</summary>
    public string? Field { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    /// <summary>The message after the file: object, component, field and problem, for a caller that names the file itself.</summary>
    public string Detail => Message[(File.Length + 2)..];

    private static string Compose(string file, string? objectPath, string? component, string? field, string problem)
    {
        var sb = new StringBuilder(file);
        string separator = ": ";
        if (objectPath != null)
        {
            sb.Append(separator).Append("object ").Append(objectPath);
            separator = ", ";
        }
        if (component != null)
        {
            sb.Append(separator).Append("component ").Append(component);
            separator = ", ";
        }
        if (field != null) sb.Append(separator).Append("field ").Append(field);
        return sb.Append(": ").Append(problem).ToString();
    }
}
