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

    public void Advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame step must be zero or positive.");
        DeltaTime = dt;
        Time += dt;
        Frame++;
    }
}
