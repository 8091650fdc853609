using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Ads;
using Engine.Desktop.Audio;
using Engine.Desktop.Platform;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Input;
using Engine.Persistence;
using Game.Content;
using Game.Flow;
using Game.Sound;

namespace TinyTruckWorks;

public static class Program
{
    public const float ScreenshotStep = 1 / 60f;
    public const float HeadlessStep = 0.02f;
    public const double DefaultHeadlessSeconds = 60;
    public const double DefaultScreenshotsSeconds = 10;

    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLine.UsageException e)
        {
            Console.Error.WriteLine($"TinyTruckWorks: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Tiny Truck Works {Version()}");
            return 0;
        }

        // A signal ends a window's game as its close button does, from before the log is made, however far start-up has got.
        using var signals = options.Headless ? null : new QuitSignals();
        var dataDir = Path.GetFullPath(options.DataDir ?? FileSettingsStore.DefaultFolder());
        using var log = new DesktopLog(dataDir);
        signals?.Log = log;
        try
        {
            return signals is null ? RunHeadless(options, dataDir, log) : RunWindow(options, dataDir, log, signals);
        }
        catch (StartupException e)
        {
            CannotStart(log, e.Message);
            return 1;
        }
        catch (Exception e) when (StartupCheck.NativeLibraryProblem(e) is { } line)
        {
            CannotStart(log, line);
            return 1;
        }
        catch (Exception e)
        {
            log.Warn($"The game stopped because of an error: {e}");
            Console.Error.WriteLine(LogText.Escape($"TinyTruckWorks: {e.Message} (details in {log.FilePath ?? "the log above"})"));
            return 1;
        }
    }

    public static string Version() =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0.0.0";

    private static int RunWindow(Options options, string dataDir, DesktopLog log, QuitSignals signals)
    {
        var assets = AssetsFolder();
        var captures = Captures(options);
        // The window library saves only the game's own screenshots: its F12 pictures would land in whatever folder
        // the game was started from (the home folder, from a desktop menu).
        RaylibWrites.Only(captures.Select(c => c.Path), log.Debug);
        var fontPath = assets is null ? null : Path.Combine(assets, "fonts", "ComicNeue-Bold.otf");
        var sheet = options.ContactSheet is { } sheetDir ? new ContactSheet(sheetDir, fontPath, log) : null;
        var desktopOptions = new DesktopOptions
        {
            Title = BuildSettings.Title,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Muted = options.Mute,
            Sound = sheet is null,
            FixedStep = captures.Count > 0 || sheet is not null ? ScreenshotStep : null,
            Captures = captures,
            Watcher = sheet,
            FontPath = fontPath,
            ArtFolder = assets is null ? null : Path.Combine(assets, "art"),
            IconArt = assets is null ? null : Path.Combine(assets, "art", BuildSettings.IconArt + ".svg"),
            Driver = sheet is not null ? sheet.Drive : Driver(options),
            StartupFailed = line =>
            {
                CannotStart(log, line);
                Environment.Exit(1);
            },
        };
        using var desktop = DesktopHost.BeforeWindow(desktopOptions, log);
        signals.Attach(desktop);
        // The game and its first scene are built on a worker while the window opens; what they say waits for the window.
        var gameLog = desktop.Log;
        var building = Task.Run(() =>
        {
            var platform = new DesktopPlatform(BuildSettings.StorePageUrl, desktop.RequestQuit, gameLog);
            // The picture run plays a first launch of its own: no ads, no sound, and the player's progress untouched.
            var host = sheet is not null
                ? MakeHost(options with { Ads = AdsShown.None }, dataDir, gameLog, assets, platform, audio: null, new MemorySettingsStore(), desktop.Art)
                : MakeHost(options, dataDir, gameLog, assets, platform, clock => desktop.CreateAudio(clock, Clips(assets)), art: desktop.Art);
            sheet?.Attach(host);
            Start(host, options, gameLog);
            desktop.ReadAhead(host);
            return (host, state: GameManager.TakeProcessState());
        });
        if (!signals.QuitAsked) desktop.Open();
        var (host, state) = building.GetAwaiter().GetResult();
        GameManager.UseProcessState(state);
        return desktop.Run(host);
    }

    /// <summary>The one line saying why the game cannot start: terminal, game.log, and a dialog where there is no terminal.</summary>
    private static void CannotStart(DesktopLog log, string line)
    {
        log.Error(line);
        StartupCheck.Alert(line);
    }

    private static int RunHeadless(Options options, string dataDir, DesktopLog log)
    {
        var quit = false;
        var host = MakeHost(options, dataDir, log, AssetsFolder(), new DesktopPlatform(BuildSettings.StorePageUrl, () => quit = true, log), audio: null);
        Start(host, options, log);
        var seconds = options.For ?? DefaultHeadlessSeconds;
        var input = new InputSnapshot();
        var frames = (long)Math.Max(1, Math.Round(seconds / HeadlessStep));
        var driver = Driver(options);
        for (long i = 0; i < frames && !quit; i++)
        {
            driver?.Invoke(host, input);
            host.Frame(HeadlessStep, input);
        }
        log.Debug(string.Create(CultureInfo.InvariantCulture, $"headless run ended at {host.Clock.Time:0.00} s in scene {host.CurrentScene} ({host.CurrentSceneName})"));
        log.Debug("bye");
        return 0;
    }

    /// <summary>What plays instead of (or besides) a person: the bot, and a scripted press of the back key.</summary>
    private static Action<GameHost, InputSnapshot>? Driver(Options options)
    {
        var bot = options.Autoplay ? new Game.Autoplay.AutoPlayer() : null;
        if (options.BackAt is not { } backAt) return bot is null ? null : bot.Drive;
        return (host, input) =>
        {
            bot?.Drive(host, input);
            var t = host.Clock.Time;
            if (t >= backAt && t < backAt + 0.1) input.BackHeld = true;
            else if (t >= backAt + 0.1 && t < backAt + 0.2) input.BackHeld = false;
        };
    }

    private static GameHost MakeHost(Options options, string dataDir, ILog log, string? assets, IPlatform platform,
        Func<Engine.Timing.Clock, Engine.Audio.IAudioOutput>? audio, ISettingsStore? settings = null, Engine.Graphics.ArtLibrary? art = null)
    {
        var progress = Path.Combine(dataDir, "progress.json");
        Game.Parents.ParentSettings? parents = null;
        if (settings is null)
        {
            settings = new FileSettingsStore(progress, log.Warn);
            // The parents' corner keeps its choices in a file of its own, so the progress file stays as it always was.
            parents = new Game.Parents.ParentSettings(
                new FileSettingsStore(Path.Combine(dataDir, "settings.json"), log.Warn),
                Game.Parents.Languages.FromComputer(Environment.GetEnvironmentVariable, WindowsLocale()),
                Game.Parents.Languages.FromCode(options.Lang),
                log.Warn)
            {
                Version = Version(),
                ProgressPath = progress,
            };
        }
        // A family's game shows no ads and keeps no room for them; the placeholders speak the language the game speaks.
        GameHost? made = null;
        IAdMediation ads = options.Ads == AdsShown.Placeholder
            ? new OfflineAds(log.Debug, () => AdWords.For(made is null ? null : Game.Parents.GrownUps.Of(made).Settings.Language.Code))
            : new SilentAds(log.Debug);
        var host = new GameHost(new HostServices
        {
            Settings = settings,
            Ads = ads,
            Platform = platform,
            Log = log,
            Audio = audio,
            ArtFolder = assets is null ? null : Path.Combine(assets, "art"),
            Art = art,
        })
        {
            // A failing game step is logged and skipped; a child's game should not vanish.
            ContainExceptions = true,
        };
        if (assets is null) log.Warn("The assets folder was not found next to the game; pictures and voices are missing.");
        if (parents is not null) Game.Parents.GrownUps.Give(host, parents);
        else if (Game.Parents.Languages.FromCode(options.Lang) is { } language)
            // A picture run keeps nothing on disk; it still speaks the language asked for.
            Game.Parents.GrownUps.Of(host).Settings.LanguageOverride = language;
        GameScenes.Register(host);
        made = host;
        return host;
    }

    private static void Start(GameHost host, Options options, ILog log)
    {
        if (options.Truck is { } truck) GameManager.Instance.ChosedColor = truck;
        var scene = options.Show == "goodnight" ? SceneIndex.Goodnight : options.Scene;
        log.Debug($"starting in scene {scene} ({SceneIndex.NameOf(scene)}), truck {GameManager.Instance.ChosedColor}");
        host.StartWithScene(scene);
        if (options.Show == "corner" && host.Find("ParentsCornerControl")?.Get<Game.Parents.ParentsCorner>() is { } corner)
        {
            // Opened once the menu has started, as a grown-up who passed the gate would.
            host.Frame(0, new InputSnapshot());
            corner.Open();
        }
        if (options.Show == "gate" && host.Find("ParentsBtn")?.Get<Game.Parents.GrownUpGate>() is { } gate)
        {
            // The same question every time, so its pictures can be compared.
            Game.Parents.GrownUps.Of(host).GateDraws = new Random(1);
            host.Frame(0, new InputSnapshot());
            gate.Ask();
        }
    }

    /// <summary>The Windows user's locale name ("de-DE"), which the game's invariant culture cannot tell; null elsewhere.</summary>
    private static string? WindowsLocale()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            var buffer = new char[85];
            var n = GetUserDefaultLocaleName(buffer, buffer.Length);
            return n > 1 ? new string(buffer, 0, n - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([Out] char[] name, int size);

    /// <summary>The frames to save in screenshot mode, in time order.</summary>
    public static List<Capture> Captures(Options options)
    {
        var list = new List<Capture>();
        if (options.Screenshot is { } file) list.Add(new Capture(options.After, file));
        if (options.ScreenshotDir is { } dir)
        {
            var total = options.For ?? DefaultScreenshotsSeconds;
            var count = (int)Math.Floor(total / options.Every + 1e-9);
            for (var i = 1; i <= count; i++)
            {
                var t = i * options.Every;
                list.Add(new Capture(t, Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"shot-{i:000}-{t:0.00}s.png"))));
            }
        }
        return list;
    }

    private static Func<string, ClipData?> Clips(string? assets)
    {
        var names = new HashSet<string>(SoundBank.Names, StringComparer.Ordinal);
        return name =>
        {
            // The recorded voices come from files; everything else is made in code.
            if (assets is not null && Game.Parents.Voices.FileOf(Path.Combine(assets, "audio"), name) is { } file)
            {
                // A language that lacks a recording speaks it in English rather than not at all.
                if (File.Exists(file)) return new FileClip(file);
                var english = Game.Parents.Voices.FileOf(Path.Combine(assets, "audio"), name[(name.IndexOf('/') + 1)..]);
                if (english is not null && File.Exists(english)) return new FileClip(english);
            }
            if (!names.Contains(name)) return null;
            var sound = SoundBank.Make(name);
            return new SampleClip(sound.Samples, sound.SampleRate);
        };
    }

    /// <summary>The assets folder copied next to the program, or the repository's when run from a build folder.</summary>
    public static string? AssetsFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(Path.Combine(beside, "art"))) return beside;
        var art = HeadlessHost.FindAssets("art");
        return art is null ? null : Path.GetDirectoryName(art);
    }
}
