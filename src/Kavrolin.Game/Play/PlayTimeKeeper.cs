using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Play;

/// <summary>
/// Keeps the day's play time a grown-up set. It counts quietly (nothing on screen counts down); when
/// the time is up, the puzzle being played may finish, and back in the menu the goodnight picture
/// stays until a grown-up passes the gate or a new day begins. The count is written now and then and
/// when the game quits, so a restart the same day goes on from there.
/// </summary>
public sealed class PlayTimeKeeper : Component, IQuitListener
{
    /// <summary>Seconds between two writes of the count while playing.</summary>
    public const float SaveEvery = 15f;

    float sinceSaved;
    GoodnightPicture? picture;

    /// <summary>The day's time is used up: no more play after the current puzzle.</summary>
    public bool TimeIsUp { get; private set; }
    public bool ShowingGoodnight => picture is { IsDestroyed: false };

    static PlayerSettings? Settings => World.Current.GetService<DataController>() is { IsDestroyed: false, IsReady: true } dc ? dc.Settings : null;

    protected override void Update()
    {
        if (Settings is not { } s) return;
        int minutes = s.PlayMinutes.Value;
        var scene = world.ActiveScene.name;
        if (minutes == 0)
        {
            if (TimeIsUp) Unlock();
            return;
        }
        if (scene != SceneCatalog.Startup && !ShowingGoodnight) s.PlayTimeUsed.Add(Time.deltaTime);
        bool up = s.PlayTimeUsed.Seconds >= minutes * 60f;
        if (up && !TimeIsUp) Log.Info($"Play time of {minutes} minutes is up: the goodnight picture follows the current puzzle");
        if (!up && TimeIsUp) Unlock(); // a new day began
        TimeIsUp = up;

        sinceSaved += Time.deltaTime;
        if (sinceSaved >= SaveEvery) Save(s);

        if (!TimeIsUp) return;
        // A puzzle, or the picture board, goes on to its finish; the board's chooser gives way to the menu.
        if (scene == SceneCatalog.Loader) SceneLoader.Load(SceneCatalog.Menu);
        if (scene == SceneCatalog.Menu && !ShowingGoodnight)
        {
            Save(s);
            picture = GoodnightPicture.Show(Unlock);
        }
    }

    /// <summary>A grown-up passed the gate: the day's count starts again and play goes on.</summary>
    public void Unlock()
    {
        if (Settings is { } s)
        {
            s.PlayTimeUsed.Reset();
            Save(s);
        }
        TimeIsUp = false;
        if (picture is { IsDestroyed: false }) SceneObject.Destroy(picture.gameObject);
        picture = null;
    }

    void Save(PlayerSettings s)
    {
        sinceSaved = 0;
        if (s.PlayTimeUsed.Store(world.Prefs)) world.Prefs.Save();
    }

    public void OnApplicationQuit()
    {
        if (Settings is { } s && s.PlayMinutes.Value != 0) Save(s);
    }
}
