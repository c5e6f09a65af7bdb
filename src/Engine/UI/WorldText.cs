using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.UI;

/// <summary>
/// A caption standing in the 3D world at its object's position, turned to face the
/// camera by the host. <see cref="Size"/> is the height of one line in world units.
/// </summary>
public sealed class WorldText : Behaviour
{
    public string Value = "";
    public float Size = 1f;
    public Color Color = Color.White;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>Font name for the host; none picks its default.</summary>
    public string? Font;

    /// <summary>Turned towards the camera every frame (otherwise drawn as the transform faces).</summary>
    public bool FaceCamera = true;

    /// <summary>Drawn round the letters, so the caption reads over a floor of any shade and under a dimming layer; clear for none.</summary>
    public Color OutlineColor = new(0f, 0f, 0f, 0f);

    /// <summary>The largest share of the picture's width the caption takes: wider, it is drawn smaller, so a narrow window never cuts it off. 0 for no limit.</summary>
    public float MaxScreenShare = 0.9f;

    /// <summary>
    /// The letter height to draw at, in pixels, for a caption whose natural height is
    /// <paramref name="naturalPixels"/> and which measures <paramref name="measuredWidth"/>
    /// pixels across at it, on a picture <paramref name="screenWidth"/> pixels wide.
    /// </summary>
    public float FittedPixelSize(float naturalPixels, float measuredWidth, float screenWidth)
    {
        float room = MaxScreenShare * screenWidth;
        if (!(MaxScreenShare > 0f) || !(measuredWidth > room) || !(room > 0f)) return naturalPixels;
        return naturalPixels * room / measuredWidth;
    }

    /// <summary>
    /// The left edge, in pixels, of a caption <paramref name="width"/> pixels wide centred on
    /// <paramref name="centreX"/>, moved in just far enough to lie wholly on the picture, with
    /// the margin that <see cref="MaxScreenShare"/> leaves on either side.
    /// </summary>
    public float FittedLeft(float centreX, float width, float screenWidth)
    {
        float margin = MaxScreenShare > 0f && MaxScreenShare < 1f ? 0.5f * (1f - MaxScreenShare) * screenWidth : 0f;
        if (width >= screenWidth - 2f * margin) return 0.5f * (screenWidth - width);
        return MathX.Clamp(centreX - 0.5f * width, margin, screenWidth - margin - width);
    }

    private protected override void EngineEnable() => EventSystem.For(Simulation).AddWorldText(this);

    private protected override void EngineDisable() => EventSystem.For(Simulation).RemoveWorldText(this);
}
