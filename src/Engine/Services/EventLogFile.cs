using System.Globalization;
using System.Text.Json;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;

namespace Gunwright.Engine.Services;

/// <summary>
/// Notes each service call as one JSON object per line in a file ("events.jsonl" in the
/// data folder) and as a line of the simulation's debug log. Lines are only ever
/// appended; a line cut short by a crash spoils that line alone. The file is bounded: past
/// <see cref="MaxBytes"/> it becomes "events.1.jsonl" (replacing the one before) and a new
/// file starts, so a long campaign keeps its recent history and no more. A run that may
/// not write the data folder (another run holds it) notes nothing there.
/// </summary>
public sealed class EventLogFile(Simulation simulation, string path, PersistentStorage? storage = null) : IServiceEventSink
{
    public const string FileName = "events.jsonl";

    /// <summary>Where a file that has grown to <see cref="MaxBytes"/> goes.</summary>
    public const string OlderFileName = "events.1.jsonl";

    /// <summary>About 1800 levels of play.</summary>
    public const long MaxBytes = 1024 * 1024;

    private long size = -1;
    private bool warned;

    public string FilePath { get; } = Path.GetFullPath(path);

    public string OlderFilePath => Path.Combine(Path.GetDirectoryName(FilePath)!, OlderFileName);

    /// <summary>The bound, which tests lower.</summary>
    public long Limit { get; init; } = MaxBytes;

    public void Record(ServiceEvent serviceEvent)
    {
        simulation.Log.Info(serviceEvent.Describe());
        if (storage is { IsReadOnly: true }) return;
        byte[] line = Line(serviceEvent);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (size < 0) size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            if (size > 0 && size + line.Length > Limit)
            {
                File.Move(FilePath, OlderFilePath, overwrite: true);
                size = 0;
            }
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(line);
            size += line.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing a note of an outside call must not stop the game; say so once and go on.
            size = -1;
            if (warned) return;
            warned = true;
            simulation.Log.Warning($"could not write {FilePath}: {e.Message}");
        }
    }

    private byte[] Line(ServiceEvent e)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow);
            writer.WriteNumber("frame", simulation.Time.FrameCount);
            writer.WriteString("service", e.Service);
            writer.WriteString("call", e.Call);
            if (e.Haptic is HapticKind kind) writer.WriteString("haptic", kind.ToString());
            if (e.Status is ProgressionStatus status) writer.WriteString("status", status.ToString());
            if (e.Level is int level) writer.WriteNumber("level", level);
            if (e.Name != null) writer.WriteString("name", e.Name);
            if (e.Value is float value)
            {
                if (float.IsFinite(value)) writer.WriteNumber("value", value);
                else writer.WriteString("value", value.ToString(CultureInfo.InvariantCulture));
            }
            if (e.Parameters != null)
            {
                writer.WriteStartObject("parameters");
                foreach (var (key, v) in e.Parameters)
                {
                    writer.WritePropertyName(key);
                    WriteValue(writer, v);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            default: writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
