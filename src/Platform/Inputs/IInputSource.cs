namespace Mirebolt.Platform.Inputs;

/// <summary>Fills the input state for a new frame (the window, or a script in tests).</summary>
public interface IInputSource
{
    void Poll(InputSnapshot snapshot);
}
