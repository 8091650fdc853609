using Desktop.Tests.Support;
using SkiaSharp;
using TestSupport;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// The picture run: the bot plays every truck from a first launch in the real window and every scene is
/// kept at its start, half way and at its Next moment, with one contact sheet of them all. Set
/// TTW_CONTACT_SHEET=docs/contact-sheet.png (relative to the repository, or an absolute path) to keep the
/// sheet there; otherwise it is made in a temporary folder and only checked.
/// </summary>
[SideBySide(Longest = true)]
public sealed class ContactSheetTests(ITestOutputHelper output)
{
    /// <summary>The menu once, then per truck the showroom, assembly, fuel, work scene, mini game and wash.</summary>
    private const int Scenes = 1 + 5 * 6;

    [DisplayFact]
    public void A_picture_run_keeps_every_scene_of_every_truck_at_its_start_middle_and_next_moment()
    {
        var dir = Scratch.NewPath("ttw-contact-sheet-");
        var r = GameProcess.Run("--contact-sheet", dir, "--data-dir", GameProcess.DataDir());
        output.WriteLine(r.StdOut);
        Assert.True(r.ExitCode == 0, $"the picture run ended with {r.ExitCode}:\n{r.StdErr}");

        var shots = Directory.GetFiles(Path.Combine(dir, "shots"), "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Scenes * 3, shots.Length);
        foreach (var moment in new[] { "start", "middle", "next" })
            Assert.Equal(Scenes, shots.Count(s => s.EndsWith($"-{moment}.png", StringComparison.Ordinal)));
        for (var truck = 0; truck < 5; truck++)
            Assert.Equal(6 * 3, shots.Count(s => Path.GetFileName(s).Contains($"-truck{truck}-", StringComparison.Ordinal)));
        // The pictures are read side by side; what is asked of each is asked in order.
        var read = new (int Width, int Height, int Colours)?[shots.Length];
        Parallel.For(0, shots.Length, i =>
        {
            using var picture = SKBitmap.Decode(shots[i]);
            if (picture is not null) read[i] = (picture.Width, picture.Height, Pixels.DistinctColours(picture, step: 4));
        });
        for (var i = 0; i < shots.Length; i++)
        {
            var (width, height, colours) = read[i] ?? throw new InvalidDataException($"{shots[i]} is not a readable PNG.");
            Assert.Equal((1500, 1000), (width, height));
            Assert.True(colours >= 150, $"{Path.GetFileName(shots[i])} shows only {colours} colours: is it blank?");
        }

        var sheetFile = Path.Combine(dir, "contact-sheet.png");
        using (var sheet = SKBitmap.Decode(sheetFile) ?? throw new InvalidDataException("the contact sheet is not a readable PNG"))
        {
            output.WriteLine($"contact sheet {sheet.Width} x {sheet.Height}");
            Assert.True(sheet.Width > sheet.Height, "the sheet lays the five trucks side by side");
        }
        if (Environment.GetEnvironmentVariable("TTW_CONTACT_SHEET") is { Length: > 0 } keep)
        {
            var target = Path.IsPathRooted(keep) ? keep : Path.Combine(RepositoryRoot(), keep);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(sheetFile, target, overwrite: true);
            output.WriteLine($"kept the contact sheet as {target}");
        }
        Directory.Delete(dir, recursive: true);
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TinyTruckWorks.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("The repository (TinyTruckWorks.slnx) was not found above the tests.");
    }
}
