namespace Engine.Input;

/// <summary>
/// Stands between what the backend saw and what the game sees: it may turn a frame's input into another (a tap that
/// takes the place of a drag, a key that presses what has the focus). The game sets one on its host; it is asked
/// once a frame, first thing after the clock and the ads, before anything reads the input.
/// </summary>
public interface IInputAssist
{
    /// <summary>What the game sees this frame; <paramref name="raw"/> is what the backend (or a test) saw, and is not changed.</summary>
    InputSnapshot Shape(InputSnapshot raw);
}
