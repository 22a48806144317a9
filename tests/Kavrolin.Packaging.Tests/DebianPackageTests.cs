/*
 * Tests the built Debian package by querying it with dpkg-deb, by reading the desktop entry and
 * metainfo in the build output, and by installing, running and purging it. PublishedBuilds
 * supplies the paths and the version, and Text takes the expected wording from the game's own
 * language files, so the package has to agree with the game. The validators and X tools are
 * optional and only their own checks are left out without them, whereas dpkg and dpkg-deb are
 * required. The installation test is one sequence in one folder root, where each step needs the
 * result of the step before.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Kavrolin.Desktop.Tests;
using SkiaSharp;

namespace Kavrolin.Packaging.Tests;

/// <summary>
/// The Debian package: its control fields and files, the desktop entry and metainfo that the
/// freedesktop validators accept, and a round trip of installing it into an empty folder root,
/// starting the installed program on the virtual display with no .NET on PATH, and removing it.
/// </summary>
[Collection(PublishedCollection.Name)]
public sealed class DebianPackageTests(PublishedBuilds builds, DisplayFixture display)
{
    const string Id = "com.kavrolin.puzzles";

    /// <summary>
    /// Pairs the code in a language file's name with the locale used in the desktop files; they can
    /// differ, as "in" and "id" do. American English has to stay first, because the metainfo test
    /// skips the first pair.
    /// </summary>
    static readonly (string Code, string Locale)[] Languages =
    [
        ("en_us", "en_US"), ("en_uk", "en_GB"), ("ru", "ru"), ("it", "it"), ("de", "de"), ("es", "es"),
        ("zh_s", "zh_CN"), ("zh_t", "zh_TW"), ("fr", "fr"), ("ar", "ar"), ("in", "id"), ("pt", "pt"),
        ("tr", "tr"), ("ja", "ja"), ("ko", "ko"), ("hi", "hi"),
    ];

    /// <summary>
    /// Single throws when the key is missing or occurs twice, so a faulty language file fails the
    /// test. The returned string is a copy that outlives the disposed document.
    /// </summary>
    string Text(string code, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(builds.Root, "assets", "Config", "languages", $"locdata_{code}.json")));
        return doc.RootElement.GetProperty("items").EnumerateArray().Single(i => i.GetProperty("key").GetString() == key).GetProperty("value").GetString()!;
    }

    (int Code, string Output) DpkgDeb(params string[] args) => Tools.Run("dpkg-deb", args.Append(builds.Deb));

    [Fact]
    public void Control_fields_name_the_run_time_needs()
    {
        // Without field names, --field prints the whole control section; DpkgDeb appends the
        // package path as the last argument.
        var (code, control) = DpkgDeb("--field");
        Assert.Equal(0, code);
        Assert.Contains("Package: kavrolin\n", control);
        Assert.Contains($"Version: {builds.Version}\n", control);
        Assert.Contains("Architecture: amd64\n", control);
        // The entries are compared whole after trimming, so the names below must stand without a
        // version condition or an alternative. If there is no Depends line the group is empty and
        // the first lookup fails.
        var depends = Regex.Match(control, "(?m)^Depends: (.*)$").Groups[1].Value.Split(',').Select(d => d.Trim()).ToList();
        foreach (var p in new[] { "libgl1-mesa-dri", "libglx-mesa0", "libegl1", "libfontconfig1", "fonts-noto-core", "fonts-noto-cjk" })
            Assert.Contains(p, depends);
        // The ICU package carries its version in its name, which differs between distribution
        // releases, so only the start is compared.
        Assert.Contains(depends, d => d.StartsWith("libicu", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_go_where_the_desktops_look_for_them()
    {
        var (code, listing) = DpkgDeb("--contents");
        Assert.Equal(0, code);
        // The link target is relative, so it also resolves when the package is installed under
        // another root, as the installation test does.
        Assert.Matches(@"(?m)^lrwxrwxrwx root/root .* \./usr/bin/kavrolin -> \.\./lib/kavrolin/kavrolin$", listing);
        Assert.Matches(@"(?m)^-rwxr-xr-x root/root .* \./usr/lib/kavrolin/kavrolin$", listing);
        Assert.Contains("./usr/lib/kavrolin/assets/Config/configdata.json", listing);
        Assert.Contains($"./usr/share/applications/{Id}.desktop", listing);
        Assert.Contains($"./usr/share/metainfo/{Id}.metainfo.xml", listing);
        Assert.Contains($"./usr/share/icons/hicolor/scalable/apps/{Id}.svg", listing);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.Contains($"./usr/share/icons/hicolor/{size}x{size}/apps/{Id}.png", listing);
        // The line break ties the match to the end of a listed path.
        Assert.DoesNotContain(".pdb\n", listing);
    }

    /// <summary>The main categories a desktop menu files an application under (freedesktop.org menus).</summary>
    static readonly string[] MainCategories =
        ["AudioVideo", "Audio", "Video", "Development", "Education", "Game", "Graphics", "Network", "Office", "Science", "Settings", "System", "Utility"];

    [Fact]
    public void Desktop_entry_has_the_categories_and_the_summary_in_the_sixteen_languages()
    {
        var path = Path.Combine(builds.Out, "package-files", Id + ".desktop");
        // Each line is cut at its first equals sign, so "Exec=kavrolin" gives the key Exec, and a
        // value may itself contain the sign. Group headers have none and are dropped; a repeated
        // key makes ToDictionary throw.
        var entry = File.ReadAllLines(path).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        // One main category, so that menus list the game once; the rest are its additional categories.
        var categories = entry["Categories"].Split(';', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["Game"], categories.Where(MainCategories.Contains));
        Assert.Contains("KidsGame", categories);
        // A bare command name, which the desktop finds on PATH through the link in usr/bin.
        Assert.Equal("kavrolin", entry["Exec"]);
        Assert.Equal(Id, entry["Icon"]);
        Assert.Equal(Text("en_us", "gameSummary"), entry["Comment"]);
        // The list includes en_US, so that locale needs its own line beside the plain Comment.
        foreach (var (code, locale) in Languages)
            Assert.Equal(Text(code, "gameSummary"), entry[$"Comment[{locale}]"]);
        Assert.Equal(Text("ja", "gameTitle"), entry["Name[ja]"]);

        if (Tools.Exists("desktop-file-validate"))
        {
            var (code, output) = Tools.Run("desktop-file-validate", [path]);
            Assert.True(code == 0, output);
            // The validator can print warnings and still exit with 0, so its output has to be
            // empty as well.
            Assert.True(output.Trim() == "", "desktop-file-validate has remarks:\n" + output);
        }
    }

    [Fact]
    public void Metainfo_is_valid_and_shows_a_screenshot()
    {
        var path = Path.Combine(builds.Out, "package-files", Id + ".metainfo.xml");
        var doc = XDocument.Load(path);
        var c = doc.Root!;
        Assert.Equal(Id, c.Element("id")!.Value);
        Assert.Equal(Id + ".desktop", c.Element("launchable")!.Value);
        var image = c.Element("screenshots")!.Element("screenshot")!.Element("image")!.Value;
        Assert.StartsWith("https://", image);
        Assert.EndsWith("screenshots/main-menu.png", image);
        // The picture published at that address is the one kept in the repository.
        Assert.True(File.Exists(Path.Combine(builds.Root, "docs", "screenshots", "main-menu.png")));
        XNamespace xml = "http://www.w3.org/XML/1998/namespace";
        // The summary without a language attribute gets the empty key and is the default text.
        var summaries = c.Elements("summary").ToDictionary(s => (string?)s.Attribute(xml + "lang") ?? "", s => s.Value);
        Assert.Equal(Text("en_us", "gameSummary"), summaries[""]);
        // The first pair is left out because American English is the default summary checked
        // above, with no entry of its own expected.
        foreach (var (code, locale) in Languages.Skip(1)) Assert.Equal(Text(code, "gameSummary"), summaries[locale]);
        // Element returns the first match, so the release being built has to head the list.
        Assert.Equal(builds.Version, c.Element("releases")!.Element("release")!.Attribute("version")!.Value);
        // The rate dialog opens the software centre on this id, and the web page where none answers.
        var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(builds.Root, "assets", "Config", "appsettings.json"))).RootElement;
        Assert.Equal(c.Element("id")!.Value, settings.GetProperty("appStreamId").GetString());
        Assert.Equal(c.Elements("url").Single(u => (string?)u.Attribute("type") == "homepage").Value, settings.GetProperty("webPage").GetString());

        if (Tools.Exists("appstreamcli"))
        {
            // The whole unpacked package: the metainfo with the desktop entry and icons it refers to.
            var tree = Path.Combine(builds.Out, "unpacked");
            // Option -x only extracts the files and registers nothing with dpkg. The validation
            // below runs with --no-net, so it does not depend on the screenshot's address being
            // reachable.
            var (code, output) = Tools.Run("dpkg-deb", ["-x", builds.Deb, tree]);
            Assert.True(code == 0, output);
            (code, output) = Tools.Run("appstreamcli", ["validate-tree", "--no-net", tree]);
            Assert.True(code == 0, output);
        }
    }

    [Fact]
    public async Task Package_installs_into_an_empty_root_starts_on_the_main_menu_and_uninstalls_cleanly()
    {
        var root = Path.Combine(builds.Out, "root");
        // dpkg expects its database to exist: the info and updates folders and a status file,
        // which is left empty to say that no package is installed.
        var dpkgDb = Path.Combine(root, "var", "lib", "dpkg");
        Directory.CreateDirectory(Path.Combine(dpkgDb, "info"));
        Directory.CreateDirectory(Path.Combine(dpkgDb, "updates"));
        File.WriteAllText(Path.Combine(dpkgDb, "status"), "");
        // --root moves both the installed files and the database into the folder, and
        // --force-depends turns the unmet dependencies into warnings.
        var rootArgs = new List<string> { "--root=" + root, "--force-depends" };
        // dpkg otherwise refuses to install for an ordinary user.
        if (Environment.UserName != "root") rootArgs.Add("--force-not-root");

        // The empty root has none of the dependencies; the machine's own libraries and fonts serve.
        var (code, output) = Tools.Run("dpkg", rootArgs.Concat(["--install", builds.Deb]), TimeSpan.FromMinutes(3));
        Assert.True(code == 0, output);
        var program = Path.Combine(root, "usr", "bin", "kavrolin");
        Assert.True(File.Exists(program));

        var shots = Path.Combine(builds.Out, "screens");
        Directory.CreateDirectory(shots);
        var png = Path.Combine(shots, "installed-main-menu.png");
        var list = Path.Combine(shots, "installed-main-menu.json");
        var emptyPath = Path.Combine(builds.Out, "no-tools");
        Directory.CreateDirectory(emptyPath);
        // The home and data folders lie outside the installation root, so files the game saves
        // there cannot count as leftovers after the purge. Eight seconds leaves two for the menu
        // after the splash.
        var environment = new Dictionary<string, string?>
        {
            ["PATH"] = emptyPath,
            ["HOME"] = Path.Combine(builds.Out, "home"),
            ["XDG_DATA_HOME"] = Path.Combine(builds.Out, "home", "data"),
            ["DISPLAY"] = display.Display,
            ["KAVROLIN_LOG_ECHO"] = "1",
            // The splash lasts six seconds; then the main menu opens.
            ["KAVROLIN_SCREENSHOT"] = png,
            ["KAVROLIN_DRAWLIST"] = list,
            ["KAVROLIN_SCREENSHOT_AFTER"] = "8",
        };
        // Started first, because the next call blocks until the game has ended and the window can
        // be examined only while it is open.
        var window = Task.Run(() => WindowIcon(display.Display, TimeSpan.FromSeconds(30)));
        (code, output) = Tools.Run(program, [], TimeSpan.FromSeconds(90), environment, clearEnvironment: true);
        Assert.True(code == 0, output);
        Assert.Contains("/usr/lib/kavrolin/assets", output);

        using (var doc = JsonDocument.Parse(File.ReadAllText(list)))
        {
            var owners = doc.RootElement.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("owner").GetString()).ToHashSet();
            Assert.Contains("PlayButton", owners);
            Assert.Contains("GameTitle", owners);
        }
        using (var bitmap = SKBitmap.Decode(png))
        {
            Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
            var colours = new HashSet<uint>();
            // Every fourth pixel in both directions gives 320 × 180 = 57,600 samples, enough to
            // tell a drawn menu from a plain surface.
            for (int y = 0; y < bitmap.Height; y += 4)
                for (int x = 0; x < bitmap.Width; x += 4) colours.Add((uint)bitmap.GetPixel(x, y));
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the main menu looks blank");
        }
        var icon = await window;
        // Null means that the X tools are missing. A timeout gives a message instead, which fails
        // this check and shows the reason.
        if (icon != null) Assert.Contains("Icon (128 x 128)", icon);

        (code, output) = Tools.Run("dpkg", rootArgs.Concat(["--purge", "kavrolin"]), TimeSpan.FromMinutes(2));
        Assert.True(code == 0, output);
        // The enumeration includes folders, so even an empty usr left behind fails. Paths starting
        // with var are ignored because the database made above stays there.
        var left = Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p))
            .Where(p => !p.StartsWith("var", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(left);
    }

    /// <summary>
    /// The window manager's view of the game window's icon (xprop's _NET_WM_ICON), read while the game
    /// runs; null when the X tools are not installed.
    /// </summary>
    static string? WindowIcon(string display, TimeSpan limit)
    {
        if (!Tools.Exists("xwininfo") || !Tools.Exists("xprop")) return null;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display };
        var clock = Stopwatch.StartNew();
        // Keeps the latest xprop answer for the timeout message.
        string last = "";
        while (clock.Elapsed < limit)
        {
            var (_, tree) = Tools.Run("xwininfo", ["-root", "-tree"], environment: env);
            // Matches the line by title and both class names, and captures the window's
            // hexadecimal id for xprop.
            var id = Regex.Match(tree, @"(0x[0-9a-f]+) ""Kavrolin"": \(""kavrolin"" ""kavrolin""\)");
            if (id.Success)
            {
                (_, last) = Tools.Run("xprop", ["-id", id.Groups[1].Value, "_NET_WM_ICON"], environment: env);
                // The window can be listed before its icon is set, so an answer without an icon
                // leads to another try.
                if (last.Contains("Icon (")) return last;
            }
            Thread.Sleep(200);
        }
        return "no Kavrolin window with an icon within the time: " + last;
    }
}
