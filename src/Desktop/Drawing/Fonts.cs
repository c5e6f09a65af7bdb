using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>The interface font: DejaVu Sans from the system where there is one, else Raylib's own.</summary>
internal sealed class Fonts : IDisposable
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    // Printable ASCII and the few marks the game's texts use beyond it (the dash of the help
    // card, the arrows of the upgrade cards and the key names).
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), '—', '–', '…', '×', '•', '·', '→', '←', '↑', '↓'];

    private readonly bool own;

    public Fonts()
    {
        foreach (string path in Candidates)
        {
            if (!File.Exists(path)) continue;
            Ui = Raylib.LoadFontEx(path, 64, Codepoints, Codepoints.Length);
            if (Ui.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(Ui.Texture, TextureFilter.Bilinear);
                own = true;
                return;
            }
        }
        Ui = Raylib.GetFontDefault();
    }

    public Font Ui { get; }

    public void Dispose()
    {
        if (own) Raylib.UnloadFont(Ui);
    }
}
