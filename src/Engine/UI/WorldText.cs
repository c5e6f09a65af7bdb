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

    private protected override void EngineEnable() => EventSystem.For(Simulation).AddWorldText(this);

    private protected override void EngineDisable() => EventSystem.For(Simulation).RemoveWorldText(this);
}
