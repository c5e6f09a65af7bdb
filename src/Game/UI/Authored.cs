using System.Diagnostics.CodeAnalysis;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.UI;

/// <summary>References the HUD's components expect the content to set, checked where they are used.</summary>
internal static class Authored
{
    /// <summary>The reference, or a fault naming the component and the field that the content left empty.</summary>
    public static T Require<T>(this Component owner, [NotNull] T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{owner.Path}: {field} is not set; the HUD's content must set it");
}
