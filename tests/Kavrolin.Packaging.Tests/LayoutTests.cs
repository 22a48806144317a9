/*
 * Examines the Linux, Windows and macOS builds as files, without starting the game. The three
 * platform tests share HasFiles, HasAssets and PrecompiledFor, and each goes on from the program
 * folder to the matching archive in the output folder. Formats reads the program headers and icon
 * containers, so the checks rest on the stored bytes rather than on file names. The two icon tests
 * look at the separate image files under package-files.
 */
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Xml.Linq;

namespace Kavrolin.Packaging.Tests;

/// <summary>
/// What each self-contained build holds: the program under the game's own name, the .NET runtime and
/// the native libraries of its platform, precompiled game assemblies, the assets beside the program,
/// and the icon in the platform's own form. The Windows build also runs under Wine (WineTests); the
/// macOS bundle cannot be run here, and its layout is all that is checked.
/// </summary>
[Collection(PublishedCollection.Name)]
public sealed class LayoutTests(PublishedBuilds builds)
{
    /// <summary>
    /// The Windows configuration must hold this switch as false, and the Linux one must not mention
    /// it.
    /// </summary>
    const string DynamicCodeSwitch = "System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported";
    static readonly string[] GameAssemblies = ["Kavrolin.dll", "Kavrolin.Engine.dll", "Kavrolin.Game.dll"];

    /// <summary>
    /// Looks for one known file in each of several asset folders, as a sample and not a full
    /// comparison.
    /// </summary>
    static void HasAssets(string programFolder)
    {
        foreach (var f in new[] { "Config/configdata.json", "Config/languages/locdata_en_us.json", "Icon/kavrolin.svg", "Sprites/Startup/logo.svg" })
            Assert.True(File.Exists(Path.Combine(programFolder, "assets", f)), $"assets/{f} missing in {programFolder}");
    }

    static void HasFiles(string folder, params string[] names)
    {
        foreach (var n in names) Assert.True(File.Exists(Path.Combine(folder, n)), $"{n} missing in {folder}");
    }

    /// <summary>
    /// An assembly with only intermediate code has no native header and fails the first check. The
    /// machine value also tells systems with the same processor apart: Linux x64 gives 0x8664 ^
    /// 0x7B79 = 0xFD1D, so an assembly compiled for Windows, with 0x8664, is rejected in the Linux
    /// build.
    /// </summary>
    static void PrecompiledFor(string folder, ushort machine)
    {
        foreach (var a in GameAssemblies)
        {
            var (r2r, m) = Formats.Managed(Path.Combine(folder, a));
            Assert.True(r2r, $"{a} is not compiled ahead of time");
            Assert.Equal(machine, m);
        }
    }

