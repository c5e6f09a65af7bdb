using System.Text.Json.Serialization;
using Gunwright.Engine.Storage;

namespace Gunwright.Desktop;

/// <summary>The window's size, place and mode, remembered between runs in the data folder.</summary>
internal sealed class WindowState
{
    public const string FileName = "window.json";

    /// <summary>
    /// Files from before the window opened landscape (no version in them) hold the old
    /// portrait default as their size, seldom one a player chose; their size and place are
    /// not used, only the mode.
    /// </summary>
    public const int CurrentVersion = 2;

    // Its first read or save then waits for no accessor to be made at run time.
    static WindowState() => RecordJson.AddContracts(WindowStateContracts.Default);

    public int version;

    /// <summary>The client area in pixels; 0 while no size is remembered.</summary>
    public int width;
    public int height;
    public int x;
    public int y;
    public bool fullscreen;

    /// <summary>Whether a size and place were remembered at all (none on a first run).</summary>
    public bool HasPlace => version >= CurrentVersion && width > 0 && height > 0;

    public static WindowState Load(PersistentStorage storage, Action<string> warn)
    {
        string path = storage.FullPath(FileName);
        if (!storage.FileExists(path)) return new WindowState();
        try
        {
            var state = storage.ReadRecord<WindowState>(path);
            if (state.width > 0 && state.height > 0)
            {
                state.width = Math.Clamp(state.width, 320, 7680);
                state.height = Math.Clamp(state.height, 240, 4320);
            }
            return state;
        }
        catch (RecordReadException e)
        {
            string? keptAs = storage.KeepUnreadable(e, "the window settings");
            warn($"window settings could not be read ({e.Message}); " + (keptAs != null ? "kept as " + keptAs : "left as it is"));
            return new WindowState();
        }
    }

    /// <summary>Remembers where the window is now, as a window (a fullscreen window keeps the place it had before).</summary>
    public void Remember(ScreenRect window)
    {
        version = CurrentVersion;
        width = window.Width;
        height = window.Height;
        x = window.X;
        y = window.Y;
    }

    public void Save(PersistentStorage storage) => storage.WriteRecord(storage.FullPath(FileName), this, indented: true);
}

/// <summary>The window state's JSON contracts, written by the source generator.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(WindowState))]
internal sealed partial class WindowStateContracts : JsonSerializerContext;
