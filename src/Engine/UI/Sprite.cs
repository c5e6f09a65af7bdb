using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// A picture for the interface: a file the host loads once and draws from. The border
/// (left, bottom, right, top, in pixels of the picture) marks the edges that a sliced
/// image keeps unstretched.
/// </summary>
public sealed class Sprite : IAsset
{
    public Sprite(string name, string path, int width, int height, Vector4 border = default)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a sprite needs a name", nameof(name));
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException($"sprite {name} needs the path of its picture", nameof(path));
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"sprite {name} is {width}×{height} pixels; both sides must be positive");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0
            || border.X + border.Z > width || border.Y + border.W > height)
            throw new ArgumentException($"sprite {name}: border {border} does not fit a {width}×{height} picture", nameof(border));
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        Border = border;
    }

    public string Name { get; }

    /// <summary>The picture's file, relative to the content folder.</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Left, bottom, right, top slice insets in pixels; zero when the picture is not sliced.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Width over height.</summary>
    public float Aspect => Width / (float)Height;

    public override string ToString() => "sprite " + Name;
}
