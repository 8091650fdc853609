/*
 * Tests the packaging tools and the startup message about native libraries, mostly on the real
 * library files copied to the test output. Loader errors go through StartupCheck, Linux libraries
 * through Elf, Mac libraries and bundles through MacSigning and MacBundle, and licence texts
 * through Notices. The Mac tests sign first, check that the result reads back clean, and only then
 * change something, so that a reported problem can be put down to that change. Files that a test
 * writes go under a temporary folder that Dispose removes.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Desktop.Window;
using Packager;

namespace Desktop.Tests;

/// <summary>
/// What the packages promise, read back from real files: the native libraries the game ships (as the test
/// build carries them for every platform), signatures written here and then read as a Mac would check them,
/// the notices made from a package list, and the one line the game says when a library will not load.
/// </summary>
public sealed class PackagingTests : IDisposable
{
    private static readonly string Natives = Path.Combine(AppContext.BaseDirectory, "runtimes");
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases do not see each other's
    /// files.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("ttw-packaging-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static byte[] Native(string rid, string file) => File.ReadAllBytes(Path.Combine(Natives, rid, "native", file));

    /// <summary>
    /// The rows differ in what the loader could not find: a glibc version, a system library that
    /// raylib needs, the game's own library, or a Windows DLL. In the third row the missing file is
    /// the requested library itself, so the line must name that library and not speak of a system
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Unable to load shared library 'raylib' or one of its dependencies. In order to help diagnose loading problems, consider using a tool like strace. If you're using glibc, consider setting the LD_DEBUG environment variable: \n/opt/tiny-truck-works/libraylib.so: /lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.35' not found (required by /opt/tiny-truck-works/libraylib.so)\n/opt/tiny-truck-works/liblibraylib.so: cannot open shared object file: No such file or directory\n",
        "this computer's Linux is too old: the game needs glibc 2.35 or newer")]
    [InlineData("Unable to load shared library 'raylib' or one of its dependencies. If you're using glibc, consider setting the LD_DEBUG environment variable: \n/opt/tiny-truck-works/libraylib.so: libGL.so.1: cannot open shared object file: No such file or directory\n",
        "it needs the system library libGL.so.1, which is not installed")]
    [InlineData("Unable to load shared library 'libSkiaSharp' or one of its dependencies. If you're using glibc, consider setting the LD_DEBUG environment variable: \n/opt/tiny-truck-works/libSkiaSharp.so: cannot open shared object file: No such file or directory\n/opt/tiny-truck-works/liblibSkiaSharp.so: cannot open shared object file: No such file or directory\n",
        "its library libSkiaSharp (or one that it needs) could not be loaded")]
    [InlineData("Unable to load DLL 'raylib' or one of its dependencies: The specified module could not be found. (0x8007007E)",
        "its library raylib (or one that it needs) could not be loaded")]
    public void A_library_that_will_not_load_is_told_in_one_line(string loaderMessage, string expected)
    {
        // The runtime wraps an exception from a static constructor in a
        // TypeInitializationException, so the check has to look at the inner exception to find the
        // loader's message.
        var wrapped = new TypeInitializationException("Raylib_cs.Raylib", new DllNotFoundException(loaderMessage));
        var line = StartupCheck.NativeLibraryProblem(wrapped);
        Assert.NotNull(line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain('\n', line);
        // A line break written out as a backslash and an n would also spoil the one line.
        Assert.DoesNotContain("\\n", line);
        // An unrelated exception gives null, which tells it apart from a library problem.
        Assert.Null(StartupCheck.NativeLibraryProblem(new InvalidOperationException("something else")));
    }

    [Fact]
    public void The_glibc_a_library_needs_is_read_from_its_version_table_and_can_be_asked_higher()
    {
        // ELF version tables store a hash beside each version name, so the hash function is pinned
        // by a known pair.
        Assert.Equal(0x09691a75u, Elf.Hash("GLIBC_2.2.5"));
        var folder = Path.Combine(_temp, "linux");
        Directory.CreateDirectory(folder);
        var raylib = Native("linux-x64", "libraylib.so");
        File.WriteAllBytes(Path.Combine(folder, "libraylib.so"), raylib);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a program");
        // The folder scan reports the version together with the file that needs it, and passes
        // over notes.txt, which is not an ELF file.
        Assert.Equal((new Version(2, 35), "libraylib.so"), Elf.GlibcNeeded(folder));

        // The rename edits the array in place, which is why the same array is read again below.
        // Both names are ten characters long, so the new one fits where the old one stood.
        Assert.True(Elf.RenameNeededVersion(raylib, "GLIBC_2.35", "GLIBC_2.99") > 0);
        var needs = Elf.NeededVersions(raylib);
        Assert.Contains(("libm.so.6", "GLIBC_2.99"), needs);
        Assert.DoesNotContain(needs, n => n.Version == "GLIBC_2.35");
    }

    public static TheoryData<string, string, string> MacLibraries => new()
    {
        { "osx-x64", "libraylib.dylib", "x64" },   // shipped with no signature at all
        { "osx-arm64", "libraylib.dylib", "arm64" }, // signed by its linker
        { "osx", "libSkiaSharp.dylib", "arm64" },  // universal: cut down first
        { "osx", "libSkiaSharp.dylib", "x64" },
    };

    [Theory]
    [MemberData(nameof(MacLibraries))]
    public void A_signed_library_reads_back_with_every_page_hashed_and_fails_once_changed(string rid, string file, string arch)
    {
        // The rows that already hold a single architecture go through Thin as well, so it must
        // accept them and not just universal files.
        var thin = MacSigning.Thin(Native(rid, file), arch);
        Assert.True(MacSigning.IsMachO(thin));
        var signed = MacSigning.Sign(thin, "libthing");
        var signature = MacSigning.ReadSignature(signed);
        Assert.Equal("libthing", signature.Identifier);
        Assert.True(signature.PagesMatch);
        Assert.True(signature.EndsTheFile);
        // Only the ad hoc bit is compared; other flags may be set beside it.
        Assert.Equal(MacSigning.AdHoc, signature.Flags & MacSigning.AdHoc);
        Assert.Equal(SHA256.HashData(MacSigning.EmptyRequirements), signature.Special[MacSigning.RequirementsSlot]);
        // Signing again replaces the signature rather than adding one.
        Assert.Equal(signed, MacSigning.Sign(signed, "libthing"));

        // One flipped bit a third of the way in falls among the hashed pages, since the signature
        // ends the file. This edits the signed array itself, so it has to come after the
        // comparison above.
        signed[signed.Length / 3] ^= 0x40;
        Assert.False(MacSigning.ReadSignature(signed).PagesMatch);
    }

    /// <summary>
    /// Lays out a small app bundle under the temporary folder and returns the path of Game.app.
    /// Signing needs real Mach-O code, so MacOS/Game gets the bytes of the arm64 raylib library,
    /// while libSkiaSharp is put in as the universal file. The picture's name has a space in it, so
    /// paths with spaces are sealed and checked too.
    /// </summary>
    private string Bundle()
    {
        var contents = Path.Combine(_temp, "Game.app", "Contents");
        Directory.CreateDirectory(Path.Combine(contents, "MacOS", "assets"));
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        File.WriteAllText(Path.Combine(contents, "Info.plist"), """
            <?xml version="1.0" encoding="UTF-8"?>
            <plist version="1.0">
            <dict>
                <key>CFBundleExecutable</key><string>Game</string>
                <key>CFBundleIdentifier</key><string>com.example.game</string>
            </dict>
            </plist>
            """);
        File.WriteAllBytes(Path.Combine(contents, "MacOS", "Game"), Native("osx-arm64", "libraylib.dylib"));
        File.WriteAllBytes(Path.Combine(contents, "MacOS", "libSkiaSharp.dylib"), Native("osx", "libSkiaSharp.dylib"));
        File.WriteAllText(Path.Combine(contents, "MacOS", "assets", "a picture.svg"), "<svg/>");
        File.WriteAllBytes(Path.Combine(contents, "Resources", "Game.icns"), Encoding.ASCII.GetBytes("icns...."));
        return Path.GetDirectoryName(contents)!;
    }

    /// <summary>
    /// The first row changes nothing and is the control: the second Verify must stay empty. Each
    /// other row makes one change and names the problem it must cause.
    /// </summary>
    [Theory]
    [InlineData("nothing", null)]
    [InlineData("Info.plist", "Info.plist is not bound")]
    [InlineData("asset", "MacOS/assets/a picture.svg changed after the bundle was sealed")]
    [InlineData("added", "MacOS/assets/new.svg is not in the seal")]
    [InlineData("removed", "the seal lists Resources/Game.icns, which is not in the bundle")]
    [InlineData("library", "MacOS/libSkiaSharp.dylib: its pages do not match its signature")]
    public void A_signed_bundle_verifies_until_anything_in_it_changes(string change, string? problem)
    {
        var app = Bundle();
        MacBundle.Sign(app, "arm64", "com.example.game");
        var contents = Path.Combine(app, "Contents");
        Assert.Empty(MacBundle.Verify(app, "arm64"));
        Assert.Equal("com.example.game", MacSigning.ReadSignature(File.ReadAllBytes(Path.Combine(contents, "MacOS", "Game"))).Identifier);
        // The seal names files by their path from Contents, with forward slashes.
        Assert.Contains("MacOS/libSkiaSharp.dylib", MacBundle.Sealed(Path.Combine(contents, MacBundle.SealPath)).Keys);

        switch (change)
        {
            // The added line break leaves the XML's meaning alone, so this shows that the file's
            // bytes are what is bound.
            case "Info.plist": File.AppendAllText(Path.Combine(contents, "Info.plist"), "\n"); break;
            case "asset": File.WriteAllText(Path.Combine(contents, "MacOS", "assets", "a picture.svg"), "<svg></svg>"); break;
            case "added": File.WriteAllText(Path.Combine(contents, "MacOS", "assets", "new.svg"), "<svg/>"); break;
            case "removed": File.Delete(Path.Combine(contents, "Resources", "Game.icns")); break;
            case "library":
                var path = Path.Combine(contents, "MacOS", "libSkiaSharp.dylib");
                var bytes = File.ReadAllBytes(path);
                // Offset 12298 is byte 10 of the fourth 4096-byte page. The file keeps its length,
                // so only the content of a page differs.
                bytes[4096 * 3 + 10] ^= 1;
                File.WriteAllBytes(path, bytes);
                break;
        }
        var problems = MacBundle.Verify(app, "arm64");
        // One change may cause several problems, so the expected one only has to be among them.
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes a minimal deps.json listing the given "name/version" entries. Names that start with
    /// TinyTruckWorks are typed as projects and the rest as packages. The path is the same on each
    /// call, so a later call overwrites the list an earlier one wrote.
    /// </summary>
    private string DepsJson(params string[] libraries)
    {
        var path = Path.Combine(_temp, "TinyTruckWorks.deps.json");
        var entries = libraries.Select(l => $"\"{l}\": {{ \"type\": \"{(l.StartsWith("TinyTruckWorks", StringComparison.Ordinal) ? "project" : "package")}\" }}");
        File.WriteAllText(path, $$"""{ "targets": { "net10.0": {} }, "libraries": { {{string.Join(", ", entries)}} } }""");
        return path;
    }

    /// <summary>tools/notices in the checkout the tests run from.</summary>
    private static string Sources
    {
        get
        {
            // Climbs from the test output towards the root and takes the nearest folder that holds
            // tools/notices.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "tools", "notices"))) return Path.Combine(dir.FullName, "tools", "notices");
            throw new DirectoryNotFoundException("no tools/notices above the test folder");
        }
    }

    private static string FontLicence => Path.Combine(Path.GetDirectoryName(Engine.Hosting.HeadlessHost.FindAssets("art"))!, "fonts", "OFL.txt");

    [Fact]
    public void The_notices_give_each_shipped_package_its_own_licence_file_or_its_licences_text_under_its_copyright()
    {
        var deps = DepsJson("TinyTruckWorks.Engine/1.0.0", "Aether.Physics2D/2.2.0", "SkiaSharp/4.148.0");
        var text = Notices.Make(deps, Notices.PackageRoot(), Sources, FontLicence, "9.9.9");
        // Cuts out the Aether section, from its heading up to SkiaSharp's. This relies on the
        // sections coming in that order; a missing heading would make the slice throw.
        var aether = text[text.IndexOf("=== Aether.Physics2D 2.2.0 ===", StringComparison.Ordinal)..text.IndexOf("=== SkiaSharp", StringComparison.Ordinal)];
        Assert.Contains("Kastellanos Nikolaos", aether);
        Assert.Contains("Microsoft Public License (Ms-PL)", aether);
        var skia = text[text.IndexOf("=== SkiaSharp 4.148.0 ===", StringComparison.Ordinal)..];
        Assert.Contains("--- LICENSE.txt ---", skia);
        Assert.Contains("Permission is hereby granted", skia);
        Assert.Contains("SIL OPEN FONT LICENSE", text);
        Assert.DoesNotContain("TinyTruckWorks.Engine", text);

        var notices = Path.Combine(_temp, "THIRD-PARTY-NOTICES.txt");
        File.WriteAllText(notices, text);
        Assert.Empty(Notices.Missing(deps, notices));
        // This replaces the file that deps also points to, so the checks on the first list had to
        // be done by now. Only ExCSS has no section in the notices already written.
        var newer = DepsJson("Aether.Physics2D/2.2.0", "SkiaSharp/4.148.0", "ExCSS/4.3.1");
        Assert.Equal([new Notices.Package("ExCSS", "4.3.1")], Notices.Missing(newer, notices));
        // A package that cannot be found stops the notices from being made, so it cannot be left
        // out unnoticed.
        Assert.Throws<InvalidDataException>(() => Notices.Make(DepsJson("No.Such.Package/1.0.0"), Notices.PackageRoot(), Sources, FontLicence, "9.9.9"));
    }
}
