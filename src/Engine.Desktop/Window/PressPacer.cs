using System.Numerics;
using Engine.Desktop.Platform;

namespace Engine.Desktop.Window;

/// <summary>
/// The primary button as the game sees it, frame by frame, from the platform's own presses and releases. The game
/// reads a button as held or not in each frame (its press, drag and release hooks, and the scenes that test the
/// held pointer every frame), so a press and release that both came between two frames are shown as they
/// happened, one change a frame: held in the next frame at the place of the press, let go in the one after. A
/// double tap between two frames is two taps over four frames. A slow press is shown in the first frame after it,
/// as before. With nothing waiting, the window library's own button is followed at once where it differs (the
/// platform's news can come a moment after it, and some presses, a touch screen's on X11, only reach the window
/// library); the platform's matching change, when it comes within <see cref="LateSeconds"/>, is then not shown again.
/// </summary>
public sealed class PressPacer
{
    /// <summary>Changes kept waiting at the most (four taps); older whole taps give way to newer ones.</summary>
    public const int MostWaiting = 8;

    /// <summary>How late the platform's news of a change the window library showed first may come and still be matched to it.</summary>
    public const double LateSeconds = 0.25;

    private readonly Queue<ButtonEdge> _waiting = new();
    // Changes shown from the window library's button, each waiting for the platform's news of it.
    private readonly Queue<(bool Down, double At)> _owed = new();
    private bool _held;
    // Where the button is once every waiting change is shown.
    private bool _last;

    /// <summary>Presses and releases still to be shown.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>A press or release the platform told, in the order it told them, at this time (seconds).</summary>
    public void Add(ButtonEdge edge, double now)
    {
        while (_owed.TryPeek(out var old) && now - old.At > LateSeconds) _owed.Dequeue();
        // The news of a change already shown from the window library's button.
        if (_owed.TryPeek(out var owed) && owed.Down == edge.Down)
        {
            _owed.Dequeue();
            return;
        }
        // One that changes nothing (a second press without a release between) is not a change.
        if (edge.Down == _last) return;
        _last = edge.Down;
        _waiting.Enqueue(edge);
        // A whole tap is two changes: dropping the oldest two keeps where the button ends.
        while (_waiting.Count > MostWaiting)
        {
            _waiting.Dequeue();
            _waiting.Dequeue();
        }
    }

    /// <summary>
    /// This frame's button and pointer: the next change waiting, at its place; with none, the window library's
    /// button and the pointer where it says it is now.
    /// </summary>
    public (bool Held, Vector2 At) Next(bool libraryDown, Vector2 libraryAt, double now)
    {
        if (_waiting.TryDequeue(out var edge))
        {
            _held = edge.Down;
            return (_held, edge.At);
        }
        if (libraryDown != _held)
        {
            _held = _last = libraryDown;
            if (_owed.Count == MostWaiting) _owed.Dequeue();
            _owed.Enqueue((libraryDown, now));
        }
        return (_held, libraryAt);
    }

    /// <summary>
    /// Drops the taps not yet shown (they were aimed at a picture that is going: a scene change), keeping only
    /// the change that brings the button to where it is now.
    /// </summary>
    public void Forget()
    {
        if (_waiting.Count == 0) return;
        ButtonEdge last = default;
        while (_waiting.TryDequeue(out var edge)) last = edge;
        if (last.Down != _held) _waiting.Enqueue(last);
    }
}
