using Gunwright.Engine.Content;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Storage;
using Gunwright.Game.Core;
using Gunwright.Game.Services;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.Services;

/// <summary>The cheat panel is in the game's world only when it is built with cheats.</summary>
public sealed class CheatPanelWorldTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    private Simulation Build(bool cheats, string scene = GameWorld.DefaultScene) => GameWorld.Create(new WorldSettings
    {
        ContentFolder = GameWorld.FindContentFolder(),
        DataFolder = folder.Path,
        Scene = scene,
        RethrowExceptions = true,
        LogToConsole = false,
        Cheats = cheats,
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_panel_sits_on_the_hud_canvas_only_with_cheats(bool cheats)
    {
        var sim = Build(cheats);
        sim.RunFrames(2);
        var panel = sim.Scene.FindFirst<CheatPanel>(includeInactive: true);
        Assert.Equal(cheats, panel != null);
        if (panel == null) return;
        Assert.Same(GameUI.Instance.canvasUI!.Transform, panel.Transform.Parent);
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.NotNull(panel.inputField);
        Assert.NotNull(panel.messageText);
    }

    [Fact]
    public void A_scene_without_a_hud_cannot_take_the_panel_and_says_so()
    {
        var error = Assert.Throws<ContentException>(() => Build(cheats: true, scene: "sandbox"));
        Assert.Contains("sandbox", error.Message);
        Assert.Contains("HUD", error.Message);
    }
}
