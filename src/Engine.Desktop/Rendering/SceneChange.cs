namespace Engine.Desktop.Rendering;

/// <summary>Where a scene change in a running window stands.</summary>
public enum ChangeState
{
    /// <summary>No change under way: every frame is the game's own.</summary>
    Idle,

    /// <summary>The old scene's last picture is kept (it is leaving); the new scene is being built.</summary>
    Holding,

    /// <summary>The new scene's pictures are being made and uploaded; the old picture shows while any is missing.</summary>
    Uploading,
}

/// <summary>
/// A scene change in a running window, one turn of the window's loop at a time. When the old scene leaves, its
/// picture is kept (<see cref="Leaving"/>, then <see cref="Held"/>); once the new scene is built its pictures
/// come on worker threads (<see cref="Begin"/>) and each <see cref="Turn"/> uploads those that have arrived. A
/// turn waits for the workers rather than showing a frame, and gives up (the window shows the old picture once
/// more) only when waiting longer would leave no room for the new scene's first frame before
/// <see cref="FrameMs"/> since the last picture shown (<see cref="Shown"/>); that first frame is reckoned as
/// long as in the last changes, a slower one counting at once and a faster one by half. Building the new scene
/// may itself have taken the whole frame: then the old picture shows before any upload. A large picture that
/// needs a new texture with no time left for it ends the turn; the next turn, right after the held frame, makes
/// the texture empty and ends again, and the one after writes the pixels into it, so no single frame carries
/// both. The runtime is asked not to collect from <see cref="Begin"/> until the last picture is up.
/// </summary>
public sealed class SceneChange : IDisposable
{
    /// <summary>The longest a frame on screen should last during a scene change, in ms.</summary>
    public const double ChangeFrameMs = 38;

    /// <summary>What the new scene's first frame is reckoned to take (its frame, drawing and showing it) until a change has timed one.</summary>
    public const double FirstFrameGuessMs = 25;

    /// <summary>How long making an empty texture is reckoned to take per megabyte until one has been timed.</summary>
    public const double RoomGuessMsPerMb = 1.5;

    private const double Megabyte = 1024.0 * 1024;

    private readonly IChangeClock _clock;
    private readonly ITextureSink _sink;
    private readonly ICollectionPause _collections;

    // Learnt over the changes of a run.
    private double _lastShown;
    private double _firstFrameMs = FirstFrameGuessMs;
    private double? _firstFrameFrom;
    private double _roomMsPerMb = RoomGuessMsPerMb;

    // This change's.
    private PreparedArt? _art;
    private double _leftAt;
    private double _began;
    private int _released;
    private int _fromDiskBefore;
    private int _uploaded;
    private double _uploadMs;
    private bool _collectionsPaused;
    private bool _turnEnds;

    public SceneChange(IChangeClock clock, ITextureSink sink, ICollectionPause? collections = null, double frameMs = ChangeFrameMs)
    {
        _clock = clock;
        _sink = sink;
        _collections = collections ?? RuntimeCollections.Instance;
        FrameMs = frameMs;
    }

    /// <summary>The longest a frame on screen should last during this window's changes, in ms.</summary>
    public double FrameMs { get; }

    public ChangeState State { get; private set; }

    /// <summary>What the new scene's first frame is reckoned to take now, in ms.</summary>
    public double FirstFrameMs => _firstFrameMs;

    /// <summary>How many turns of this change (or the last one) ended with the old picture shown again.</summary>
    public int HeldTurns { get; private set; }

    /// <summary>How long keeping the old picture took, in ms.</summary>
    public double KeptMs { get; private set; }

    /// <summary>From the old scene leaving to the new one's pictures started (the old picture kept, the scene built), in ms.</summary>
    public double StartedMs { get; private set; }

    private double Now => _clock.NowMs;

    /// <summary>The old scene is leaving: the change's time starts (before its picture is kept).</summary>
    public void Leaving()
    {
        // The window runs no game frame while uploading, so no scene can leave then; should one, it wins.
        Abandon();
        _leftAt = Now;
    }

    /// <summary>The old scene's picture is kept: the next scene's pictures may come over several turns.</summary>
    public void Held()
    {
        if (State != ChangeState.Idle) throw new InvalidOperationException($"A picture was held while {State}.");
        KeptMs = Now - _leftAt;
        State = ChangeState.Holding;
    }

