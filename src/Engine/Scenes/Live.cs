using System.Diagnostics.CodeAnalysis;

namespace Gunwright.Engine.Scenes;

public static class LiveExtensions
{
    /// <summary>
    /// Set and not destroyed: the one test game code uses for a reference that may point
    /// at something already removed from the scene.
    /// </summary>
    public static bool Live([NotNullWhen(true)] this Component? component) =>
        component is not null && !component.IsDestroyed;

    /// <inheritdoc cref="Live(Component?)"/>
    public static bool Live([NotNullWhen(true)] this SceneObject? sceneObject) =>
        sceneObject is not null && !sceneObject.IsDestroyed;
}
