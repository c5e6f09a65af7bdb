using Gunwright.Engine.Storage;

namespace Gunwright.Desktop;

/// <summary>The window's size, place and mode, remembered between runs in the data folder.</summary>
internal sealed class WindowState
{
    public const string FileName = "window.json";

    public int width = 720;
    public int height = 1280;
    public int x = -1;
    public int y = -1;
    public bool fullscreen;

    public static WindowState Load(PersistentStorage storage, Action<string> warn)
    {
        string path = storage.FullPath(FileName);
        if (!storage.FileExists(path)) return new WindowState();
        try
        {
            var state = storage.ReadRecord<WindowState>(path);
            state.width = Math.Clamp(state.width, 320, 7680);
            state.height = Math.Clamp(state.height, 240, 4320);
            return state;
        }
        catch (RecordReadException e)
        {
            string? keptAs = storage.KeepUnreadable(e, "the window settings");
            warn($"window settings could not be read ({e.Message}); " + (keptAs != null ? "kept as " + keptAs : "left as it is"));
            return new WindowState();
        }
    }

    public void Save(PersistentStorage storage) => storage.WriteRecord(storage.FullPath(FileName), this, indented: true);
}
