using Engine.Desktop.Rendering;
using Engine.Desktop.Window;
using Engine.Hosting;
using Engine.Persistence;
using Game.Autoplay;
using Game.Content;
using Game.Flow;
using Game.Parents;

namespace Packager;

/// <summary>
/// The pictures a download carries (<see cref="PictureSeed"/>): every scene's art, for every truck, at the sizes a
/// first window opens at on the common screens, drawn by the game's own rasteriser and planned by the game's own
/// rule for which pictures a scene needs at which size (<see cref="ScenePictures.Plan"/>), so a first start and a
/// whole first play read pixels and parse no SVG.
/// </summary>
public static class Seed
{
    /// <summary>
    /// The screens the seed is made for, in pixels with their display scale: a small laptop, the common full-HD
    /// screen at 100, 125 and 150 %, a 1440p screen; and the game's default window on the virtual screens here.
    /// </summary>
    public static readonly (int Width, int Height, float Scale)[] Screens =
        [(1366, 768, 1f), (1920, 1080, 1f), (1920, 1080, 1.25f), (1920, 1080, 1.5f), (2560, 1440, 1f)];

    /// <summary>The game's default window, in pixels.</summary>
    public static readonly (int Width, int Height) DefaultWindow = (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);

    /// <summary>The window sizes in pixels the seed holds pictures for, each once.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes() =>
        Screens.Select(s => FirstWindow(s.Width, s.Height, s.Scale)).Append(DefaultWindow).Distinct().ToArray();

    /// <summary>
    /// The most the pictures may take in all, so that each download grows by under 20 MB (the container's own
    /// bytes for each file come on top). The default window always gets every scene; the others get every scene
    /// while that fits, the largest windows first giving it up for their first scene only (a first start as quick
    /// as a later one; the scenes after it are drawn once and then kept in the user's cache).
    /// </summary>
    public const long BudgetBytes = 19_500_000;

    /// <summary>
    /// The first window on a screen, in pixels, by the window's own fit rule when the platform does not say where its
    /// panels are: the largest 3:2 window that fits the screen less a top panel (32 points) and a task bar (72), with
    /// room for its title bar (40) and frame (16); never under 960 x 640 points where the screen takes that.
    /// (The same numbers as the window's fit rule on the fit-taps branch, WindowFit.First; once both are on main this
    /// calls it.)
    /// </summary>
    public static (int Width, int Height) FirstWindow(int screenWidth, int screenHeight, float scale)
    {
        int Scaled(int points) => (int)MathF.Round(points * scale);
        var usableHeight = screenHeight - Scaled(32) - Scaled(72);
        var k = Math.Max(1, Math.Min((screenWidth - 2 * Scaled(16)) / 3, (usableHeight - Scaled(40) - Scaled(16)) / 2));
        var (leastW, leastH) = (Scaled(DesktopOptions.MinWidth), Scaled(DesktopOptions.MinHeight));
        return 3 * k >= leastW || leastW > screenWidth || leastH > screenHeight ? (3 * k, 2 * k) : (leastW, leastH);
    }

    /// <summary>A size written as WxH.</summary>
    public static (int Width, int Height) ParseSize(string size) =>
        size.Split('x') is [var w, var h] ? (int.Parse(w, System.Globalization.CultureInfo.InvariantCulture), int.Parse(h, System.Globalization.CultureInfo.InvariantCulture))
            : throw new InvalidDataException($"{size} is not a size like 1500x1000.");

    /// <summary>One picture of the seed: an art file at a size in pixels.</summary>
    public readonly record struct Picture(string Path, int Width, int Height);

    /// <summary>One line of text of the seed, as the window lays it out (whole pixels).</summary>
    public readonly record struct Line(string Text, int PixelSize, int Wrap, bool Centred);

    /// <summary>What the seed holds for one window size.</summary>
    public sealed record Contents(HashSet<Picture> Pictures, HashSet<Line> Lines);

    /// <summary>
    /// Every picture the game asks for in a window of that many pixels: each scene (and the goodnight picture) for
    /// every truck, on a first launch and a later one, as it is loaded (<see cref="ScenePictures.Plan"/>), then each
    /// frame while the bot plays it and while nobody plays (the stuck nudge shows), at the sizes the window would
    /// draw it at by its own rules (art drawn larger than its texture is made again with room to grow, or takes a
    /// kept size a little larger); and the window's icon.
    /// </summary>
    public static Contents Plan(string artFolder, int width, int height, bool everyScene = true, double playSeconds = 20, double idleSeconds = 12) =>
        Plan(artFolder, width, height, everyScene ? SceneIndex.Goodnight : SceneIndex.MainMenu, playSeconds, idleSeconds);

