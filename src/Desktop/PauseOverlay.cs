/*
 * Lays out, draws and reads a three-button menu over the picture. Update only reports what was
 * chosen: neither it nor Draw changes IsOpen, so the caller opens and closes the menu and acts on
 * the choice. Hit testing and drawing both take their rectangles from Buttons, so a change to the
 * layout there reaches both.
 */
using System.Numerics;
using Raylib_cs;

namespace Gunwright.Desktop;

/// <summary>
/// What Esc opens: the game stands still behind a dimmed screen with three choices. It is
/// the host's own, not part of the game's interface; its Settings choice hands over to the
/// game's own settings screen.
/// </summary>
internal sealed class PauseOverlay
{
    public enum Choice
    {
        None,
        Resume,
        Settings,
        Quit,
    }

    public bool IsOpen { get; set; }

    /// <summary>
    /// Keys are tried before the mouse, and Enter before S before Q, so one call gives one choice
    /// even if several came in the same frame. A click counts where the left button was let go, not
    /// where it went down.
    /// </summary>
    public Choice Update(Platform.HostInput input)
    {
        if (!IsOpen) return Choice.None;
        if (input.WasPressed(Engine.Input.Key.Enter)) return Choice.Resume;
        if (input.WasPressed(Engine.Input.Key.S)) return Choice.Settings;
        if (input.WasPressed(Engine.Input.Key.Q)) return Choice.Quit;
        if (input.ReleasedAt is not Vector2 mouse) return Choice.None;
        return ChoiceAt(mouse, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>The choice whose button holds <paramref name="point"/> (window pixels) on a window of that size.</summary>
    public static Choice ChoiceAt(Vector2 point, float width, float height)
    {
        var (resume, settings, quit) = Buttons(width, height);
        if (Inside(point, resume)) return Choice.Resume;
        if (Inside(point, settings)) return Choice.Settings;
        if (Inside(point, quit)) return Choice.Quit;
        return Choice.None;
    }

    /// <summary>
    /// The left and top edges belong to the rectangle, the right and bottom ones do not.
    /// </summary>
    private static bool Inside(Vector2 p, Rectangle r) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    public static (Rectangle Resume, Rectangle Settings, Rectangle Quit) Buttons(float w, float h)
    {
        // At 1280 by 720 the width is min(360, 896) = 360 and the height max(48, 43.2) = 48, so x
        // is 460. The gap runs from top to top, 67.2 here, which puts the rows at 302.4, 369.6 and
        // 436.8 with 19.2 clear between them.
        float bw = MathF.Min(360f, w * 0.7f), bh = MathF.Max(48f, h * 0.06f);
        float x = (w - bw) / 2, y = h * 0.42f, gap = bh * 1.4f;
        return (new Rectangle(x, y, bw, bh), new Rectangle(x, y + gap, bw, bh), new Rectangle(x, y + 2 * gap, bw, bh));
    }

    public void Draw(Font font)
    {
        if (!IsOpen) return;
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.DrawRectangle(0, 0, (int)w, (int)h, new Color(0, 0, 0, 150));
        float title = MathF.Max(32f, h * 0.05f);
        Centered(font, "Paused", new Vector2(w / 2, h * 0.3f), title, Color.White);
        var (resume, settings, quit) = Buttons(w, h);
        // Scales the pointer from screen units to the render pixels the buttons are laid out in;
        // the floor of 1 avoids dividing by a zero width.
        var mouse = Raylib.GetMousePosition() * (w / MathF.Max(1f, Raylib.GetScreenWidth()));
        Button(font, resume, "Resume (Enter)", Raylib.CheckCollisionPointRec(mouse, resume));
        Button(font, settings, "Settings (S)", Raylib.CheckCollisionPointRec(mouse, settings));
        Button(font, quit, "Quit (Q)", Raylib.CheckCollisionPointRec(mouse, quit));
    }

    private static void Button(Font font, Rectangle r, string label, bool hot)
    {
        Raylib.DrawRectangleRounded(r, 0.3f, 8, hot ? new Color(250, 190, 60, 255) : new Color(235, 235, 235, 255));
        Centered(font, label, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Height * 0.45f, new Color(30, 30, 36, 255));
    }

    private static void Centered(Font font, string text, Vector2 centre, float size, Color color)
    {
        // Measured with the same size and spacing as it is drawn with, or the text would sit off
        // centre.
        var measured = Raylib.MeasureTextEx(font, text, size, 1f);
        Raylib.DrawTextEx(font, text, centre - measured / 2, size, 1f, color);
    }
}
