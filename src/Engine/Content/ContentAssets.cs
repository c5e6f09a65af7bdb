using System.Text.Json;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Content;

/// <summary>
/// The assets of a content folder that templates name: materials from
/// <c>materials.json</c> and sound clips from <c>sounds/</c>. Each is loaded once and shared.
/// </summary>
public static class ContentAssets
{
    public const string MaterialsFile = "materials.json";
    public const string SoundsFolder = "sounds";
    public const string SpritesFolder = "sprites";

    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];

    /// <summary>A resolver of every material and clip under the folder.</summary>
    public static AssetResolver Load(string contentFolder)
    {
        var resolver = new AssetResolver();
        resolver.Register(LoadMaterials(contentFolder));
        resolver.Register(LoadClips(contentFolder));
        resolver.Register(LoadSprites(contentFolder));
        return resolver;
    }

    /// <summary>
    /// <c>{ "wall": { "color": "#8A8F99" }, "lava": { "color": [1, 0.3, 0, 1], "emission": "#401000" } }</c>
    /// </summary>
    public static List<Material> LoadMaterials(string contentFolder)
    {
        var list = new List<Material>();
        string path = Path.Combine(contentFolder, MaterialsFile);
        if (!File.Exists(path)) return list;
        string shown = Path.Combine(Path.GetFileName(Path.GetFullPath(contentFolder)), MaterialsFile);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException(shown, null, null, null, $"not readable JSON: {e.Message}", e);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(shown, null, null, null, "expected an object of material names");
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                    throw new ContentException(shown, entry.Name, null, null, "expected an object with \"color\"");
                var material = new Material(entry.Name);
                foreach (var field in entry.Value.EnumerateObject())
                {
                    var color = ReadColor(field.Value, shown, entry.Name, field.Name);
                    switch (field.Name)
                    {
                        case "color": material.Color = color; break;
                        case "emission": material.EmissionColor = color; break;
                        default: throw new ContentException(shown, entry.Name, null, field.Name, "unknown field; materials have \"color\" and \"emission\"");
                    }
                }
                list.Add(material);
            }
        }
        return list;
    }

    private static Color ReadColor(JsonElement value, string file, string material, string field)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString()!, out var hex)) return hex;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var c = new float[4] { 0, 0, 0, 1 };
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || item.GetSingle() is < 0f or > 1f)
                    throw new ContentException(file, material, null, field, "colour channels are numbers from 0 to 1");
                c[i++] = item.GetSingle();
            }
            return new Color(c[0], c[1], c[2], c[3]);
        }
        throw new ContentException(file, material, null, field, $"expected a colour (\"#RRGGBB\" or [r, g, b, a]), got {value.GetRawText()}");
    }

    /// <summary>Every sound file under <c>sounds/</c>, named by its file name without extension.</summary>
    public static List<AudioClip> LoadClips(string contentFolder)
    {
        var list = new List<AudioClip>();
        string folder = Path.Combine(contentFolder, SoundsFolder);
        if (!Directory.Exists(folder)) return list;
        foreach (string file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            if (!SoundExtensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            list.Add(new AudioClip(Path.GetFileNameWithoutExtension(file), file, WavLength(file)));
        }
        return list;
    }

    /// <summary>Every PNG picture under <c>sprites/</c>, named by its file name without extension.</summary>
    public static List<Sprite> LoadSprites(string contentFolder)
    {
        var list = new List<Sprite>();
        string folder = Path.Combine(contentFolder, SpritesFolder);
        if (!Directory.Exists(folder)) return list;
        foreach (string file in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            var (width, height) = PngSize(file)
                ?? throw new ContentException(Path.Combine(SpritesFolder, Path.GetFileName(file)), null, null, null, "not a PNG picture");
            list.Add(new Sprite(Path.GetFileNameWithoutExtension(file), file, width, height));
        }
        return list;
    }

    /// <summary>Width and height from a PNG's header; none when the file is not a PNG.</summary>
    public static (int Width, int Height)? PngSize(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using var stream = File.OpenRead(file);
        if (stream.Read(head) < 24) return null;
        if (!head[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return null;
        int width = head[16] << 24 | head[17] << 16 | head[18] << 8 | head[19];
        int height = head[20] << 24 | head[21] << 16 | head[22] << 8 | head[23];
        return width > 0 && height > 0 ? (width, height) : null;
    }

    /// <summary>Seconds of a plain PCM wave file, read from its header; 0 when it is not one.</summary>
    public static float WavLength(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var reader = new BinaryReader(stream);
            if (stream.Length < 12 || new string(reader.ReadChars(4)) != "RIFF") return 0f;
            reader.ReadInt32();
            if (new string(reader.ReadChars(4)) != "WAVE") return 0f;
            int byteRate = 0;
            while (stream.Position + 8 <= stream.Length)
            {
                string id = new(reader.ReadChars(4));
                int size = reader.ReadInt32();
                if (id == "fmt " && size >= 16)
                {
                    reader.ReadInt16();
                    reader.ReadInt16();
                    reader.ReadInt32();
                    byteRate = reader.ReadInt32();
                    stream.Position += size - 12;
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? size / (float)byteRate : 0f;
                }
                else
                {
                    stream.Position += size + (size & 1);
                }
            }
        }
        catch (IOException)
        {
        }
        return 0f;
    }
}
