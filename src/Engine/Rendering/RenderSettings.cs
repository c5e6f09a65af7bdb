using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Rendering;

/// <summary>Lighting that belongs to the whole scene rather than to one light.</summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every surface from all sides, added to the lights'.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);
}
