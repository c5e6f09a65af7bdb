using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// An outline round the pictures and texts of its object: the host draws the graphic
/// again in <see cref="EffectColor"/>, shifted by <see cref="EffectDistance"/> (canvas
/// units) in each diagonal, before the graphic itself.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color EffectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance = new(1f, -1f);

    /// <summary>Fade the outline with the graphic's own alpha.</summary>
    public bool UseGraphicAlpha = true;

    /// <summary>The outline's colour as drawn round <paramref name="graphic"/>.</summary>
    public Color ColorFor(Graphic graphic) =>
        UseGraphicAlpha ? EffectColor.WithAlpha(EffectColor.A * graphic.DrawColor.A) : EffectColor;
}
