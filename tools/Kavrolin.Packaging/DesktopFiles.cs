/*
 * Builds the text of three desktop metadata files in memory and returns each as a string; nothing
 * here touches the disk, and Program writes the results into the output folder. The names, ids and
 * command come from AppIdentity, so they agree with the icon and file names that Program uses.
 * Translated titles and summaries come from AppTexts, whose first language doubles as the default
 * without a locale. Values that vary pass through an escape for their format: Escape for the
 * desktop entry, X for the two XML files. Lines end in a plain \n on every build platform.
 */
using System.Security;
using System.Text;

namespace Kavrolin.Packaging;

/// <summary>The text files the desktops read about the game: the freedesktop entry, the AppStream metainfo and the macOS Info.plist.</summary>
public static class DesktopFiles
{
    /// <summary>The menu categories: Game as the one main category, the others additional to it.</summary>
    public const string Categories = "Game;KidsGame;LogicGame;";

    /// <summary>The application-menu entry: the title and summary in every interface language, the hicolor icon, the command.</summary>
    public static string DesktopEntry(AppTexts texts)
    {
        var b = new StringBuilder();
        // The group header has to come before the keys, since a key belongs to the group above it.
        b.Append("[Desktop Entry]\n");
        b.Append("Type=Application\n");
        b.Append("Version=1.4\n");
        b.Append($"Name={Escape(texts.Default.Title)}\n");
        // A title equal to the default is left out, because a desktop falls back to the plain Name
        // when its locale has no line of its own.
        foreach (var l in texts.Languages.Where(l => l.Title != texts.Default.Title))
            b.Append($"Name[{l.Locale}]={Escape(l.Title)}\n");
        b.Append($"Comment={Escape(texts.Default.Summary)}\n");
        foreach (var l in texts.Languages)
            b.Append($"Comment[{l.Locale}]={Escape(l.Summary)}\n");
        // Exec has no folder, so the command is looked up on PATH. Icon likewise has no folder or
        // extension: the desktop finds it in the icon theme, where IconFiles.WriteHicolor stores
        // it under the same id.
        b.Append($"Exec={AppIdentity.Command}\n");
        b.Append($"Icon={AppIdentity.Id}\n");
        b.Append("Terminal=false\n");
        b.Append($"Categories={Categories}\n");
        b.Append("Keywords=puzzle;children;kids;toddler;preschool;\n");
        b.Append("StartupNotify=true\n");
        b.Append($"StartupWMClass={AppIdentity.Command}\n");
        return b.ToString();
    }

    /// <summary>Desktop-entry string escapes: backslash, and the control characters a value may not hold.</summary>
    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");

    /// <summary>
    /// Replaces the five XML special characters (angle brackets, ampersand, both quotes) with
    /// entities, so the result fits both element text and quoted attributes.
    /// </summary>
    static string X(string s) => SecurityElement.Escape(s);

