/*
 * Turns the engine's UI into Raylib draw calls once a frame. Draw first stores the render height
 * and main camera, which the other methods read, then draws world texts and after them the
 * canvases' list, so canvas elements paint over world texts. Images and canvas texts go through
 * ToWindow, which places a local point by the element's screen geometry or by its canvas and the
 * camera; world texts project their single position themselves. Sprite textures and split text
 * lines are cached between frames. FontMeasurer measures with the same letter spacing as the
 * drawing, so widths match.
 */
using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.UI;
using Raylib_cs;
using EngineImage = Gunwright.Engine.UI.Image;
using EngineText = Gunwright.Engine.UI.Text;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// Draws the canvases in the order the engine laid them out, and the texts placed in the
/// world. Every element becomes screen-space quads: a screen canvas through its element's
/// own placement, a world canvas through the camera, so turned and scaled elements come
/// out as the engine placed them.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private readonly Font font;
    private readonly Texture2D white;
    /// <summary>
    /// Keyed by file path. A path with no file maps to the shared white texture, so Dispose has to
    /// tell that one apart from textures loaded here.
    /// </summary>
    private readonly Dictionary<string, Texture2D> sprites = new();
    /// <summary>
    /// Keyed by the text object itself, not by equality, so two elements showing the same words
    /// keep separate entries.
    /// </summary>
    private readonly Dictionary<EngineText, (string Source, string[] Lines)> lineCache = new(ReferenceEqualityComparer.Instance);
    private readonly Action<string> warn;
    /// <summary>
    /// Scratch space for the outline points of one radial fill, overwritten by each call that draws
    /// one.
    /// </summary>
    private readonly Vector2[] fan = new Vector2[ImageFill.MaxRadialPoints];

    // An outline is the element drawn four times, pushed out to each diagonal.
    private static readonly Vector2[] OutlineSigns = [new(1, 1), new(1, -1), new(-1, 1), new(-1, -1)];
    /// <summary>
    /// Set at the start of Draw and valid for that frame; ToWindow needs it to flip y, as engine
    /// screen points count up from the bottom and the window's count down from the top.
    /// </summary>
    private float screenHeight;
    private Engine.Rendering.Camera? camera;

    /// <summary>
    /// The font is borrowed: Dispose leaves it loaded. The white texture is made here and released
    /// there, so the window must already be open.
    /// </summary>
    public UiDrawer(Font font, Action<string> warn)
    {
        this.font = font;
        this.warn = warn;
        white = Textures.Solid(Raylib_cs.Color.White);
    }

    public void Draw(Simulation sim)
    {
        screenHeight = Raylib.GetRenderHeight();
        camera = RenderWorld.Of(sim).MainCamera;
        var events = EventSystem.For(sim);
        // A mirrored element, or a world canvas seen from behind, winds its corners the other way
        // and would vanish with culling on.
        Rlgl.DisableBackfaceCulling();
        foreach (var text in events.WorldTexts)
            if (text.IsActiveAndEnabled) DrawWorldText(text);
        foreach (var graphic in events.DrawList)
        {
            if (!graphic.IsActiveAndEnabled || graphic.Canvas == null) continue;
            if (graphic is EngineImage image) DrawImage(image);
            else if (graphic is EngineText text) DrawText(text);
        }
        // Rlgl only queues vertices, and culling applies when they are sent, so the queue must be
        // flushed before culling is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // The cache holds its texts alive, so it is emptied once it passes 512 entries; texts
        // still shown are split again on their next draw.
        if (lineCache.Count > 512) lineCache.Clear();
    }

    /// <summary>A point of an element's own space, in Raylib's window pixels (origin top-left).</summary>
    private bool ToWindow(Graphic g, Vector2 local, out Vector2 window)
    {
        ref readonly var geometry = ref g.Geometry;
        Vector2 screen;
        if (geometry.IsOnScreen)
        {
            screen = geometry.LocalToScreenPoint(local);
        }
        else
        {
            var canvasPoint = Vector2.Transform(local, geometry.LocalToCanvas);
            var world = g.Canvas!.Transform.TransformPoint(new Vector3(canvasPoint, 0f));
            if (camera == null)
            {
                window = default;
                return false;
            }
            var p = camera.WorldToScreenPoint(world);
            // A point at or behind the camera's plane has no meaningful projection, so callers get
            // false and skip it.
            if (p.Z <= 0f)
            {
                window = default;
                return false;
            }
            screen = new Vector2(p.X, p.Y);
        }
        window = new Vector2(screen.X, screenHeight - screen.Y);
        return true;
    }

    private void DrawImage(EngineImage image)
    {
        var rect = image.DrawRect;
        // An empty fill hides the image only when it has a fill method; with None the amount is
        // ignored.
        if (rect.Width <= 0f || rect.Height <= 0f || image.FillAmount <= 0f && image.FillMethod != FillMethod.None) return;
        // Fully clear pictures (hit areas, faded-out layers) cost a software renderer their
        // whole area in blending and show nothing.
        bool clear = image.DrawColor.A <= 0f;
        // A clear picture goes on only if its outline has some opacity; then the outline is drawn
        // and the picture itself is left out.
        if (clear && (image.Outline is not { } shown || shown.ColorFor(image).A <= 0f)) return;
        var texture = image.Sprite != null ? SpriteTexture(image.Sprite) : white;
        if (image.Outline is { } outline) DrawOutlined(image, rect, texture, outline);
        if (clear) return;
        DrawPicture(image, rect, texture, Vector2.Zero, Convert.ToRaylib(image.DrawColor));
    }

    private void DrawOutlined(EngineImage image, Engine.UI.Rect rect, Texture2D texture, Outline outline)
    {
        var colour = Convert.ToRaylib(outline.ColorFor(image));
        foreach (var sign in OutlineSigns) DrawPicture(image, rect, texture, outline.EffectDistance * sign, colour);
    }

    private void DrawPicture(EngineImage image, Engine.UI.Rect rect, Texture2D texture, Vector2 shift, Raylib_cs.Color colour)
    {
        if (image.FillMethod == FillMethod.Radial360)
        {
            int n = image.GetRadialFill(fan);
            if (n < 3) return;
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            // Splits the fan into triangles around its first point: 5 points give (0,1,2), (0,2,3)
            // and (0,3,4).
            for (int i = 1; i + 1 < n; i++)
            {
                Vertex(image, rect, shift, fan[0]);
                Vertex(image, rect, shift, fan[i]);
                Vertex(image, rect, shift, fan[i + 1]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        var f = image.LinearFillFraction;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Vertex(image, rect, shift, new Vector2(f.XMin, f.YMin));
        Vertex(image, rect, shift, new Vector2(f.XMax, f.YMin));
        Vertex(image, rect, shift, new Vector2(f.XMax, f.YMax));
        Vertex(image, rect, shift, new Vector2(f.XMin, f.YMax));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One corner at a fraction of the picture's rectangle; the texture is read top-down.</summary>
    private void Vertex(Graphic g, Engine.UI.Rect rect, Vector2 shift, Vector2 fraction)
    {
        var local = new Vector2(rect.X + fraction.X * rect.Width, rect.Y + fraction.Y * rect.Height) + shift;
        if (!ToWindow(g, local, out var p)) return;
        Rlgl.TexCoord2f(fraction.X, 1f - fraction.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private Texture2D SpriteTexture(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite.Path, out var texture)) return texture;
        if (File.Exists(sprite.Path))
        {
            texture = Textures.Mipmapped(Raylib.LoadImage(sprite.Path));
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            warn($"picture {sprite.Name} is missing at {sprite.Path}");
            // Cached below like a loaded picture, so the warning comes once per path rather than
            // each frame.
            texture = white;
        }
        sprites[sprite.Path] = texture;
        return texture;
    }

    private void DrawText(EngineText text)
    {
        var layout = text.Layout;
        if (layout.Lines.Count == 0) return;
        var lines = LinesOf(text, layout);
        // Window pixels per unit of the element's space; 0 when a world canvas text can't be
        // projected, which skips it.
        float scale = text.Geometry.IsOnScreen ? text.Geometry.ScreenScale.Y : WorldScale(text);
        if (scale <= 0f) return;
        float size = layout.FontSize * scale;
        float lineHeight = layout.LineHeight * scale;
        var colour = Convert.ToRaylib(text.DrawColor);
        if (text.Outline is { } outline)
        {
            var oc = Convert.ToRaylib(outline.ColorFor(text));
            var d = outline.EffectDistance * scale;
            foreach (var sign in OutlineSigns)
            {
                var offset = d * sign;
                // The shift is added in window pixels, where y grows downward, hence the negated
                // y.
                DrawLines(text, layout, lines, size, lineHeight, new Vector2(offset.X, -offset.Y), oc);
            }
        }
        DrawLines(text, layout, lines, size, lineHeight, Vector2.Zero, colour);
    }

    private void DrawLines(EngineText text, TextLayout layout, string[] lines, float size, float lineHeight, Vector2 shift, Raylib_cs.Color colour)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            var line = layout.Lines[i];
            // A line's box stands on its position; the glyphs sit in the middle of its height.
            if (!ToWindow(text, line.Position + new Vector2(0, layout.LineHeight), out var topLeft)) continue;
            // With a line height of 23 and a size of 20 pixels, the glyphs start 1.5 pixels below
            // the box's top.
            var at = topLeft + shift + new Vector2(0, (lineHeight - size) * 0.5f);
            Raylib.DrawTextEx(font, lines[i], at, size, size * Spacing, colour);
        }
    }

    /// <summary>Letter spacing as a share of the size; the measurer uses the same.</summary>
    public const float Spacing = 0.02f;

    /// <summary>
    /// Measures how far apart the element's origin and the point one unit above it land in the
    /// window.
    /// </summary>
    private float WorldScale(EngineText text)
    {
        if (!ToWindow(text, Vector2.Zero, out var a) || !ToWindow(text, new Vector2(0, 1), out var b)) return 0f;
        return Vector2.Distance(a, b);
    }

    private string[] LinesOf(EngineText text, TextLayout layout)
    {
        // Lines are reused while the layout holds the very same string object and line count,
        // which avoids comparing characters or cutting new strings each frame.
        if (lineCache.TryGetValue(text, out var cached) && ReferenceEquals(cached.Source, layout.Source)
            && cached.Lines.Length == layout.Lines.Count)
            return cached.Lines;
        var lines = new string[layout.Lines.Count];
        for (int i = 0; i < lines.Length; i++)
        {
            var l = layout.Lines[i];
            lines[i] = layout.Source.Substring(l.Start, l.Length);
        }
        lineCache[text] = (layout.Source, lines);
        return lines;
    }

    private void DrawWorldText(WorldText text)
    {
        if (camera == null || text.Value.Length == 0) return;
        var p = camera.WorldToScreenPoint(text.Transform.Position);
        if (p.Z <= 0f) return;
        // The view's height at the text's depth is 2 · tan(fov / 2) · depth. At 60 degrees, 10
        // units away and 1080 pixels high, that is about 11.55 units, so 93.5 pixels per unit.
        float pixelsPerUnit = camera.PixelHeight / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f) * p.Z);
        float size = text.Size * pixelsPerUnit;
        var measured = Raylib.MeasureTextEx(font, text.Value, size, size * Spacing);
        float screenWidth = Raylib.GetRenderWidth();
        float fitted = text.FittedPixelSize(size, measured.X, screenWidth);
        if (fitted != size)
        {
            size = fitted;
            // Placement below uses the measured width and height, so a changed size must be
            // measured again.
            measured = Raylib.MeasureTextEx(font, text.Value, size, size * Spacing);
        }
        var at = new Vector2(text.FittedLeft(p.X, measured.X, screenWidth), screenHeight - p.Y - measured.Y * 0.5f);
        if (text.OutlineColor.A > 0f)
        {
            // Six hundredths of the size, but at least one pixel: 2.4 at size 40, and 1 rather
            // than 0.6 at size 10.
            float reach = MathF.Max(1f, size * 0.06f);
            var outline = Convert.ToRaylib(text.OutlineColor);
            foreach (var sign in OutlineSigns)
                Raylib.DrawTextEx(font, text.Value, at + sign * reach, size, size * Spacing, outline);
        }
        Raylib.DrawTextEx(font, text.Value, at, size, size * Spacing, Convert.ToRaylib(text.Color));
    }

    public void Dispose()
    {
        // Missing sprites share the white texture, which is skipped here and unloaded once below.
        foreach (var texture in sprites.Values)
            if (texture.Id != white.Id) Raylib.UnloadTexture(texture);
        Raylib.UnloadTexture(white);
    }
}

/// <summary>Text widths from the font the window draws with, so layout and picture agree.</summary>
internal sealed class FontMeasurer(Font font) : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, string? fontName, float fontSize) =>
        text.IsEmpty ? 0f : Raylib.MeasureTextEx(font, text.ToString(), fontSize, fontSize * UiDrawer.Spacing).X;

    public float LineHeight(string? fontName, float fontSize) => fontSize * 1.15f;
}
