/*
 * Builds the menu's dialogs as object trees in code and wires their controls to the controllers
 * that run them. Build makes the rate dialog, the parent gate and the settings screen, hides them,
 * and then creates StartLevel with references to the parts it drives. RegisterTemplates has to run
 * first, because Build loads the ring template by the path registered there. The small helpers
 * (Node, Image, Label, Button, TextButton) produce the pieces, and positions are offsets from an
 * anchor on the parent. StartLevel comes into being after the buttons, so their handlers look it
 * up when pressed.
 */
using System.Globalization;
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Text;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Play;

namespace Kavrolin.Game.Dialogs;

/// <summary>
/// The grown-ups' screens of the menu scene, built on one canvas above everything else: the settings
/// screen, the rate dialog and the parent gate, with the <see cref="StartLevel"/> that runs them.
/// </summary>
public static class MenuDialogs
{
    static readonly Color TextColor = Color.FromHex("#3B2A1A");
    /// <summary>
    /// Tints the plain white sprite, which gives a brown veil at 55 percent opacity over the menu
    /// behind.
    /// </summary>
    static readonly Color Dim = new(0.10f, 0.07f, 0.04f, 0.55f);

    /// <summary>Width kept free for the chosen language's ring at the left end of each entry (the ring is 77 wide at 45 from the edge).</summary>
    public const float RingRoom = 76;
    /// <summary>How far the settings panel's close button sits in from its corner (its centre), in reference pixels.</summary>
    public const float CloseInset = 95;

