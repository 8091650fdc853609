/*
 * Turns the argument list into one checked, immutable Options record, or stops with a one-line
 * UsageException. Parse walks the arguments once; each case copies the record with one more
 * setting, taking its text from the local Value and leaving sizes and numbers to WindowSize, Whole
 * and Seconds. Combinations are checked after the loop, when every option is known, so their order
 * on the command line makes no difference. Defaults live in Options itself; where a default can't
 * be told from a typed value, the set of option names seen decides.
 */
using System.Globalization;

namespace TinyTruckWorks;

/// <summary>What the game's ad service shows.</summary>
public enum AdsShown
{
    /// <summary>Nothing, in no room of its own: the game a family gets.</summary>
    None,

    /// <summary>Labelled placeholder cards and a banner strip, for developers checking layout and flow.</summary>
    Placeholder,
}

/// <summary>What the player (or a developer) asked for on the command line.</summary>
public sealed record Options
{
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Width and Height hold a fallback size unless WindowGiven is true; Parse sets all three in
    /// one step, so a typed 1500x1000 can be told from the default.
    /// </summary>
    public int Width { get; init; } = 1500;
    public int Height { get; init; } = 1000;

    /// <summary>Whether --window gave the size: then it wins over the window the game remembers and over fitting the screen.</summary>
    public bool WindowGiven { get; init; }
    public bool Mute { get; init; }
    public AdsShown Ads { get; init; } = AdsShown.None;
    public string? DataDir { get; init; }
    public int Scene { get; init; }
    /// <summary>
    /// Null means no truck was asked for, which 0 can't say because it is a truck of its own. Scene
    /// has no such null: Parse looks in its set of seen names when it must know whether --scene was
    /// typed.
    /// </summary>
    public int? Truck { get; init; }
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? Screenshot { get; init; }
    public double After { get; init; } = 3;
    public string? ScreenshotDir { get; init; }
    public double Every { get; init; } = 1;
    public double? For { get; init; }
    /// <summary>
    /// Null means no key press; 0 is a valid time, so it can't stand for not given.
    /// </summary>
    public double? BackAt { get; init; }
    public string? Lang { get; init; }
    public bool Calm { get; init; }
    public string? Show { get; init; }
    public string? ContactSheet { get; init; }
    public string? FlashCheck { get; init; }
}

/// <summary>Reads the command line. A mistake gives one line that says what to write instead.</summary>
public static class CommandLine
{
    /// <summary>
    /// Both maxima are inclusive: Whole accepts 0 to 14 for --scene and 0 to 4 for --truck.
    /// </summary>
    public const int MaxScene = 14;
    public const int MaxTruck = 4;
    public const int MinWidth = 960;
    public const int MinHeight = 640;

