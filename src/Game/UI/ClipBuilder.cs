using Gunwright.Engine.Animation;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.UI;

/// <summary>What the HUD's clip builders share: finding their animator and targets, and checking their numbers.</summary>
internal static class ClipBuilder
{
    public static Animator AnimatorOf(Behaviour owner) =>
        owner.GetComponent<Animator>()
        ?? throw new InvalidOperationException($"{owner.Path} builds an animation for the Animator on its object, and there is none");

    public static SceneObject Child(Behaviour owner, string path) =>
        owner.SceneObject.Find(path ?? "")
        ?? throw new InvalidOperationException($"{owner.Path}: there is no child \"{path}\" to animate");

    public static void RequirePositive(Behaviour owner, string field, float value)
    {
        if (!(value > 0f) || float.IsInfinity(value))
            throw new InvalidOperationException($"{owner.Path}: {field} is {value}; it must be a positive number of seconds");
    }

    /// <summary>The names from <paramref name="root"/> down to <paramref name="descendant"/>, as a clip's track path ("" for the root).</summary>
    public static string PathBelow(SceneObject root, SceneObject descendant)
    {
        if (descendant == root) return "";
        var names = new Stack<string>();
        for (var o = descendant; o != root; o = o.Parent)
            names.Push((o ?? throw new ArgumentException($"{descendant.Path} is not below {root.Path}")).Name);
        return string.Join('/', names);
    }
}
