using Gunwright.Desktop.Drawing;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Game.Core;
using Raylib_cs;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// The real game's world on its first level, two frames in, framed for a 1280×720 window,
/// with a data folder of its own that goes with it: what the drawing tests draw.
/// </summary>
internal sealed class FirstLevelWorld : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));

    public FirstLevelWorld()
    {
        Sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder,
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        Render = RenderWorld.Of(Sim);
        Render.SetScreenSize(Width, Height);
        Sim.Step(1f / 60f);
        Sim.Step(1f / 60f);
    }

    public Simulation Sim { get; }

    public RenderWorld Render { get; }

    public Camera Camera => Render.MainCamera!;

    /// <summary>The scene as the drawer draws it in the open window, read back pixel by pixel (top row first).</summary>
    public static unsafe Raylib_cs.Color[] Picture(SceneDrawer drawer, RenderWorld render)
    {
        Raylib.BeginDrawing();
        drawer.Draw(render);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var colours = Raylib.LoadImageColors(image);
        var copy = new Span<Raylib_cs.Color>(colours, image.Width * image.Height).ToArray();
        Raylib.UnloadImageColors(colours);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return copy;
    }

    public void Dispose()
    {
        Sim.Services.Find<PersistentStorage>()?.Flush(); // the run ends, as a quit does
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
