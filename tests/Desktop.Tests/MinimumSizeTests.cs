using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// The window can be made no smaller than a size at which every screen of the game lies
/// whole in it, its texts still readable (the HUD shrinks with the window, so a window
/// small enough makes them specks).
/// </summary>
public sealed class MinimumSizeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gunwright-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly List<Simulation> worlds = [];

    public void Dispose()
    {
        // The runs end, as a quit does, before their folder goes.
        foreach (var sim in worlds) sim.Services.Find<PersistentStorage>()?.Flush();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private Simulation World(int width, int height)
    {
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder,
            Seed = 1,
            RethrowExceptions = true,
            LogToConsole = false,
        });
        RenderWorld.Of(sim).SetScreenSize(width, height);
        EventSystem.For(sim).SetScreenSize(width, height);
        worlds.Add(sim);
        return sim;
    }

    private static void Run(Simulation sim, int frames)
    {
        for (int i = 0; i < frames; i++) sim.Step(1f / 60f);
    }

    /// <summary>The height of the smallest letters a screen shows, in pixels.</summary>
    public const float ReadablePixels = 10f;

    /// <summary>What of the HUD is drawn off the screen (the fog and backdrops, meant to spill over, aside), or too small to read.</summary>
    private static List<string> OffScreen(Simulation sim, int width, int height, string screen)
    {
        var off = new List<string>();
        foreach (var text in sim.Scene.FindAll<Text>())
        {
            if (!text.SceneObject.ActiveInHierarchy || !text.Geometry.IsOnScreen || text.Layout.Lines.Count == 0) continue;
            float pixels = text.Layout.FontSize * text.Geometry.ScreenScale.Y;
            if (pixels < ReadablePixels) off.Add($"{screen}: {text.Path} \"{text.Value}\" is {pixels:0.0} px high");
        }
        foreach (var graphic in EventSystem.For(sim).DrawList)
        {
            if (graphic.SceneObject.Name is "Fog" or "Backdrop" || graphic.Color.A == 0f) continue;
            var box = graphic.Geometry.ScreenBounds;
            if (box.XMin < -0.5f || box.YMin < -0.5f || box.XMax > width + 0.5f || box.YMax > height + 0.5f)
                off.Add($"{screen}: {graphic.Path} at {box}");
        }
        return off;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void At_the_smallest_window_the_upgrade_cards_the_settings_and_the_end_card_lie_whole_on_it(float textScale)
    {
        const int w = WindowPlacement.MinWidth, h = WindowPlacement.MinHeight;
        var sim = World(w, h);
        using (sim.MakeCurrent()) PlayerSettings.Current.TextScale = textScale;
        Run(sim, 5);
        var off = OffScreen(sim, w, h, "waiting screen");

        Assert.True(SettingsScreen.OpenIn(sim));
        Run(sim, 2);
        off.AddRange(OffScreen(sim, w, h, "settings"));
        SettingsScreen.CloseIn(sim);
        Run(sim, 2);

        using (sim.MakeCurrent()) GameCore.Instance.GameOver(playerLoser: false);
        Run(sim, 3);
        Assert.True(sim.Scene.FindFirst<EndCard>()!.IsShown, "the end card did not show");
        off.AddRange(OffScreen(sim, w, h, "end card"));
        Assert.True(off.Count == 0, string.Join("\n", off));
    }
}
