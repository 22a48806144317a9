using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Core;

/// <summary>
/// The grown-up's play settings as they hold for this run: the stored ones, with what the command
/// line asked for (a way of playing, silence) on top. Defaults while the settings are not loaded yet.
/// </summary>
public static class PlaySettings
{
    static PlayerSettings? Stored => World.Current.GetService<DataController>() is { IsDestroyed: false, IsReady: true } dc ? dc.Settings : null;

    public static WayOfPlaying Way => StartOptions.Of(World.Current).Play ?? Stored?.Way.Value ?? WayOfPlaying.Drag;

    /// <summary>Seconds the one-switch highlight rests on each thing.</summary>
    public static float ScanSeconds => Stored?.ScanSeconds.Value ?? ScanSecondsSetting.Default;

    public static bool Calm => Stored?.CalmPlay.Value ?? false;

    /// <summary>No sound at all: muted by a grown-up, or for this run from the command line.</summary>
    public static bool Muted => StartOptions.Of(World.Current).Mute || (Stored?.MuteAll.Value ?? false);

    /// <summary>Changes a setting and writes it at once, so it survives a restart.</summary>
    public static void Choose<T>(Setting<T> setting, T value)
    {
        setting.Set(value);
        if (setting.Store(World.Current.Prefs)) World.Current.Prefs.Save();
    }
}
