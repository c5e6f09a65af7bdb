namespace Gunwright.Engine.Content;

/// <summary>What a <see cref="ContentLibrary"/> needs from the rest of the program.</summary>
public sealed class ContentOptions
{
    /// <summary>The component classes content may name; the engine's alone unless given.</summary>
    public ComponentTypes Types { get; init; } = new();

    /// <summary>Where asset names go; none: content that names an asset fails to load.</summary>
    public IAssetResolver? Assets { get; init; }

    /// <summary>Layer names to indices. "Default" is layer 0 whether listed or not.</summary>
    public IReadOnlyDictionary<string, int>? Layers { get; init; }
}
