namespace Gunwright.Engine.Input;

/// <summary>
/// Where a simulation's input comes from: the desktop host's window, a script in a test.
/// Asked once per frame, when the frame takes its input, to write what happened since
/// the last frame.
/// </summary>
public interface IInputSource
{
    void Poll(InputReport report);
}
