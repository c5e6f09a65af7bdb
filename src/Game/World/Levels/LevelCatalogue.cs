using Gunwright.Engine.Content;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Rendering;
using Gunwright.Game.GunParts;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// The level files of a content folder (<c>levels/*.json</c>), each read, checked and
/// added to the content library as the template of its file's name, beside the hand-made
/// templates. A level's template is made and loaded when the level is first played: a
/// start pays for the one it plays, not for all ten. Everything of a level that the content
/// could get wrong is checked at start all the same: the file when it is read, and what
/// its template names once the scene is in (<see cref="CheckUses"/>, with the gun catalogue).
/// </summary>
public sealed class LevelCatalogue
{
    public const string Folder = "levels";

    private readonly List<LevelFile> levels = [];
    private readonly Dictionary<string, IReadOnlyList<string>> named = new(StringComparer.Ordinal);

    public IReadOnlyList<LevelFile> Levels => levels;

    /// <summary>The level whose template has that name; none for a hand-made template.</summary>
    public LevelFile? Find(string template) => levels.Find(l => l.Name == template);

    /// <summary>Reads every level file of <paramref name="contentFolder"/> into <paramref name="library"/>.</summary>
    public static LevelCatalogue Load(ContentLibrary library, string contentFolder)
    {
        var catalogue = new LevelCatalogue();
        string folder = Path.Combine(contentFolder, Folder);
        if (!Directory.Exists(folder)) return catalogue;
        string shownBase = Path.GetFileName(Path.GetFullPath(contentFolder).TrimEnd(Path.DirectorySeparatorChar));
        foreach (var path in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string shown = Path.Combine(shownBase, Folder, Path.GetFileName(path));
            catalogue.Add(library, shown, Path.GetFileNameWithoutExtension(path), ContentFile.ReadText(path, shown));
        }
        return catalogue;
    }

    /// <summary>Reads one level given as text; <paramref name="file"/> is what errors call it.</summary>
    public LevelFile Add(ContentLibrary library, string file, string name, string json)
    {
        if (library.HasTemplate(name))
            throw new ContentException(file, null, null, null,
                $"a template named {name} exists already; a level takes its file's name, unique among templates");
        var level = LevelReader.Read(file, name, json, library.HasTemplate);
        named[name] = LevelBuilder.TemplatesNamed(level, library.HasTemplate);
        library.AddTemplateOnUse(name, () => LevelBuilder.Build(level, library.HasTemplate), file);
        levels.Add(level);
        return level;
    }

    /// <summary>
    /// Loads now every template a level names, and checks the materials and the layer the
    /// levels' templates use, so that a fault in any shows at start, even when only a later
    /// level uses it.
    /// </summary>
    public void CheckUses(ContentLibrary library)
    {
        if (levels.Count == 0) return;
        foreach (var level in levels)
            foreach (string template in named[level.Name])
                library.Get(template);
        if (!(library.Options.Layers ?? Layers.ByName()).ContainsKey(LevelBuilder.PlayerLayer))
            throw new ContentException(ContentLayers.FileName, null, null, LevelBuilder.PlayerLayer,
                $"the levels put their player on layer \"{LevelBuilder.PlayerLayer}\", and {ContentLayers.FileName} names no such layer");
        var assets = library.Options.Assets;
        foreach (string material in LevelJson.Materials)
        {
            if (assets?.Resolve(typeof(Material), material) is Material) continue;
            throw new ContentException(ContentAssets.MaterialsFile, material, null, null,
                $"the levels are painted with material \"{material}\", and {ContentAssets.MaterialsFile} has none of that name");
        }
    }

    /// <summary>
    /// Every gun a wave names must have its parts made, and the ring round the parts centre
    /// must hold a piece for each of them; otherwise a wave would lay out a gun that cannot
    /// be finished.
    /// </summary>
    public void CheckGunParts(GunManager guns)
    {
        foreach (var level in levels)
        {
            int ring = -1;
            for (int i = 0; i < level.Waves.Count; i++)
            {
                var gun = level.Waves[i].Gun;
                if (gun == Core.TypeGun.None) continue;
                string field = $"waves[{i}].gun";
                var config = guns.GetGunPartsConfig(gun)
                    ?? throw new ContentException(level.File, null, null, field, $"{gun} is not made of parts: the gun catalogue has no parts configuration for it");
                if (ring < 0) ring = level.PiecesInRing();
                if (ring < config.GunParts.Length)
                    throw new ContentException(level.File, null, null, field,
                        $"the parts ring ({level.PartsRadius} to {level.PartsRadius + 1} units round the parts centre) holds {ring} floor pieces, but {gun} has {config.GunParts.Length} parts; move the parts centre ('G') or change partsRadius");
            }
        }
    }
}