    /// <summary>
    /// The factory builds a fresh ring each time it is called. The ring takes no raycasts, so a
    /// press on it still reaches the language entry it marks.
    /// </summary>
    public static void RegisterTemplates(World world) =>
        world.Resources.RegisterTemplate(StartLevel.CircleTemplatePath, () =>
        {
            var o = new SceneObject("UICircle");
            o.AddComponent<UIRect>(r => r.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(70, 70)));
            o.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite("Sprites/UI/ring"); i.raycastTarget = false; });
            return o;
        });

    /// <summary>Builds the three screens; <paramref name="gameTitle"/> is the main menu's title label, if it has one.</summary>
    public static StartLevel Build(UIText? gameTitle)
    {
        var canvas = new SceneObject("DialogCanvas");
        // The panels are laid out for 1920 × 1080 and fit inside any window, from 4:3 to 21:9 and portrait.
        canvas.AddComponent<Canvas>(c => { c.sortingOrder = 50; c.fitWithin = true; });

        var (rateTitle, rateText, rate) = BuildRate(canvas);
        BuildGate(canvas);
        var settings = BuildSettings(canvas, out var inner, out var music, out var sound, out var musicIcon, out var soundIcon, out var native);
        // The three screens are made hidden, so no frame ever shows them before they are opened.
        settings.SetActive(false);
        // The inner panel starts 1000 units to the left. It carries the settings box and the
        // grown-ups' page, while the dim backdrop is its sibling and stays in place.
        inner.transform.localPosition = new Vector3(-1000, 0, 0);
        // These names must match the ones BuildGate and BuildRate give their panels. A name that
        // is not found is skipped silently, and that panel would stay visible from the start.
        foreach (var name in new[] { "QuestionPanel", "RateDisPanel" })
            if (canvas.FindChild(name) is { } panel)
            {
                // With the opacity at zero too, activating the panel shows nothing until a fade
                // raises it.
                if (panel.GetComponent<CanvasGroup>() is { } group) group.alpha = 0;
                panel.SetActive(false);
            }

        var host = new SceneObject("StartLevel");
        // StartLevel gets an object of its own, outside the screens, so hiding a screen does not
        // switch off the component that has to open it again.
        return host.AddComponent<StartLevel>(s =>
        {
            s.GameTitle = gameTitle;
            s.RateTitle = rateTitle; s.RateText = rateText;
            s.bgMusicOn = Resources.LoadSprite("Sprites/UI/music_on"); s.bgMusicOff = Resources.LoadSprite("Sprites/UI/music_off");
            s.soundOn = Resources.LoadSprite("Sprites/UI/sound_on"); s.soundOff = Resources.LoadSprite("Sprites/UI/sound_off");
            s.bgButton = musicIcon; s.soundButton = soundIcon;
            s.SettingsScreen = settings.transform;
            s.SettingsScreenInnerPanel = inner;
            s.musicSlider = music; s.soundSlider = sound;
            s.NativeNameOfSelectedLanguage = native;
            s.UICircleTemplate = Resources.LoadTemplate(StartLevel.CircleTemplatePath);
            // Found by the name BuildGrownUps gives the page. If the two names differ, this is
            // null and callers that use ?. do nothing.
            s.grownUps = inner.FindChild("GrownUpPage")?.GetComponent<GrownUpSettings>();
        });
    }

    // ------------------------------------------------------------------ pieces

    static SceneObject Node(string name, SceneObject parent, Action<UIRect> layout)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>(layout);
        return o;
    }

    /// <summary>
    /// Without a tint the image is white, which leaves the sprite's own colours unchanged.
    /// </summary>
    static UIImage Image(SceneObject o, string sprite, float slice = 0, Color? tint = null) =>
        o.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite(sprite); i.sliceBorder = slice; i.color = tint ?? Color.White; });

    static UIText Label(SceneObject parent, string name, string key, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, bool bold = false)
    {
        var o = Node(name, parent, r => r.At(anchor, pos, size));
        var t = o.AddComponent<UIText>(x => { x.fontSize = fontSize; x.color = TextColor; x.bold = bold; });
        // An empty key means the text is written by code: the gate's numbers, the language names,
        // the minutes. Leaving out LocalizedText keeps a translation from taking the place of that
        // text.
        if (key != "") o.AddComponent<LocalizedText>(l => l.key = key);
        return t;
    }

    static SceneObject Backdrop(SceneObject parent, string name)
    {
        var o = Node(name, parent, r => r.Fill());
        // The group sits on the outer node, and callers put their box beneath that node, so one
        // opacity value covers both the veil and the box.
        o.AddComponent<CanvasGroup>();
        var dim = Node("Backdrop", o, r => r.Fill());
        Image(dim, "Sprites/UI/white", tint: Dim);
        return o;
    }

    static UIButton Button(SceneObject parent, string name, string sprite, Vector2 anchor, Vector2 pos, Vector2 size, float slice = 0)
    {
        var o = Node(name, parent, r => r.At(anchor, pos, size));
        Image(o, sprite, slice);
        // Controls built without this helper, such as the sliders and the language entries, have
        // to make this call themselves.
        ScanButton.On(o);
        return o.AddComponent<UIButton>();
    }

    // ------------------------------------------------------------------ rate dialog

    static (UIText title, UIText text, RateController rate) BuildRate(SceneObject canvas)
    {
        var outer = Backdrop(canvas, "RateDisPanel");
        var box = Node("RateIcPanel", outer, r => r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1150, 760)));
        Image(box, "Sprites/UI/panel", 90);
        var title = Label(box, "RateTitle", "rateTitle", new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1000, 110), 72, bold: true);
        var text = Label(box, "RateText", "rateText", new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(960, 170), 46);
        var stars = new UIButton[5];
        // Five stars 170 apart, centred on the box: x runs -340, -170, 0, 170, 340.
        for (int i = 0; i < 5; i++)
            stars[i] = Button(box, "Star" + (i + 1), "Sprites/UI/star", new Vector2(0.5f, 0.5f), new Vector2(-340 + i * 170, -40), new Vector2(150, 150));
        var send = Button(box, "Send", "Sprites/UI/button", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(420, 150), 60);
        Label(send.gameObject, "SendLabel", "rateSend", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(380, 110), 56, bold: true).color = Color.White;
        var close = Button(box, "Close", "Sprites/UI/close", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(130, 130));
        // The controller sits on the canvas and not on the panel, so it stays active while the
        // panel is hidden and can show it. The stars are only handed over as fields, whereas Send
        // and Close get their listeners below.
        var ctl = canvas.AddComponent<RateController>(r =>
        {
            r.Star1 = stars[0]; r.Star2 = stars[1]; r.Star3 = stars[2]; r.Star4 = stars[3]; r.Star5 = stars[4];
            r.RateOuterPanel = outer; r.RateInnerPanel = box; r.RateText = text;
        });
        // Has to wait until the controller exists, because the resting colour of the stars is one
        // of its members.
        foreach (var s in stars) s.GetComponent<UIImage>()!.color = ctl.grayStar;
        send.AddListener(ctl.Send);
        close.AddListener(ctl.Close);
        return (title, text, ctl);
    }

    // ------------------------------------------------------------------ parent gate

    static void BuildGate(SceneObject canvas)
    {
        var panel = Backdrop(canvas, "QuestionPanel");
        var box = Node("QuestionIcPanel", panel, r => r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 720)));
        Image(box, "Sprites/UI/panel", 90);
        Label(box, "GateTitle", "parentGateTitle", new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(900, 100), 64, bold: true);
        Label(box, "GatePrompt", "parentGatePrompt", new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(900, 90), 42);
        // Has no key because the sum is not a translated text; the label goes to the
        // ParentGateController below as its questionText.
        var question = Label(box, "Question", "", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(700, 150), 110, bold: true);
        var answers = new (UIButton button, UIText label)[3];
        for (int i = 0; i < 3; i++)
        {
            // Three answers 260 apart, at x -260, 0 and 260, standing on the lower edge of the
            // box.
            var b = Button(box, "Answer" + (i + 1), "Sprites/UI/answer", new Vector2(0.5f, 0), new Vector2(-260 + i * 260, 150), new Vector2(200, 200));
            var l = Label(b.gameObject, "Number", "", new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(180, 150), 96, bold: true);
            l.color = Color.White;
            answers[i] = (b, l);
        }
        // Label and button of the same index belong together: the number shown in Answer2 has to
        // be the one AnswerButton2 stands for. Like the rate controller, this one sits on the
        // canvas so that hiding the panel leaves it active.
        canvas.AddComponent<ParentGateController>(g =>
        {
            g.questionText = question;
            g.Answer1 = answers[0].label; g.Answer2 = answers[1].label; g.Answer3 = answers[2].label;
            g.AnswerButton1 = answers[0].button; g.AnswerButton2 = answers[1].button; g.AnswerButton3 = answers[2].button;
            g.QuestionPanel = panel; g.QuestionInnerPanel = box;
        });
    }

    // ------------------------------------------------------------------ settings screen

    static SceneObject BuildSettings(SceneObject canvas, out SceneObject inner, out UISlider music, out UISlider sound,
        out UIImage musicIcon, out UIImage soundIcon, out UIText native)
    {
        var screen = Node("SettingsScreen", canvas, r => r.Fill());
        var dim = Node("Backdrop", screen, r => r.Fill());
        Image(dim, "Sprites/UI/white", tint: Dim);
        inner = Node("SettingsScreenInnerPanel", screen, r => r.Fill());
        var box = Node("SettingsBox", inner, r => r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1560, 1000)));
        Image(box, "Sprites/UI/panel", 90);
        Label(box, "SettingsTitle", "settingsTitle", new Vector2(0.5f, 1), new Vector2(0, -95), new Vector2(640, 100), 72, bold: true);

        (UISlider slider, UIImage icon) Row(string name, string key, float y, string iconSprite)
        {
            // Positions count from the row's left end. In a row 1400 wide the icon spans 20 to
            // 140, the label 160 to 580 and the slider 680 to 1320, so a longer label has about
            // 100 units to grow into.
            var row = Node(name, box, r => r.At(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(1400, 140)));
            var iconObj = Node(name + "Icon", row, r => r.At(new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(120, 120)));
            var icon = Image(iconObj, iconSprite);
            Label(row, name + "Label", key, new Vector2(0, 0.5f), new Vector2(370, 0), new Vector2(420, 100), 48, bold: true);
            var sl = Node(name + "Slider", row, r => r.At(new Vector2(0, 0.5f), new Vector2(1000, 0), new Vector2(640, 90)));
            Image(sl, "Sprites/UI/slider_track");
            var fillObj = Node("Fill", sl, r => r.Fill());
            var fill = Image(fillObj, "Sprites/UI/slider_fill");
            // Neither the fill nor the handle takes raycasts, so a press on them lands on the
            // track, the object that holds the UISlider.
            fill.raycastTarget = false;
            var handle = Node("Handle", sl, r => r.At(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 100)));
            Image(handle, "Sprites/UI/slider_handle").raycastTarget = false;
            var slider = sl.AddComponent<UISlider>(s => { s.fill = fill; s.handle = handle.GetComponent<UIRect>(); });
            ScanButton.On(sl);
            return (slider, icon);
        }

        (music, musicIcon) = Row("Music", "music", -230, "Sprites/UI/music_on");
        (sound, soundIcon) = Row("Sound", "soundEffects", -380, "Sprites/UI/sound_on");

        Label(box, "LanguageLabel", "language", new Vector2(0, 1), new Vector2(290, -520), new Vector2(400, 90), 50, bold: true);
        // StartLevel receives this label as NativeNameOfSelectedLanguage, so it is made without a
        // key or a text.
        native = Label(box, "NativeName", "", new Vector2(0, 1), new Vector2(760, -520), new Vector2(560, 90), 50);
        native.alignment = TextAlign.Left;

        var list = Node("Languages", box, r => r.At(new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(1440, 380)));
        for (int i = 0; i < LanguageSetting.Languages.Length; i++)
        {
            var (code, name) = LanguageSetting.Languages[i];
            // Fills four columns row by row: index 5 gives column 1, row 1, placed at x -180 and y
            // -145. Four rows end at 335 + 42 = 377 of the list's 380 units, so a seventeenth
            // language would need a new layout.
            int col = i % 4, row = i / 4;
            var entry = Node(code, list, r => r.At(new Vector2(0.5f, 1), new Vector2(-540 + col * 360, -50 - row * 95), new Vector2(340, 84)));
            Image(entry, "Sprites/UI/entry", 50);
            // The name keeps clear of the ring's place at the entry's left end (the ring marks the chosen one).
            var label = Label(entry, "Name", "", new Vector2(0.5f, 0.5f), new Vector2(RingRoom / 2, 0), new Vector2(340 - RingRoom - 12, 70), 36);
            // These labels have no LocalizedText, so the Arabic name is shaped here. The shaping
            // and the visualOrder flag depend on the same test and must stay together.
            label.text = code == LanguageSetting.Arabic ? ArabicShaper.Shape(name) : name;
            label.visualOrder = code == LanguageSetting.Arabic;
            // Each name is marked with its own language, not the one the game is running in.
            label.language = code;
            string c = code;
            // StartLevel does not exist yet while the entries are built, so the service is looked
            // up at the press; without one the press does nothing.
            entry.AddComponent<UIButton>().AddListener(() => World.Current.GetService<StartLevel>()?.SelectLanguage(c));
            ScanButton.On(entry);
        }

        // Inside the panel's corner, well apart from the menu's own buttons behind the backdrop.
        var close = Button(box, "Close", "Sprites/UI/close", new Vector2(1, 1), new Vector2(-CloseInset, -CloseInset), new Vector2(120, 120));
        close.AddListener(() => World.Current.GetService<StartLevel>()?.DeactivateSettingsScreen());

        // Beside the two volumes, silence for everything; and the way to the grown-ups' page.
        var grownUps = BuildGrownUps(inner);
        // The pivot at the left edge makes x the button's left side: it spans 60 to 440, and the
        // title begins at 460.
        var (mute, _) = TextButton(box, "MuteAll", LocalizationKeys.MuteAll, new Vector2(0, 1), new Vector2(60, -95), new Vector2(380, 100), 38, pivot: new Vector2(0, 0.5f));
        mute.AddListener(() => grownUps.ToggleMute());
        // Mute is shown on the settings box, but GrownUpSettings handles it: ToggleMute stores the
        // new value and Show recolours this image, even while the grown-ups' page is hidden.
        grownUps.muteButton = mute.GetComponent<UIImage>();
        // Here the pivot is the right edge, 180 in from the box's side. The close button reaches
        // 95 + 60 = 155 in, which leaves 25 units between them.
        var (open, _) = TextButton(box, "GrownUps", LocalizationKeys.GrownUps, new Vector2(1, 1), new Vector2(-180, -95), new Vector2(380, 100), 38, pivot: new Vector2(1, 0.5f));
        open.AddListener(() => grownUps.Open());
        return screen;
    }

    static (UIButton button, UIText label) TextButton(SceneObject parent, string name, string key, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Vector2? pivot = null)
    {
        var o = Node(name, parent, r => r.At(anchor, pos, size, pivot));
        Image(o, "Sprites/UI/entry", 50);
        // The label is inset by 15 units at each side and 8 above and below: a 190 by 110 button
        // leaves 160 by 94 for the text. With an empty key the caller writes to the returned
        // label.
        var label = Label(o, name + "Label", key, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(30, 16), fontSize, bold: true);
        ScanButton.On(o);
        return (o.AddComponent<UIButton>(), label);
    }

    // ------------------------------------------------------------------ the grown-ups' page

    /// <summary>The grown-ups' page, over the settings box in the sliding panel; hidden until opened.</summary>
    static GrownUpSettings BuildGrownUps(SceneObject inner)
    {
        var page = Node("GrownUpPage", inner, r => r.Fill());
        // Same size and centre as the settings box, so the open page covers it completely.
        var box = Node("GrownUpBox", page, r => r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1560, 1000)));
        Image(box, "Sprites/UI/panel", 90);
        Label(box, "GrownUpTitle", LocalizationKeys.GrownUps, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(1000, 100), 64, bold: true);
        // The component lives on the page it shows and hides. Its methods are called directly by
        // the buttons, so Open works while the page is inactive.
        var g = page.AddComponent<GrownUpSettings>(x => x.Page = page);

        // A row's label ends at 270 + 220 = 490, and the first button, centred at 600 and 190
        // wide, begins at 505.
        void RowLabel(string name, string key, float y) =>
            Label(box, name, key, new Vector2(0, 1), new Vector2(270, y), new Vector2(440, 100), 36, bold: true);

        // The ways of playing.
        RowLabel("WayLabel", LocalizationKeys.WayOfPlaying, -215);
        // Must follow the order of WaysOfPlaying.Words: the caption comes from here, but the way
        // chosen and the mark set by Show come from that list at the same index. A new way needs
        // an entry in both, and a key without a matching word would fail with an index out of
        // range.
        string[] wayKeys = [LocalizationKeys.WayDrag, LocalizationKeys.WayTap, LocalizationKeys.WayOneSwitch, LocalizationKeys.WayTwoSwitches, LocalizationKeys.WayKeys];
        var ways = new UIImage[wayKeys.Length];
        for (int i = 0; i < wayKeys.Length; i++)
        {
            // Declared inside the loop so each listener keeps its own way. Using i in the listener
            // would read its final value, 5, at every press.
            var way = WaysOfPlaying.Words[i].Way;
            var (b, _) = TextButton(box, "Way-" + WaysOfPlaying.Words[i].Word, wayKeys[i], new Vector2(0, 1), new Vector2(600 + i * 200, -215), new Vector2(190, 110), 28);
            b.AddListener(() => g.ChooseWay(way));
            ways[i] = b.GetComponent<UIImage>()!;
        }
        g.wayButtons = ways;

        // The one-switch step.
        RowLabel("ScanLabel", LocalizationKeys.ScanSeconds, -345);
        var (slower, minus) = TextButton(box, "ScanShorter", "", new Vector2(0, 1), new Vector2(600, -345), new Vector2(120, 100), 56);
        minus.text = "−";
        // Both buttons only pass a half-second step. StepScanSeconds rounds to halves and clamps
        // to the bounds, so at a bound a press stores the same value again.
        slower.AddListener(() => g.StepScanSeconds(-0.5f));
        // Show writes the number here when the page opens and after each choice, with one decimal
        // and a point in every language.
        g.scanSecondsText = Label(box, "ScanValue", "", new Vector2(0, 1), new Vector2(760, -345), new Vector2(180, 100), 52, bold: true);
        var (longer, plus) = TextButton(box, "ScanLonger", "", new Vector2(0, 1), new Vector2(920, -345), new Vector2(120, 100), 56);
        plus.text = "+";
        longer.AddListener(() => g.StepScanSeconds(0.5f));

        // The play time a day.
        RowLabel("PlayTimeLabel", LocalizationKeys.PlayTime, -475);
        var times = new UIImage[PlayTimeSetting.Choices.Count];
        for (int i = 0; i < times.Length; i++)
        {
            int minutes = PlayTimeSetting.Choices[i];
            // The choice 0 stands for no limit and gets the translated word for off in a smaller
            // size; the others have no key and get their digits on the next line.
            var (b, label) = TextButton(box, "PlayTime-" + minutes, minutes == 0 ? LocalizationKeys.Off : "", new Vector2(0, 1), new Vector2(600 + i * 200, -475), new Vector2(190, 100), minutes == 0 ? 30 : 44);
            if (minutes != 0) label.text = minutes.ToString(CultureInfo.InvariantCulture);
            b.AddListener(() => g.ChoosePlayMinutes(minutes));
            times[i] = b.GetComponent<UIImage>()!;
        }
        // Show compares button i with PlayTimeSetting.Choices[i], so the array keeps the order of
        // that list.
        g.playTimeButtons = times;

        // Switches.
        var (calm, _) = TextButton(box, "CalmPlay", LocalizationKeys.CalmPlay, new Vector2(0, 1), new Vector2(310, -615), new Vector2(440, 110), 38);
        // The switches store the opposite of the current value. Their caption stays the same, and
        // only the colour set by Show tells on from off.
        calm.AddListener(() => g.ToggleCalm());
        g.calmButton = calm.GetComponent<UIImage>();
        var (full, _) = TextButton(box, "FullScreen", LocalizationKeys.FullScreen, new Vector2(0, 1), new Vector2(780, -615), new Vector2(440, 110), 38);
        full.AddListener(() => g.ToggleFullScreen());
        g.fullScreenButton = full.GetComponent<UIImage>();

        // Clearing the progress asks once more.
        var (reset, _) = TextButton(box, "ResetProgress", LocalizationKeys.ResetProgress, new Vector2(0, 1), new Vector2(310, -760), new Vector2(440, 110), 34);
        reset.AddListener(() => g.AskReset());
        // Stands to the right of the reset button at the same height, spanning 620 to 1520 where
        // the button ends at 530, so both stay visible while the question is open.
        var question = Node("ResetQuestion", box, r => r.At(new Vector2(0, 1), new Vector2(1070, -760), new Vector2(900, 120)));
        Label(question, "ResetAsk", LocalizationKeys.ResetAsk, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(460, 110), 34, bold: true);
        var (yes, _) = TextButton(question, "ResetYes", LocalizationKeys.ResetYes, new Vector2(0, 0.5f), new Vector2(570, 0), new Vector2(180, 100), 36);
        // Both answers put the question away, and only this one goes on to clear the progress.
        yes.AddListener(() => g.AnswerReset(true));
        var (no, _) = TextButton(question, "ResetNo", LocalizationKeys.ResetNo, new Vector2(0, 0.5f), new Vector2(770, 0), new Vector2(180, 100), 36);
        no.AddListener(() => g.AnswerReset(false));
        // AskReset shows it. Open hides it again, so a question left unanswered does not reappear
        // with the page.
        question.SetActive(false);
        g.resetQuestion = question;

        var (quit, _) = TextButton(box, "QuitGame", LocalizationKeys.QuitGame, new Vector2(0, 0), new Vector2(310, 110), new Vector2(440, 110), 36);
        quit.AddListener(() => g.Quit());
        // The button is built in every run, and Open shows it only in kiosk mode.
        g.quitButton = quit.gameObject;

        // Centred 24 units inside the corner and 130 wide, the button sticks out 41 units beyond
        // the box.
        var close = Button(box, "GrownUpClose", "Sprites/UI/close", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(130, 130));
        close.AddListener(() => g.Close());
        // Hidden on its own, so opening the settings screen shows the settings box first and the
        // page waits for its button.
        page.SetActive(false);
        return g;
    }
}