    /// <summary>
    /// A plain constant with no interpolation: the ranges 0-14 and 0-4, the 960x640 minimum and the
    /// language codes are typed in by hand and must be changed along with the constants and the
    /// language list.
    /// </summary>
    public const string Usage = """
        Tiny Truck Works - build, fuel, drive and wash five friendly trucks.

        Usage: TinyTruckWorks [options]

          --fullscreen          start in borderless fullscreen (F11 or Alt+Enter toggles it)
          --window WxH          window size in points (pixels at 100 %), at least 960x640 (default: the
                                window of the last time, or the largest that fits the screen; 1500x1000
                                for the pictures below)
          --mute                start with the sound off (M toggles it)
          --no-ads              show no ads (the default; kept for older scripts)
          --data-dir DIR        keep progress.json and game.log in DIR instead of the user's data folder
          --scene N --truck K   start in scene N (0-14) with truck K (0-4: lifter, drilling truck,
                                cement mixer, robot picker, bulldozer), for development
          --autoplay            let a bot play the game (with --headless: unattended runs)
          --headless            run without a window for --for seconds of game time (default 60)
          --help                show this help
          --version             show the version

        For developers:
          --screenshot FILE.png --after SECONDS    save the window after that much game time, then quit
          --screenshots DIR --every SECONDS --for SECONDS
                                                   save a picture every so often into DIR, then quit
          --ads placeholder                        show labelled placeholder ad cards and a banner strip
                                                   (in the game's language), to check layout and flow;
                                                   --ads none is the default
          --back-at SECONDS                        press the back key (Escape) once at that game time
          --lang CODE                              speak and write in that language (en, de, fr, es, it, pt-BR),
                                                   whatever the computer's language or the parents' corner says
          --calm                                   calm motion for this launch (fewer, softer sparkles, nothing
                                                   that jitters), whatever the parents' corner says
          --show corner|goodnight|gate             open the parents' corner over the menu, show the
                                                   goodnight picture, or ask the grown-ups' question
                                                   of the corner's button (always the same one), at once
          --contact-sheet DIR                      let the bot play every truck from a first launch and save
                                                   each scene's start, middle and Next moment into DIR/shots
                                                   and all of them on DIR/contact-sheet.png, then quit
          --flash-check DIR                        let the bot play every truck from a first launch (or from
                                                   --scene N on, until the showroom), count the flashes in
                                                   every frame of every scene, write DIR/flashes.txt and quit
                                                   (exit code 3 if a scene flashes too often)

        Keys: Escape is the game's back key, F11 or Alt+Enter toggles fullscreen, M mutes and unmutes,
        and the digit keys answer the grown-ups' question.
        """;

    /// <summary>The longest time an option in seconds may ask for: one day.</summary>
    public const double MaxSeconds = 24 * 3600;

    /// <summary>A mistake on the command line. The message is printed as it is, so what the player typed is escaped in it.</summary>
    public sealed class UsageException(string message) : Exception(Engine.Hosting.LogText.Escape(message));

