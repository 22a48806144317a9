/*
 * Drives the menu's parent gate, settings screen, rate dialog and back key with simulated taps,
 * drags and key presses, then checks scene objects, preferences, log lines and the calls recorded
 * by the fake platform. Each test opens its own host and disposes of it at the end. The durations
 * given to RunFor matter, because they decide on which side of a timer or a fade an assertion
 * falls. The settings and rate buttons lead to the gate first, so tests that need those screens
 * usually go through PassGate and then talk to the live controllers.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

/// <summary>The grown-ups' screens of the menu: parent gate, settings screen, rate dialog, back key.</summary>
public class DialogTests
{
    /// <summary>
    /// These lookups run on each access, so they give the controller of the scene loaded at that
    /// moment. Keeping the result across a language change would leave a test holding an object of
    /// the scene before the reload. A host must be open before they are used.
    /// </summary>
    static ParentGateController Gate => SceneObject.FindComponent<ParentGateController>()!;
    static RateController RateDialog => SceneObject.FindComponent<RateController>()!;
    static DataController Dc => World.Current.GetService<DataController>()!;

    /// <summary>
    /// Takes the midpoint of the object's screen rectangle, so corners (100, 40) and (300, 80) give
    /// (200, 60), ready for TapScreen. Inactive objects are found too; an unknown name or an object
    /// without a UIRect fails with a null reference.
    /// </summary>
    static Vector2 Centre(GameHost g, string name)
    {
        var (min, max) = g.Host.FindIncludingInactive(name)!.GetComponent<UIRect>()!.ScreenRect;
        return (min + max) / 2;
    }

    /// <summary>
    /// Zero-based, while the buttons are named from Answer1, so callers add one. Read it only after
    /// the gate has opened, since InitQuestion draws a new set of answers.
    /// </summary>
    static int RightAnswer() => Array.FindIndex(Gate.answers, a => a.isTrue);

    /// <summary>Opens the gate from the main menu's button and answers it rightly.</summary>
    static void PassGate(GameHost g, string button)
    {
        g.Host.TapScreen(Centre(g, button));
        // The gate must have opened before RightAnswer is evaluated below, or the index could
        // belong to an earlier question.
        g.Host.RunFor(0.1);
        g.Host.TapScreen(Centre(g, "Answer" + (RightAnswer() + 1)));
        // Long enough for the gate to fade out and for the screen behind it to finish arriving;
        // callers check positions and tap buttons straight after this.
        g.Host.RunFor(0.5);
    }

    [Fact]
    public void The_gate_asks_a_sum_and_its_right_answer_is_never_first_and_even_between_second_and_third()
    {
        using var g = MenuHost.Open();
        // A fixed seed makes the 4000 draws repeatable, so the statistical bound below gives the
        // same verdict on each run.
        Rand.Seed(20261223);
        var counts = new int[3];
        for (int i = 0; i < 4000; i++)
        {
            Gate.InitQuestion();
            var a = Gate.answers;
            // Two equal choices would put the right number on two buttons with only one of them
            // counted as right.
            Assert.Equal(3, a.Select(x => x.choice).Distinct().Count());
            Assert.Single(a, x => x.isTrue);
            // Splitting on spaces leaves the operands at index 0 and 2: a text that starts with "3
            // + 4" gives 3 and 4, and the right choice must be 7.
            var q = Gate.questionText!.text.Split(' ');
            int sum = int.Parse(q[0]) + int.Parse(q[2]);
            Assert.Equal(sum, a.Single(x => x.isTrue).choice);
            Assert.All(a, x => Assert.InRange(x.choice, 1, 9));
            counts[Array.FindIndex(a, x => x.isTrue)]++;
        }
        // With the first place ruled out, the 4000 right answers fall on the other two, hence 2000
        // expected for each. The third count is whatever the second leaves, so it needs no check
        // of its own.
        Assert.Equal(0, counts[0]);
        // Binomial(4000, 1/2): a standard deviation of about 32; allow four of them.
        Assert.InRange(counts[1], 2000 - 126, 2000 + 126);
        // Compared for the last question drawn. Labels in the same order as the array are what
        // allow the other tests to turn an answer's index into a button name.
        Assert.Equal(Gate.answers.Select(x => x.choice.ToString()), new[] { Gate.Answer1!.text, Gate.Answer2!.text, Gate.Answer3!.text });
    }

    /// <summary>
    /// Four rounds in one host: time runs out, a right answer comes too late, a wrong answer, and a
    /// press on the backdrop. Each round must end with the gate closed and the screen behind it
    /// unopened, which also leaves the main menu ready for the next round.
    /// </summary>
    [Fact]
    public void The_gate_closes_by_itself_after_two_seconds_on_a_wrong_answer_or_a_press_outside()
    {
        using var g = MenuHost.Open();
        var panel = g.Host.FindIncludingInactive("QuestionPanel")!;
        g.Host.TapScreen(Centre(g, "SettingsButton"));
        Assert.Equal(Screens.QuestionScreen, Dc.ActiveScreen);
        g.Host.RunFor(1.9);                                   // not before its two seconds
        Assert.True(panel.activeSelf);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha, 2);
        Assert.Equal(Screens.QuestionScreen, Dc.ActiveScreen);
        // Brings the total to 2.5 seconds: the two-second limit plus time for the fade to end and
        // the panel to be switched off.
        g.Host.RunFor(0.6);
        Assert.False(panel.activeSelf);
        Assert.Equal(Screens.HomeScreen, Dc.ActiveScreen);

        // A tap that comes after the time ran out counts for nothing.
        g.Host.TapScreen(Centre(g, "SettingsButton"));
        // Read while the question is still open. The tap then comes at about 2.1 seconds, past the
        // limit but within the fade, when the button is still on screen to be pressed.
        int right = RightAnswer();
        g.Host.RunFor(2.1);
        g.Host.TapScreen(Centre(g, "Answer" + (right + 1)));
        g.Host.RunFor(0.5);
        Assert.False(g.Host.FindIncludingInactive("SettingsScreen")!.activeSelf);

        g.Host.TapScreen(Centre(g, "RateButton"));
        // Finds the first wrong answer. As the right one is never first, this is index 0 and the
        // tap goes to Answer1.
        int wrong = Array.FindIndex(Gate.answers, a => !a.isTrue);
        g.Host.TapScreen(Centre(g, "Answer" + (wrong + 1)));
        g.Host.RunFor(0.5);
        Assert.False(panel.activeSelf);
        Assert.False(g.Host.FindIncludingInactive("RateDisPanel")!.activeSelf);

        g.Host.TapScreen(Centre(g, "SettingsButton"));
        g.Host.TapScreen(new Vector2(30, 30)); // the backdrop, outside the inner panel
        g.Host.RunFor(0.5);
        Assert.False(panel.activeSelf);
        Assert.False(g.Host.FindIncludingInactive("SettingsScreen")!.activeSelf);
    }

    [Fact]
    public void A_double_tap_on_the_right_answer_opens_the_rate_dialog_once()
    {
        using var g = MenuHost.Open();
        g.Host.TapScreen(Centre(g, "RateButton"));
        // The position is worked out once, before the first tap, so that both taps land on the
        // same spot even though the first one already starts closing the gate.
        var answer = Centre(g, "Answer" + (RightAnswer() + 1));
        g.Host.TapScreen(answer);
        g.Host.TapScreen(answer);
        g.Host.RunFor(0.5);
        Assert.Single(g.Host.Sounds, s => s.Clip == "UIButtonClick" && s.Time > 0); // only the gate's own click
        Assert.True(g.Host.FindIncludingInactive("RateDisPanel")!.activeSelf);
        Assert.Equal(Screens.RateScreen, Dc.ActiveScreen);
    }

    [Fact]
    public void Settings_slider_to_zero_silences_music_at_once_a_changed_close_is_flushed_and_an_unchanged_close_writes_nothing()
    {
        using var g = MenuHost.Open();
        // Scene loads are counted from here, so the later checks say whether closing the settings
        // reloaded the menu, however many loads the start itself needed.
        int loads = g.World.SceneHistory.Count;
        PassGate(g, "SettingsButton");
        var start = World.Current.GetService<StartLevel>()!;
        Assert.Equal(Screens.SettingsScreen, Dc.ActiveScreen);
        Assert.Equal(Vector3.Zero, start.SettingsScreenInnerPanel!.transform.localPosition);
        // Taken after the gate has been passed, so that only what closing the settings writes is
        // counted.
        int saves = g.Host.Prefs.SaveCount;

        // First close, with nothing changed: no save, no scene load, and the music volume still at
        // 1.
        start.DeactivateSettingsScreen();
        g.Host.RunFor(0.5);
        Assert.Equal((saves, loads, 1f), (g.Host.Prefs.SaveCount, g.World.SceneHistory.Count, g.Host.Prefs.GetFloat("bgMusic")));
        Assert.Equal(Screens.HomeScreen, Dc.ActiveScreen);

        PassGate(g, "SettingsButton");
        var slider = start.musicSlider!;
        var (min, max) = slider.GetComponent<UIRect>()!.ScreenRect;
        // Drags from the slider's middle to 50 pixels beyond its left end, so the value is clamped
        // to exactly 0 instead of stopping just above it. The points are converted because
        // DragFromTo takes world positions.
        g.Host.DragFromTo(g.Host.ScreenToWorld(new Vector2((min.X + max.X) / 2, (min.Y + max.Y) / 2)), g.Host.ScreenToWorld(new Vector2(min.X - 50, (min.Y + max.Y) / 2)), 0.2);
        Assert.Equal(0f, slider.value);
        Assert.Equal(0f, World.Current.GetService<SoundManager>()!.menuMusicChannel!.volume);
        Assert.Same(start.bgMusicOff, start.bgButton!.sprite);
        // Going up to 0.4 and back to 0 shows that the icon follows the value in both directions,
        // and leaves 0 as the value to be stored on closing.
        slider.value = 0.4f;
        Assert.Same(start.bgMusicOn, start.bgButton.sprite);
        slider.value = 0f;
        start.DeactivateSettingsScreen();
        g.Host.RunFor(0.5);
        // The default of 1 makes a missing key fail here: it would read as 1, not 0.
        Assert.Equal(0f, g.Host.Prefs.GetFloat("bgMusic", 1));
        Assert.Equal(saves + 1, g.Host.Prefs.SaveCount); // a changed volume is flushed at once
        // A second store opened on the same file proves that the value reached the disk and not
        // only the running game's memory.
        Assert.Equal(0f, new PreferencesStore(g.PrefsFile).GetFloat("bgMusic", 1));
        Assert.Equal(loads, g.World.SceneHistory.Count);
    }

    [Fact]
    public void Choosing_arabic_reloads_the_menu_with_the_arabic_font_and_shaped_texts_and_choosing_back_reloads_nothing()
    {
        using var g = MenuHost.Open();
        int loads = g.World.SceneHistory.Count;
        PassGate(g, "SettingsButton");
        var start = World.Current.GetService<StartLevel>()!;
        // The choice moves to German and back to the starting language before the screen closes.
        // Only the language chosen at the moment of closing counts, so no reload may follow.
        g.Host.TapScreen(Centre(g, "de"));
        Assert.Equal("Deutsch", start.NativeNameOfSelectedLanguage!.text);
        // The ring around the chosen language is moved by giving it a new parent, so its parent's
        // name tells which button is marked.
        Assert.Equal("de", start.UICircleObject!.Parent!.name);
        g.Host.TapScreen(Centre(g, "en_us"));
        start.DeactivateSettingsScreen();
        g.Host.RunFor(0.6);
        Assert.Equal(loads, g.World.SceneHistory.Count);

        PassGate(g, "SettingsButton");
        g.Host.TapScreen(Centre(g, "ar"));
        World.Current.GetService<StartLevel>()!.DeactivateSettingsScreen();
        g.Host.RunFor(0.6);
        Assert.Equal(loads + 1, g.World.SceneHistory.Count);
        Assert.Equal("ar", g.Host.Prefs.GetString("language"));
        g.Host.RunFrames(3);
        // The reload built a new menu, so the service is fetched again; the variable taken above
        // belongs to the scene that was replaced.
        var s = World.Current.GetService<StartLevel>()!;
        Assert.Equal(StartLevel.ArabicFontPath, s.GameTitle!.font);
        Assert.Equal(StartLevel.ArabicFontPath, s.RateTitle!.font);
        Assert.Equal(StartLevel.ArabicFontPath, s.RateText!.font);
        Assert.True(g.Host.Find("AnaMenu")!.activeSelf); // a language change shows the main menu
        // U+FE70 to U+FEFF holds the joined forms of Arabic letters. Plain Arabic text uses the
        // U+0600 range, so a title that was never shaped fails here.
        Assert.Contains(s.GameTitle.text, c => c >= '\uFE70' && c <= '\uFEFF');
        Assert.True(s.GameTitle.visualOrder);
    }

    /// <summary>
    /// Goes through settings, rate dialog, gate, map and main menu in one host. Each step relies on
    /// the one before having returned to the main menu, and QuitCalled has to stay false until the
    /// long hold at the end.
    /// </summary>
    [Fact]
    public void The_back_key_acts_by_screen()
    {
        using var g = MenuHost.Open();
        PassGate(g, "SettingsButton");
        g.Host.PressBack();                                  // settings: slides out
        // Checked before more time is run: the active screen changes with the key press itself,
        // while the panel is still sliding out.
        Assert.Equal(Screens.HomeScreen, Dc.ActiveScreen);
        g.Host.RunFor(0.5);
        Assert.False(g.Host.FindIncludingInactive("SettingsScreen")!.activeSelf);

        PassGate(g, "RateButton");
        g.Host.PressBack();                                  // rate: closes
        g.Host.RunFor(0.5);
        Assert.False(g.Host.FindIncludingInactive("RateDisPanel")!.activeSelf);

        g.Host.TapScreen(Centre(g, "SettingsButton"));
        g.Host.PressBack();                                  // gate: closes, back on the main menu
        Assert.Equal(Screens.HomeScreen, Dc.ActiveScreen);
        g.Host.RunFor(0.5);
        Assert.False(g.Host.FindIncludingInactive("QuestionPanel")!.activeSelf);
        Assert.False(g.Platform.QuitCalled);

        World.Current.GetService<MenuController>()!.OpenMap();
        g.Host.RunFor(0.2);
        g.Host.PressBack();                                  // map: back to the main menu with a click
        Assert.True(g.Host.Find("AnaMenu")!.activeSelf);
        Assert.Equal("UIButtonClick", g.Host.Sounds.Last(s => s.Channel == "audioSource").Clip);
        g.Host.PressBack();                                  // main menu: a press does not quit here
        Assert.False(g.Platform.QuitCalled);
        g.Host.HoldBack(1.1);                                // a one-second hold does
        Assert.True(g.Platform.QuitCalled);
    }

    /// <summary>
    /// Percent-encodes by hand the characters that occur in the expected mail, independently of the
    /// game's own encoder. "Linux 6.1" becomes "Linux%206.1". The order of the replacements does
    /// not matter, because no inserted code contains a character that a later step looks for.
    /// </summary>
    static string Expected(string text) => text
        .Replace("/", "%2F").Replace("\n", "%0A").Replace(":", "%3A").Replace(" ", "%20");

    /// <summary>
    /// Up to three stars lead to a mail, four or five to the page that AppPage selects, and no star
    /// to nothing at all. The rows with 3 and 4 stars sit on either side of that limit.
    /// </summary>
    [Theory]
    [InlineData(3, AppPage.Store, "mail")]
    [InlineData(5, AppPage.Store, "market://details?id=com.kavrolin.puzzles")]
    [InlineData(4, AppPage.SoftwareCentre, "appstream://com.kavrolin.puzzles")]
    [InlineData(5, AppPage.WebPage, "https://kavrolin.example/")]
    [InlineData(0, AppPage.SoftwareCentre, "none")]
    public void Send_opens_the_mail_or_the_games_page_by_stars(int stars, AppPage page, string outcome)
    {
        var platform = new FakePlatform { DeviceModel = "Tab 7", OperatingSystem = "Linux 6.1 x86_64", AppPage = page };
        using var g = MenuHost.Open(platform: platform);
        PassGate(g, "RateButton");
        // Without a star nothing is tapped, as there is no button for zero; Send is then pressed
        // on an unrated dialog.
        if (stars > 0) g.Host.TapScreen(Centre(g, "Star" + stars));
        var ctl = RateDialog;
        // Counts the stars painted yellow, so a tap on Star3 must colour three of them and not
        // just the one that was tapped.
        Assert.Equal(stars, new[] { ctl.Star1, ctl.Star2, ctl.Star3, ctl.Star4, ctl.Star5 }.Count(s => s!.GetComponent<UIImage>()!.color == ctl.yellowStar));
        Assert.Equal(stars, ctl.CurrentRate);
        g.Host.TapScreen(Centre(g, "Send"));
        g.Host.RunFor(0.5);
        var outer = g.Host.FindIncludingInactive("RateDisPanel")!;
        switch (outcome)
        {
            case "mail":
                var body = "Please Enter your message here\n\n\n\n________\n\nPlease Do Not Modify This\n\nModel: Tab 7\n\nOS: Linux 6.1 x86_64\n\n________";
                Assert.Equal("mailto:feedback@kavrolin.example?subject=FEEDBACK%2FSUGGESTION%20of%20Kavrolin&body=" + Expected(body), platform.OpenedUrls.Single());
                // In a mailto link a plus sign stands for itself, so spaces encoded as "+" would
                // show up as plus signs in the mail.
                Assert.DoesNotContain("+", platform.OpenedUrls.Single());
                Assert.False(outer.activeSelf);
                break;
            case "none":
                Assert.Empty(platform.OpenedUrls);
                Assert.True(outer.activeSelf);
                break;
            default:
                Assert.Equal(outcome, platform.OpenedUrls.Single());
                Assert.False(outer.activeSelf);
                break;
        }
        Assert.Equal(0, ctl.CurrentRate); // cleared once the dialog closed; never set without a star
        // Holds for each row, including the one where nothing was sent: showing the dialog is
        // enough to set it.
        Assert.Equal(1, g.Host.Prefs.GetInt("isShownRateScreen"));
    }

    [Fact]
    public void After_the_automatic_prompt_four_stars_log_the_event_twice_and_presses_outside_close()
    {
        var platform = new FakePlatform();
        // The flag has to be set before the menu starts, because the menu looks at it while
        // starting. It goes through World.Current since g has no value until Open returns.
        using var g = MenuHost.Open(platform: platform, beforeStart: h => World.Current.GetService<DataController>()!.RatePrompt.ShowRateScreenRightNow = true);
        g.Host.RunFor(0.5);
        Assert.True(g.Host.FindIncludingInactive("RateDisPanel")!.activeSelf);
        Assert.True(Dc.RatePrompt.RateFromCounter);
        Assert.True(Dc.RatePrompt.isShownRateScreenBefore);
        g.Host.TapScreen(Centre(g, "RateIcPanel")); // inside the box: stays
        Assert.True(g.Host.FindIncludingInactive("RateDisPanel")!.activeSelf);
        g.Host.TapScreen(Centre(g, "Star4"));
        g.Host.TapScreen(Centre(g, "Send"));
        g.Host.RunFor(0.5);
        // The first event carries the rating that was sent; the second carries 0, the value the
        // rating is reset to when the dialog closes.
        Assert.Equal([4, 0], platform.Events.Where(e => e.name == "rateFromCounter").Select(e => (int)e.parameters["rate"]));
        Assert.All(platform.Events, e => Assert.Equal("IOS", e.parameters["platform"]));

        PassGate(g, "RateButton");
        g.Host.TapScreen(new Vector2(20, 20)); // the backdrop
        g.Host.RunFor(0.5);
        Assert.False(g.Host.FindIncludingInactive("RateDisPanel")!.activeSelf);
    }

    [Theory]
    [InlineData(5, "appstream:", true)]     // no software centre answers: the web page opens
    [InlineData(5, "", false)]              // nothing opens at all
    [InlineData(2, "", false)]              // no mail program
    public void Without_a_software_centre_the_web_page_opens_and_when_nothing_opens_the_dialog_stays_with_the_address(int stars, string refused, bool opens)
    {
        var platform = new FakePlatform { AppPage = AppPage.SoftwareCentre };
        // Decides for each link whether it opens. In the first row the appstream link is refused
        // and the https link accepted; in the other rows opens is false, so every link is refused
        // whatever the prefix.
        platform.Opens = url => opens && !url.StartsWith(refused, StringComparison.Ordinal);
        using var g = MenuHost.Open(platform: platform);
        PassGate(g, "RateButton");
        var message = g.Host.FindIncludingInactive("RateText")!.GetComponent<UIText>()!;
        // Kept to check at the end that closing the dialog brings the question back in place of
        // the failure message.
        string asked = message.text;
        g.Host.TapScreen(Centre(g, "Star" + stars));
        g.Host.TapScreen(Centre(g, "Send"));
        g.Host.RunFor(0.5);
        var outer = g.Host.FindIncludingInactive("RateDisPanel")!;
        if (opens)
        {
            // The fake platform records refused links as well, so both attempts appear, in the
            // order in which they were made.
            Assert.Equal(["appstream://com.kavrolin.puzzles", "https://kavrolin.example/"], platform.OpenedUrls);
            Assert.False(outer.activeSelf);
            return;
        }
        // The address shown depends on the rating: 5 stars give the web page, 2 stars the feedback
        // mail address.
        string address = stars > 3 ? "https://kavrolin.example/" : "feedback@kavrolin.example";
        Assert.Single(g.Host.LogLines, l => l.Contains("could not open the link") && l.Contains(address));
        Assert.True(outer.activeSelf);
        Assert.Equal(Dc.Texts.GetLocalizedValue("linkNotOpened") + "\n" + address, message.text);
        // The rating survives a failed Send, because the dialog has not closed.
        Assert.Equal(stars, RateDialog.CurrentRate);
        RateDialog.Close();
        g.Host.RunFor(0.5);
        Assert.Equal(asked, message.text);
    }

    [Fact]
    public void Settings_that_would_add_to_a_link_are_not_used_and_every_part_is_encoded()
    {
        // Works on a scratch copy of the assets, so the settings file written next does not reach
        // other tests.
        var assets = GameHost.ScratchAssets();
        File.WriteAllText(Path.Combine(assets, "Config", "appsettings.json"),
            """{"feedbackEmail":"kid@example.org?cc=spy@example.net&attach=/etc/passwd","storePackageId":"com.kavrolin.puzzles&referrer=x","appStreamId":"../../evil","webPage":"javascript:alert(1)"}""");
        try
        {
            var platform = new FakePlatform();
            using var g = MenuHost.Open(platform: platform, assets: assets);
            // Each of the four settings must be reported exactly once; the links opened below then
            // have to carry the same address and package name as in the tests with ordinary
            // settings.
            foreach (var key in new[] { "feedbackEmail", "storePackageId", "appStreamId", "webPage" })
                Assert.Single(g.Host.LogLines, l => l.StartsWith($"Config/appsettings: '{key}' is not usable", StringComparison.Ordinal));
            PassGate(g, "RateButton");
            g.Host.TapScreen(Centre(g, "Star1"));
            g.Host.TapScreen(Centre(g, "Send"));
            g.Host.RunFor(0.5);
            // The first Send closed the dialog, so the gate has to be passed again for the
            // five-star round.
            PassGate(g, "RateButton");
            g.Host.TapScreen(Centre(g, "Star5"));
            g.Host.TapScreen(Centre(g, "Send"));
            g.Host.RunFor(0.5);
            Assert.StartsWith("mailto:feedback@kavrolin.example?subject=", platform.OpenedUrls[0]);
            Assert.DoesNotContain("cc=", platform.OpenedUrls[0]);
            Assert.Equal("market://details?id=com.kavrolin.puzzles", platform.OpenedUrls[1]);
        }
        finally { Directory.Delete(assets, true); }
    }

    /// <summary>
    /// The expected values agree with density divided by 16 and a lower limit of 10: 480 / 16 = 30,
    /// while 120 / 16 = 7.5 comes out as 10.
    /// </summary>
    [Theory]
    [InlineData(480f, 30)]
    [InlineData(120f, 10)]
    public void The_drag_threshold_grows_with_screen_density_without_growing_at_every_visit_and_a_dragged_press_is_no_click(float dpi, int expected)
    {
        using var g = MenuHost.Open(beforeStart: h => h.World.Screen.SetDpi(dpi));
        Assert.Equal(expected, g.World.UI.PixelDragThreshold);

        // The settings button: a press that slides less than the threshold and back still opens the gate;
        // one that slides farther (and comes back) does not.
        var at = Centre(g, "SettingsButton");
        g.Host.PointerDownAtScreen(at);
        // Two pixels short of the threshold: 28 for a threshold of 30, 8 for a threshold of 10.
        g.Host.PointerMoveToScreen(at + new Vector2(expected - 2, 0));
        g.Host.PointerMoveToScreen(at);
        g.Host.PointerUp();
        Assert.Equal(Screens.QuestionScreen, Dc.ActiveScreen);
        // The gate must be gone before the second press, or its backdrop would take the press
        // meant for the settings button.
        Gate.CloseQuestionPanel();
        g.Host.RunFor(0.5);
        g.Host.PointerDownAtScreen(at);
        // Five pixels past the threshold, then back to the start. The release is over the button
        // again, so only the distance travelled can keep it from counting as a click.
        g.Host.PointerMoveToScreen(at + new Vector2(expected + 5, 0));
        g.Host.PointerMoveToScreen(at);
        g.Host.PointerUp();
        Assert.NotEqual(Screens.QuestionScreen, Dc.ActiveScreen);

        // Visits the menu twice more. Multiplying the already scaled threshold again would show
        // here: tripled once more, 30 would become 90.
        for (int visit = 0; visit < 2; visit++)
        {
            SceneLoader.Load("Menu");
            g.Host.RunFrames(3);
        }
        Assert.Equal(expected, g.World.UI.PixelDragThreshold);
    }

    [Fact]
    public void A_puzzle_opened_directly_has_the_density_scaled_drag_threshold_too()
    {
        // Starts without a first scene and enters the puzzle directly, so the threshold cannot
        // come from an earlier visit to the menu. At 320 dpi it is 320 / 16 = 20.
        using var g = new GameHost(firstScene: null, extraSetup: w => w.Screen.SetDpi(320));
        DirectEntry.Open(g.World, "Bridge");
        g.Host.RunFrames(3);
        Assert.Equal("Bridge", g.Host.SceneName);
        Assert.Equal(20, g.World.UI.PixelDragThreshold);
    }

    /// <summary>
    /// Closed a moment before its two seconds run out, the gate fades out once: its own timer, or a
    /// second press during the fade, never starts the fade again from full opacity.
    /// </summary>
    [Theory]
    [InlineData("back key", 1.87)]
    [InlineData("press outside", 1.9)]
    [InlineData("wrong answer", 1.9)]
    [InlineData("back key while it fades in", 0.1)]
    public void A_gate_closed_just_before_its_time_runs_out_fades_out_once(string how, double at)
    {
        using var g = MenuHost.Open();
        var panel = g.Host.FindIncludingInactive("QuestionPanel")!;
        var group = panel.GetComponent<CanvasGroup>()!;
        g.Host.TapScreen(Centre(g, "SettingsButton"));
        g.Host.RunFor(at);
        // Holds the opacity of the previous frame. From the closing on, each new value may only be
        // equal or lower, apart from 1e-4 for rounding.
        float last = group.alpha;
        switch (how)
        {
            case "press outside": g.Host.TapScreen(new Vector2(30, 30)); break;
            case "wrong answer": g.Host.TapScreen(Centre(g, "Answer" + (Array.FindIndex(Gate.answers, a => !a.isTrue) + 1))); break;
            default: g.Host.PressBack(); break;
        }
        // Compared before the loop runs a frame: the fade must begin at the present opacity. In
        // the row that closes at 0.1 seconds, a fade starting from 1 would jump upward here.
        Assert.True(group.alpha <= last + 1e-4f, $"{how}: the close itself raised the opacity from {last:0.00} to {group.alpha:0.00}");
        double start = g.Host.Time;
        // The 1.5-second limit ends the loop if the panel never closes; the assertion after it
        // then reports the failure.
        while (panel.activeSelf && g.Host.Time - start < 1.5)
        {
            g.Host.Frame();
            // Presses the backdrop again after each frame in the first 0.2 seconds of the fade, to
            // show that further presses do not restart it.
            if (how == "press outside" && g.Host.Time - start < 0.2) g.Host.TapScreen(new Vector2(30, 30));
            Assert.True(group.alpha <= last + 1e-4f, $"{how}: the fade went back up from {last:0.00} to {group.alpha:0.00} at {g.Host.Time - start:0.00} s");
            last = group.alpha;
        }
        Assert.False(panel.activeSelf);
        // Measured from the closing press. A panel that vanishes at once falls below the range,
        // and a fade that is started a second time runs past it.
        Assert.InRange(g.Host.Time - start, 0.25, 0.45);
        Assert.False(g.Host.FindIncludingInactive("SettingsScreen")!.activeSelf);
    }

    [Fact]
    public void A_right_answer_in_the_gates_last_moment_leaves_the_settings_screen_in_charge_of_the_back_key()
    {
        using var g = MenuHost.Open();
        g.Host.TapScreen(Centre(g, "SettingsButton"));
        g.Host.RunFor(1.8);                                       // the gate closes by itself after 2 s
        g.Host.TapScreen(Centre(g, "Answer" + (RightAnswer() + 1)));
        // Runs well past the two-second mark, so the gate's own timer would have had its chance to
        // set the active screen back to the main menu.
        g.Host.RunFor(1);
        Assert.Equal(Screens.SettingsScreen, Dc.ActiveScreen);
        g.Host.PressBack();                                       // closes the settings, does not quit
        Assert.False(g.Platform.QuitCalled);
        g.Host.RunFor(0.5);
        Assert.Equal(Screens.HomeScreen, Dc.ActiveScreen);
        Assert.False(g.Host.FindIncludingInactive("SettingsScreen")!.activeSelf);
    }

    [Fact]
    public void Closing_the_automatic_rate_prompt_over_the_map_leaves_the_map_in_charge_of_the_back_key()
    {
        // The menu opens on the map with the rate prompt above it, so closing the prompt has to
        // restore the map and not the main menu as the active screen.
        using var g = MenuHost.Open(mapAt: 0, beforeStart: h => World.Current.GetService<DataController>()!.RatePrompt.ShowRateScreenRightNow = true);
        g.Host.RunFor(0.5);
        Assert.Equal(Screens.RateScreen, Dc.ActiveScreen);
        SceneObject.FindComponent<RateController>()!.Close();
        g.Host.RunFor(0.5);
        Assert.Equal(Screens.MapScreen, Dc.ActiveScreen);
        g.Host.PressBack();                                       // back to the main menu, not out of the game
        Assert.False(g.Platform.QuitCalled);
        Assert.Equal(Screens.HomeScreen, Dc.ActiveScreen);
        Assert.NotNull(g.Host.Find("AnaMenu"));
    }

    [Fact]
    public void In_arabic_every_row_of_the_dialogs_runs_from_the_right_and_the_gate_asks_with_the_arabic_question_mark()
    {
        using var g = MenuHost.Open();
        PassGate(g, "SettingsButton");
        g.Host.TapScreen(Centre(g, "ar"));
        World.Current.GetService<StartLevel>()!.DeactivateSettingsScreen();
        g.Host.RunFor(0.6);
        g.Host.RunFrames(3);
        // Opens all three dialogs straight from their controllers, without the gate. They overlap,
        // but only the positions of their parts are read.
        World.Current.GetService<StartLevel>()!.ActivateSettingsScreen();
        var gate = SceneObject.FindComponent<ParentGateController>()!;
        gate.OpenQuestionPanel(3);
        SceneObject.FindComponent<RateController>()!.RateAppButton();
        // Lets the slide-in finish, yet stays well under the two seconds after which the gate
        // would close.
        g.Host.RunFor(0.6);
        // Screen X grows to the right, so in a row that runs from the right the first element has
        // the largest value.
        float X(string name) => Centre(g, name).X;
        Assert.True(X("MusicIcon") > X("MusicLabel") && X("MusicLabel") > X("MusicSlider"), "the music row");
        Assert.True(X("SoundIcon") > X("SoundLabel") && X("SoundLabel") > X("SoundSlider"), "the sound row");
        Assert.True(X("LanguageLabel") > X("NativeName"), "the language row");
        Assert.True(X("en_us") > X("en_uk"), "the language grid");
        Assert.True(X("Star1") > X("Star5"), "the stars");
        Assert.True(X("Answer1") > X("Answer3"), "the answers");
        Assert.EndsWith("؟", gate.questionText!.text);
    }
}
