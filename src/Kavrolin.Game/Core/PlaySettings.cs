using System.Globalization;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Core;

/// <summary>
/// A grown-up's settings of how the game is played: the way of playing, the scanning interval, calm
/// play and the play time. Each lives under its own preferences key; a file written before these
/// existed simply has none of them, and each then reads as its default.
/// </summary>
public static class PlaySettings
{
    public const string WayKey = "playWay", ScanSecondsKey = "scanSeconds", CalmKey = "calmPlay", PlayMinutesKey = "playMinutes";
    public const float DefaultScanSeconds = 1.5f, MinScanSeconds = 1f, MaxScanSeconds = 4f;
    /// <summary>The play times a grown-up may choose, in minutes; 0 is no limit.</summary>
    public static readonly IReadOnlyList<int> PlayMinuteChoices = [0, 10, 20, 30, 45];

    /// <summary>The way of playing: the command line's for this run, else the stored one.</summary>
    public static WayOfPlaying Way
    {
        get
        {
            if (StartOptions.Current.Play is WayOfPlaying asked) return asked;
            return WaysOfPlaying.Parse(Prefs.GetString(WayKey, "drag")) ?? WayOfPlaying.Drag;
        }
    }

    public static WayOfPlaying StoredWay => WaysOfPlaying.Parse(Prefs.GetString(WayKey, "drag")) ?? WayOfPlaying.Drag;

    public static void SetWay(WayOfPlaying way) { Prefs.SetString(WayKey, way.Word()); Prefs.Save(); }

    /// <summary>Seconds the one-switch highlight rests on each thing, within 1 to 4.</summary>
    public static float ScanSeconds
    {
        get
        {
            float v = Prefs.GetFloat(ScanSecondsKey, DefaultScanSeconds);
            return float.IsFinite(v) ? Math.Clamp(v, MinScanSeconds, MaxScanSeconds) : DefaultScanSeconds;
        }
    }

    public static void SetScanSeconds(float seconds)
    {
        Prefs.SetFloat(ScanSecondsKey, Math.Clamp(seconds, MinScanSeconds, MaxScanSeconds));
        Prefs.Save();
    }

    public static bool Calm => Prefs.GetInt(CalmKey, 0) != 0;

    public static void SetCalm(bool on) { Prefs.SetInt(CalmKey, on ? 1 : 0); Prefs.Save(); }

    /// <summary>Minutes of play a day before the goodnight picture; 0 for no limit. A value that is not a choice reads as none.</summary>
    public static int PlayMinutes
    {
        get
        {
            int v = Prefs.GetInt(PlayMinutesKey, 0);
            return PlayMinuteChoices.Contains(v) ? v : 0;
        }
    }

    public static void SetPlayMinutes(int minutes)
    {
        Prefs.SetInt(PlayMinutesKey, PlayMinuteChoices.Contains(minutes) ? minutes : 0);
        Prefs.Save();
    }

    public static string Seconds(float s) => s.ToString("0.#", CultureInfo.InvariantCulture);
}
