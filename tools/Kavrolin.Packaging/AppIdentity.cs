namespace Kavrolin.Packaging;

/// <summary>The names under which the desktops know the game.</summary>
public static class AppIdentity
{
    /// <summary>The reverse-domain id of the desktop entry, the icon, the metainfo and the macOS bundle; the store's package id.</summary>
    public const string Id = "com.kavrolin.puzzles";

    /// <summary>The command on PATH and the Linux program's file name.</summary>
    public const string Command = "kavrolin";

    public const string Name = "Kavrolin";

    /// <summary>Where the metainfo says the game's pages and pictures are published.</summary>
    public const string Homepage = "https://kavrolin.example/";

    public const string ScreenshotUrl = Homepage + "screenshots/main-menu.png";
}
