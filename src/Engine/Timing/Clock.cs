namespace Engine.Timing;

/// <summary>
/// The one source of game time. The desktop host feeds it real frame time, tests feed it fixed steps;
/// nothing in the game reads the system clock.
/// </summary>
public sealed class Clock
{
    /// <summary>Seconds since the host started, summed from the frame steps.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public long Frame { get; private set; }

    /// <summary>
    /// Moves time on by one frame. A float step is taken at its decimal value (0.02f counts as 0.02), so that
    /// fixed steps add up to whole seconds instead of drifting a frame late over a long tween.
    /// </summary>
    public void Advance(float dt) => Advance((double)(decimal)dt);

    public void Advance(double dt)
    {
        if (dt < 0 || double.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame step must be zero or positive.");
        DeltaTime = (float)dt;
        Time += dt;
        Frame++;
    }
}
