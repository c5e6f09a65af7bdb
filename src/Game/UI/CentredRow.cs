using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// Keeps the shown children of this element side by side in one row centred on it, each
/// at its own width with <see cref="gap"/> between neighbours, and the element as wide as
/// the row: the wave indicator shows as many markers as the level has waves, and the
/// parts panel as many slots as the gun has parts, however many that is. Hidden children
/// take no room.
/// </summary>
public sealed class CentredRow : Behaviour
{
    /// <summary>Between one child's edge and the next, in canvas units.</summary>
    public float gap = 20f;

    /// <summary>Between the outer children and the element's edges.</summary>
    public float padding = 20f;

    public bool fitWidth = true;

    protected override void LateUpdate()
    {
        var children = Transform.Children;
        float width = 0f;
        int shown = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (InRow(children[i].SceneObject) is not { } rect) continue;
            width += rect.SizeDelta.X;
            shown++;
        }
        if (shown > 1) width += (shown - 1) * gap;
        float x = -0.5f * width;
        for (int i = 0; i < children.Count; i++)
        {
            if (InRow(children[i].SceneObject) is not { } rect) continue;
            float w = rect.SizeDelta.X;
            // The anchored position is the pivot's place; the pivot need not be the centre.
            rect.AnchoredPosition = new Vector2(x + w * rect.Pivot.X, rect.AnchoredPosition.Y);
            x += w + gap;
        }
        if (fitWidth && GetComponent<RectTransform>() is { } own)
            own.SizeDelta = new Vector2(width + 2f * padding, own.SizeDelta.Y);
    }

    /// <summary>A shown child placed at one point of this element, whose width is its own size.</summary>
    private static RectTransform? InRow(SceneObject child) =>
        child.ActiveSelf && child.GetComponent<RectTransform>() is { } rect && rect.AnchorMin.X == rect.AnchorMax.X ? rect : null;
}
