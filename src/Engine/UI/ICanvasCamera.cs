namespace Gunwright.Engine.UI;

/// <summary>
/// What a canvas bound to a camera needs from it: the size of the picture the camera
/// renders, in pixels. A rendering camera implements it; the canvas then follows the
/// camera's size instead of its own <see cref="Canvas.ScreenWidth"/>/<see cref="Canvas.ScreenHeight"/>.
/// </summary>
public interface ICanvasCamera
{
    int PixelWidth { get; }

    int PixelHeight { get; }
}