    private static Contents Plan(string artFolder, int width, int height, int lastScene, double playSeconds, double idleSeconds)
    {
        var pictures = new HashSet<Picture>();
        var lines = new HashSet<Line>();
        var layout = ViewLayout.Fit(width, height, bannerBand: false);
        using var renderer = new Renderer(null, _ => { });
        foreach (var firstLaunch in new[] { true, false })
            for (var truck = 0; truck < 5; truck++)
                for (var scene = 0; scene <= lastScene; scene++)
                    foreach (var played in new[] { true, false })
                        // The grown-ups' words are in the menu, in the language of the computer.
                        foreach (var language in scene == SceneIndex.MainMenu ? Languages.All : [Languages.English])
                        {
                            if (scene == SceneIndex.Goodnight && truck > 0) continue;
                            var game = Game(artFolder, firstLaunch, truck, layout);
                            GrownUps.Of(game.Host).Settings.LanguageOverride = language;
                            game.Start(scene);
                            if (played) game.Driver = new AutoPlayer().Drive;
                            var textures = new Dictionary<string, (int Width, int Height)>(StringComparer.Ordinal);
                            using (var art = renderer.Pictures.Plan(game.Host, layout))
                                foreach (var job in art.Jobs)
                                {
                                    pictures.Add(new Picture(job.Path, job.Width, job.Height));
                                    textures[job.Name] = (job.Width, job.Height);
                                }
                            // Only while the scene it was started in lasts: the next scene is planned on its own.
                            var frames = (int)((played ? playSeconds : idleSeconds) / game.StepSeconds);
                            for (var f = 0; f < frames && game.Host.CurrentScene == scene; f++)
                            {
                                game.Step();
                                Drawn(game.Host, layout, textures, pictures, lines);
                            }
                        }
        if (Path.Combine(artFolder, TinyTruckWorks.BuildSettings.IconArt + ".svg") is var icon && File.Exists(icon))
            pictures.Add(new Picture(icon, WindowIcon.Size, WindowIcon.Size));
        return new Contents(pictures, lines);
    }

    private static readonly List<DrawItem> Items = new();

    /// <summary>What this frame draws, as the window's textures would meet it (see <see cref="ArtTextures.Texture"/>).</summary>
    private static void Drawn(GameHost host, ViewLayout layout, Dictionary<string, (int, int)> textures, HashSet<Picture> pictures, HashSet<Line> lines)
    {
        foreach (var space in new[] { Engine.Scene.Space.World, Engine.Scene.Space.Canvas })
        {
            float scaleX, scaleY;
            // Text and ring sizes are given in canvas units; in the world 100 of them make one unit.
            if (space == Engine.Scene.Space.Canvas) (scaleX, scaleY) = (layout.Width / GameHost.CanvasWidth, layout.Height / GameHost.CanvasHeight);
            else if (host.MainCamera is { IsDestroyed: false } cam) (scaleX, scaleY) = (layout.Width / cam.ViewWidth, layout.Height / cam.ViewHeight);
            else continue;
            // The speaker-off sign over the view while the sound is off.
            if (space == Engine.Scene.Space.Canvas)
                Meet(host.Art, Renderer.MutedArt, layout.ToPixels(Renderer.MutedSignSize * scaleX), layout.ToPixels(Renderer.MutedSignSize * scaleY), textures, pictures);
            DrawList.Collect(host, space, Items);
            foreach (var item in Items)
            {
                if (item.Target is Engine.Graphics.Sprite s)
                {
                    var q = SpriteQuad.Of(s);
                    Meet(host.Art, s.Art, layout.ToPixels(q.Width * scaleX), layout.ToPixels(q.Height * scaleY), textures, pictures);
                }
                else if (item.Target is Engine.Graphics.Label l
                    && Renderer.TextPixels(l, scaleX, space == Engine.Scene.Space.Canvas ? scaleY : scaleY / 100f, layout, out var px, out var wrap))
                {
                    var (wholePx, wholeWrap) = TextTextures.Rounded(px, wrap);
                    lines.Add(new Line(l.Text, wholePx, wholeWrap, l.Align == Engine.Graphics.TextAlign.Centre));
                }
                else if (item.Target is Engine.Graphics.ParticleEmitter e && host.Art.Has(e.Style.Art))
                {
                    var info = host.Art.Info(e.Style.Art);
                    var aspect = info.Height / Math.Max(1e-3f, info.Width);
                    foreach (ref readonly var p in e.Particles)
                    {
                        if (!p.Alive) continue;
                        var size = p.Size * (1 + (e.Style.GrowTo - 1) * Math.Clamp(p.Age / Math.Max(1e-3f, p.Life), 0f, 1f));
                        Meet(host.Art, e.Style.Art, layout.ToPixels(size * scaleX), layout.ToPixels(size * aspect * scaleY), textures, pictures);
                    }
                }
            }
        }
    }