    /// <summary>
    /// Looks at the owner's execute bit only. Unix file modes cannot be read on Windows, so the
    /// tests that call this need a Unix system.
    /// </summary>
    static bool IsExecutable(string path) => (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;

    [Fact]
    public void Linux_build_is_started_by_kavrolin_and_brings_its_runtime()
    {
        var dir = builds.Linux;
        var exe = Path.Combine(dir, "kavrolin");
        Assert.True(Formats.IsElf(exe));
        Assert.True(IsExecutable(exe));
        HasFiles(dir, "libcoreclr.so", "libhostfxr.so", "libclrjit.so", "libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "libHarfBuzzSharp.so");
        var config = File.ReadAllText(Path.Combine(dir, "Kavrolin.runtimeconfig.json"));
        // The SDK writes this key for a self-contained program; one that relies on an installed
        // runtime names its framework under another key.
        Assert.Contains("includedFrameworks", config);
        Assert.DoesNotContain(DynamicCodeSwitch, config);
        PrecompiledFor(dir, Formats.LinuxX64);
        HasAssets(dir);

        var archive = Path.Combine(builds.Out, $"kavrolin-{builds.Version}-linux-x64.tar.gz");
        // The verbose listing shows modes without unpacking, which proves that the execute bit is
        // kept in the archive.
        var (code, listing) = Tools.Run("tar", ["-tvzf", archive]);
        Assert.Equal(0, code);
        Assert.Matches(@"(?m)^-rwxr-xr-x .* kavrolin/kavrolin$", listing);
        Assert.Contains("kavrolin/assets/Icon/kavrolin.svg", listing);
    }

    [Fact]
    public void Windows_build_is_a_windowed_program_with_the_games_icon()
    {
        var dir = builds.Windows;
        var exe = Path.Combine(dir, "Kavrolin.exe");
        // With the GUI subsystem Windows opens no console window beside the game.
        Assert.Equal(Subsystem.WindowsGui, Formats.WindowsSubsystem(exe));
        var (sizes, icons) = Formats.WindowsIcons(exe);
        // The order within the icon group does not matter, so the sizes are sorted before the
        // comparison.
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], sizes.Order());
        // One stored icon for each listed size, so none is missing or left over.
        Assert.Equal(sizes.Length, icons);
        HasFiles(dir, "coreclr.dll", "hostfxr.dll", "clrjit.dll", "SDL2.dll", "openal.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll");
        PrecompiledFor(dir, Formats.WindowsX64);
        HasAssets(dir);
        // The Windows build makes no code at run time (Wine's runtime dies freeing a dynamic method).
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "Kavrolin.runtimeconfig.json")))!;
        // A missing switch gives null and makes the test fail, so the value has to be written out
        // as false.
        Assert.False(config["runtimeOptions"]!["configProperties"]![DynamicCodeSwitch]!.GetValue<bool>());

        using var zip = ZipFile.OpenRead(Path.Combine(builds.Out, $"kavrolin-{builds.Version}-win-x64.zip"));
        Assert.Contains(zip.Entries, e => e.FullName == "Kavrolin/Kavrolin.exe");
        Assert.Contains(zip.Entries, e => e.FullName == "Kavrolin/assets/Config/configdata.json");
    }

    [Fact]
    public void Mac_bundle_names_its_program_and_icon_set_in_its_info_list()
    {
        var contents = Path.Combine(builds.MacApp, "Contents");
        var plist = XDocument.Load(Path.Combine(contents, "Info.plist"));
        var dict = plist.Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        // Keys and values are alternating siblings, hence the step of two. A string keeps its
        // text, while any other value is recorded by its element name, so a true element becomes
        // "true".
        for (int i = 0; i + 1 < dict.Count; i += 2)
            if (dict[i].Name == "key") values[dict[i].Value] = dict[i + 1].Name == "string" ? dict[i + 1].Value : dict[i + 1].Name.LocalName;
        Assert.Equal("APPL", values["CFBundlePackageType"]);
        Assert.Equal("com.kavrolin.puzzles", values["CFBundleIdentifier"]);
        Assert.Equal(builds.Version, values["CFBundleShortVersionString"]);
        Assert.Equal("true", values["NSHighResolutionCapable"]);

        var macos = Path.Combine(contents, "MacOS");
        // The program's name comes from the property list, so the list and the file on disk must
        // agree.
        var exe = Path.Combine(macos, values["CFBundleExecutable"]);
        Assert.Equal(0x0100000Cu, Formats.MachOCpu(exe));
        Assert.True(IsExecutable(exe));
        HasFiles(macos, "libcoreclr.dylib", "libhostfxr.dylib", "libclrjit.dylib", "libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib");
        PrecompiledFor(macos, Formats.MacArm64);
        HasAssets(macos);

        // No extension is added, so the property list has to give the icon's full file name.
        var icns = Formats.IcnsImages(File.ReadAllBytes(Path.Combine(contents, "Resources", values["CFBundleIconFile"])));
        // Types ic11 to ic14 are double-density forms, which is why 32, 64, 256 and 512 each occur
        // twice.
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024,
            ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512,
        };
        Assert.Equal(expected.Keys.Order(), icns.Select(i => i.Type).Order());
        // An entry that holds no PNG gives null and fails here too.
        Assert.All(icns, i => Assert.Equal((expected[i.Type], expected[i.Type]), i.Png));

        using var zip = ZipFile.OpenRead(Path.Combine(builds.Out, $"kavrolin-{builds.Version}-osx-arm64.zip"));
        var program = Assert.Single(zip.Entries, e => e.FullName == "Kavrolin.app/Contents/MacOS/Kavrolin");
        // The upper 16 bits of the attributes hold the Unix mode, and the mask keeps its nine
        // permission bits: 0x81ED & 0x1FF = 0x1ED, which is rwxr-xr-x.
        Assert.Equal(0b111_101_101, (program.ExternalAttributes >> 16) & 0x1FF);
    }

    [Fact]
    public void Icon_files_hold_every_size_the_desktops_ask_for()
    {
        var hicolor = Path.Combine(builds.Out, "package-files", "icons", "hicolor");
        foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
        {
            var png = File.ReadAllBytes(Path.Combine(hicolor, $"{size}x{size}", "apps", "com.kavrolin.puzzles.png"));
            Assert.Equal((size, size), Formats.PngSize(png));
        }
        Assert.Equal(File.ReadAllText(Path.Combine(builds.Root, "assets", "Icon", "kavrolin.svg")),
            File.ReadAllText(Path.Combine(hicolor, "scalable", "apps", "com.kavrolin.puzzles.svg")));

        var ico = Formats.IcoImages(File.ReadAllBytes(Path.Combine(builds.Out, "package-files", "Kavrolin.ico")));
        // Unlike in the Windows program, the sizes must be listed in ascending order here.
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], ico.Select(i => i.Listed));
        Assert.All(ico, i => Assert.Equal((i.Listed, i.Listed), i.Png));
    }

    [Fact]
    public void The_icon_is_not_blank_at_the_smallest_size()
    {
        // At 16 px the face must still stand out from its tile: dark eyes and nose on brown, on sky.
        var png = Path.Combine(builds.Out, "package-files", "icons", "hicolor", "16x16", "apps", "com.kavrolin.puzzles.png");
        using var bitmap = SkiaSharp.SKBitmap.Decode(png);
        // Goes through the image row by row: index 35 is column 3 of row 2.
        var pixels = Enumerable.Range(0, 16 * 16).Select(i => bitmap.GetPixel(i % 16, i / 16)).ToList();
        // More than 128 of the 256 pixels have to be nearly opaque.
        Assert.True(pixels.Count(p => p.Alpha > 200) > 16 * 16 / 2, "the tile should fill most of the icon");
        Assert.Contains(pixels, p => p.Alpha > 200 && p.Red < 90 && p.Green < 70 && p.Blue < 60);
        // The limit on red keeps white and pale grey from passing as sky.
        Assert.Contains(pixels, p => p.Alpha > 200 && p.Blue > 200 && p.Red < 200);
    }
}
