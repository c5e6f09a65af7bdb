/*
 * Loads the real HUD template into a small simulated scene through HudFixture and checks that its
 * content is wired, placed and sized the way the game code needs. xUnit builds a new instance for
 * each test case, so every case starts from a fresh HUD and Dispose clears its data folder. The
 * tests switch parts of the HUD through GameUI, run simulated frames so that layout and animation
 * catch up, and then read bounds, texts or active flags. The layout and caption-fit tests first
 * call ShowEverything, because a hidden element would otherwise escape the check.
 */
using Gunwright.Engine.UI;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>The HUD template as authored in content/templates/hud.json.</summary>
public sealed class HudContentTests : IDisposable
{
    private readonly HudFixture hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>
    /// Plays the calls of a whole level in their order, from spawn through start and three waves to
    /// the next button, and then judges only the end state. Faults raised on the way are not caught
    /// where they happen; they show up in the simulation's exception and error counts.
    /// </summary>
    [Fact]
    public void The_HUD_loads_into_a_scene_and_runs_a_level_course_without_a_fault()
    {
        var ui = hud.Ui;
        var stages = ui.Stages!;
        hud.Sim.RunFrames(30);

        // A level spawns: counter refreshed, level shown, three waves marked, fog over it.
        ui.AddCoins(0);
        ui.ChangeLvlNum(hud.Data.Level);
        ui.Fog!.SetActive(true);
        stages.ResetStages();
        stages.ActiveNumStage(3);
        hud.Sim.RunFrames(30);

        // Start, then the first gun: fog gone, waves announced and released.
        ui.ActiveButton(0, false);
        ui.ActiveFog(false);
        for (int wave = 0; wave < 3; wave++)
        {
            // FillingStage is given a number from 1 and SetCurrentStage an index from 0, so the
            // first wave passes 1 and 0 and the last passes 3 and 2.
            stages.FillingStage(wave + 1);
            stages.SetCurrentStage(wave);
            ui.ActiveActionTextAnimation(0);
            hud.Sim.RunFrames(60);
            ui.ActiveActionTextAnimation(1);
            for (int coin = 0; coin < 4; coin++)
            {
                ui.AddCoins(2);
                hud.Sim.RunFrames(10);
            }
        }
        stages.FillingStage(3);
        ui.ActiveButton(2, true);
        // After the last release caption 40 frames pass in the coin loop and 120 here, which must
        // be enough for both caption bodies to have switched themselves off.
        hud.Sim.RunFrames(120);

        Assert.Equal((0, 0), (hud.Sim.ExceptionCount, hud.Sim.Log.ErrorCount));
        // Three waves of four pickups worth 2 each make 3 × 4 × 2 = 24, on a record that starts
        // with no coins.
        Assert.Equal("24", ui.cointText!.Value);
        Assert.Equal("Level 1", ui.lvlNum!.Value);
        Assert.False(hud.Find("Captions/WaveCaption/Body").ActiveSelf);
        Assert.False(hud.Find("Captions/FightCaption/Body").ActiveSelf);
        // Looking the image up in the draw list proves more than an active flag would: the next
        // button has to be drawn in the final frame.
        var nextButton = ui.Buttons[2].GetComponentInChildren<Button>()!.GetComponent<Image>()!;
        Assert.Contains(nextButton, EventSystem.For(hud.Sim).DrawList.ToArray());
    }

    [Fact]
    public void Every_reference_the_game_relies_on_is_authored()
    {
        var ui = hud.Ui;
        Assert.NotNull(ui.lvlNum);
        Assert.NotNull(ui.cointText);
        Assert.Same(hud.Hud.GetComponent<Canvas>(), ui.canvasUI);
        // The game addresses buttons by fixed index, and the level course above uses 0 and 2, so
        // fewer than three entries would break it. The distinct count on the next line catches one
        // object being assigned to two slots.
        Assert.True(ui.Buttons.Length >= 3);
        Assert.Equal(ui.Buttons.Length, ui.Buttons.Distinct().Count());
        Assert.All(ui.Buttons.Take(3), b => Assert.NotNull(b.GetComponentInChildren<Button>(includeInactive: true)));
        Assert.True(ui.animatorAction.Length >= 2);
        Assert.All(ui.animatorAction, a => Assert.True(a.HasParameter(GameUI.CaptionTrigger)));
        Assert.NotNull(ui.Fog);

        var stages = ui.Stages!;
        Assert.NotNull(stages.obj);
        Assert.Equal(3, stages.stateSprite.Length);
        // Counting only non-null entries after Distinct means an empty slot and a sprite used
        // twice both bring the count below 3.
        Assert.Equal(3, stages.stateSprite.Distinct().Count(s => s != null));
        Assert.True(stages._stages.Count >= 6);
        // The wave markers must be direct children of the stages' own object; a marker nested
        // deeper or placed elsewhere fails.
        Assert.All(stages._stages, i => Assert.Same(stages.obj, i.SceneObject.Parent));

        var panel = ui.GunPartsUIPanel!;
        Assert.Same(hud.Find("GunPartsPanel"), panel.SceneObject);
        Assert.True(panel.GunPartImageUIs.Length >= 6);
        Assert.Equal(panel.GunPartImageUIs.Length, panel.GunPartImageUIs.Distinct().Count());
        Assert.NotNull(hud.Find("Pointers").GetComponent<RectTransform>());
        Assert.NotNull(hud.Find("UpgradeScreen").GetComponent<RectTransform>());
    }