    private static void Meet(Engine.Graphics.ArtLibrary art, string name, float w, float h, Dictionary<string, (int Width, int Height)> textures, HashSet<Picture> pictures)
    {
        if (w < 0.5f || h < 0.5f || !art.Has(name)) return;
        var known = textures.TryGetValue(name, out var tex);
        if (known && TextureCache.Covers(tex.Width, tex.Height, w, h)) return;
        var info = art.Info(name);
        var (tw, th) = TextureCache.TargetSize(info.Width, info.Height, w, h, known ? TextureCache.Headroom : 1f);
        // A kept size a little larger serves as well (the window's own rule, over what the seed holds so far).
        Picture? near = null;
        foreach (var p in pictures)
            if (p.Path == info.Path && p.Width >= tw && p.Height >= th && p.Width <= tw * TextureCache.NearSizeRatio && (near is null || p.Width < near.Value.Width)) near = p;
        var chosen = near ?? new Picture(info.Path, tw, th);
        pictures.Add(chosen);
        textures[name] = (chosen.Width, chosen.Height);
    }

    private static HeadlessHost Game(string artFolder, bool firstLaunch, int truck, ViewLayout layout)
    {
        GameManager.ResetProcessState();
        var settings = new MemorySettingsStore();
        if (!firstLaunch) settings.SetInt(SettingsKeys.Consent, 1);
        var game = new HeadlessHost(GameScenes.Register, settings, artFolder: artFolder, step: 1 / 60f);
        game.Host.ScreenWidth = layout.Width;
        game.Host.ScreenHeight = layout.Height;
        GameManager.Instance.ChosedColor = truck;
        return game;
    }

    /// <summary>
    /// Draws the pictures of <see cref="Plan"/> for each size into <paramref name="folder"/> (made anew), every scene
    /// for as many sizes as <see cref="BudgetBytes"/> allows; returns how many entries it wrote.
    /// </summary>
    public static int Make(string artFolder, string fontPath, string folder, IReadOnlyList<(int Width, int Height)> sizes, Action<string> say)
    {
        var keys = new RasterCache(null, _ => { });
        using var text = new TextRasterizer(fontPath);
        using var svg = new SvgRasterizer(line => throw new InvalidDataException(line));
        // Each size's entries (by name) for every scene and for the first one; every entry packed once.
        var packed = new System.Collections.Concurrent.ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        var plans = new Dictionary<((int, int) size, bool every), HashSet<string>>();
        foreach (var size in sizes)
            foreach (var whole in new[] { true, false })
            {
                var (pictures, lines) = Plan(artFolder, size.Width, size.Height, whole);
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var line in lines)
                {
                    var key = keys.TextKey(fontPath, TextRasterizer.Version, line.Text, line.PixelSize, line.Wrap, line.Centred) ?? throw new InvalidDataException($"{fontPath} cannot be read.");
                    if (names.Add(PictureSeed.TextName(key)) && !packed.ContainsKey(PictureSeed.TextName(key)) && text.Rasterize(line.Text, line.PixelSize, line.Wrap, line.Centred) is { } image)
                        packed[PictureSeed.TextName(key)] = PictureSeed.PackText(key, image);
                }
                // Two art files of the same content are one entry.
                var entries = pictures.GroupBy(p => PictureSeed.EntryName(RasterCache.FileHash(p.Path), p.Width, p.Height)).ToArray();
                Parallel.ForEach(entries.Where(g => !packed.ContainsKey(g.Key)), g =>
                {
                    var p = g.First();
                    var image = svg.Rasterize(p.Path, p.Width, p.Height) ?? throw new InvalidDataException($"{p.Path} drew nothing at {p.Width}x{p.Height}.");
                    using var chain = MipChain.Build(image);
                    packed[g.Key] = PictureSeed.Pack(RasterCache.FileHash(p.Path), chain);
                });
                names.UnionWith(entries.Select(g => g.Key));
                plans[(size, whole)] = names;
            }
        var every = sizes.ToDictionary(s => s, _ => true);
        HashSet<string> Chosen() => sizes.SelectMany(s => plans[(s, every[s])]).ToHashSet(StringComparer.Ordinal);
        long Bytes(HashSet<string> names) => names.Sum(n => (long)packed[n].Length);
        foreach (var size in sizes.Where(s => s != DefaultWindow).OrderByDescending(s => (long)s.Width * s.Height))
            if (Bytes(Chosen()) > BudgetBytes) every[size] = false;
        var chosen = Chosen();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        PictureSeed.MakeFolder(folder);
        foreach (var name in chosen) File.WriteAllBytes(Path.Combine(folder, name), packed[name]);
        foreach (var size in sizes)
            say($"seed: {plans[(size, every[size])].Count} pictures and lines of text for a {size.Width}x{size.Height} window ({(every[size] ? "every scene" : "the first scene")})");
        return chosen.Count;
    }
}
