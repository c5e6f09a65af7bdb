namespace Gunwright.Engine.Scenes;

/// <summary>
/// Something loaded once and shared by reference (templates, materials, clips, sprites):
/// copying an object tree never copies an asset.
/// </summary>
public interface IAsset
{
    string Name { get; }
}
