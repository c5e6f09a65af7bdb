using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Rendering;

/// <summary>
/// How a surface looks, loaded once and shared by every renderer that uses it: changing a
/// material's colour changes every object drawn with it. A per-object look is a second
/// material that the renderer is switched to (the enemies' hit flash does that).
/// </summary>
public sealed class Material(string name) : IAsset
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The lit surface colour; its alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off whatever the lighting; black for none.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>
    /// How brightly the shape's outline catches the light, 0 for none to 1: characters, so
    /// they stand off a floor of much the same value.
    /// </summary>
    public float Rim { get; set; }

    /// <summary>A picture the host lays over the colour on the surface's upright faces, fixed in the world.</summary>
    public SurfacePattern Pattern { get; set; }

    public override string ToString() => "material " + Name;
}

/// <summary>The patterns a material may carry; the host draws each its own way.</summary>
public enum SurfacePattern
{
    None,

    /// <summary>Courses of stone blocks, as on the labyrinth's walls.</summary>
    Stone,
}
