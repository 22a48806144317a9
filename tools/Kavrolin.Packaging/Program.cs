using Kavrolin.Packaging;

// Makes the files the packages carry besides the program: the icon at every size and in the Windows
// and macOS containers, the desktop entry, the AppStream metainfo and the macOS Info.plist.
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: Kavrolin.Packaging <repository root> <output folder> <version> <release date yyyy-mm-dd>");
    return 2;
}
var (root, output, version, date) = (args[0], args[1], args[2], args[3]);
if (!DateOnly.TryParseExact(date, "yyyy-MM-dd", out _))
{
    Console.Error.WriteLine($"not a date: {date}");
    return 2;
}
var assets = Path.Combine(root, "assets");
var texts = AppTexts.Load(Path.Combine(assets, "Config", "languages"));
Directory.CreateDirectory(output);

var icon = Path.Combine(assets, Kavrolin.Desktop.Platform.WindowIcon.File);
IconFiles.WriteHicolor(icon, Path.Combine(output, "icons", "hicolor"), AppIdentity.Id);
IconFiles.WriteIco(icon, Path.Combine(output, "Kavrolin.ico"));
IconFiles.WriteIcns(icon, Path.Combine(output, "Kavrolin.icns"));

File.WriteAllText(Path.Combine(output, AppIdentity.Id + ".desktop"), DesktopFiles.DesktopEntry(texts));
File.WriteAllText(Path.Combine(output, AppIdentity.Id + ".metainfo.xml"), DesktopFiles.MetaInfo(texts, version, date));
File.WriteAllText(Path.Combine(output, "Info.plist"), DesktopFiles.InfoPlist(version));
Console.WriteLine($"package files for Kavrolin {version} written to {output}");
return 0;
