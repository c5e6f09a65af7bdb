using System.Globalization;
using System.Text.Json;
using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Services;

/// <summary>
/// Notes each service call as one JSON object per line in a file ("events.jsonl" in the
/// data folder) and as a line of the simulation's debug log. Lines are only ever
/// appended; a line cut short by a crash spoils that line alone.
/// </summary>
public sealed class EventLogFile(Simulation simulation, string path) : IServiceEventSink
{
    public const string FileName = "events.jsonl";

    public string FilePath { get; } = Path.GetFullPath(path);

    public void Record(ServiceEvent serviceEvent)
    {
        simulation.Log.Info(serviceEvent.Describe());
        byte[] line = Line(serviceEvent);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            stream.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Losing a note of an outside call must not stop the game; say so and go on.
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
