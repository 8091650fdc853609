/*
 * Checks that the grown-up screens can show their texts in the languages the game speaks, and that
 * the layout holds. Most tests build the scenes in a headless host, take sizes and positions from
 * the entities, and measure the words with the text rasterizer and the game's font file, so they
 * need no display. GameManager keeps state for the whole process, so it is reset before each
 * headless host is built. One test takes real screenshots and compares their colours and
 * brightness. The second class opens the corner, turns what it draws into boxes and circles, and
 * looks for shapes that leave the frame or overlap.
 */
using Desktop.Tests.Support;
using Engine.Hosting;
using Game.Flow;
using Game.Parents;
using SkiaSharp;
using TinyTruckWorks;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>The parents' corner and the goodnight picture in the real window, and the letters of every language.</summary>
public sealed class ParentsCornerWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The fonts folder lies beside the art folder, so it is found from there; with no assets the
    /// test stops with a clear error.
    /// </summary>
    private static string FontPath =>
        Path.Combine(Path.GetDirectoryName(HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("no assets"))!, "fonts", "ComicNeue-Bold.otf");

    [Fact]
    public void The_font_has_every_letter_of_every_grown_up_text_in_every_language()
    {
        using var face = SKTypeface.FromFile(FontPath);
        using var font = new SKFont(face);
        // The languages' own names are drawn too, so their letters are checked along with the text
        // table.
        var texts = Texts.Table.Values.SelectMany(t => t.Values).Concat(Languages.All.Select(l => l.OwnName));
        // And the letters these languages have that the texts happen not to use yet.
        var letters = "ãõçéèêëàâáíîïóôúûùüöäßñ¿¡«»œÃÕÇÉÈÊÀÂÎÔÛÙÜÖÄÑ€–—’“”„";
        // Glyph 0 is what a font gives for a character it lacks. White space is left out because
        // it needs no drawn shape.
        var missing = string.Concat(texts.Append(letters).SelectMany(t => t).Where(c => !char.IsWhiteSpace(c)).Distinct()
            .Where(c => font.GetGlyph(c) == 0));
        Assert.True(missing.Length == 0, $"the font has no glyph for: {missing}");
    }

    [Fact]
    public void The_grown_ups_hint_fits_its_plaque_in_every_language_as_the_english_one_does()
    {
        Game.Flow.GameManager.ResetProcessState();
        var h = new HeadlessHost(Game.Content.GameScenes.Register).Start(SceneIndex.MainMenu);
        var label = h.FindAny("GateHint")!.Require<Engine.Graphics.Label>();
        using var text = new Engine.Desktop.Rendering.TextRasterizer(FontPath);
        // Wrapping at the label's own width makes the picture taller with each extra line, so
        // comparing heights compares line counts.
        int Height(Language l) => text.Rasterize(Texts.Get(Words.GateHint, l), label.FontSize, label.WrapWidth, centred: true)!.Height;

        var english = Height(Languages.English);
        foreach (var language in Languages.All)
            Assert.True(Height(language) <= english, $"\"{Texts.Get(Words.GateHint, language)}\" needs more lines than the English hint on the rate button's plaque");
    }

    [Fact]
    public void The_gates_question_fits_between_its_title_and_its_slots_in_every_language_with_the_longest_numbers()
    {
        Game.Flow.GameManager.ResetProcessState();
        var h = new HeadlessHost(Game.Content.GameScenes.Register).Start(SceneIndex.Goodnight);
        var task = h.FindAny("GateTask")!;
        var label = task.Require<Engine.Graphics.Label>();
        var title = h.FindAny("GateTitle")!;
        // The room between the title's lower edge and the slots' upper edge, around the question's middle.
        var below = h.FindAny("GateSlot0")!;
        // The question is centred on its position, so it can grow only as far as the nearer
        // neighbour allows, on both sides. With 70 free above and 60 below, the room is 2 * 60 =
        // 120. The title's lower edge is taken as 0.6 of its font size under its middle, and a
        // slot's upper edge as 48 over its middle.
        var room = 2 * MathF.Min(title.Position.Y - title.Require<Engine.Graphics.Label>().FontSize * 0.6f - task.Position.Y,
            task.Position.Y - (below.Position.Y + 48));
        using var text = new Engine.Desktop.Rendering.TextRasterizer(FontPath);
        foreach (var language in Languages.All)
        {
            // The three longest numbers in words the gate could ask, whatever else it draws.
            var longest = Enumerable.Range(10, 90).Select(n => NumberWords.Say(n, language)).OrderByDescending(w => w.Length).Take(3);
            var words = Texts.Get(Words.GateTask, language).Replace("{0}", NumberWords.List(longest), StringComparison.Ordinal);
            // The height includes the clear border the rasterizer leaves round the words, so the
            // check is a little stricter than the visible letters need.
            var height = text.Rasterize(words, label.FontSize, label.WrapWidth, centred: true)!.Height;
            output.WriteLine($"{language.Code}: {height} of {room:0} for \"{words}\"");
            Assert.True(height <= room, $"\"{words}\" is {height} high; the gate has {room:0} for it");
        }
    }

    [Fact]
    public void Every_chip_of_the_corner_holds_its_words_in_every_language()
    {
        Game.Flow.GameManager.ResetProcessState();
        var h = new HeadlessHost(Game.Content.GameScenes.Register).Start(SceneIndex.MainMenu);
        // Chips are found by their art and not by a list of names, so a new chip with this art is
        // measured too. The check that some were found keeps the test from passing on an empty
        // list.
        var chips = h.Host.Entities.Where(e => e.Get<Engine.Graphics.Sprite>()?.Art == "ui_chip").ToList();
        Assert.NotEmpty(chips);
        using var text = new Engine.Desktop.Rendering.TextRasterizer(FontPath);
        var tight = new List<string>();
        foreach (var chip in chips)
        {
            var label = chip.Children.First(c => c.Name == "Label");
            var size = label.Require<Engine.Graphics.Label>().FontSize;
            var local = label.Get<LocalText>();
            // Leaves 12 clear at each end. A label set off from the chip's middle loses twice its
            // offset, because its words are centred on it: a chip 300 wide with a label 20 to the
            // side has 300 - 24 - 40 = 236.
            var room = chip.Require<Engine.Graphics.Sprite>().Size.X - 24 - 2 * Math.Abs(label.LocalPosition.X);
            foreach (var language in Languages.All)
            {
                // A label without LocalText shows the same words in each language, so its own text
                // is measured.
                var words = local is null ? label.Require<Engine.Graphics.Label>().Text : Texts.Get(local.Key, language);
                if (local?.Argument is { } argument) words = words.Replace("{0}", argument, StringComparison.Ordinal);
                var width = text.Rasterize(words, size, 0, centred: true)!.Width;
                // Tight chips are gathered and reported together, so one run shows all that need
                // changing.
                if (width > room) tight.Add($"{chip.Name} in {language.Code}: \"{words}\" is {width} wide, the chip has room for {room}");
            }
        }
        Assert.True(tight.Count == 0, string.Join("\n", tight));
    }

    [Theory]
    [InlineData("xx", "--lang")]
    [InlineData("klingon", "pt-BR")]
    public void An_unknown_language_is_refused_with_the_ones_the_game_speaks(string code, string hint)
    {
        var e = Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(["--lang", code]));
        // The message has to help: it names the option at fault, or a language code that would
        // have worked.
        Assert.Contains(hint, e.Message, StringComparison.Ordinal);
        Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(["--show", "shop"]));
    }

    /// <summary>
    /// Case and the separator do not matter on input, but the result is the game's own spelling of
    /// the code: pt_br becomes pt-BR.
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("pt_br", "pt-BR")]
    [InlineData("FR", "fr")]
    public void A_language_on_the_command_line_is_read_as_people_write_it(string code, string expected) =>
        Assert.Equal(expected, CommandLine.Parse(["--lang", code]).Lang);

    /// <summary>
    /// Mean brightness from 0 to 255, taken from every fourth pixel of every fourth row, which is
    /// about a sixteenth of the picture. The three channels count equally, so pure red gives 85.
    /// </summary>
    private static double Brightness(SKBitmap b)
    {
        double sum = 0;
        var n = 0;
        for (var y = 0; y < b.Height; y += 4)
            for (var x = 0; x < b.Width; x += 4)
            {
                var c = b.GetPixel(x, y);
                sum += (c.Red + c.Green + c.Blue) / 3.0;
                n++;
            }
        return sum / n;
    }

    [DisplayFact]
    public void The_parents_corner_in_two_languages_and_the_goodnight_picture_are_full_calm_pictures()
    {
        var dir = GameProcess.DataDir();
        using var english = GameProcess.ScreenshotAs(dir, SceneIndex.MainMenu, 1.5, 0, "parents-corner-en.png", "--show", "corner", "--lang", "en");
        using var french = GameProcess.ScreenshotAs(dir, SceneIndex.MainMenu, 1.5, 0, "parents-corner-fr.png", "--show", "corner", "--lang", "fr");
        using var menu = GameProcess.ScreenshotAs(dir, SceneIndex.MainMenu, 5, 0, "menu-5s.png");
        using var night = GameProcess.ScreenshotAs(dir, SceneIndex.MainMenu, 3, 0, "goodnight.png", "--show", "goodnight");

        foreach (var (name, shot) in new[] { ("corner en", english), ("corner fr", french), ("goodnight", night) })
        {
            var colours = Pixels.DistinctColours(shot);
            output.WriteLine($"{name}: {colours} colours, brightness {Brightness(shot):0}");
            Assert.True(colours >= 300, $"the {name} picture shows only {colours} colours: is the art missing?");
        }
        // The words change with the language; the page around them does not.
        var title = new SKRectI(500, 40, 1000, 140);
        var words = Pixels.MeanDifference(english, french, title);
        // The strip with the sliders is the control: if it differed as well, the title's
        // difference could come from the page moving and not from the language.
        var sliders = Pixels.MeanDifference(english, french, new SKRectI(140, 195, 700, 245));
        output.WriteLine($"title difference {words:0.0}, slider difference {sliders:0.0}");
        Assert.True(words > 5, "the corner's title looks the same in English and in French");
        Assert.True(sliders < 2, "the sliders moved when only the language changed");
        // The goodnight picture is a night: much darker than the sunny menu.
        Assert.True(Brightness(night) < Brightness(menu) * 0.75, $"the goodnight picture ({Brightness(night):0}) is not darker than the menu ({Brightness(menu):0})");
    }
}

