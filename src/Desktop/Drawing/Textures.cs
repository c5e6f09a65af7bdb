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
        return Repeating(image);
    }

    /// <summary>
    /// Courses of stone blocks in running bond, each block a shade of its own with a lit top
    /// edge and a shaded foot, set in darker mortar; tinted by the wall's material colour.
    /// The mortar is drawn wide, so the courses still read where the face is seen small.
    /// </summary>
    public static Texture2D StoneCourses()
    {
        const int size = 128, courses = 4, perCourse = 2, mortar = 4, edge = 3;
        const int high = size / courses, wide = size / perCourse;
        byte[] shades = [244, 226, 236, 218, 250, 230, 222, 240];
        var image = Raylib.GenImageColor(size, size, Grey(150));
        for (int row = 0; row < courses; row++)
        {
            int shift = row % 2 * wide / 2;
            // A block cut by the picture's side goes on at the other side, in the same shade.
            for (int i = -1; i < perCourse; i++)
            {
                int shade = shades[(row * perCourse + (i + perCourse) % perCourse) % shades.Length];
                int x = i * wide + shift + mortar / 2, y = row * high + mortar / 2;
                int w = wide - mortar, h = high - mortar;
                Raylib.ImageDrawRectangle(ref image, x, y, w, h, Grey(shade));
                Raylib.ImageDrawRectangle(ref image, x, y, w, edge, Grey(Math.Min(255, shade + 14)));
                Raylib.ImageDrawRectangle(ref image, x, y + h - edge, w, edge, Grey(shade - 30));
            }
        }
        return Repeating(image);
    }

    // A surface picture laid again and again over a face, smoothed between its sizes as it recedes.
    private static Texture2D Repeating(Image image)
    {
        var texture = Mipmapped(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    private static Color Grey(int value) => new((byte)value, (byte)value, (byte)value, (byte)255);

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
