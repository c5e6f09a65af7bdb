using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// Keeps the shown children of this element in one row centred on it, and the element as
/// wide as the row: the wave indicator shows as many markers as the level has waves, and
/// its backing fits them however many that is. Hidden children take no room.
/// </summary>
public sealed class CentredRow : Behaviour
{
    /// <summary>From one child's centre to the next, in canvas units.</summary>
    public float spacing = 96f;

    /// <summary>From the outer children's centres to the element's edges.</summary>
    public float padding = 48f;

    public bool fitWidth = true;

    protected override void LateUpdate()
    {
        var children = Transform.Children;
        int shown = 0;
        for (int i = 0; i < children.Count; i++)
            if (InRow(children[i].SceneObject)) shown++;
        float x = -0.5f * (shown - 1) * spacing;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!InRow(child)) continue;
            var rect = child.GetComponent<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            x += spacing;
        }
        if (fitWidth && GetComponent<RectTransform>() is { } own)
            own.SizeDelta = new Vector2(MathF.Max(shown - 1, 0) * spacing + 2f * padding, own.SizeDelta.Y);
    }

    private static bool InRow(SceneObject child) => child.ActiveSelf && child.GetComponent<RectTransform>() != null;
}
