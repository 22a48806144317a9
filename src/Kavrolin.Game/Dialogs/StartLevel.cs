/*
 * Runs the settings screen and, once per visit of the menu, sets up the drag threshold, the rate
 * prompt and the Arabic layout. ActivateSettingsScreen fills the controls from DataController and
 * slides the panel in; the sliders and SelectLanguage then change DataController at once, but not
 * the stored preferences. DeactivateSettingsScreen slides the panel out, and only its end calls
 * OnSettingsScreenClosed, which stores what differs and reloads the menu if the language changed.
 * Update sends the back key to whichever screen DataController.ActiveScreen names.
 */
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
/// screen, the Arabic display font, the density-scaled drag threshold and the automatic rate prompt.
/// </summary>
public sealed class StartLevel : Component
{
    public static StartLevel? instance;
    public const string ArabicFontPath = "Fonts/Lalezar";
    public const string CircleTemplatePath = "Prefabs/UI/UICircle";

    public UIText? GameTitle, RateTitle, RateText;
    public Sprite? bgMusicOn, bgMusicOff, soundOn, soundOff;
    public UIImage? bgButton, soundButton;
    public Transform? SettingsScreen;
    public UIText? NativeNamesofSelectedLanguage;
    public SceneObject? SettingsScreenInnerPanel;
    public UISlider? musicSlider, soundSlider;
    public SceneObject? UICircleTemplate;
    public SceneObject? UICircleObject;
    public string? KGPrimaryPenmanship2;
    int slideTween = -1;

    protected override void Awake()
    {
        // The static reference outlives the scene, so after a reload it can still point at a
        // destroyed component; that one is replaced, while a living one wins and the newcomer is
        // removed.
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        // One ring serves every language: it is created here and PlaceRing moves it from entry to
        // entry.
        if (UICircleTemplate != null) UICircleObject = SceneObject.Instantiate(UICircleTemplate, Vector3.Zero, Quaternion.Identity);
        var ui = World.Current.UI;
        // From the base value each time, so it does not grow with every visit of the menu.
        const int t = UISystem.BaseDragThreshold;
        // Scales the threshold in proportion to 160 dpi and never goes below the base: 320 dpi
        // gives 2 * t, while 120 dpi, or a screen that reports 0, gives t.
        ui.pixelDragThreshold = Math.Max(t, (int)(World.Current.Screen.dpi * t / 160));
        var dc = DataController.instance;
        if (dc != null && !dc.isShownRateScreenBefore && dc.ShowRateScreenRihgtNow)
        {
            SceneObject.FindComponent<RateController>()?.RateAppButton();
            dc.SetShowRateScreenValues();
            // RateController logs the outcome of the dialog only while this flag is set.
            dc.RateFromCounter = true;
        }
        if (dc?.language == "ar")
        {
            // Has to run just once on a freshly loaded scene, because a second run would flip the
            // positions back.
            MirrorForRightToLeft();
            KGPrimaryPenmanship2 = ArabicFontPath;
            foreach (var label in new[] { GameTitle, RateTitle, RateText })
                if (label != null) { label.font = ArabicFontPath; label.bold = true; }
        }
        musicSlider?.AddListener(OnMusicSliderValueChanged);
        soundSlider?.AddListener(OnSoundSliderValueChanged);
        SettingsScreen?.gameObject.SetActive(false);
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
        var dc = DataController.instance;
        if (dc == null) return;
        if (dc.ActiveScreen == Screens.HomeScreen)
        {
            // Quitting is the one thing here that cannot be undone: it takes a hold on a keyboard.
            if (BackKey.Leaves) World.Current.Quit();
            return;
        }
        if (dc.ActiveScreen == Screens.SelectedCatScreen) MenuController.instance?.AnaMenuAcHomeButtonClick();
        if (dc.ActiveScreen == Screens.SettingsScreen) DeactivateSettingsScreen();
        if (dc.ActiveScreen == Screens.RateScreen) SceneObject.FindComponent<RateController>()?.Close();
        if (dc.ActiveScreen == Screens.QuestionScreen) SceneObject.FindComponent<ParentGateController>()?.CloseQuestionPanel();
        // Set at once, without waiting for the settings slide, whose callback sets HomeScreen only
        // when the panel is out.
        dc.ActiveScreen = MenuController.ShowingScreen;
    }

