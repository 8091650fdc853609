namespace Engine.Desktop.Rendering;

/// <summary>Where one of a scene's pictures is on its way to the graphics card.</summary>
public enum PictureState
{
    /// <summary>A worker is still reading or drawing its pixels.</summary>
    Making,

    /// <summary>Its pixels are made and wait for the main thread to upload them.</summary>
    Made,

    /// <summary>Uploaded, or found to have no pixels at all (broken art): nothing more to do for it.</summary>
    Done,
}

/// <summary>One picture a scene needs: the art's name and file, and the pixel size it is made at.</summary>
public readonly record struct PictureJob(string Name, string Path, int Width, int Height)
{
    /// <summary>The bytes of its pixels with all their smaller levels.</summary>
    public long Bytes => MipChain.ByteCount(Width, Height);
}

/// <summary>
/// A scene's pictures on their way: the pictures it lacks, their pixels as the workers make them, and the art
/// the scene keeps. Pixels arrive on worker threads (<see cref="Arrive"/>) in any order; the main thread takes
/// them (<see cref="Take"/>) and marks each picture <see cref="PictureState.Done"/>. It owns every pixel block not
/// yet taken: <see cref="Dispose"/> stops the workers that have not begun, waits for those that have, and frees
/// what nobody took.
/// </summary>
public sealed class PreparedArt : IDisposable
{
    private readonly PictureJob[] _jobs;
    private readonly MipChain?[] _pixels;
    // PictureState per picture: a worker moves it from Making to Made, the main thread from Made to Done.
    private readonly int[] _states;
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Func<PictureJob, MipChain?>? _make;
    private int _arrivedCount;
    private int _doneCount;
    private volatile bool _stopping;
    private Task? _work;
    private bool _disposed;

    /// <summary>
    /// The pictures a scene lacks (<paramref name="jobs"/>) and every art name it shows (<paramref name="keep"/>).
    /// With <paramref name="make"/>, <see cref="Start"/> makes the pixels on worker threads; without it they arrive
    /// from whoever calls <see cref="Arrive"/>.
    /// </summary>
    public PreparedArt(int scene, IReadOnlySet<string> keep, IReadOnlyList<PictureJob> jobs, Func<PictureJob, MipChain?>? make = null)
    {
        Scene = scene;
        Keep = keep;
        _jobs = jobs.ToArray();
        _pixels = new MipChain?[_jobs.Length];
        _states = new int[_jobs.Length];
        _make = make;
    }

    /// <summary>The scene these pictures are for.</summary>
    public int Scene { get; }

    /// <summary>Every art name the scene shows: the textures it keeps.</summary>
    public IReadOnlySet<string> Keep { get; }

    public IReadOnlyList<PictureJob> Jobs => _jobs;
    public int Count => _jobs.Length;

    /// <summary>How many pictures are <see cref="PictureState.Done"/>.</summary>
    public int DoneCount => _doneCount;

    /// <summary>Whether every picture is done: uploaded or found to have nothing to upload.</summary>
    public bool AllDone => _doneCount == _jobs.Length;

    /// <summary>The bytes of all the pictures' pixels together, levels included.</summary>
    public long PixelBytes => _jobs.Sum(j => j.Bytes);

    public PictureState State(int i) => (PictureState)Volatile.Read(ref _states[i]);

    /// <summary>Starts the workers (once); a picture whose making throws arrives with nothing, so no change waits for it for ever.</summary>
    public void Start()
    {
        if (_make is not { } make || _work is not null) return;
        _work = Task.Run(() => Parallel.For(0, _jobs.Length, i =>
        {
            MipChain? pixels = null;
            try
            {
                // Drawn afresh when it is first drawn instead (where any failure is told).
                if (!_stopping) pixels = make(_jobs[i]);
            }
            catch (Exception)
            {
                pixels = null;
            }
            finally
            {
                Arrive(i, pixels);
            }
        }));
    }

    /// <summary>Hands over a picture's pixels (null: the art could not be had), once per picture, from any thread.</summary>
    public void Arrive(int i, MipChain? pixels)
    {
        if (Interlocked.CompareExchange(ref _states[i], (int)PictureState.Made, (int)PictureState.Making) != (int)PictureState.Making)
            throw new InvalidOperationException($"Picture {i} ({_jobs[i].Name}) arrived twice.");
        _pixels[i] = pixels;
        Interlocked.Increment(ref _arrivedCount);
        _arrived.Release();
    }

    /// <summary>The pixels of a made picture, still owned here (to look at their size); null for broken art.</summary>
    public MipChain? Pixels(int i) => State(i) == PictureState.Made ? _pixels[i] : null;

    /// <summary>Marks a made picture done and hands over its pixels (null for broken art): the taker frees them.</summary>
    public MipChain? Take(int i)
    {
        if (State(i) != PictureState.Made) throw new InvalidOperationException($"Picture {i} ({_jobs[i].Name}) is not made.");
        var pixels = _pixels[i];
        _pixels[i] = null;
        Volatile.Write(ref _states[i], (int)PictureState.Done);
        _doneCount++;
        return pixels;
    }

    /// <summary>Waits at most that long for another picture to arrive; returns at once when all have.</summary>
    public void WaitForPicture(TimeSpan longest)
    {
        if (Volatile.Read(ref _arrivedCount) == _jobs.Length) return;
        _arrived.Wait(longest);
    }

    /// <summary>Waits until every picture has arrived (workers that were never started are started).</summary>
    public void WaitForAll()
    {
        Start();
        while (Volatile.Read(ref _arrivedCount) < _jobs.Length) _arrived.Wait();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stopping = true;
        try
        {
            _work?.Wait();
        }
        catch (AggregateException)
        {
            // Every failure is a picture that arrived with nothing.
        }
        for (var i = 0; i < _pixels.Length; i++)
        {
            _pixels[i]?.Dispose();
            _pixels[i] = null;
        }
        _arrived.Dispose();
    }
}
