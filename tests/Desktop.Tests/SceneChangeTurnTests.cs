using Engine.Desktop.Rendering;

namespace Desktop.Tests;

/// <summary>
/// The scene change's deadlines, turn by turn, on a scripted clock: pictures arrive at set times, uploads and
/// empty textures take set times, and the window's loop is played by <see cref="Window"/>.
/// </summary>
public sealed class SceneChangeTurnTests
{
    private const int Small = 64;      // a picture well under the size that gets its texture made empty first
    private const int Big = 1024;      // about 5.6 MB with its levels: over it, and about 8 ms to make empty
    private const int Large = 2048;    // about 22 MB: more than a turn's time to make empty

    /// <summary>The window's side of a change: what was shown when, and what the sink was asked to do in which turn.</summary>
    private sealed class Window : IChangeClock, ITextureSink, ICollectionPause, IDisposable
    {
        private readonly List<(double at, int picture, int side)> _arrivals = new();
        private readonly HashSet<(int, int)> _spares = new();
        private PreparedArt? _art;

        public double NowMs { get; private set; }
        public double UploadMsPerMb { get; init; } = 0.5;
        public double RoomMsPerMb { get; init; } = 1.5;
        public List<double> ShownAt { get; } = new();
        public List<string> Events { get; } = new();
        public List<long> Paused { get; } = new();
        public int Resumed { get; private set; }
        public int Turn { get; private set; }
        public SceneChange Change { get; }

        public Window() => Change = new SceneChange(this, this, this);

        /// <summary>Pictures (by side in pixels) that arrive that many ms after the change begins.</summary>
        public PreparedArt Art(params (double at, int side)[] pictures)
        {
            var jobs = pictures.Select((p, i) => new PictureJob($"art{i}", $"art{i}.svg", p.side, p.side)).ToArray();
            _art = new PreparedArt(1, jobs.Select(j => j.Name).ToHashSet(), jobs);
            _arrivals.Clear();
            _arrivals.AddRange(pictures.Select((p, i) => (p.at, i, p.side)));
            return _art;
        }

        /// <summary>The old scene's last frame is shown now; after <paramref name="buildMs"/> it has left and the new one is built.</summary>
        public void Leave(PreparedArt art, double buildMs)
        {
            Show();
            Change.Leaving();
            Change.Held();
            Advance(buildMs);
            var begin = NowMs;
            for (var i = 0; i < _arrivals.Count; i++) _arrivals[i] = (_arrivals[i].at + begin, _arrivals[i].picture, _arrivals[i].side);
            Change.Begin(art);
            Deliver();
        }

        /// <summary>Plays the loop's turns until the change ends; a held frame takes <paramref name="showMs"/>, the new scene's first <paramref name="firstFrameMs"/>.</summary>
        public WarmUpResult Play(double showMs = 1, double firstFrameMs = 20)
        {
            for (Turn = 1; Turn < 100; Turn++)
            {
                if (Change.Turn() is { } made)
                {
                    Advance(firstFrameMs);
                    Assert.True(Change.Shown(), "the new scene's first frame is the one after the change");
                    ShownAt.Add(NowMs);
                    return made;
                }
                Events.Add($"{Turn}: held");
                Advance(showMs);
                Show();
            }
            throw new InvalidOperationException("the change never ended");
        }

        public void Show()
        {
            Assert.False(Change.Shown());
            ShownAt.Add(NowMs);
        }

        public void Advance(double ms)
        {
            NowMs += ms;
            Deliver();
        }

        private void Deliver()
        {
            foreach (var (at, picture, side) in _arrivals.Where(a => a.at <= NowMs).ToArray())
            {
                _arrivals.Remove((at, picture, side));
                _art!.Arrive(picture, MipChain.Allocate(side, side));
            }
        }

        public void WaitForPicture(PreparedArt art, double ms)
        {
            var until = NowMs + ms;
            var next = _arrivals.Where(a => a.at <= until).Select(a => a.at).DefaultIfEmpty(until).Min();
            Advance(next - NowMs);
        }

        public double LongestGap => ShownAt.Zip(ShownAt.Skip(1), (a, b) => b - a).Max();

