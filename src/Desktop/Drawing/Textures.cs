using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>Pictures the host makes for itself at start, rather than shipping files.</summary>
internal static class Textures
{
    public static Texture2D Solid(Color color)
    {
        var image = Raylib.GenImageColor(4, 4, color);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    /// <summary>Light stone tiles with a faint seam, tinted by the floor's material colour.</summary>
    public static Texture2D FloorTiles()
    {
        const int size = 128;
        var image = Raylib.GenImageColor(size, size, new Color(236, 236, 236, 255));
        Raylib.ImageDrawRectangle(ref image, 0, 0, size / 2, size / 2, new Color(222, 222, 222, 255));
        Raylib.ImageDrawRectangle(ref image, size / 2, size / 2, size / 2, size / 2, new Color(222, 222, 222, 255));
        var seam = new Color(196, 196, 196, 255);
        Raylib.ImageDrawRectangle(ref image, 0, 0, size, 2, seam);
        Raylib.ImageDrawRectangle(ref image, 0, 0, 2, size, seam);
        Raylib.ImageDrawRectangle(ref image, 0, size / 2 - 1, size, 2, seam);
        Raylib.ImageDrawRectangle(ref image, size / 2 - 1, 0, 2, size, seam);
        var texture = Mipmapped(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>White in the middle fading to clear at the rim: shadows and particles.</summary>
    public static Texture2D SoftDisc()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, Color.White, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// The picture as a texture with its smaller sizes made here rather than by the GPU (the
    /// image is let go): a software renderer takes 10–20 ms a picture to make them, and
    /// 100 ms more for its first.
    /// </summary>
    public static Texture2D Mipmapped(Image image)
    {
        if (image.Width > 0 && image.Height > 0) Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }
}
