using System.Numerics;
using Raylib_cs;

namespace Gunwright.Desktop;

/// <summary>
/// What Esc opens: the game stands still behind a dimmed screen with two choices. It is
/// the host's own, not part of the game's interface.
/// </summary>
internal sealed class PauseOverlay
{
    public enum Choice
    {
        None,
        Resume,
        Quit,
    }

    public bool IsOpen { get; set; }

    public Choice Update(Platform.HostInput input)
    {
        if (!IsOpen) return Choice.None;
        if (input.WasPressed(Engine.Input.Key.Enter)) return Choice.Resume;
        if (input.WasPressed(Engine.Input.Key.Q)) return Choice.Quit;
        if (input.ReleasedAt is not Vector2 mouse) return Choice.None;
        var (resume, quit) = Buttons();
        if (Raylib.CheckCollisionPointRec(mouse, resume)) return Choice.Resume;
        if (Raylib.CheckCollisionPointRec(mouse, quit)) return Choice.Quit;
        return Choice.None;
    }

    private static (Rectangle Resume, Rectangle Quit) Buttons()
    {
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float bw = MathF.Min(360f, w * 0.7f), bh = MathF.Max(48f, h * 0.06f);
        return (new Rectangle((w - bw) / 2, h * 0.45f, bw, bh), new Rectangle((w - bw) / 2, h * 0.45f + bh * 1.4f, bw, bh));
    }

    public void Draw(Font font)
    {
        if (!IsOpen) return;
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.DrawRectangle(0, 0, (int)w, (int)h, new Color(0, 0, 0, 150));
        float title = MathF.Max(32f, h * 0.05f);
        Centered(font, "Paused", new Vector2(w / 2, h * 0.32f), title, Color.White);
        var (resume, quit) = Buttons();
        var mouse = Raylib.GetMousePosition() * (w / MathF.Max(1f, Raylib.GetScreenWidth()));
        Button(font, resume, "Resume (Enter)", Raylib.CheckCollisionPointRec(mouse, resume));
        Button(font, quit, "Quit (Q)", Raylib.CheckCollisionPointRec(mouse, quit));
    }

    private static void Button(Font font, Rectangle r, string label, bool hot)
    {
        Raylib.DrawRectangleRounded(r, 0.3f, 8, hot ? new Color(250, 190, 60, 255) : new Color(235, 235, 235, 255));
        Centered(font, label, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Height * 0.45f, new Color(30, 30, 36, 255));
    }

    private static void Centered(Font font, string text, Vector2 centre, float size, Color color)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, 1f);
        Raylib.DrawTextEx(font, text, centre - measured / 2, size, 1f, color);
    }
}