        public int LetGoExcept(PreparedArt art) => 0;

        public bool NeedsRoom(MipChain pixels) => pixels.Length >= ArtTextures.RoomBytes && !_spares.Contains((pixels.Width, pixels.Height));

        public void MakeRoom(MipChain pixels)
        {
            Events.Add($"{Turn}: room {pixels.Width}");
            _spares.Add((pixels.Width, pixels.Height));
            Advance(RoomMsPerMb * pixels.Length / 1048576.0);
        }

        public void Upload(string name, MipChain pixels)
        {
            // A new texture's memory costs as much as making it empty; a spare is only written.
            var room = _spares.Remove((pixels.Width, pixels.Height)) ? 0 : RoomMsPerMb;
            Events.Add($"{Turn}: {name}");
            Advance((UploadMsPerMb + room) * pixels.Length / 1048576.0);
            pixels.Dispose();
        }

        public int FromDisk => 0;

        public int Finish(PreparedArt art)
        {
            Events.Add($"{Turn}: finish");
            return 0;
        }

        public bool Pause(long pixelBytes)
        {
            Paused.Add(pixelBytes);
            return true;
        }

        public void Resume() => Resumed++;

        public void Dispose()
        {
            Change.Dispose();
            _art?.Dispose();
        }
    }

    [Fact]
    public void A_quick_change_shows_no_held_frame_and_goes_back_to_idle()
    {
        using var w = new Window();
        Assert.Equal(ChangeState.Idle, w.Change.State);
        var art = w.Art((1, Small), (3, Small), (5, Small));
        w.Show();
        w.Change.Leaving();
        w.Change.Held();
        Assert.Equal(ChangeState.Holding, w.Change.State);
        w.Advance(4);
        w.Change.Begin(art);
        Assert.Equal(ChangeState.Uploading, w.Change.State);

        var made = w.Play();

        Assert.Equal(ChangeState.Idle, w.Change.State);
        Assert.Equal(3, made.Uploaded);
        Assert.Equal(0, w.Change.HeldTurns);
        Assert.Equal(["1: art0", "1: art1", "1: art2", "1: finish"], w.Events);
    }

