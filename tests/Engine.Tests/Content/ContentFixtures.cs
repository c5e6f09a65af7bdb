using Gunwright.Engine.Audio;
using Gunwright.Engine.Content;

namespace Gunwright.Engine.Tests.Content;

/// <summary>The fixture content folders and a loader set up as the game's will be.</summary>
internal static class ContentFixtures
{
    public static readonly AudioClip Shot = new("shot", "sounds/shot.wav", 0.25f);

    public static readonly Dictionary<string, int> Layers = new() { ["Enemy"] = 8, ["Door"] = 9 };

    public static string Folder(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    public static ContentOptions Options(bool withAssets = true) => new()
    {
        Types = new ComponentTypes(typeof(EveryKind).Assembly),
        Assets = withAssets ? new AssetResolver().Register([Shot]) : null,
        Layers = Layers,
    };

    /// <summary>Content that loads.</summary>
    public static ContentLibrary Good() => new(Folder("Good"), Options());

    /// <summary>One file per fault.</summary>
    public static ContentLibrary Errors(bool withAssets = true) => new(Folder("Errors"), Options(withAssets));
}
