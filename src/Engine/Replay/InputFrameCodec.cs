using System.Globalization;
using System.Numerics;
using System.Text;
using Gunwright.Engine.Input;

namespace Gunwright.Engine.Replay;

/// <summary>
/// Writes the input one frame saw as a short line of tokens, and plays such a line back
/// into a report so that the frame sees the very same input. A line holds only what
/// changed since the frame before (held buttons stay held, the pointer stays put), plus the
/// frame's own events; a quiet frame is an empty line.
/// </summary>
/// <remarks>
/// Tokens, separated by spaces: <c>k12+</c> key 12 went down, <c>-</c> up, <c>~</c> down
/// and up again in the frame, <c>^</c> up and down again, <c>r</c> repeated; <c>b0+@x,y</c>
/// a mouse button, with where the pointer was as it went down; <c>g3+</c> a pad button;
/// <c>px,y</c> the pointer moved; <c>P1</c>/<c>P0</c> the pointer came or went; <c>wN</c>
/// the wheel; <c>sx,y</c> the left stick; <c>G1</c>/<c>G0</c> the pad came or went;
/// <c>c…</c> typed characters as four hex digits each; <c>tid,x,y,phase</c> a touch.
/// Numbers are written shortest-exact, so a replayed position is the recorded one.
/// </remarks>
public sealed class InputFrameCodec
{
    private readonly InputReport previous = new();

    /// <summary>Appends the tokens of <paramref name="frame"/> (the input one frame saw) and remembers it for the next.</summary>
    public void Encode(InputReport frame, StringBuilder line)
    {
        Buttons('k', frame.Keys, previous.Keys, line, null);
        Buttons('b', frame.PointerButtons, previous.PointerButtons, line, frame.PressPositions);
        Buttons('g', frame.PadButtons, previous.PadButtons, line, null);
        if (frame.PointerPosition != previous.PointerPosition) Token(line, 'p').Append(Pair(frame.PointerPosition));
        if (frame.PointerPresent != previous.PointerPresent) Token(line, 'P').Append(frame.PointerPresent ? '1' : '0');
        if (frame.ScrollDelta != 0f) Token(line, 'w').Append(Number(frame.ScrollDelta));
        if (frame.LeftStick != previous.LeftStick) Token(line, 's').Append(Pair(frame.LeftStick));
        if (frame.GamepadConnected != previous.GamepadConnected) Token(line, 'G').Append(frame.GamepadConnected ? '1' : '0');
        if (frame.TypedCount > 0)
        {
            Token(line, 'c');
            foreach (char c in frame.Typed) line.Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        foreach (var touch in frame.Touches)
            Token(line, 't').Append(touch.Id.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(Pair(touch.Position)).Append(',').Append((int)touch.Phase);
        previous.CopyFrom(frame);
    }

    private static void Buttons(char kind, EdgeSet now, EdgeSet before, StringBuilder line, Vector2[]? pressedAt)
    {
        for (int i = 0; i < now.Count; i++)
        {
            bool down = now.Down(i), up = now.Up(i);
            char? op = down && up ? (before.Held(i) ? '^' : '~') : down ? '+' : up ? '-' : null;
            if (op is char o)
            {
                Token(line, kind).Append(i.ToString(CultureInfo.InvariantCulture)).Append(o);
                if (pressedAt != null && down) line.Append('@').Append(Pair(pressedAt[i]));
            }
            if (now.Repeated(i)) Token(line, kind).Append(i.ToString(CultureInfo.InvariantCulture)).Append('r');
        }
    }

    /// <summary>
    /// Plays a line back into <paramref name="report"/>, which holds what the frame before
    /// left held; the frame that takes the report then sees what the recorded one saw.
    /// </summary>
    /// <exception cref="FormatException">The line is not one this codec writes.</exception>
    public static void Apply(string line, InputReport report)
    {
        var pointer = report.PointerPosition;
        bool present = report.PointerPresent, connected = report.GamepadConnected;
        bool movedForPress = false;
        foreach (string token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            char kind = token[0];
            string body = token[1..];
            switch (kind)
            {
                case 'k': Press(body, report.Keys, report, null); break;
                case 'g': Press(body, report.PadButtons, report, null); break;
                case 'b':
                    movedForPress |= Press(body, report.PointerButtons, report, report.MovePointer);
                    break;
                case 'p': pointer = ParsePair(body, token); break;
                case 'P': present = Flag(body, token); break;
                case 'w': report.ScrollDelta = ParseNumber(body, token); break;
                case 's': report.SetLeftStick(ParsePair(body, token)); break;
                case 'G': connected = Flag(body, token); break;
                case 'c':
                    if (body.Length % 4 != 0) throw Bad(token);
                    for (int at = 0; at < body.Length; at += 4)
                        report.TypeCharacter((char)int.Parse(body.AsSpan(at, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    break;
                case 't':
                    var parts = body.Split(',');
                    if (parts.Length != 4) throw Bad(token);
                    report.ReportTouch(ParseInt(parts[0], token),
                        new Vector2(ParseNumber(parts[1], token), ParseNumber(parts[2], token)),
                        (TouchPhase)ParseInt(parts[3], token));
                    break;
                default: throw Bad(token);
            }
        }
        if (pointer != report.PointerPosition || movedForPress) report.MovePointer(pointer);
        report.PointerPresent = present;
        report.GamepadConnected = connected;
    }

    // Returns whether the pointer was moved to a press's place.
    private static bool Press(string body, EdgeSet edges, InputReport report, Action<Vector2>? moveTo)
    {
        int at = body.IndexOf('@');
        string head = at >= 0 ? body[..at] : body;
        if (head.Length < 2) throw Bad(body);
        char op = head[^1];
        int i = ParseInt(head[..^1], body);
        if ((uint)i >= (uint)edges.Count) throw Bad(body);
        bool moved = false;
        if (at >= 0 && moveTo != null)
        {
            moveTo(ParsePair(body[(at + 1)..], body));
            moved = true;
        }
        switch (op)
        {
            case '+': edges.Press(i); break;
            case '-': edges.Release(i); break;
            case '~': edges.Press(i); edges.Release(i); break;
            case '^': edges.Release(i); edges.Press(i); break;
            case 'r': edges.MarkRepeated(i); break;
            default: throw Bad(body);
        }
        if (moved) report.PressPositions[i] = report.PointerPosition;
        return moved;
    }

    private static StringBuilder Token(StringBuilder line, char kind) => (line.Length > 0 ? line.Append(' ') : line).Append(kind);

    private static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Pair(Vector2 v) => Number(v.X) + "," + Number(v.Y);

    private static float ParseNumber(string text, string token) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : throw Bad(token);

    private static int ParseInt(string text, string token) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw Bad(token);

    private static Vector2 ParsePair(string text, string token)
    {
        int comma = text.IndexOf(',');
        if (comma < 0) throw Bad(token);
        return new Vector2(ParseNumber(text[..comma], token), ParseNumber(text[(comma + 1)..], token));
    }

    private static bool Flag(string body, string token) => body switch { "1" => true, "0" => false, _ => throw Bad(token) };

    private static FormatException Bad(string token) => new($"\"{token}\" is not an input token");
}
