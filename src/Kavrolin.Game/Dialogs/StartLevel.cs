using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Menu;

namespace Kavrolin.Game.Dialogs;

/// <summary>
/// The settings screen (volumes and language) and the menu scene's chores: the back key for every
/// screen, the Arabic display font and the automatic rate prompt.
/// </summary>
public sealed class StartLevel : Component
{
    public const string ArabicFontPath = "Fonts/Lalezar";
    public const string CircleTemplatePath = "Prefabs/UI/UICircle";

    public UIText? GameTitle, RateTitle, RateText;
    public Sprite? bgMusicOn, bgMusicOff, soundOn, soundOff;
    public UIImage? bgButton, soundButton;
    public Transform? SettingsScreen;
    public UIText? NativeNameOfSelectedLanguage;
    public SceneObject? SettingsScreenInnerPanel;
    public UISlider? musicSlider, soundSlider;
    public SceneObject? UICircleTemplate;
    public SceneObject? UICircleObject;
    public string? titleFont;
    int slideTween = -1;

    protected override void Awake()
    {
        if (Service<StartLevel>() is { IsDestroyed: false } other && other != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        world.Provide(this);
    }

    protected override void Start()
    {
        if (UICircleTemplate != null) UICircleObject = SceneObject.Instantiate(UICircleTemplate, Vector3.Zero, Quaternion.Identity);
        var dc = Service<DataController>();
        if (dc != null && !dc.RatePrompt.isShownRateScreenBefore && dc.RatePrompt.ShowRateScreenRightNow)
        {
            SceneObject.FindComponent<RateController>()?.RateAppButton();
            dc.RatePrompt.SetShowRateScreenValues();
            dc.RatePrompt.RateFromCounter = true;
        }
        if (dc?.Settings.Language.RightToLeft == true)
        {
            MirrorForRightToLeft();
            titleFont = ArabicFontPath;
            foreach (var label in new[] { GameTitle, RateTitle, RateText })
                if (label != null) { label.font = ArabicFontPath; label.bold = true; }
        }
        if (dc != null)
        {
            var settings = dc.Settings;
            BindVolume(settings.Music, musicSlider, bgButton, () => (bgMusicOn, bgMusicOff));
            BindVolume(settings.Effects, soundSlider, soundButton, () => (soundOn, soundOff));
        }
        SettingsScreen?.gameObject.SetActive(false);
    }

    readonly List<IDisposable> bindings = new();

    /// <summary>The slider sets the volume as it moves; the slider and the icon (on or off) show it.</summary>
    void BindVolume(VolumeSetting volume, UISlider? slider, UIImage? icon, Func<(Sprite? on, Sprite? off)> sprites)
    {
        slider?.AddListener(() => volume.Set(slider.value));
        bindings.Add(volume.Bind(v =>
        {
            slider?.SetValueWithoutNotify(v);
            if (icon != null) icon.sprite = v == 0 ? sprites().off : sprites().on;
        }));
    }

    protected override void OnDestroy()
    {
        foreach (var b in bindings) b.Dispose();
        bindings.Clear();
    }

    /// <summary>The rows of the three screens whose order is read from the start of a line.</summary>
    static readonly string[] RowParts =
        ["MusicIcon", "MusicLabel", "MusicSlider", "SoundIcon", "SoundLabel", "SoundSlider", "LanguageLabel", "NativeName",
         "Star1", "Star2", "Star3", "Star4", "Star5", "Answer1", "Answer2", "Answer3"];

    /// <summary>
    /// In a right-to-left language every row runs from the right: its parts change sides (the label
    /// right of its value, the first star and the first answer on the right, the language grid mirrored).
    /// </summary>
    public static void MirrorForRightToLeft()
    {
        // A name that is not in the scene yields null here and is skipped in the loop below.
        var parts = RowParts.Select(n => SceneObject.FindIncludingInactive(n)).ToList();
        var languages = SceneObject.FindIncludingInactive("Languages");
        if (languages != null) parts.AddRange(languages.transform.Children.Select(c => c.gameObject));
        foreach (var o in parts)
        {
            var r = o?.GetComponent<UIRect>();
            // Parts stretched between two horizontal anchors have no single side to move from, so
            // they are left alone.
            if (r == null || r.anchorMin.X != r.anchorMax.X) continue;
            // Reflects the part about its parent's middle: an anchor at 0.25 goes to 0.75, an
            // offset of 40 to -40 and a pivot of 0 to 1. All three have to change together, or the
            // part lands off its mirrored place.
            r.anchorMin = r.anchorMax = new Vector2(1 - r.anchorMin.X, r.anchorMin.Y);
            r.anchoredPosition = new Vector2(-r.anchoredPosition.X, r.anchoredPosition.Y);
            r.pivot = new Vector2(1 - r.pivot.X, r.pivot.Y);
        }
        var native = SceneObject.FindIncludingInactive("NativeName")?.GetComponent<UIText>();
        // The moved box alone would leave a short name at its far side; centred text needs no
        // change.
        if (native != null && native.alignment == TextAlign.Left) native.alignment = TextAlign.Right;
    }

    protected override void Update()
    {
        if (!BackKey.GoesBack) return;
        var dc = Service<DataController>();
        if (dc == null) return;
        if (dc.ActiveScreen == Screens.HomeScreen)
        {
            // Quitting is the one thing here that cannot be undone: it takes a hold on a keyboard.
            // In kiosk mode only a grown-up quits, from the settings behind the gate.
            if (BackKey.Leaves && !StartOptions.Of(world).Kiosk) world.Quit();
            return;
        }
        if (dc.ActiveScreen == Screens.MapScreen) Service<MenuController>()?.OpenMainMenuFromHomeButton();
        if (dc.ActiveScreen == Screens.SettingsScreen) DeactivateSettingsScreen();
        if (dc.ActiveScreen == Screens.RateScreen) SceneObject.FindComponent<RateController>()?.Close();
        if (dc.ActiveScreen == Screens.QuestionScreen) SceneObject.FindComponent<ParentGateController>()?.CloseQuestionPanel();
        dc.ActiveScreen = MenuController.ShowingScreen;
    }

    /// <summary>The grown-ups' page of the settings screen.</summary>
    public GrownUpSettings? grownUps;

    public void ActivateSettingsScreen()
    {
        var dc = Service<DataController>();
        if (dc == null) return;
        grownUps?.Close();
        grownUps?.Show();
        dc.ActiveScreen = Screens.SettingsScreen;
        SettingsScreen?.gameObject.SetActive(true);
        var language = dc.Settings.Language.Value;
        SelectLanguage(language);
        PlaceRing(language);
        Slide(-1000, 0, Ease.OutBack, null);
    }

    public void DeactivateSettingsScreen()
    {
        Slide(0, -1000, Ease.InBack, () =>
        {
            var dc = Service<DataController>();
            if (dc != null) dc.ActiveScreen = Screens.HomeScreen;
            SettingsScreen?.gameObject.SetActive(false);
            OnSettingsScreenClosed();
        });
    }

    void Slide(float from, float to, Ease ease, Action? done)
    {
        // Stops the previous slide first, or two tweens would write the same position when the
        // screen is opened and closed in quick succession.
        Tweens.Cancel(slideTween);
        var panel = SettingsScreenInnerPanel;
        if (panel != null) panel.transform.localPosition = new Vector3(from, 0, 0); // drawn now at its start, not in place
        // The tween runs even without a panel, so the completion callback, and with it the saving
        // of the settings, does not depend on one.
        var t = Tweens.Value(gameObject, from, to, 0.35f, v => { if (panel != null) panel.transform.localPosition = new Vector3(v, 0, 0); }).SetEase(ease);
        if (done != null) t.OnComplete(done);
        slideTween = t.id;
    }

    public void SelectLanguage(string lang)
    {
        var dc = Service<DataController>();
        if (dc == null) return;
        if (NativeNameOfSelectedLanguage != null && dc.Texts.languagesNativeNames.TryGetValue(lang, out var name))
        {
            NativeNameOfSelectedLanguage.text = name;
            NativeNameOfSelectedLanguage.visualOrder = lang == LanguageSetting.Arabic;
            NativeNameOfSelectedLanguage.language = lang;
        }
        dc.Settings.Language.Set(lang);
        PlaceRing(lang);
    }

    void PlaceRing(string lang)
    {
        // Entries are found by object name, which must equal the language code, such as "ar".
        // Without a match the ring stays where it was.
        var entry = SceneObject.FindIncludingInactive(lang);
        if (UICircleObject == null || entry == null) return;
        // Keeps the local values rather than the world position; the scale and offset set next
        // then count from the new entry.
        UICircleObject.transform.SetParent(entry.transform, worldPositionStays: false);
        UICircleObject.transform.localScale = new Vector3(1.1f, 1.1f, 0);
        UICircleObject.transform.localPosition = new Vector3(45, 0, 0);
    }

    public void OnSettingsScreenClosed()
    {
        var dc = Service<DataController>();
        if (dc == null) return;
        var prefs = world.Prefs;
        var settings = dc.Settings;
        settings.Music.Store(prefs);
        settings.Effects.Store(prefs);
        // Written now, not only at a clean quit: a kill or a logout must not lose the parent's choice.
        if (prefs.Dirty) prefs.Save();
        if (!settings.Language.Store(prefs)) return;
        prefs.Save();
        dc.LoadLocalizationData();
        dc.selectedCategory = "";
        dc.isFirstLaunchMainMenu = true;
        SceneLoader.Load(SceneCatalog.Menu);
    }
}
