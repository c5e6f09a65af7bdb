using System.Text.Json;
using Gunwright.Engine.Content;

namespace Gunwright.Engine.Storage;

/// <summary>
/// Small key-value settings (strings and 32-bit integers) kept in one JSON object file.
/// Changes stay in memory until <see cref="Save"/>. A file that is not preferences is moved
/// aside, kept for inspection, and the store starts empty; one the system would not let us
/// read is left as it is and never written over.
/// </summary>
public sealed class PreferenceStore
{
    private readonly PersistentStorage storage;
    private readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    internal PreferenceStore(PersistentStorage storage, string filePath)
    {
        this.storage = storage;
        FilePath = filePath;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved to when the store was opened; none if it read fine.</summary>
    public string? MovedAsideTo { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(Checked(key));

    /// <summary>The string under the key; the default when there is none or it holds an integer.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(Checked(key), out var v) && v is string s ? s : defaultValue;

    /// <summary>The integer under the key; the default when there is none or it holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(Checked(key), out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, value);
    }

    public void SetInt(string key, int value) => Put(key, value);

    public void DeleteKey(string key) => dirty |= values.Remove(Checked(key));

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>
    /// Writes the store to its file, replacing it whole; nothing happens when nothing
    /// changed. A write that fails is reported by the storage (once, to the log and the
    /// player) and the values stay in memory, to be written by the next save that works.
    /// </summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            storage.ReportSaveFailure("the preferences", e);
        }
    }

    private void Write()
    {
        storage.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        storage.WriteAllBytes(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        dirty = false;
    }

    private void Put(string key, object value)
    {
        values[Checked(key)] = value;
        dirty = true;
    }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private void Load()
    {
        storage.RemoveLeftovers(FilePath);
        // A folder in the file's place would fail every save; it is kept aside like a bad file.
        if (Directory.Exists(FilePath) && !storage.IsReadOnly)
        {
            MovedAsideTo = storage.MoveAside(FilePath);
            storage.Log?.Warning($"{FilePath} is a folder, not preferences; moved it to {MovedAsideTo} and started with no preferences");
            return;
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            Parse(storage.ReadRecordBytes(FilePath));
        }
        catch (RecordReadException e)
        {
            values.Clear();
            MovedAsideTo = storage.KeepUnreadable(e, "the preferences");
        }
    }

    private void Parse(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonText.Parse(bytes, FilePath);
        }
        catch (ContentException e)
        {
            throw new RecordFormatException(FilePath, e.Detail, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new RecordFormatException(FilePath, $"preferences must be one JSON object, not {root.ValueKind}");
            foreach (var member in root.EnumerateObject())
            {
                values[member.Name] = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString()!,
                    JsonValueKind.Number when member.Value.TryGetInt32(out int i) => i,
                    _ => throw new RecordFormatException(FilePath,
                        $"preference \"{member.Name}\" holds {member.Value.GetRawText()}, not a string or a 32-bit integer"),
                };
            }
        }
    }
}
