using System.Diagnostics;

namespace Engine.Desktop.Rendering;

/// <summary>The time a scene change reckons its deadlines in, and its one way of waiting for the workers.</summary>
public interface IChangeClock
{
    /// <summary>Milliseconds from a fixed moment; never goes back.</summary>
    double NowMs { get; }

    /// <summary>Waits at most <paramref name="ms"/> for another of the art's pictures to arrive; returns at once when all have.</summary>
    void WaitForPicture(PreparedArt art, double ms);
}

/// <summary>The real clock: the stopwatch, and a real wait on the workers.</summary>
public sealed class StopwatchClock : IChangeClock
{
    public static readonly StopwatchClock Instance = new();

    public double NowMs => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public void WaitForPicture(PreparedArt art, double ms) => art.WaitForPicture(TimeSpan.FromMilliseconds(Math.Max(0, ms)));
}
