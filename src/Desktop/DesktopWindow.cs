using Gunwright.Desktop.Drawing;
using Gunwright.Desktop.Platform;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Services;
using Gunwright.Engine.Storage;
using Raylib_cs;

namespace Gunwright.Desktop;

/// <summary>
/// The native window around one simulation: it feeds the simulation the window's input
/// and size, draws it, plays its sounds, and keeps the window's own matters (pause on
/// Esc or lost focus, fullscreen, screenshots, remembered size) out of the game.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    private readonly HostOptions options;
    private readonly PersistentStorage storage;
    private readonly WindowState state;
    private readonly PauseOverlay pause = new();
    private readonly Fonts fonts;
    private Simulation? world;
    private SceneDrawer? scene;
    private RaylibAudio? audio;
    private ShakeHaptics? shake;
    private bool focused = true;
    private bool quit;
    private int framesDrawn;

    public DesktopWindow(HostOptions options)
    {
        this.options = options;
        storage = new PersistentStorage(Launcher.DataFolder(options));
        state = WindowState.Load(storage, message => Console.Error.WriteLine("warning: " + message));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width ?? state.width, options.Height ?? state.height, "Gunwright");
        Raylib.SetExitKey(KeyboardKey.Null);
        if (state.x >= 0 && state.y >= 0 && options.Width == null) Raylib.SetWindowPosition(state.x, state.y);
        if (options.Fullscreen || (state.fullscreen && options.Width == null)) Raylib.ToggleBorderlessWindowed();
        Raylib.InitAudioDevice();
        fonts = new Fonts();
    }

    public bool Running => !quit && !Raylib.WindowShouldClose() && (options.Frames == null || framesDrawn < options.Frames);

    /// <summary>Real seconds for the next step; none while paused, so game time stands still.</summary>
    public float FrameSeconds => pause.IsOpen || !focused ? 0f : Raylib.GetFrameTime();

    public void Attach(Simulation simulation)
    {
        world = simulation;
        scene = new SceneDrawer();
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudio(message => simulation.Log.Warning(message));
            simulation.Audio().Install(audio);
        }
        else
        {
            simulation.Log.Info("no audio device: the game runs silent");
        }
        shake = new ShakeHaptics(simulation.Services.Find<IHaptics>());
        simulation.Services.Set<IHaptics>(shake);
        ApplyFrameRate();
        RenderWorld.Of(simulation).SetScreenSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void ApplyFrameRate()
    {
        int target = world!.Time.TargetFrameRate;
        Raylib.SetTargetFPS(target > 0 ? target : 60);
    }

    public void TakeInput()
    {
        var sim = world!;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            Raylib.ToggleBorderlessWindowed();
        else if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            pause.IsOpen = !pause.IsOpen;
        switch (pause.Update())
        {
            case PauseOverlay.Choice.Resume: pause.IsOpen = false; break;
            case PauseOverlay.Choice.Quit: quit = true; break;
        }

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            sim.SetApplicationPaused(!focused);
        }

        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        var render = RenderWorld.Of(sim);
        if (render.ScreenWidth != w || render.ScreenHeight != h) render.SetScreenSize(w, h);
        ApplyFrameRate();
    }

    public void Draw()
    {
        var sim = world!;
        scene!.ShakeOffset = shake!.Offset(Raylib.GetFrameTime());
        Raylib.BeginDrawing();
        scene.Draw(RenderWorld.Of(sim));
        pause.Draw(fonts.Ui);
        framesDrawn++;
        if (options.Screenshot != null && options.Frames != null && framesDrawn == options.Frames) SaveScreenshot(options.Screenshot);
        Raylib.EndDrawing();
    }

    // LoadImageFromScreen and ExportImage keep the folders of the path as given.
    private static void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"error: the screenshot could not be written to {full}");
    }

    public void Dispose()
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullscreen)
        {
            var position = Raylib.GetWindowPosition();
            state.width = Raylib.GetScreenWidth();
            state.height = Raylib.GetScreenHeight();
            state.x = (int)position.X;
            state.y = (int)position.Y;
        }
        state.fullscreen = fullscreen;
        if (options.Width == null && options.Frames == null)
        {
            try
            {
                state.Save(storage);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine("warning: window settings not saved: " + e.Message);
            }
        }
        scene?.Dispose();
        audio?.Dispose();
        fonts.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