    /// <summary>The AppStream component: names and summaries in every language, a description, the screenshot, the release, the content rating.</summary>
    public static string MetaInfo(AppTexts texts, string version, string releaseDate)
    {
        var b = new StringBuilder();
        // The declaration must be the very first characters of the file, and its encoding matches
        // the UTF-8 that File.WriteAllText writes by default.
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        b.Append("<component type=\"desktop-application\">\n");
        b.Append($"  <id>{AppIdentity.Id}</id>\n");
        b.Append("  <metadata_license>CC0-1.0</metadata_license>\n");
        b.Append("  <project_license>LicenseRef-proprietary</project_license>\n");
        b.Append($"  <name>{X(texts.Default.Title)}</name>\n");
        foreach (var l in texts.Languages.Where(l => l.Title != texts.Default.Title))
            b.Append($"  <name xml:lang=\"{l.Locale}\">{X(l.Title)}</name>\n");
        b.Append($"  <summary>{X(texts.Default.Summary)}</summary>\n");
        // Skip(1) drops the default language, already written above without a locale; this relies
        // on AppTexts keeping it first.
        foreach (var l in texts.Languages.Skip(1))
            b.Append($"  <summary xml:lang=\"{l.Locale}\">{X(l.Summary)}</summary>\n");
        b.Append($"  <developer_name>{AppIdentity.Name}</developer_name>\n");
        b.Append("  <description>\n");
        b.Append("    <p>Twelve small drag-and-drop puzzles for children aged two to five, reached from a cartoon map.\n");
        b.Append("      A bear, a monkey, a rat and a wolf come back in every scene. The child drags each piece to its place:\n");
        b.Append("      a right drop gives a sound, a sparkle and a small animation, a wrong one sends the piece back.</p>\n");
        b.Append("    <p>A pointing hand shows the way when the child hesitates. Settings and the rate dialog sit behind a\n");
        // The count of languages is plain text: it matches the sixteen entries of AppTexts.Locales
        // and must be changed by hand with them.
        b.Append("      parent gate. The game speaks sixteen interface languages, keeps its data on the computer and sends\n");
        b.Append("      nothing anywhere.</p>\n");
        b.Append("  </description>\n");
        // Must equal the file name Program gives the desktop entry, which is how software centres
        // tie this component to its menu entry.
        b.Append($"  <launchable type=\"desktop-id\">{AppIdentity.Id}.desktop</launchable>\n");
        b.Append($"  <url type=\"homepage\">{AppIdentity.Homepage}</url>\n");
        b.Append("  <screenshots>\n");
        b.Append("    <screenshot type=\"default\">\n");
        b.Append("      <caption>The main menu with the four friends</caption>\n");
        b.Append($"      <image type=\"source\" width=\"1280\" height=\"720\">{AppIdentity.ScreenshotUrl}</image>\n");
        b.Append("    </screenshot>\n");
        b.Append("  </screenshots>\n");
        b.Append("  <categories>\n");
        // Categories ends in a semicolon, so a plain split would give a fourth, empty part;
        // removing empty entries leaves Game, KidsGame and LogicGame.
        foreach (var c in Categories.Split(';', StringSplitOptions.RemoveEmptyEntries)) b.Append($"    <category>{c}</category>\n");
        b.Append("  </categories>\n");
        b.Append("  <keywords>\n");
        foreach (var k in new[] { "puzzle", "children", "toddler", "preschool" }) b.Append($"    <keyword>{k}</keyword>\n");
        b.Append("  </keywords>\n");
        b.Append("  <provides>\n");
        b.Append($"    <binary>{AppIdentity.Command}</binary>\n");
        b.Append("  </provides>\n");
        b.Append("  <supports>\n");
        b.Append("    <control>pointing</control>\n");
        b.Append("    <control>touch</control>\n");
        b.Append("  </supports>\n");
        // With no attributes inside, the rating declares none of the content OARS asks about.
        b.Append("  <content_rating type=\"oars-1.1\"/>\n");
        b.Append("  <releases>\n");
        b.Append($"    <release version=\"{X(version)}\" date=\"{X(releaseDate)}\"/>\n");
        b.Append("  </releases>\n");
        b.Append("</component>\n");
        return b.ToString();
    }

    /// <summary>The bundle's Info.plist: its id, version, executable and icon file, for the macOS .app.</summary>
    public static string InfoPlist(string version)
    {
        // Only string values belong in this table, as the loop below wraps each one in a string
        // element. The executable and icon names must match the files put in the bundle; Program
        // writes the icon as Kavrolin.icns.
        var entries = new (string Key, string Value)[]
        {
            ("CFBundleDevelopmentRegion", "en"),
            ("CFBundleDisplayName", AppIdentity.Name),
            ("CFBundleExecutable", AppIdentity.Name),
            ("CFBundleIconFile", AppIdentity.Name + ".icns"),
            ("CFBundleIdentifier", AppIdentity.Id),
            ("CFBundleInfoDictionaryVersion", "6.0"),
            ("CFBundleName", AppIdentity.Name),
            ("CFBundlePackageType", "APPL"),
            ("CFBundleShortVersionString", version),
            ("CFBundleVersion", version),
            ("LSApplicationCategoryType", "public.app-category.kids-games"),
            ("LSMinimumSystemVersion", "12.0"),
        };
        var b = new StringBuilder();
        b.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        b.Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n");
        b.Append("<plist version=\"1.0\">\n<dict>\n");
        foreach (var (k, v) in entries) b.Append($"  <key>{k}</key>\n  <string>{X(v)}</string>\n");
        // A boolean in a plist is an element of its own, not a string, so this key is written
        // outside the loop.
        b.Append("  <key>NSHighResolutionCapable</key>\n  <true/>\n");
        b.Append("</dict>\n</plist>\n");
        return b.ToString();
    }
}