    /// <summary>Parses the arguments; a mistake throws <see cref="UsageException"/> with one helpful line.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        // Holds the names already met, without any =value part, so --scene 1 --scene=2 is caught
        // as a repeat. It is read again after the loop to learn whether an option was typed at
        // all.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits --name=value at the first equals sign, so the value may contain more of them:
            // --data-dir=a=b gives the name --data-dir and the value a=b. At least one character
            // must stand between the dashes and the sign; --=x stays whole and ends as an unknown
            // option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=', StringComparison.Ordinal) is var eq and > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (!seen.Add(arg)) throw new UsageException($"{arg} is given twice; give it once.");
            string Value()
            {
                // An inline value wins and leaves the next argument alone. It may be empty, as in
                // --data-dir=, which the blank test of that case then refuses.
                if (inline is not null) return inline;
                // A following argument that starts with two dashes is taken for the next option,
                // so --data-dir --mute is a missing value and not a folder. A single dash passes:
                // --after -1 reaches Seconds, which refuses it. A value that does start with --
                // can be written inline.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value, for example {Example(arg)}.");
                // Moves the loop's own index past the value, so the loop doesn't read it as an
                // option. A case must therefore call Value only once.
                return args[++i];
            }
            void NoValue()
            {
                // Without this, --mute=no would turn the sound off and drop the "no" unnoticed.
                if (inline is not null) throw new UsageException($"{arg} takes no value; write just {arg}.");
            }
            switch (arg)
            {
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                case "--mute": NoValue(); o = o with { Mute = true }; break;
                // No ads is the default; the option stays for the scripts that ask for it.
                case "--no-ads": NoValue(); break;
                case "--ads":
                    var shown = Value();
                    o = o with
                    {
                        Ads = shown switch
                        {
                            "none" => AdsShown.None,
                            "placeholder" => AdsShown.Placeholder,
                            _ => throw new UsageException($"--ads wants placeholder or none, not '{shown}'."),
                        },
                    };
                    break;
                case "--autoplay": NoValue(); o = o with { Autoplay = true }; break;
                case "--calm": NoValue(); o = o with { Calm = true }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                case "--version": NoValue(); o = o with { Version = true }; break;
                case "--window":
                    var (w, h) = WindowSize(Value());
                    o = o with { Width = w, Height = h, WindowGiven = true };
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (dir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder name, for example --data-dir ./play-data.");
                    o = o with { DataDir = dir };
                    break;
                case "--scene": o = o with { Scene = Whole(arg, Value(), 0, MaxScene) }; break;
                case "--truck": o = o with { Truck = Whole(arg, Value(), 0, MaxTruck) }; break;
                case "--screenshot":
                    var file = Value();
                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new UsageException($"--screenshot saves PNG pictures; give a name ending in .png, for example --screenshot menu.png.");
                    o = o with { Screenshot = file };
                    break;
                case "--after": o = o with { After = Seconds(arg, Value(), allowZero: true) }; break;
                case "--screenshots": o = o with { ScreenshotDir = Value() }; break;
                case "--every": o = o with { Every = Seconds(arg, Value(), allowZero: false) }; break;
                case "--for": o = o with { For = Seconds(arg, Value(), allowZero: false) }; break;
                case "--back-at": o = o with { BackAt = Seconds(arg, Value(), allowZero: true) }; break;
                case "--lang":
                    var code = Value();
                    if (Game.Parents.Languages.FromCode(code) is not { } language)
                        throw new UsageException($"--lang wants one of {string.Join(", ", Game.Parents.Languages.All.Select(l => l.Code))}, not '{code}'.");
                    o = o with { Lang = language.Code };
                    break;
                case "--show":
                    var what = Value();
                    if (what is not ("corner" or "goodnight" or "gate"))
                        throw new UsageException($"--show wants corner, goodnight or gate, not '{what}'.");
                    o = o with { Show = what };
                    break;
                case "--contact-sheet":
                    var sheet = Value();
                    if (sheet.Trim().Length == 0) throw new UsageException("--contact-sheet needs a folder name, for example --contact-sheet ./pictures.");
                    o = o with { ContactSheet = sheet };
                    break;
                case "--flash-check":
                    var flashDir = Value();
                    if (flashDir.Trim().Length == 0) throw new UsageException("--flash-check needs a folder name, for example --flash-check ./flashes.");
                    o = o with { FlashCheck = flashDir };
                    break;
                default:
                    // Text with a leading dash is treated as a mistyped option; anything else is a
                    // stray word, such as the second half of a folder name with an unquoted space.
                    throw new UsageException(arg.StartsWith('-')
                        ? $"Unknown option {arg}; run with --help to see the options."
                        : $"Unexpected '{arg}': options start with --; run with --help to see them.");
            }
        }
        // The pair --no-ads and --ads none is let through, since both ask for the same thing.
        if (seen.Contains("--no-ads") && o.Ads == AdsShown.Placeholder)
            throw new UsageException("--no-ads and --ads placeholder ask for opposite things; give one of them.");
        if (o.Screenshot is not null && o.ScreenshotDir is not null)
            throw new UsageException("Use either --screenshot FILE.png or --screenshots DIR, not both.");
        if (o.Headless && (o.Screenshot is not null || o.ScreenshotDir is not null))
            throw new UsageException("Screenshots need the window; drop --headless to take them.");
        // The seen set is asked because After is 3 even when nobody typed it; testing the value
        // would either miss --after 3 or refuse every run without a screenshot.
        if (seen.Contains("--after") && o.Screenshot is null)
            throw new UsageException("--after goes with --screenshot FILE.png.");
        if (seen.Contains("--every") && o.ScreenshotDir is null)
            throw new UsageException("--every goes with --screenshots DIR.");
        if (seen.Contains("--for") && o.ScreenshotDir is null && !o.Headless)
            throw new UsageException("--for goes with --screenshots DIR or --headless.");
        // --scene is looked up by name because --scene 0 leaves the same Options as no --scene. A
        // start in the middle is refused since the sheet needs the run from its first launch.
        if (o.ContactSheet is not null && (o.Screenshot is not null || o.ScreenshotDir is not null || o.Headless || o.Autoplay || seen.Contains("--scene") || seen.Contains("--truck") || o.BackAt is not null))
            throw new UsageException("--contact-sheet plays the whole game by itself in the window from a first launch; give it alone (with --window or --data-dir if you like).");
        // Unlike the picture run, this one allows --scene and --truck. ContactSheet is in the
        // list, so the two runs can't be combined even though the check above doesn't mention
        // FlashCheck.
        if (o.FlashCheck is not null && (o.ContactSheet is not null || o.Screenshot is not null || o.ScreenshotDir is not null || o.Headless || o.Autoplay || o.BackAt is not null))
            throw new UsageException("--flash-check plays the game by itself in the window; give it alone (with --window, --calm, --data-dir, or --scene and --truck to start there and stop at the showroom).");
        // Counts 10 seconds when --for is missing: --every 12 alone is refused, while --every 10
        // passes because equal is allowed. The default step of 1 is checked too, so --for 0.5
        // without --every is refused.
        if (o.ScreenshotDir is not null && o.Every > (o.For ?? 10))
            throw new UsageException("--every is longer than --for, so no picture would be taken; make --every smaller.");
        return o;
    }

    /// <summary>
    /// Supplies the example in the missing-value message of Parse. The last arm suits the options
    /// that take seconds, giving --after 5 for instance; a new option with another kind of value
    /// needs an arm of its own.
    /// </summary>
    private static string Example(string arg) => arg switch
    {
        "--window" => "--window 1280x800",
        "--data-dir" => "--data-dir ./play-data",
        "--scene" => "--scene 2",
        "--truck" => "--truck 1",
        "--screenshot" => "--screenshot menu.png",
        "--screenshots" => "--screenshots shots",
        "--lang" => "--lang de",
        "--show" => "--show corner",
        "--ads" => "--ads placeholder",
        "--contact-sheet" => "--contact-sheet ./pictures",
        "--flash-check" => "--flash-check ./flashes",
        _ => arg + " 5",
    };

    /// <summary>
    /// Lower-casing first lets 1280X800 through, and the split must give exactly two parts.
    /// NumberStyles.None takes digits alone, so signs, spaces, an empty side as in 1280x and
    /// numbers too big for an int end in the first message. The limits are tested afterwards and
    /// are inclusive: 960x640 passes, 959x640 doesn't.
    /// </summary>
    private static (int, int) WindowSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            throw new UsageException($"--window wants WIDTHxHEIGHT in pixels, for example --window 1280x800 (not '{text}').");
        if (w < MinWidth || h < MinHeight)
            throw new UsageException($"--window {text} is too small: the smallest window is {MinWidth}x{MinHeight}, so every button stays big enough for small fingers.");
        if (w > 16384 || h > 16384)
            throw new UsageException($"--window {text} is larger than any screen; use at most 16384x16384.");
        return (w, h);
    }

    /// <summary>
    /// Accepts digits only, with both limits included: for --truck, 4 passes, while 5, -1, +1 and
    /// 1.0 are refused with the same message. A number too big for an int fails in TryParse and
    /// needs no check of its own.
    /// </summary>
    private static int Whole(string arg, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new UsageException($"{arg} wants a whole number from {min} to {max}, not '{text}'.");
        return v;
    }

    /// <summary>
    /// Reads a decimal point whatever the computer's language: 2.5 and 1e3 are valid, 1,000 isn't.
    /// NaN needs its own test because it compares false with every limit and would slip through;
    /// infinity is stopped by MaxSeconds. Zero is refused where allowZero is false, as for --every
    /// and --for, which need a span longer than nothing.
    /// </summary>
    private static double Seconds(string arg, string text, bool allowZero)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || double.IsNaN(v) || v < 0 || !allowZero && v == 0 || v > MaxSeconds)
            throw new UsageException(string.Create(CultureInfo.InvariantCulture,
                $"{arg} wants a number of seconds {(allowZero ? "from 0" : "above 0")} and at most {MaxSeconds:N0} (one day), for example {arg} 5 (not '{text}')."));
        return v;
    }
}
