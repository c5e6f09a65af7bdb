using Gunwright.Desktop.Drawing;
using Gunwright.Desktop.Platform;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Input;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;
using Raylib_cs;

namespace Gunwright.Desktop;

/// <summary>
/// The native window around one simulation: it feeds the simulation the window's input
/// and size, draws it, plays its sounds, and keeps the window's own matters (fullscreen,
/// screenshots, remembered size) out of the game. The pause menu is the game's own: the
/// window opens it when it loses the focus (unless nobody is watching the run) and ends
/// the run when the player chooses Quit.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    private readonly HostOptions options;
    private readonly FocusWatch focus;
    private Action? releaseInput;
    private readonly PersistentStorage storage;
    private readonly WindowState state;
    private readonly Fonts fonts;
    private Simulation? world;
    private SceneDrawer? scene;
    private UiDrawer? ui;
    private readonly HostInput input;
    private readonly X11Clicks? clicks;
    private readonly string? clicksMissing;
    private readonly RaylibDevice device = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double nextFrameAt;
    private double lastFrameAt;
    private float frameSeconds;
    private RaylibAudio? audio;
    private ShakeHaptics? shake;
    private bool quit;
    private bool openedAtStart;
    private int framesDrawn;
    private readonly FrameOverlay overlay = new();
    private readonly string? renderer;

    /// <summary>What each frame cost in work, for the F3 overlay and the run's report.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>The scene's drawer, once a world is attached.</summary>
    internal SceneDrawer? Drawer => scene;

    /// <summary>What the scene's drawing submitted in the last frame.</summary>
    public DrawCounts Counts => scene?.Counts ?? default;

    /// <summary>
    /// Opens the window. <paramref name="dataFolderFree"/> runs once the window has read what
    /// it keeps in the data folder: from then until <see cref="Attach"/> the window leaves
    /// the folder alone, so the world can be built meanwhile.
    /// </summary>
    public DesktopWindow(HostOptions options, Action? dataFolderFree = null)
    {
        this.options = options;
        focus = new FocusWatch(unattended: options.Frames != null || options.Autoplay != "" || options.Replay != null);
        storage = new PersistentStorage(Launcher.DataFolder(options));
        state = WindowState.Load(storage, message => Console.Error.WriteLine("warning: " + message));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepFreedMemory();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | Multisampling.WindowFlag(storage.Preferences));
        dataFolderFree?.Invoke();
        WindowOpening.Open(options, state, message => Console.Error.WriteLine("warning: " + message));
        renderer = Multisampling.CurrentRenderer();
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.Fullscreen || (state.fullscreen && options.Width == null && options.Height == null)) Raylib.ToggleBorderlessWindowed();
        clicks = X11Clicks.Open(() => Raylib.IsWindowFocused(), WindowSize, () => RaylibDevice.PixelScale, out clicksMissing);
        input = new HostInput(clicks);
        Raylib.InitAudioDevice();
        fonts = new Fonts();
    }

    /// <summary>The screenshot asked for could not be written; the run ends as a fault.</summary>
    public bool ScreenshotFailed { get; private set; }

    public bool Running => !quit && !closeAsked && (options.Frames == null || framesDrawn < options.Frames);

    // The window's close request holds only until the next poll of its events; it is kept
    // here from whichever poll saw it, so the loop sees it whichever poll came last.
    private bool closeAsked;

    private void Poll()
    {
        Raylib.PollInputEvents();
        NoteClose();
    }

    private void NoteClose()
    {
        if (Raylib.WindowShouldClose()) closeAsked = true;
    }

    /// <summary>Real seconds for the next step. The game's own pause stops its clock, not the window's frames.</summary>
    public float FrameSeconds => frameSeconds;

    /// <summary>
    /// Plays a recording: the window shows the world but gives it none of its own input or
    /// size (the recording's are played into it), so what it shows is the run as it was.
    /// </summary>
    public bool ShowsReplay { get; set; }



    public void Attach(Simulation simulation)
    {
        Multisampling.Remember(storage.Preferences, renderer, message => Console.Error.WriteLine("warning: " + message));
        world = simulation;
        releaseInput = () => input.ReleaseAll(InputSystem.For(simulation).Report);
        scene = new SceneDrawer();
        ui = new UiDrawer(fonts.Ui, message => simulation.Log.Warning(message));
        simulation.Services.Set<ITextMeasurer>(new FontMeasurer(fonts.Ui));
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudio(message => simulation.Log.Warning(message));
            simulation.Audio().Install(audio);
        }
        else
        {
            simulation.Log.Info("no audio device: the game runs silent");
        }
        if (clicksMissing != null) simulation.Log.Info($"quick clicks are seen only as the window library sees them: {clicksMissing}");
        shake = new ShakeHaptics(simulation.Services.Find<IHaptics>());
        simulation.Services.Set<IHaptics>(shake);
        var settings = PlayerSettings.Find(simulation);
        if (settings != null) shake.Follow(settings);
        // The host paces frames itself, so that it can read the devices between frames.
        Raylib.SetTargetFPS(0);
        ResizeWorld();
        lastFrameAt = nextFrameAt = clock.Elapsed.TotalSeconds;
    }

    private static System.Numerics.Vector2 WindowSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private double FrameLength
    {
        get
        {
            // A run of a set number of frames (a screenshot, a test) goes as fast as it can.
            int target = world!.Time.TargetFrameRate;
            return options.Frames != null ? 0 : 1.0 / (target > 0 ? target : 60);
        }
    }

    private void ResizeWorld()
    {
        if (ShowsReplay) return;
        var sim = world!;
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        var render = RenderWorld.Of(sim);
        if (render.ScreenWidth != w || render.ScreenHeight != h || !resized) render.SetScreenSize(w, h);
        var events = EventSystem.For(sim);
        if (events.ScreenSize != new System.Numerics.Vector2(w, h)) events.SetScreenSize(w, h);
        resized = true;
    }

    private bool resized;
    private readonly InputReport replayIgnored = new();

    // Where the devices' input goes: the game's, or nowhere while a replay plays.
    private InputReport InputReport => ShowsReplay ? replayIgnored : InputSystem.For(world!).Report;

    /// <summary>
    /// Reads the devices until the next frame is due, several times a frame, so that a press
    /// and release between two frames both reach the game.
    /// </summary>
    private void SampleUntilNextFrame()
    {
        var report = InputReport;
        input.Sample(device, report);
        double length = FrameLength;
        nextFrameAt = Math.Max(nextFrameAt + length, clock.Elapsed.TotalSeconds - length);
        // With time to wait for the next frame, the last one is shown at once; a frame late
        // shows it after the next step instead (see Draw).
        if (clock.Elapsed.TotalSeconds < nextFrameAt) Present();
        while (clock.Elapsed.TotalSeconds < nextFrameAt)
        {
            double left = nextFrameAt - clock.Elapsed.TotalSeconds;
            if (left > 0.0015) Thread.Sleep(1);
            Poll();
            input.Sample(device, report);
        }
        double now = clock.Elapsed.TotalSeconds;
        // A set number of frames steps a fixed sixtieth, so its picture is the same every run.
        frameSeconds = options.Frames != null ? 1f / 60f : (float)(now - lastFrameAt);
        lastFrameAt = now;
        Stats.BeginFrame();
    }

    public void TakeInput()
    {
        var sim = world!;
        SampleUntilNextFrame();
        bool alt = input.IsHeld(Key.LeftAlt) || input.IsHeld(Key.RightAlt);
        if (input.WasPressed(Key.F3)) overlay.IsOpen = !overlay.IsOpen;
        if (input.WasPressed(Key.F11) || (alt && input.WasPressed(Key.Enter)))
        {
            Present();
            Raylib.ToggleBorderlessWindowed();
        }
        // The window's own keys are read: what is pressed from here on (the events a late
        // frame's showing takes in, too) counts for the next frame.
        input.BeginFrame();
        if (PauseMenu.QuitRequestedIn(sim)) quit = true;
        if (options.Open is { } screen && !openedAtStart && sim.Time.FrameCount > 0)
        {
            openedAtStart = true;
            if (screen == "overlay") overlay.IsOpen = true;
            else if (screen == "settings") SettingsScreen.OpenIn(sim);
            else if (PauseMenu.OpenIn(sim) && screen == "controls") PauseMenu.ControlsIn(sim);
        }

        focus.Follow(sim, Raylib.IsWindowFocused(), releaseInput!);
        ResizeWorld();
    }

    public void Draw()
    {
        var sim = world!;
        Stats.SimulationDone();
        scene!.ShakeOffset = shake!.Offset(Raylib.GetFrameTime());
        scene.Focus = Followed(sim);
        var render = RenderWorld.Of(sim);
        // What the frame shows is worked out while the last one may still be being filled.
        scene.Gather(render);
        Present();
        Raylib.BeginDrawing();
        scene.Submit(render);
        ui!.Draw(sim);
        overlay.Draw(fonts.Ui, Stats, scene.Counts, clock.Elapsed.TotalSeconds);
        framesDrawn++;
        if (options.Screenshot != null && options.Frames != null && framesDrawn == options.Frames) ScreenshotFailed = !SaveScreenshot(options.Screenshot);
        // Handed over to be filled, shown at the next frame's start or before its wait: a
        // software renderer fills it on its own threads while the game thread takes the input
        // and steps the world, instead of after.
        Rlgl.DrawRenderBatchActive();
        GraphicsFlush.Flush();
        framePending = true;
        Stats.EndFrame(scene.Counts);
    }

    // A frame drawn and handed over to be filled, not yet on the screen.
    private bool framePending;

    /// <summary>
    /// Shows the frame drawn last, if it is not on the screen yet: the swap, which for a
    /// software renderer waits for its filling to end. The swap also takes in the window's
    /// events; they are read at once, so the next poll loses none of them.
    /// </summary>
    public void Present()
    {
        if (!framePending) return;
        framePending = false;
        Raylib.EndDrawing();
        NoteClose();
        input.Sample(device, InputReport);
    }

    private GameCamera? followCamera;
    private bool cameraSought;

    // What the game's camera follows, for the drawing to fade the walls in front of it.
    private System.Numerics.Vector3? Followed(Simulation sim)
    {
        if (!cameraSought || followCamera is { IsDestroyed: true })
        {
            cameraSought = true;
            followCamera = sim.Scene.FindFirst<GameCamera>();
        }
        var target = followCamera?.TargetMove;
        return target != null && !target.IsDestroyed && target.ActiveInHierarchy ? target.Transform.Position : null;
    }

    // LoadImageFromScreen and ExportImage keep the folders of the path as given.
    private static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the screenshot could not be written to {full}: {e.Message}");
            return false;
        }
        // What is still queued in Raylib's batch (the last things drawn) goes to the picture too.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"error: the screenshot could not be written to {full}");
        return ok;
    }

    public void Dispose()
    {
        if (world != null) Present();
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullscreen)
        {
            var position = Raylib.GetWindowPosition();
            state.Remember(new ScreenRect((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
        state.fullscreen = fullscreen;
        // A run on a folder another run holds writes nothing there, the window's place included.
        bool mayWrite = world?.Services.Find<PersistentStorage>() is not { IsReadOnly: true };
        if (options.Width == null && options.Height == null && options.Frames == null && mayWrite)
        {
            try
            {
                state.Save(storage);
                storage.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("warning: window settings not saved: " + e.Message);
            }
        }
        clicks?.Dispose();
        scene?.Dispose();
        ui?.Dispose();
        audio?.Dispose();
        fonts.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
