/*
 * Tests the HUD component through a fixture that supplies its scene, its game data and a saved
 * record on disk. The coin tests compare three places that must agree: the total in memory, the
 * money in the record file and the counter text. The rest cover showing and hiding parts of the
 * HUD, turning world positions into canvas positions, the errors for references left unset, and
 * the singleton. The canvas rectangle exists only after a first frame, so placement tests must run
 * one.
 */
using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.UI;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Tests.UI;

public sealed class GameUITests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    private string Counter => hud.Ui.cointText!.Value;

    /// <summary>
    /// Reads the money from the raw text of the record, not through the game's own loader, so a
    /// saving error cannot be hidden by a matching loading error. The number runs from the key to
    /// the next comma or closing brace, and a minus sign parses too.
    /// </summary>
    private int StoredMoney()
    {
        string json = File.ReadAllText(hud.RecordPath);
        int at = json.IndexOf("\"money\":", StringComparison.Ordinal) + "\"money\":".Length;
        int end = json.IndexOfAny([',', '}'], at);
        return int.Parse(json[at..end]);
    }

    [Theory]
    [InlineData(12, "Level 12")]
    [InlineData(1, "Level 1")]
    [InlineData(0, "Level 0")]
    [InlineData(-3, "Level -3")]
    [InlineData(1234567, "Level 1234567")]
    public void The_level_number_reads_level_and_plain_digits(int level, string shown)
    {
        hud.Ui.ChangeLvlNum(level);
        Assert.Equal(shown, hud.Ui.lvlNum!.Value);
    }

    [Fact]
    public void Adding_no_coins_keeps_the_total_but_saves_the_record_and_redraws_the_counter()
    {
        hud.Data.Money = 37;
        // The stale text and the deleted file make the call prove itself: a counter of 37 and a
        // readable record can only come from AddCoins, even though the total does not change.
        hud.Ui.cointText!.Value = "stale";
        File.Delete(hud.RecordPath);

        hud.Ui.AddCoins(0);

        Assert.Equal(37, hud.Data.Money);
        Assert.Equal(37, StoredMoney());
        Assert.Equal("37", Counter);
    }

    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(100, 3, 103)]
    [InlineData(10, -25, -15)] // adding is never clamped; only removing is
    public void Adding_coins_saves_the_new_total_before_showing_it(int start, int add, int total)
    {
        hud.Data.Money = start;
        hud.Ui.AddCoins(add);
        Assert.Equal((total, total, total.ToString()), (hud.Data.Money, StoredMoney(), Counter));
    }

    /// <summary>
    /// Removing stops at zero: 50 - 80 gives 0, not -30. A negative amount adds instead, 5 - (-10)
    /// = 15, and the clamped total is what gets saved and shown.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 30)]
    [InlineData(50, 50, 0)]
    [InlineData(50, 80, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(5, -10, 15)]
    public void Removing_coins_never_leaves_a_negative_total(int start, int remove, int total)
    {
        hud.Data.Money = start;
        hud.Ui.RemoveCoins(remove);
        Assert.Equal((total, total, total.ToString()), (hud.Data.Money, StoredMoney(), Counter));
    }

    [Fact]
    public void Updating_the_counter_shows_the_total_and_writes_nothing()
    {
        hud.Data.Money = 250;
        // With the file deleted first, any write by UpdateCoins would show as a file that exists
        // again.
        File.Delete(hud.RecordPath);
        hud.Ui.UpdateCoins();
        Assert.Equal("250", Counter);
        Assert.False(File.Exists(hud.RecordPath));
    }

    [Fact]
    public void The_counter_is_only_as_fresh_as_the_last_coin_call()
    {
        hud.Ui.AddCoins(0);
        // Setting the total directly does not redraw the counter, and neither do passing frames.
        // Code that changes Money this way has to call UpdateCoins itself.
        hud.Data.Money = 999;
        hud.Sim.RunFrames(3);
        Assert.Equal("0", Counter);
        hud.Ui.UpdateCoins();
        Assert.Equal("999", Counter);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_control_is_shown_and_hidden_by_its_index(int index)
    {
        var controls = hud.Ui.Buttons;
        hud.Ui.ActiveButton(index, true);
        Assert.True(controls[index].ActiveSelf);
        hud.Ui.ActiveButton(index, false);
        Assert.False(controls[index].ActiveSelf);
        // Only control 0 is active to begin with, so the others must still be in that starting
        // state. This catches a call that switches more than the control it was given.
        for (int other = 0; other < controls.Length; other++)
            if (other != index) Assert.Equal(other == 0, controls[other].ActiveSelf);
    }

    [Fact]
    public void An_index_past_the_controls_is_refused()
    {
        // The length is the first index past the end, so this is the tightest case that must
        // throw.
        Assert.Throws<IndexOutOfRangeException>(() => hud.Ui.ActiveButton(hud.Ui.Buttons.Length, true));
    }

    [Fact]
    public void The_fog_shows_and_hides()
    {
        Assert.True(hud.Ui.Fog!.ActiveSelf);
        hud.Ui.ActiveFog(false);
        Assert.False(hud.Ui.Fog.ActiveSelf);
        hud.Ui.ActiveFog(true);
        Assert.True(hud.Ui.Fog.ActiveSelf);
    }

    [Fact]
    public void The_gun_parts_panel_shows_and_hides()
    {
        var panel = hud.Ui.GunPartsUIPanel!.SceneObject;
        Assert.False(panel.ActiveSelf);
        hud.Ui.ActiveGunParts(true);
        Assert.True(panel.ActiveSelf);
        hud.Ui.ActiveGunParts(false);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_canvas_rectangle_is_taken_before_the_first_frame()
    {
        // The field stays null until a frame has run, which is why placing a world position any
        // earlier is refused.
        Assert.Null(hud.Ui.mCanvas);
        hud.Sim.RunFrames(1);
        Assert.Same(hud.Ui.canvasUI!.RectTransform, hud.Ui.mCanvas);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1440, 3200)]
    [InlineData(2560, 1440)]
    public void World_positions_land_on_the_canvas_measured_from_its_centre(int pixelWidth, int pixelHeight)
    {
        var cam = hud.Sim.Scene.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 12, -6);
        cam.Transform.LocalEulerAngles = new Vector3(60, 0, 0);
        cam.SetPixelSize(pixelWidth, pixelHeight);
        // The camera and the canvas must work from the same screen size, or the way out to the
        // world and back would mix two scales.
        EventSystem.For(hud.Sim).SetScreenSize(pixelWidth, pixelHeight);
        hud.Sim.RunFrames(1);
        // Taken after the frame, once the canvas has its scaled size. The positions expected below
        // are in these units, not in pixels.
        var half = hud.Ui.canvasUI!.Size * 0.5f;
        Assert.NotEqual(new Vector2(pixelWidth, pixelHeight) * 0.5f, half); // the scaler changes units

        // Canvas positions count from the centre, so the screen's centre is zero and its corners
        // are plus and minus half the size. A quarter of the width lies 0.25 - 0.5 = -0.25 widths
        // from the centre, which is half of -half.X.
        var cases = new (Vector2 Screen, Vector2 Canvas)[]
        {
            (new Vector2(pixelWidth, pixelHeight) * 0.5f, Vector2.Zero),
            (new Vector2(pixelWidth, pixelHeight), half),
            (Vector2.Zero, -half),
            (new Vector2(pixelWidth * 0.25f, pixelHeight), new Vector2(-half.X * 0.5f, half.Y)),
        };
        foreach (var (screen, expected) in cases)
        {
            // Each screen point is sent out to a world point at depth 9 and must come back to its
            // place on the canvas.
            var world = cam.ScreenToWorldPoint(new Vector3(screen, 9f));
            var got = hud.Ui.GetWorldPositionToScreen(world);
            Assert.True(Vector2.Distance(expected, got) < 0.05f, $"screen {screen}: expected {expected}, got {got}");
        }
    }

    [Fact]
    public void Placing_a_world_position_without_a_main_camera_or_before_the_first_frame_says_why()
    {
        // There is a camera here but no frame has run, so the error must be about the frame. The
        // second case below is the reverse: a frame has run, but its simulation has no camera.
        hud.Sim.Scene.CreateObject("Camera").AddComponent<Camera>();
        var early = Assert.Throws<InvalidOperationException>(() => hud.Ui.GetWorldPositionToScreen(Vector3.Zero));
        Assert.Contains("first frame", early.Message);

        var sim = Frames.NewSimulation();
        var ui = sim.Scene.CreateObject("HUD").AddComponent(new Gunwright.Game.UI.GameUI { canvasUI = new Canvas() });
        ui.SceneObject.AddComponent(ui.canvasUI!);
        sim.RunFrames(1);
        var e = Assert.Throws<InvalidOperationException>(() => ui.GetWorldPositionToScreen(Vector3.Zero));
        Assert.Contains("no main camera", e.Message);
    }

    /// <summary>
    /// Pairs each reference with an operation that needs it, so the error can be checked for the
    /// right field name.
    /// </summary>
    public static TheoryData<string, Action<Gunwright.Game.UI.GameUI>> Unset => new()
    {
        { "lvlNum", ui => ui.ChangeLvlNum(3) },
        { "cointText", ui => ui.UpdateCoins() },
        { "Fog", ui => ui.ActiveFog(true) },
        { "GunPartsUIPanel", ui => ui.ActiveGunParts(false) },
    };

    [Theory]
    [MemberData(nameof(Unset))]
    public void An_operation_on_a_reference_the_content_left_empty_names_the_field(string field, Action<Gunwright.Game.UI.GameUI> use)
    {
        // A component added by hand gets nothing from the content, so its references are unset.
        // The message must give the object, the component and the field, which is enough to find
        // the gap in the content.
        var bare = hud.Sim.Scene.CreateObject("BareHUD").AddComponent<Gunwright.Game.UI.GameUI>();
        var e = Assert.Throws<InvalidOperationException>(() => use(bare));
        Assert.Contains($"BareHUD (GameUI): {field} is not set", e.Message);
    }

    [Fact]
    public void The_instance_is_the_scene_HUD_and_follows_a_replacement()
    {
        Assert.Same(hud.Ui, Gunwright.Game.UI.GameUI.Instance);
        var copy = hud.Sim.Scene.Instantiate(hud.Library.Get("hud"));
        hud.Sim.Scene.Destroy(hud.Hud);
        // The instance is checked one frame after the old HUD is destroyed, when it must be the
        // copy. The game data must remain the same object throughout.
        hud.Sim.RunFrames(1);
        Assert.Same(copy.GetComponent<Gunwright.Game.UI.GameUI>(), Gunwright.Game.UI.GameUI.Instance);
        Assert.Same(GameData.Instance, hud.Data);
    }
}
