/*
 * Checks the geometry behind image filling and aspect fitting, and the validation of sprites.
 * Straight and radial fills are worked out in fractions of the rectangle, with (0, 0) at the lower
 * left and (1, 1) at the upper right, and need no canvas. The aspect test does need one, so it
 * runs a UiFixture frame and reads DrawRect in local units.
 */
using System.Numerics;
using Gunwright.Engine.Tests.Mathematics;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// The four last numbers are the corner and size of the visible part. A fill from the far side
    /// keeps its size and moves its corner: vertical 0.6 from the top starts at 1 - 0.6 = 0.4. An
    /// amount of -1 is clamped to 0, leaving zero width at full height.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0.75f, 0f, 0.25f, 1f)]   // fills from the right edge
    [InlineData(FillMethod.Vertical, 0, 0.6f, 0f, 0f, 1f, 0.6f)]
    [InlineData(FillMethod.Vertical, 1, 0.6f, 0f, 0.4f, 1f, 0.6f)]        // hangs down from the top
    [InlineData(FillMethod.Horizontal, 0, 1.5f, 0f, 0f, 1f, 1f)]          // clamped
    [InlineData(FillMethod.Horizontal, 0, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(FillMethod.None, 0, 0.3f, 0f, 0f, 1f, 1f)]                // no fill shows all of it
    public void Straight_fills_show_that_fraction_from_their_origin(
        FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = new Image { FillMethod = method, FillOrigin = origin, FillAmount = amount };
        var fill = image.LinearFillFraction;
        Near.Equal(new Vector2(x, y), fill.Min);
        Near.Equal(new Vector2(w, h), fill.Size);
    }

    /// <summary>
    /// A fan is the centre, the starting point on the rim, the corners passed and the end point. An
    /// end that falls on a corner is not repeated, as with 0.125 from the top. For 0.3 clockwise
    /// from the right, 108° passes one corner and meets the bottom edge at 0.5 - 0.5 / tan 72° =
    /// 0.33754.
    /// </summary>
    public static TheoryData<float, Origin360, bool, Vector2[]> Pies => new()
    {
        { 0f, Origin360.Top, true, [] },
        { 0.125f, Origin360.Top, true, [new(0.5f, 0.5f), new(0.5f, 1f), new(1f, 1f)] },
        { 0.25f, Origin360.Top, true, [new(0.5f, 0.5f), new(0.5f, 1f), new(1f, 1f), new(1f, 0.5f)] },
        { 0.5f, Origin360.Bottom, false, [new(0.5f, 0.5f), new(0.5f, 0f), new(1f, 0f), new(1f, 1f), new(0.5f, 1f)] },
        { 0.3f, Origin360.Right, true, [new(0.5f, 0.5f), new(1f, 0.5f), new(1f, 0f), new(0.33754f, 0f)] },
        {
            1f, Origin360.Left, true,
            [new(0.5f, 0.5f), new(0f, 0.5f), new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f), new(0f, 0.5f)]
        },
    };

    [Theory]
    [MemberData(nameof(Pies))]
    public void Radial_fill_is_a_fan_from_the_centre_round_the_rim(float amount, Origin360 origin, bool clockwise, Vector2[] expected)
    {
        var image = new Image { FillMethod = FillMethod.Radial360, FillOrigin = (int)origin, FillAmount = amount, FillClockwise = clockwise };
        Span<Vector2> points = stackalloc Vector2[ImageFill.MaxRadialPoints];
        // Only the first count points are meaningful, since the buffer is sized for the longest
        // fan.
        int count = image.GetRadialFill(points);

        Assert.Equal(expected.Length, count);
        for (int i = 0; i < count; i++) Near.Equal(expected[i], points[i], 1e-4f);
    }

    [Fact]
    public void Radial_fill_needs_room_for_every_point()
    {
        // Half a turn from the top needs five points, yet the message asks for 7: room is demanded
        // for a full turn whatever the amount. Those are the centre, the start, four corners and
        // the start again.
        var error = Assert.Throws<ArgumentException>(() => ImageFill.Radial360(0.5f, Origin360.Top, true, new Vector2[3]));
        Assert.Contains("7", error.Message);
    }

    [Theory]
    [InlineData(200, 100, 100, 100, -50, -25, 100, 50)]   // wide picture in a square: bars above and below
    [InlineData(100, 200, 100, 100, -25, -50, 50, 100)]
    [InlineData(100, 100, 300, 100, -50, -50, 100, 100)]
    public void Keeping_the_aspect_fits_the_picture_inside_its_rectangle(
        int spriteW, int spriteH, float rectW, float rectH, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var image = ui.Picture("Icon", new Vector2(0.5f, 0.5f), new Vector2(rectW, rectH));
        // The smaller of the two ratios sets the size: 200×100 in a 100 square gives min(0.5, 1) =
        // 0.5, so 100×50, centred.
        image.Sprite = new Sprite("icon", "sprites/icon.png", spriteW, spriteH);
        image.PreserveAspect = true;
        ui.Run();
        Assert.Equal(new Rect(x, y, w, h), image.DrawRect);

        // DrawRect follows the setting at once, without another frame.
        image.PreserveAspect = false;
        Assert.Equal(new Rect(-rectW / 2, -rectH / 2, rectW, rectH), image.DrawRect);
    }

    [Theory]
    [InlineData("", "p.png", 10, 10, 0, "name")]
    [InlineData("coin", "", 10, 10, 0, "path")]
    [InlineData("coin", "p.png", 0, 10, 0, "positive")]
    [InlineData("coin", "p.png", 10, 10, 6, "border")]
    public void A_sprite_with_impossible_values_is_refused_with_the_reason(
        string name, string path, int width, int height, float border, string reason)
    {
        // The border value goes to all four sides, so 6 + 6 = 12 is more than the 10 pixels of the
        // sprite.
        var error = Assert.Throws<ArgumentException>(() => new Sprite(name, path, width, height, new Vector4(border)));
        Assert.Contains(reason, error.Message);
    }
}