    [Fact]
    public void A_waiting_level_shows_the_start_control_and_fog_and_nothing_of_play()
    {
        hud.Sim.RunFrames(1);
        var ui = hud.Ui;
        // Index 0 is the start control, the one button of the first three that is up while the
        // level waits.
        Assert.Equal([true, false, false], ui.Buttons.Take(3).Select(b => b.ActiveSelf));
        Assert.True(ui.Fog!.ActiveSelf);
        Assert.False(hud.Find("GunPartsPanel").ActiveSelf);
        Assert.False(ui.Stages!.obj!.ActiveSelf);
        Assert.All(ui.animatorAction, a => Assert.False(a.SceneObject.Find("Body")!.ActiveSelf));

        // The start control takes a tap anywhere; the fog never does, so the joystick can steer through it.
        var start = ui.Buttons[0].GetComponent<RectTransform>()!.Geometry.ScreenBounds;
        Assert.Equal(new Engine.UI.Rect(0, 0, 1080, 1920), start);
        Assert.False(ui.Fog.GetComponent<Image>()!.RaycastTarget);
    }

    public static TheoryData<int, int> Screens => new()
    {
        { 1080, 1920 },
        { 720, 1280 },
        { 1170, 2532 },
        { 1536, 2048 },
        { 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Everything_the_HUD_can_show_lies_on_screens_of_every_shape(int width, int height)
    {
        // The size is set before anything is shown and before the frame runs, so the bounds read
        // below come from a layout made for this screen and not for the fixture's 1080×1920.
        EventSystem.For(hud.Sim).SetScreenSize(width, height);
        ShowEverything();
        hud.Sim.RunFrames(1);
        var screen = new Engine.UI.Rect(0, 0, width, height);
        int drawn = 0;
        foreach (var graphic in EventSystem.For(hud.Sim).DrawList)
        {
            // Fog and Backdrop are exempt from the edge check, and fully transparent graphics
            // cannot be seen. Skipped graphics do not count as drawn either.
            if (graphic.SceneObject.Name is "Fog" or "Backdrop" || graphic.Color.A == 0f) continue;
            var box = graphic.Geometry.ScreenBounds;
            // Half a pixel of overhang is allowed for rounding: on a 720 wide screen a right edge
            // at 720.4 passes and one at 720.6 fails.
            Assert.True(box.XMin >= -0.5f && box.YMin >= -0.5f && box.XMax <= width + 0.5f && box.YMax <= height + 0.5f,
                $"{graphic.Path} at {box} leaves the {screen.Width}×{screen.Height} screen");
            drawn++;
        }
        // Without this count an empty draw list would pass, since the loop would have nothing to
        // object to.
        Assert.True(drawn > 20, $"only {drawn} graphics were drawn");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_panels_at_the_top_never_cover_each_other(int width, int height)
    {
        EventSystem.For(hud.Sim).SetScreenSize(width, height);
        ShowEverything();
        hud.Sim.RunFrames(1);
        // The two captions share a place: they never show together (see below).
        string[] panels = ["TopBar/Level", "TopBar/Coins", "Waves/Track", "GunPartsPanel", "Captions/WaveCaption/Body"];
        // Find throws when a path is missing, so a renamed panel fails here by name instead of
        // dropping out of the comparison.
        var boxes = panels.Select(p => (p, hud.Find<RectTransform>(p).Geometry.ScreenBounds)).ToArray();
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, boxA) = boxes[i];
                var (b, boxB) = boxes[j];
                // Two boxes are apart when one ends before the other starts on at least one axis.
                // Touching counts as apart: a box ending at x 400 beside one starting at x 400
                // passes.
                bool apart = boxA.XMax <= boxB.XMin || boxB.XMax <= boxA.XMin || boxA.YMax <= boxB.YMin || boxB.YMax <= boxA.YMin;
                Assert.True(apart, $"{a} at {boxA} covers {b} at {boxB}");
            }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void The_parts_panel_centres_the_whole_gun_and_as_many_slots_as_the_gun_has_parts(int parts)
    {
        var panel = hud.Ui.GunPartsUIPanel!;
        panel.ActiveCountGunPartImage(parts);
        hud.Ui.ActiveGunParts(true);
        hud.Sim.RunFrames(1);

        var full = hud.Find<RectTransform>("GunPartsPanel/Full").Geometry.ScreenBounds;
        var slots = panel.GunPartImageUIs.Take(parts).Select(s => s.GetComponent<RectTransform>()!.Geometry.ScreenBounds).ToArray();
        Assert.All(panel.GunPartImageUIs.Skip(parts), s => Assert.False(s.SceneObject.ActiveSelf));
        // The whole gun's picture goes in at index 0, so index i in the loop below is also the
        // number of the slot, and slot 1 is compared with the picture itself.
        var all = new[] { full }.Concat(slots).ToArray();
        for (int i = 1; i < all.Length; i++)
            Assert.True(all[i].XMin > all[i - 1].XMax, $"slot {i} at {all[i]} is not right of {all[i - 1]}");
        // The row is centred as a whole, from the left edge of the gun picture to the right edge
        // of the last used slot. Edges at 100 and 980, for example, give 540, the middle of the
        // 1080 wide screen.
        Assert.Equal(540f, (all[0].XMin + all[^1].XMax) / 2f, 1);
    }

    [Fact]
    public void The_announcement_is_gone_when_the_release_caption_plays_one_default_delay_later()
    {
        const float defaultDelay = 1.0f;
        var announce = hud.Ui.animatorAction[0].SceneObject;
        var release = hud.Ui.animatorAction[1].SceneObject;
        hud.Ui.ActiveActionTextAnimation(0);
        // One second is taken as 60 simulated frames, so the release caption is triggered exactly
        // one delay after the announcement.
        hud.Sim.RunFrames((int)(defaultDelay * 60));
        hud.Ui.ActiveActionTextAnimation(1);
        hud.Sim.RunFrames(1);
        Assert.False(announce.Find("Body")!.ActiveSelf);
        Assert.True(release.Find("Body")!.ActiveSelf);
    }

    [Fact]
    public void Every_caption_fits_its_box_on_one_line_with_room_for_a_wide_font()
    {
        ShowEverything();
        hud.Sim.RunFrames(1);
        // Wider than the bold sans-serif face the desktop draws with, so what fits here fits there.
        var wide = new MonospaceTextMeasurer(advance: 0.7f);
        // Inactive texts are included, so captions and labels that are hidden at the moment still
        // have to fit.
        var texts = hud.Hud.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.NotEmpty(texts);
        foreach (var text in texts)
        {
            var box = text.GetComponent<RectTransform>()!.Rect;
            var size = text.PreferredSize(wide);
            Assert.True(size.X <= box.Width && size.Y <= box.Height,
                $"{text.Path}: \"{text.Value}\" needs {size} in a box of {box.Size}");
        }
    }

    [Fact]
    public void Texts_are_outlined_so_they_read_over_any_floor()
    {
        foreach (var text in hud.Hud.GetComponentsInChildren<Text>(includeInactive: true))
            Assert.True(text.GetComponent<Outline>() != null, $"{text.Path} has no outline");
    }

    /// <summary>Every panel, control, caption and marker switched on at once: the most the HUD ever shows.</summary>
    private void ShowEverything()
    {
        var ui = hud.Ui;
        for (int i = 0; i < ui.Buttons.Length; i++) ui.ActiveButton(i, true);
        ui.Stages!.ActiveNumStage(ui.Stages._stages.Count);
        // The caption bodies are switched on directly instead of through their animation triggers,
        // so both stand on screen at once. Callers run a frame afterwards to have the result laid
        // out and drawn.
        foreach (var animator in ui.animatorAction) animator.SceneObject.Find("Body")!.SetActive(true);
        hud.Find("GunPartsPanel").SetActive(true);
    }
}
