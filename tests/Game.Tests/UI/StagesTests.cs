/*
 * Checks the wave indicator of the HUD, a row of images whose sprites tell how far the level has
 * come: index 0 is not reached, 1 under way, 2 done. ActiveNumStage chooses how many images show,
 * then FillingStage and SetCurrentStage, in that order, move the pictures on as waves start. The
 * tests read the images back as sprite indices and active flags, and the last one measures the
 * row's layout.
 */
using Gunwright.Engine.UI;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

public sealed class StagesTests : IDisposable
{
    private readonly HudFixture hud = new();
    private readonly Stages stages;

    public StagesTests()
    {
        stages = hud.Ui.Stages!;
        // Starts from the hidden, not-reached state, whatever the HUD's own start has left in the
        // images.
        stages.ResetStages();
    }

    public void Dispose() => hud.Dispose();

    /// <summary>Each image's picture as its index in the state sprites, -1 for none of them.</summary>
    private int[] Pictures(int count) =>
        stages._stages.Take(count).Select(i => Array.IndexOf(stages.stateSprite, i.Sprite)).ToArray();

    /// <summary>
    /// Reads the images' own flags, which do not depend on whether the root above them is shown.
    /// </summary>
    private bool[] Shown => stages._stages.Select(i => i.SceneObject.ActiveSelf).ToArray();

    /// <summary>
    /// For a single wave the root goes off while the first image keeps its own flag on, hence false
    /// beside 1.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(3, true, 3)]
    [InlineData(0, true, 0)]
    [InlineData(6, true, 6)]
    public void The_indicator_shows_one_image_per_wave_and_none_for_a_single_wave(int waves, bool rootShown, int imagesOn)
    {
        stages.ActiveNumStage(waves);
        Assert.Equal(rootShown, stages.obj!.ActiveSelf);
        Assert.Equal(Enumerable.Range(0, stages._stages.Count).Select(i => i < imagesOn), Shown);
    }

    [Fact]
    public void A_single_wave_level_hides_the_indicator_even_on_screen()
    {
        stages.ActiveNumStage(1);
        // The frame lets the draw list be gathered again after the root was switched off.
        hud.Sim.RunFrames(1);
        Assert.False(stages._stages[0].IsActiveAndEnabled);
        Assert.DoesNotContain(stages._stages[0], EventSystem.For(hud.Sim).DrawList.ToArray());
    }

    [Fact]
    public void Reset_hides_every_image_and_shows_not_reached()
    {
        stages.ActiveNumStage(4);
        stages.FillingStage(4);
        stages.ResetStages();
        Assert.All(Shown, Assert.False);
        Assert.All(Pictures(stages._stages.Count), p => Assert.Equal(Stages.NotReached, p));
    }

    [Fact]
    public void Three_waves_run_from_under_way_to_all_done()
    {
        stages.ActiveNumStage(3);
        Assert.Equal([0, 0, 0], Pictures(3));

        // Each wave's start, as the wave sequencer calls it: waves before it done, it under way.
        stages.FillingStage(1);
        // Has to follow FillingStage, which marks the wave under way as done along with those
        // before it; this call then sets that one image back to 1.
        stages.SetCurrentStage(0);
        Assert.Equal([1, 0, 0], Pictures(3));

        stages.FillingStage(2);
        stages.SetCurrentStage(1);
        Assert.Equal([2, 1, 0], Pictures(3));

        stages.FillingStage(3);
        stages.SetCurrentStage(2);
        Assert.Equal([2, 2, 1], Pictures(3));

        // The same call as at the third wave's start, but with no SetCurrentStage after it, so the
        // last image stays done.
        stages.FillingStage(3);
        Assert.Equal([2, 2, 2], Pictures(3));
    }

    [Fact]
    public void An_index_at_or_past_the_images_changes_nothing()
    {
        stages.ActiveNumStage(3);
        var before = Pictures(stages._stages.Count);
        // The first index past the end, the nearest one that has to be ignored.
        stages.SetCurrentStage(stages._stages.Count);
        stages.SetCurrentStage(stages._stages.Count + 5);
        Assert.Equal(before, Pictures(stages._stages.Count));
    }

    [Fact]
    public void Filling_nothing_changes_nothing()
    {
        stages.ActiveNumStage(3);
        stages.SetCurrentStage(0);
        // A count of zero marks nothing, so the first wave stays under way and does not turn to
        // done.
        stages.FillingStage(0);
        Assert.Equal([1, 0, 0], Pictures(3));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void The_markers_shown_sit_in_a_row_centred_under_the_level_number(int waves)
    {
        stages.ActiveNumStage(waves);
        // Positions and the track's size are read after a frame, once the row has been laid out.
        hud.Sim.RunFrames(1);
        var row = stages.obj!.GetComponent<CentredRow>()!;
        float marker = stages._stages[0].GetComponent<RectTransform>()!.SizeDelta.X;
        float step = marker + row.gap;
        var centres = stages._stages.Take(waves).Select(i => i.GetComponent<RectTransform>()!.AnchoredPosition.X).ToArray();
        // Centres lie evenly around zero: three markers sit at -step, 0 and step, two at half a
        // step either side.
        for (int i = 0; i < waves; i++) Assert.Equal((i - (waves - 1) / 2f) * step, centres[i], 3);
        var track = stages.obj.GetComponent<RectTransform>()!;
        // The track fits its content: three markers take three widths, two gaps and the padding at
        // both ends.
        Assert.Equal(waves * marker + (waves - 1) * row.gap + 2 * row.padding, track.SizeDelta.X, 3);

        // On screen: every marker inside the track, and the track centred on the screen.
        var trackBox = track.Geometry.ScreenBounds;
        Assert.Equal(540f, trackBox.Center.X, 1);
        foreach (var image in stages._stages.Take(waves))
        {
            var box = image.Geometry.ScreenBounds;
            Assert.True(box.XMin >= trackBox.XMin && box.XMax <= trackBox.XMax, $"{image.Path} at {box} leaves the track {trackBox}");
        }
    }
}
