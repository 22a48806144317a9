using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Core;

/// <summary>
/// Hands the synthesised sounds to the sound service as soon as they exist: the effects become
/// loadable by name, the named clips and the three music pieces are assigned. Then it removes itself.
/// </summary>
public sealed class SoundBankBinder : Component
{
    protected override void Start() => TryBind();
    protected override void Update() => TryBind();

    bool bound;

    void TryBind()
    {
        if (bound || Service<SoundLibrary>() is not { IsReady: true } library) return;
        bound = true;
        var s = GetComponent<SoundManager>();
        if (s != null) Bind(s, library);
        SceneObject.Destroy(this);
    }

    public static void Bind(SoundManager s, SoundLibrary library)
    {
        library.Register(s.gameObject.World);
        s.breaking ??= library.Get("breaking");
        s.place ??= library.Get("place");
        s.bubble ??= library.Get("buble");
        s.wrong ??= library.Get("wrong");
        s.success ??= library.Get("success");
        s.finishPopPieces ??= library.Get("finishPopPieces");
        s.placedSparkle ??= library.Get("placedstaranimses");
        s.pickup ??= library.Get("pickup");
        s.TurnAround ??= library.Get("TurnAraund");
        s.UIButtonClick ??= library.Get("UIButtonClick");
        SetMusic(s.menuMusicChannel, SoundLibrary.MenuMusic, library);
        SetMusic(s.mapMusicChannel, SoundLibrary.MapMusic, library);
        SetMusic(s.gamePlayMusicChannel, SoundLibrary.GamePlayMusic, library);
        ReportMissing(s);
    }

    /// <summary>One log line naming the clips and music that have no sound (their recipes are missing or faulty).</summary>
    static void ReportMissing(SoundManager s)
    {
        var missing = new List<string>();
        void Check(object? value, string name) { if (value == null) missing.Add(name); }
        Check(s.breaking, "breaking");
        Check(s.place, "place");
        Check(s.bubble, "buble");
        Check(s.wrong, "wrong");
        Check(s.success, "success");
        Check(s.finishPopPieces, "finishPopPieces");
        Check(s.placedSparkle, "placedstaranimses");
        Check(s.pickup, "pickup");
        Check(s.TurnAround, "TurnAraund");
        Check(s.UIButtonClick, "UIButtonClick");
        if (s.menuMusicChannel != null) Check(s.menuMusicChannel.clip, SoundLibrary.MenuMusic);
        if (s.mapMusicChannel != null) Check(s.mapMusicChannel.clip, SoundLibrary.MapMusic);
        if (s.gamePlayMusicChannel != null) Check(s.gamePlayMusicChannel.clip, SoundLibrary.GamePlayMusic);
        if (missing.Count > 0) Log.Info($"Sounds missing, silent: {string.Join(", ", missing)}");
    }

    static void SetMusic(AudioChannel? c, string name, SoundLibrary library)
    {
        if (c == null || c.clip != null) return;
        c.clip = library.Get(name);
        // Until it plays, the piece stays in the sound cache.
        if (!c.isPlaying) c.clip?.ReleaseSamples();
    }
}
