using System.Runtime;

namespace Engine.Desktop.Rendering;

/// <summary>Asking the runtime not to collect while a scene change makes its pixels (a collection there stalled a change by 20-25 ms).</summary>
public interface ICollectionPause
{
    /// <summary>Asks for no collection while about that many bytes of pixels (and some room) are made; false when it cannot.</summary>
    bool Pause(long pixelBytes);

    /// <summary>Ends a pause that <see cref="Pause"/> began (nothing when it already ended by itself).</summary>
    void Resume();
}

/// <summary>The runtime's no-collection region.</summary>
public sealed class RuntimeCollections : ICollectionPause
{
    public static readonly RuntimeCollections Instance = new();

    /// <summary>Room on the managed heap, besides the pixels, for what a scene change allocates while collections wait.</summary>
    public const long FreeRoom = 32L * 1024 * 1024;

    public bool Pause(long pixelBytes)
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return false;
        try
        {
            return GC.TryStartNoGCRegion(pixelBytes + FreeRoom, pixelBytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    public void Resume()
    {
        // Allocating past the room ends the pause by itself (with a collection); then there is nothing to end.
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
