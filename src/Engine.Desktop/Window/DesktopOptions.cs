namespace Engine.Desktop.Window;

/// <summary>A frame to save as a picture once the game clock reaches <see cref="AtSeconds"/>.</summary>
public sealed record Capture(double AtSeconds, string Path);

public sealed record DesktopOptions
{
    public const int MinWidth = 960;
    public const int MinHeight = 640;

    public string Title { get; init; } = "Tiny Truck Works";

    /// <summary>The window's size, in points, when nothing else is asked.</summary>
    public const int DefaultWidth = 1500;
    public const int DefaultHeight = 1000;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// When set, the window opens as it was when the game last closed (<see cref="Remembered"/>) while that still
    /// fits the screen, else at the largest size that fits it (<see cref="WindowFit"/>); <see cref="Width"/> and
    /// <see cref="Height"/> are then only what it is made at before it knows the screen. When not set, the window
    /// has exactly that size in points (a size asked on the command line, a picture run, a test).
    /// </summary>
    public bool FitToScreen { get; init; }

    /// <summary>The window as it was when the game last closed (see <see cref="WindowMemory"/>), or null.</summary>
    public WindowPlace? Remembered { get; init; }

    /// <summary>Told, as the window closes, where it was and whether it was full screen, to remember for the next start (null: forgotten).</summary>
    public Action<WindowPlace>? KeepPlace { get; init; }

    public bool Fullscreen { get; init; }
    public bool Muted { get; init; }

    /// <summary>Whether the game pauses while another window has the focus (tests that share a display turn it off).</summary>
    public bool PauseWhenUnfocused { get; init; } = true;

    /// <summary>Pauses the game while it says so, as a lost focus does (tests).</summary>
    public Func<bool>? Paused { get; init; }

    /// <summary>Whether the game will ask for the speakers (<see cref="DesktopHost.CreateAudio"/>); they are opened while the window opens.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>When set, every frame advances the clock by exactly this much (screenshots are repeatable).</summary>
    public float? FixedStep { get; init; }

    /// <summary>Frames to save, in time order; the window closes after the last one when <see cref="QuitAfterCaptures"/>.</summary>
    public IReadOnlyList<Capture> Captures { get; init; } = Array.Empty<Capture>();

    public bool QuitAfterCaptures { get; init; } = true;

    public string? FontPath { get; init; }

    /// <summary>The art folder.</summary>
    public string? ArtFolder { get; init; }

    /// <summary>The base folder of the picture cache, where rasterised art is kept between launches (null: nowhere).</summary>
    public string? CacheFolder { get; init; } = Rendering.RasterCache.DefaultFolder();

    /// <summary>The pictures that come with the game, read before the cache (null: none).</summary>
    public string? SeedFolder { get; init; } = Rendering.PictureSeed.DefaultFolder();

    /// <summary>The SVG drawn as the window's icon.</summary>
    public string? IconArt { get; init; }

    /// <summary>
    /// Told the one line when the window or OpenGL fails inside Raylib; it must end the process there (after
    /// saying so), since Raylib cannot go on. The checks before Raylib starts throw <see cref="StartupException"/>.
    /// </summary>
    public Action<string>? StartupFailed { get; init; }

    /// <summary>Keeps frames as the game runs (a contact sheet); the window closes when it has finished.</summary>
    public IFrameWatcher? Watcher { get; init; }

    /// <summary>A bot that may change the input after the window has read it, before each frame (--autoplay).</summary>
    public Action<Engine.Hosting.GameHost, Engine.Input.InputSnapshot>? Driver { get; init; }
}
