using System.Globalization;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// What a picture run keeps of the window: the screenshots due at their game times (<c>--screenshot</c>,
/// <c>--screenshots</c>) and the frames a frame watcher asks for (<c>--contact-sheet</c>). In a fixed-step run
/// the frames between them are not drawn at all. With neither, every frame is drawn and nothing is kept.
/// </summary>
internal sealed class PictureRun
{
    /// <summary>What the window does with a frame that may be drawn.</summary>
    public enum Next
    {
        Draw,

        /// <summary>Nothing to look at: the window stays alive and draws nothing.</summary>
        Skip,

        /// <summary>The watcher has all it wanted: the window closes.</summary>
        End,
    }

    private readonly Queue<Capture> _captures;
    private readonly IFrameWatcher? _watcher;
    private readonly bool _fixedStep;
    private readonly bool _quitAfterCaptures;
    private readonly ILog _log;
    private Capture? _capture;
    private bool _watched;

    public PictureRun(DesktopOptions options, ILog log)
    {
        _captures = new Queue<Capture>(options.Captures.OrderBy(c => c.AtSeconds));
        _watcher = options.Watcher;
        _fixedStep = options.FixedStep is not null;
        _quitAfterCaptures = options.QuitAfterCaptures;
        _log = log;
    }

    /// <summary>Whether a screenshot could not be saved (the run then ends with exit code 1).</summary>
    public bool Failed { get; private set; }

    /// <summary>Asked after each game frame that may be drawn: takes the screenshot due, asks the watcher.</summary>
    public Next Before(GameHost host)
    {
        _capture = _captures.Count > 0 && host.Clock.Time >= _captures.Peek().AtSeconds - 1e-6 ? _captures.Dequeue() : null;
        _watched = _watcher?.Wants(host) == true;
        if (_watcher is { Finished: true }) return Next.End;
        // After a resize one frame is shown all the same, so the driver gives the window its new pixels.
        if (_fixedStep && _capture is null && !_watched && (_captures.Count > 0 || _watcher is not null) && !Raylib.IsWindowResized())
            return Next.Skip;
        return Next.Draw;
    }

    /// <summary>The frame is drawn and not yet shown: saves it and hands it to the watcher, as asked in <see cref="Before"/>.</summary>
    public void Keep(GameHost host)
    {
        if (_capture is not null && !Save(_capture, host)) Failed = true;
        if (_watched) _watcher!.Take(host, Grab());
    }

    /// <summary>After the frame is shown: whether the run has all it came for (its last screenshot, when the window closes after it).</summary>
    public bool Over => _capture is not null && _captures.Count == 0 && _quitAfterCaptures;

    private bool Save(Capture capture, GameHost host)
    {
        // The batch must reach the back buffer before it is read; EndDrawing would swap it away.
        Rlgl.DrawRenderBatchActive();
        var image = ScreenImage();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(capture.Path));
            if (dir is not null) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, capture.Path))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {capture.Path} (scene {host.CurrentScene}, {host.Clock.Time:0.00} s)"));
                return true;
            }
            _log.Warn($"Could not save the screenshot {capture.Path}; check that the folder is writable and the name ends in .png.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Every pixel of the back buffer (Raylib's own capture misjudges its size in fullscreen at 200 %).</summary>
    private static unsafe Image ScreenImage()
    {
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The picture drawn so far this frame, read back from the window.</summary>
    private static unsafe RasterImage Grab()
    {
        Rlgl.DrawRenderBatchActive();
        var image = ScreenImage();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RasterImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