    /// <summary>How a change goes with its pictures arriving at these times after it began (ms).</summary>
    public static TheoryData<string, double, double[], int, string[]> Arrivals() => new()
    {
        // The first frame is reckoned at 25 ms: a turn waits for pictures until 38 - 25 = 13 ms after the last shown.
        { "every picture before the deadline", 2, [2, 6, 11], 0, ["1: art0", "1: art1", "1: art2", "1: finish"] },
        { "one late picture", 2, [4, 30], 2, ["1: art0", "1: held", "2: held", "3: art1", "3: finish"] },
        { "pictures far apart", 2, [4, 40, 70], 5, ["1: art0", "1: held", "2: held", "3: held", "4: art1", "4: held", "5: held", "6: art2", "6: finish"] },
        // Building the scene took 38 ms already: the old picture shows before any upload, even of pictures made.
        { "the build took the frame", 38, [0, 1], 1, ["1: held", "2: art0", "2: art1", "2: finish"] },
        // Past the deadline but not the frame: one picture still goes up before the old picture shows.
        { "the build took most of the frame", 30, [0, 1], 1, ["1: art0", "1: held", "2: art1", "2: finish"] },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_turn_waits_for_pictures_only_while_the_new_frame_would_still_come_in_time(string @case, double buildMs, double[] arrivals, int held, string[] events)
    {
        using var w = new Window();
        w.Leave(w.Art(arrivals.Select(a => (a, Small)).ToArray()), buildMs);

        w.Play(firstFrameMs: SceneChange.FirstFrameGuessMs);

        Assert.True(events.SequenceEqual(w.Events), $"{@case}: {string.Join(", ", w.Events)}");
        Assert.Equal(held, w.Change.HeldTurns);
        // A first frame as long as reckoned comes within the change's frame (the uploads are quick here), but
        // after a build that took the frame by itself.
        var gaps = w.ShownAt.Zip(w.ShownAt.Skip(1), (a, b) => b - a).Skip(buildMs >= SceneChange.ChangeFrameMs ? 1 : 0);
        Assert.True(gaps.All(gap => gap <= SceneChange.ChangeFrameMs + 0.1), $"{@case}: frames shown at {string.Join(", ", w.ShownAt)}");
    }

    /// <summary>Changes with a large picture (the last) that needs a new texture and arrives with no time left for it.</summary>
    public static TheoryData<string, double[], string[]> LargeArrivals() => new()
    {
        // Its turn ends; the next, right after the held frame, makes the texture empty and ends too; the one after
        // writes the pixels into it.
        { "after the first turn's upload", [2, 11], ["1: art0", "1: held", "2: room 2048", "2: held", "3: art1", "3: finish"] },
        // A turn that has uploaded already does not make the texture as well: that waits for a turn of its own.
        { "after an upload in a later turn", [2, 14, 24], ["1: art0", "1: held", "2: art1", "2: held", "3: room 2048", "3: held", "4: art2", "4: finish"] },
    };

    [Theory]
    [MemberData(nameof(LargeArrivals))]
    public void A_large_new_texture_is_made_empty_in_a_turn_of_its_own_and_filled_in_the_next(string @case, double[] arrivals, string[] events)
    {
        using var w = new Window();
        w.Leave(w.Art(arrivals.Select((a, i) => (a, i == arrivals.Length - 1 ? Large : Small)).ToArray()), buildMs: 2);

        var made = w.Play(firstFrameMs: SceneChange.FirstFrameGuessMs);

        Assert.True(events.SequenceEqual(w.Events), $"{@case}: {string.Join(", ", w.Events)}");
        Assert.Equal(arrivals.Length, made.Uploaded);
        Assert.True(w.LongestGap <= SceneChange.ChangeFrameMs, $"{@case}: frames shown at {string.Join(", ", w.ShownAt)}");
    }

    [Fact]
    public void A_large_picture_with_time_to_spare_is_uploaded_whole()
    {
        using var w = new Window();
        w.Leave(w.Art((1, Big)), buildMs: 1);

        w.Play();

        Assert.Equal(["1: art0", "1: finish"], w.Events);
    }

    [Fact]
    public void The_first_frame_after_a_change_is_learnt_a_slower_one_at_once_a_faster_one_by_half()
    {
        using var w = new Window();
        Assert.Equal(SceneChange.FirstFrameGuessMs, w.Change.FirstFrameMs);
        foreach (var (took, reckoned) in new[] { (40.0, 40.0), (20.0, 30.0), (10.0, 20.0), (35.0, 35.0) })
        {
            w.Leave(w.Art((1, Small)), buildMs: 1);
            w.Play(firstFrameMs: took);
            Assert.Equal(reckoned, w.Change.FirstFrameMs, 6);
        }
        // A later frame is not the first after a change any more.
        w.Advance(16);
        w.Show();
    }

    [Fact]
    public void Collections_wait_from_the_start_of_the_uploads_until_the_last_picture_is_up()
    {
        using var w = new Window();
        var art = w.Art((1, Small), (50, Large));
        w.Leave(art, buildMs: 1);
        Assert.Equal([MipChain.ByteCount(Small, Small) + MipChain.ByteCount(Large, Large)], w.Paused);

        Assert.Null(w.Change.Turn());
        Assert.Equal(0, w.Resumed);
        w.Play();
        Assert.Equal(1, w.Resumed);
    }

    [Fact]
    public void A_change_cut_short_lets_collections_go_on_and_frees_the_pixels_nobody_took()
    {
        using var w = new Window();
        var art = w.Art((1, Small), (500, Small));
        w.Leave(art, buildMs: SceneChange.ChangeFrameMs);
        Assert.Null(w.Change.Turn());
        w.Advance(1);
        var waiting = art.Pixels(0);
        Assert.NotNull(waiting);

        w.Change.Dispose();

        Assert.Equal(1, w.Resumed);
        Assert.Equal(ChangeState.Idle, w.Change.State);
        Assert.Throws<ObjectDisposedException>(() => waiting.All.Length);
    }
}
