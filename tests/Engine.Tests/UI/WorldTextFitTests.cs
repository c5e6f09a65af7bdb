using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

/// <summary>A caption in the world is drawn whole on the picture, however narrow the window.</summary>
public sealed class WorldTextFitTests
{
    [Theory]
    // natural letter height, width measured at it, picture width, share; the height to draw at
    [InlineData(60f, 600f, 1280f, 0.9f, 60f)]       // fits: unchanged
    [InlineData(60f, 1000f, 720f, 0.92f, 39.744f)]  // too wide: shrunk to 92 % of the picture
    [InlineData(60f, 662.4f, 720f, 0.92f, 60f)]     // exactly the room: unchanged
    [InlineData(60f, 5000f, 720f, 0f, 60f)]         // no limit
    [InlineData(60f, 5000f, 0f, 0.92f, 60f)]        // no picture yet: nothing to fit
    public void A_caption_wider_than_its_share_of_the_picture_is_drawn_smaller(float natural, float measured, float screen, float share, float expected)
    {
        var text = new WorldText { MaxScreenShare = share };
        Assert.Equal(expected, text.FittedPixelSize(natural, measured, screen), 3);
    }

    [Theory]
    // centre, width, picture width, share; left edge
    [InlineData(640f, 400f, 1280f, 0.9f, 440f)]   // inside: centred where it stands
    [InlineData(100f, 400f, 1280f, 0.9f, 64f)]    // off the left: moved in to the margin (5 % of the picture)
    [InlineData(1200f, 400f, 1280f, 0.9f, 816f)]  // off the right: moved in to the margin
    [InlineData(1200f, 400f, 1280f, 0f, 880f)]    // no share: moved in to the edge
    [InlineData(300f, 800f, 720f, 0.9f, -40f)]    // wider than the picture: centred on it
    public void A_caption_near_an_edge_moves_in_to_lie_wholly_on_the_picture(float centre, float width, float screen, float share, float expected)
    {
        var text = new WorldText { MaxScreenShare = share };
        Assert.Equal(expected, text.FittedLeft(centre, width, screen), 3);
    }
}