    public void ActivateSettingsScreen()
    {
        var dc = DataController.instance;
        if (dc == null) return;
        dc.ActiveScreen = Screens.SettingsScreen;
        SettingsScreen?.gameObject.SetActive(true);
        if (bgButton != null) bgButton.sprite = dc.musicVolumeValue == 0 ? bgMusicOff : bgMusicOn;
        // Set without notifying, so that showing the current volume does not run the slider's
        // listener as if the user had moved it.
        musicSlider?.SetValueWithoutNotify(dc.musicVolumeValue);
        if (soundButton != null) soundButton.sprite = dc.soundVolumeValue == 0 ? soundOff : soundOn;
        soundSlider?.SetValueWithoutNotify(dc.soundVolumeValue);
        SelectLanguage(dc.language);
        PlaceRing(dc.language);
        Slide(-1000, 0, Ease.OutBack, null);
    }

    public void DeactivateSettingsScreen()
    {
        // The work waits for the end of the slide so the panel stays visible while it leaves.
        // OnSettingsScreenClosed comes last because it may load the menu scene anew.
        Slide(0, -1000, Ease.InBack, () =>
        {
            var dc = DataController.instance;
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
        var dc = DataController.instance;
        if (dc == null) return;
        if (NativeNamesofSelectedLanguage != null && dc.languagesNativeNames.TryGetValue(lang, out var name))
        {
            NativeNamesofSelectedLanguage.text = name;
            NativeNamesofSelectedLanguage.visualOrder = lang == "ar";
            NativeNamesofSelectedLanguage.language = lang;
        }
        // Changed in memory only; OnSettingsScreenClosed compares it with the stored language to
        // decide whether to reload, so storing it here would suppress that reload.
        dc.language = lang;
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

    public void OnMusicSliderValueChanged()
    {
        var dc = DataController.instance;
        if (musicSlider == null || dc == null) return;
        float v = musicSlider.value;
        SoundManager.instance?.setBgMusicVolume(v);
        // Heard and remembered at once while dragging, but written to the preferences only when
        // the screen closes.
        dc.musicVolumeValue = v;
        if (bgButton != null) bgButton.sprite = v == 0 ? bgMusicOff : bgMusicOn;
    }

    public void OnSoundSliderValueChanged()
    {
        var dc = DataController.instance;
        if (soundSlider == null || dc == null) return;
        float v = soundSlider.value;
        SoundManager.instance?.setSoundEffectsVolume(v);
        dc.soundVolumeValue = v;
        if (soundButton != null) soundButton.sprite = v == 0 ? soundOff : soundOn;
    }

    public void OnSettingsScreenClosed()
    {
        var dc = DataController.instance;
        if (dc == null) return;
        // Writes only a changed volume, with 1 standing for one never stored: 0.4 against nothing
        // stored is written, 1 is not, and the preferences then stay clean.
        if (dc.musicVolumeValue != Prefs.GetFloat("bgMusic", 1)) Prefs.SetFloat("bgMusic", musicSlider?.value ?? dc.musicVolumeValue);
        if (dc.soundVolumeValue != Prefs.GetFloat("soundEffects", 1)) Prefs.SetFloat("soundEffects", soundSlider?.value ?? dc.soundVolumeValue);
        // Written now, not only at a clean quit: a kill or a logout must not lose the parent's choice.
        if (World.Current.Prefs.Dirty) Prefs.Save();
        if (dc.language == Prefs.GetString("language", "en_us")) return;
        Prefs.SetString("language", dc.language);
        // The save above ran before the language was set, so this second one is needed to store it
        // before the scene reloads.
        Prefs.Save();
        dc.LoadLocalizationData();
        dc.selectedCategory = "";
        dc.isFirstLunchMainMenu = true;
        // The reload runs Start again, which applies the font and mirroring of the new language to
        // fresh objects.
        SceneLoader.Load(SceneCatalog.Menu);
    }
}
