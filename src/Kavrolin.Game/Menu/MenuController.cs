using Kavrolin.Engine.Core;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Menu;

/// <summary>
/// Switches the menu scene between its two screens, the main menu and the map, with their music,
/// buttons and the map camera's panning.
/// </summary>
public sealed class MenuController : Component
{
    public SceneObject? mainMenu;
    public SceneObject? map;
    public SceneObject? sun;
    public SceneObject? HomeButton;
    public SceneObject? SettingsButton;
    public SceneObject? RateButton;

    protected override void Awake() => world.Provide(this);

    protected override void OnDestroy()
    {
        if (Service<MenuController>() == this) world.Provide<MenuController>(null);
    }

    protected override void Start()
    {
        // The camera is measured and placed first; on the very first entry that already opens the main menu.
        Service<CameraMoveController>()?.ResetCamera();
        var dc = Service<DataController>();
        if (dc != null && !dc.isFirstLaunchMainMenu)
        {
            OpenMap();
        }
        else
        {
            OpenMainMenu();
            if (dc != null) dc.isFirstLaunchMainMenu = false;
        }
    }

    /// <summary>Shows the main menu.</summary>
    public void OpenMainMenu() => ShowMainMenu(click: false);

    /// <summary>Shows the main menu with the interface click (the home button and the back key on the map).</summary>
    public void OpenMainMenuFromHomeButton() => ShowMainMenu(click: true);

    void ShowMainMenu(bool click)
    {
        SetScreen(Screens.HomeScreen);
        var sm = Service<SoundManager>();
        if (click) sm?.PlayUIButtonClick();
        sm?.PlayMenuMusic();
        sm?.PauseMapMusic();
        sm?.StopGamePlayMusic();
        mainMenu?.SetActive(true);
        map?.SetActive(false);
        sun?.SetActive(false);
        HomeButton?.SetActive(false);
        SettingsButton?.SetActive(true);
        RateButton?.SetActive(true);
        // A home button still due from a short visit of the map must not appear on the main menu.
        CancelInvoke(ActivateHomeButton);
        SetPanning(false);
    }

    /// <summary>Shows the map.</summary>
    public void OpenMap()
    {
        SetScreen(Screens.MapScreen);
        var sm = Service<SoundManager>();
        sm?.PauseMenuMusic();
        sm?.PlayMapMusic();
        sm?.StopGamePlayMusic();
        Log.Info("HaritaAc()");
        mainMenu?.SetActive(false);
        map?.SetActive(true);
        sun?.SetActive(true);
        Invoke(ActivateHomeButton, 0.8f);
        SettingsButton?.SetActive(false);
        RateButton?.SetActive(false);
        SetPanning(true);
    }

    public void ActivateHomeButton() => HomeButton?.SetActive(true);

    /// <summary>The screen that shows under the dialogs: the map while it is open, the main menu otherwise.</summary>
    public static Screens ShowingScreen =>
        World.Current.GetService<MenuController>() is { IsDestroyed: false, map: { } map } && map.activeSelf ? Screens.MapScreen : Screens.HomeScreen;

    static void SetScreen(Screens screen)
    {
        if (World.Current.GetService<DataController>() is { } found) found.ActiveScreen = screen;
    }

    static void SetPanning(bool on)
    {
        var cam = World.Current.GetService<CameraMoveController>();
        if (cam != null && !cam.IsDestroyed) cam.enabled = on;
    }
}