/// <summary>Where everything of the parents' corner is drawn, in every language: inside the panel's inner frame and clear of one another.</summary>
public sealed class ParentsCornerLayoutTests(ITestOutputHelper output)
{
    private static string FontPath =>
        Path.Combine(Path.GetDirectoryName(HeadlessHost.FindAssets("art") ?? throw new DirectoryNotFoundException("no assets"))!, "fonts", "ComicNeue-Bold.otf");

    private const string LongPath = "/home/ana-maria-de-los-angeles/.local/share/tiny-truck-works/progress.json";

    /// <summary>
    /// Pairs each language with three states of the corner: just opened, after StartOver and after
    /// UnlockAll. The code is passed instead of the language object, and the test looks the
    /// language up again.
    /// </summary>
    public static TheoryData<string, string> LanguagesAndMoments()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in Languages.All)
            foreach (var moment in new[] { "open", "started over", "unlocked" })
                data.Add(language.Code, moment);
        return data;
    }

    /// <summary>A drawn box, or a circle (a ring) within it.</summary>
    private sealed record Drawn(Engine.Scene.Entity Entity, string What, float Left, float Bottom, float Right, float Top, bool Round = false)
    {
        /// <summary>
        /// Used for round shapes, whose box is as wide as it is high, so half the width is the
        /// radius.
        /// </summary>
        private float Radius => (Right - Left) / 2;
        private System.Numerics.Vector2 Centre => new((Left + Right) / 2, (Bottom + Top) / 2);

        /// <summary>
        /// The boxes are compared first, with strict signs, so shapes that merely touch do not
        /// overlap. Two boxes are then settled; circles are measured more closely. For a circle and
        /// a box, the box's point nearest the centre decides: a circle of radius 10 at (0, 0) and a
        /// box from (8, 8) to (20, 20) have crossing bounds, but the nearest point is about 11.3
        /// away, so they are clear of each other.
        /// </summary>
        public bool Overlaps(Drawn o)
        {
            if (!(Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top)) return false;
            if (Round && o.Round) return System.Numerics.Vector2.Distance(Centre, o.Centre) < Radius + o.Radius;
            if (!Round && !o.Round) return true;
            var (circle, box) = Round ? (this, o) : (o, this);
            var nearest = System.Numerics.Vector2.Clamp(circle.Centre, new(box.Left, box.Bottom), new(box.Right, box.Top));
            return System.Numerics.Vector2.Distance(nearest, circle.Centre) < circle.Radius;
        }

        public override string ToString() => $"{What} ({Left:0}..{Right:0}, {Bottom:0}..{Top:0})";
    }

    [Theory]
    [MemberData(nameof(LanguagesAndMoments))]
    public void Every_word_and_picture_of_the_corner_lies_inside_its_inner_frame_and_clear_of_the_others(string code, string moment)
    {
        var language = Languages.All.Single(l => l.Code == code);
        GameManager.ResetProcessState();
        // A long version and a long path make the corner's variable texts take up much of their
        // room.
        var settings = new ParentSettings(new Engine.Persistence.MemorySettingsStore(), language) { Version = "10.20.300", ProgressPath = LongPath };
        var h = new HeadlessHost(host =>
        {
            // The settings go to the host before the scenes are registered, so they are already
            // there when the scenes are built.
            GrownUps.Give(host, settings);
            Game.Content.GameScenes.Register(host);
        }).Start(SceneIndex.MainMenu);
        h.Step();
        var corner = h.Get("ParentsCornerControl").Require<ParentsCorner>();
        corner.Open();
        if (moment == "started over") corner.StartOver();
        if (moment == "unlocked") corner.UnlockAll();
        // The positions and texts below are read after this step, so that they include what
        // opening the corner and the chosen moment changed.
        h.Step();

        using var text = new Engine.Desktop.Rendering.TextRasterizer(FontPath);
        var page = h.Get("ParentsCorner");
        var drawn = new List<Drawn>();
        foreach (var e in h.Host.Entities)
        {
            // Hidden entities take no room. The dimming and the panel lie behind the whole corner,
            // so they would overlap everything.
            if (!e.ActiveInHierarchy || !IsUnder(e, page) || e.Name is "CornerDim" or "CornerPanel") continue;
            var p = e.Position;
            // A mirrored entity has a negative scale; the absolute value keeps left less than
            // right.
            var scale = MathF.Abs(e.LossyScale.X);
            if (e.Get<Engine.Graphics.Sprite>() is { } s)
            {
                var size = s.Size * scale;
                drawn.Add(new Drawn(e, e.Name, p.X - size.X / 2, p.Y - size.Y / 2, p.X + size.X / 2, p.Y + size.Y / 2));
            }
            if (e.Get<Engine.Graphics.ProgressRing>() is { } r)
            {
                // The radius runs to the middle of the ring's stroke, so half the thickness is
                // added: radius 40 and thickness 10 reach 45.
                var reach = (r.Radius + r.Thickness / 2) * scale;
                drawn.Add(new Drawn(e, e.Name + " ring", p.X - reach, p.Y - reach, p.X + reach, p.Y + reach, Round: true));
            }
            if (e.Get<Engine.Graphics.Label>() is { Text.Length: > 0 } l)
            {
                // The unwrapped picture gives the natural width, which is capped at the wrap
                // width; the wrapped one gives the height of the lines really drawn.
                var wide = text.Rasterize(l.Text, l.FontSize, 0, centred: true)!;
                var wrapped = text.Rasterize(l.Text, l.FontSize, l.WrapWidth, centred: true)!;
                var width = l.WrapWidth > 0 ? MathF.Min(wide.Width, l.WrapWidth) : wide.Width;
                // The picture has a clear border of a tenth of the size and a pixel round the words.
                var pad = MathF.Ceiling(l.FontSize * 0.1f) + 1;
                // Takes the border off both sides, leaving the words themselves. At size 34 the
                // pad is 4 + 1 = 5, so 10 comes off the width and 10 off the height.
                width -= 2 * pad;
                var height = wrapped.Height - 2 * pad;
                drawn.Add(new Drawn(e, $"\"{l.Text}\"", p.X - width / 2, p.Y - height / 2, p.X + width / 2, p.Y + height / 2));
            }
        }

        var problems = new List<string>();
        foreach (var d in drawn)
        {
            // The close button is a badge on the frame's corner, on purpose.
            if (IsUnder(d.Entity, h.Get("CornerClose"))) continue;
            if (d.Left < ParentsCornerScene.InsideLeft || d.Right > ParentsCornerScene.InsideRight
                || d.Bottom < ParentsCornerScene.InsideBottom || d.Top > ParentsCornerScene.InsideTop)
                problems.Add($"{d} runs past the inner frame");
        }
        // Starting j after i compares each pair once and no shape with itself.
        for (var i = 0; i < drawn.Count; i++)
            for (var j = i + 1; j < drawn.Count; j++)
            {
                var (a, b) = (drawn[i], drawn[j]);
                // What lies on what it belongs to (a chip's words, a bar's knob, a button's rings) is meant to.
                if (IsUnder(a.Entity, b.Entity) || IsUnder(b.Entity, a.Entity) || a.Entity == b.Entity) continue;
                // A slider's knob rides on its fill.
                if (a.What is "Fill" or "Knob" && b.What is "Fill" or "Knob") continue;
                if (a.Overlaps(b)) problems.Add($"{a} and {b} overlap");
            }
        // The full list is written before the assertion, so a failing run also shows where
        // everything lay.
        output.WriteLine(string.Join("\n", drawn));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Climbs the parents from e and counts an entity as under itself, so passing the root also
    /// gives true.
    /// </summary>
    private static bool IsUnder(Engine.Scene.Entity e, Engine.Scene.Entity root)
    {
        for (var x = e; x is not null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    /// <summary>
    /// The number is how many lines the fitted text must have. The rows cover a path that fits,
    /// long user names, a very wide folder name with no slash inside it, and a path of many short
    /// folders.
    /// </summary>
    [Theory]
    [InlineData("Progress is kept in /home/ana/.local/share/tiny-truck-works/progress.json", 1)]
    [InlineData("La progression est enregistrée dans C:\\Users\\Ana-Maria\\AppData\\Roaming\\TinyTruckWorks\\progress.json", 1)]
    [InlineData("La progression est enregistrée dans C:\\Users\\Ana-Maria-Magdalena-de-los-Angeles\\AppData\\Roaming\\TinyTruckWorks\\progress.json", 2)]
    [InlineData("Progress is kept in /home/WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW/progress.json", 2)]
    [InlineData("Progress is kept in /media/usb/a/b/c/d/e/f/g/h/i/j/k/l/m/n/o/p/q/r/s/t/u/v/w/x/y/z/aa/bb/cc/dd/ee/ff/gg/hh/ii/jj/kk/ll/mm/nn/oo/pp/qq/rr/ss/tt/uu/vv/ww/xx/yy/zz/tiny-truck-works/progress.json", 2)]
    public void The_progress_files_path_never_runs_out_of_its_line_and_keeps_its_files_name(string words, int lines)
    {
        using var text = new Engine.Desktop.Rendering.TextRasterizer(FontPath);
        var fitted = TextLines.Fit(words, ParentsCornerScene.ProgressWrap, ParentsCornerScene.ProgressSize, ParentsCornerScene.ProgressLines);
        output.WriteLine(fitted);

        var shown = fitted.Split('\n');
        Assert.Equal(lines, shown.Length);
        // However the path is broken or shortened, the last line must still end with the file's
        // name.
        Assert.EndsWith("progress.json", shown[^1], StringComparison.Ordinal);
        foreach (var line in shown)
        {
            // Less the picture's clear border, a tenth of the size and a pixel on each side.
            var width = text.Rasterize(line, ParentsCornerScene.ProgressSize, 0, centred: true)!.Width - 2 * (MathF.Ceiling(ParentsCornerScene.ProgressSize * 0.1f) + 1);
            Assert.True(width <= ParentsCornerScene.ProgressWrap, $"\"{line}\" is {width} wide; the line has {ParentsCornerScene.ProgressWrap}");
        }
        // Words that fit on one line must come back exactly as they were given.
        if (lines == 1) Assert.Equal(words, fitted);
    }
}
