using Gunwright.Engine.Content;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;

namespace Gunwright.Game.Tests.Actors;

/// <summary>A content library with the game's components and a few pictures, for objects written as small snippets.</summary>
internal static class ContentSnippets
{
    public static Sprite Picture(string name) => new(name, $"sprites/{name}.png", 64, 64);

    public static ContentLibrary Library(params Sprite[] sprites) => new(new ContentOptions
    {
        Types = new ComponentTypes(typeof(HealthBar).Assembly),
        Assets = new AssetResolver().Register(sprites),
    });

    /// <summary>Adds <paramref name="json"/> as a template and copies it into the scene.</summary>
    public static SceneObject Spawn(this Simulation sim, ContentLibrary library, string name, string json)
    {
        if (!library.HasTemplate(name)) library.AddTemplate(name, json);
        return sim.Scene.Instantiate(library.Get(name));
    }
}