    /// <summary>
    /// The new scene is built: the textures it does not use go, and its pictures start coming on worker
    /// threads, with collections paused meanwhile. The change owns the art from here on.
    /// </summary>
    public void Begin(PreparedArt art)
    {
        if (State != ChangeState.Holding) throw new InvalidOperationException($"A change began while {State}.");
        _art = art;
        _released = _sink.LetGoExcept(art);
        _collectionsPaused = _collections.Pause(art.PixelBytes);
        _fromDiskBefore = _sink.FromDisk;
        _uploaded = 0;
        _uploadMs = 0;
        _turnEnds = false;
        HeldTurns = 0;
        _began = Now;
        art.Start();
        StartedMs = Now - _leftAt;
        State = ChangeState.Uploading;
    }

    /// <summary>
    /// One turn of the loop while uploading: uploads the pictures that have arrived, waiting for more while this
    /// turn's time lasts. Null while any is still missing: the window shows the old picture once more. Once the
    /// last is up, what the change did; the state is then <see cref="ChangeState.Idle"/> and this turn runs the
    /// new scene's frame and draws it.
    /// </summary>
    public WarmUpResult? Turn()
    {
        if (State != ChangeState.Uploading || _art is not { } art) throw new InvalidOperationException($"A turn of a change while {State}.");
        var deadline = _lastShown + Math.Max(0, FrameMs - _firstFrameMs);
        if (HeldTurns == 0 && !art.AllDone && Now >= _lastShown + FrameMs)
        {
            // Building the new scene took this frame's time already: the old picture shows first, the uploads follow.
            HeldTurns++;
            return null;
        }
        var fresh = true;
        while (true)
        {
            var done = art.DoneCount;
            UploadArrived(art, deadline, fresh);
            if (art.AllDone) return End(art);
            fresh &= art.DoneCount == done && !_turnEnds;
            var left = deadline - Now;
            if (left <= 0 || _turnEnds)
            {
                // The old picture is shown again now.
                _turnEnds = false;
                HeldTurns++;
                return null;
            }
            // Wake when the next picture is made.
            _clock.WaitForPicture(art, left);
        }
    }

    /// <summary>
    /// Uploads the pictures whose pixels have arrived, in any order, until the deadline (at least one). A large
    /// one that needs a new texture with no time left for it ends the turn; first thing in a turn right after a
    /// held frame, its texture is made empty before that.
    /// </summary>
    private void UploadArrived(PreparedArt art, double deadline, bool fresh)
    {
        var start = Now;
        var first = true;
        for (var i = 0; i < art.Count; i++)
        {
            if (art.State(i) != PictureState.Made) continue;
            if (!first && Now >= deadline) break;
            if (art.Pixels(i) is { } large && deadline - Now < RoomMs(large.Length) && _sink.NeedsRoom(large))
            {
                if (first && fresh && HeldTurns > 0) MakeRoom(large);
                _turnEnds = true;
                break;
            }
            first = false;
            if (art.Take(i) is { } pixels)
            {
                _sink.Upload(art.Jobs[i].Name, pixels);
                _uploaded++;
            }
        }
        _uploadMs += Now - start;
    }

    private double RoomMs(long bytes) => _roomMsPerMb * bytes / Megabyte;

    private void MakeRoom(MipChain pixels)
    {
        var from = Now;
        _sink.MakeRoom(pixels);
        var perMb = (Now - from) * Megabyte / pixels.Length;
        // A slower time counts at once, a faster one by half.
        _roomMsPerMb = Math.Max(perMb, (_roomMsPerMb + perMb) / 2);
    }

    private WarmUpResult End(PreparedArt art)
    {
        var pixelsMs = Now - _began - _uploadMs;
        if (_collectionsPaused) _collections.Resume();
        _collectionsPaused = false;
        var released = _released + _sink.Finish(art);
        var made = new WarmUpResult(_uploaded, released, _sink.FromDisk - _fromDiskBefore, pixelsMs, _uploadMs);
        art.Dispose();
        _art = null;
        State = ChangeState.Idle;
        _firstFrameFrom = Now;
        return made;
    }

    /// <summary>
    /// A picture went to the screen, the old one or a drawn frame. True when it was the new scene's first frame
    /// after a change: its time is learnt, and the change's garbage may go now.
    /// </summary>
    public bool Shown()
    {
        _lastShown = Now;
        if (_firstFrameFrom is not { } from) return false;
        // A slower first frame counts at once, a faster one by half: better one held frame too many than a frame too long.
        var took = _lastShown - from;
        _firstFrameMs = Math.Max(took, (_firstFrameMs + took) / 2);
        _firstFrameFrom = null;
        return true;
    }

    /// <summary>Ends a change cut short (the window closed): collections go on, and the pixels not uploaded are freed.</summary>
    public void Dispose() => Abandon();

    private void Abandon()
    {
        if (_collectionsPaused) _collections.Resume();
        _collectionsPaused = false;
        _art?.Dispose();
        _art = null;
        State = ChangeState.Idle;
    }
}
