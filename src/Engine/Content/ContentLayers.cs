/*
 * Reads the optional layer file of a content folder and registers each entry with the engine's
 * Layers table, rethrowing that table's refusal as a ContentException that names the file and the
 * entry.
 */
using System.Text.Json;
using Gunwright.Engine.Physics;

namespace Gunwright.Engine.Content;

/// <summary>
/// The layer names a content folder adds to the engine's own "Default", from
/// <c>layers.json</c>: <c>{ "Player": 10, "Bullet": 11 }</c>.
/// </summary>
public static class ContentLayers
{
    public const string FileName = "layers.json";

    /// <summary>
    /// Run this before loading content that uses the names: without ContentOptions.Layers,
    /// FileBuilder looks layer names up in the Layers table.
    /// </summary>
    public static void Declare(string contentFolder)
    {
        string path = Path.Combine(contentFolder, FileName);
        if (!File.Exists(path)) return;
        string shown = ContentAssets.Shown(contentFolder, "", FileName);
        using var document = JsonText.Parse(ContentFile.ReadBytes(path, shown, ContentFile.MaxTextBytes), shown);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new ContentException(shown, null, null, null, "expected an object of layer names and numbers");
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            if (!entry.Value.TryGetInt32(out int layer) || layer is < 0 or > 31)
                throw new ContentException(shown, null, null, entry.Name, "a layer is a whole number from 0 to 31");
            try
            {
                // Entries register one by one, so those ahead of a refused one are already
                // declared when the exception leaves.
                Layers.Declare(layer, entry.Name);
            }
            catch (InvalidOperationException e)
            {
                throw new ContentException(shown, null, null, entry.Name, e.Message);
            }
        }
    }
}
