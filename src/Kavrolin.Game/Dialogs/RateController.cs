using System.Net;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Platform;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Menu;

namespace Kavrolin.Game.Dialogs;

/// <summary>
/// The rate dialog: five stars, send and close. Four or five stars open the game's page (the app
/// store, a Linux desktop's software centre or the web page), one to three a prepared feedback mail.
/// The dialog closes once the system opened the link; when nothing opened it, the dialog stays and
/// shows the address instead. Every close records the dialog as shown.
/// </summary>
public sealed class RateController : Component
{
    public Color grayStar = new(0.82f, 0.80f, 0.76f, 1);
    public Color yellowStar = Color.FromHex("#FFC93C");
    public UIButton? Star1, Star2, Star3, Star4, Star5;
    int Rate;
    public SceneObject? RateOuterPanel;
    public SceneObject? RateInnerPanel;
    /// <summary>The dialog's message, which gives way to the address when no link opened.</summary>
    public UIText? RateText;
    AppSettings settings = new();
    int fadeTween = -1;
    Task<string?>? opening;
    string shownAddress = "";
    bool showingAddress;

    public int CurrentRate => Rate;

    UIButton?[] Stars => [Star1, Star2, Star3, Star4, Star5];
    CanvasGroup? Group => RateOuterPanel?.GetComponent<CanvasGroup>();

    protected override void Start()
    {
        settings = AppSettings.Load();
        if (Group != null) Group.alpha = 0;
        RateOuterPanel?.SetActive(false);
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            Stars[i]?.AddListener(() => ClickStarButton(n));
        }
    }

    protected override void Update()
    {
        if (opening is { IsCompleted: true }) Opened();
        if (!Input.PointerDown || RateOuterPanel == null || !RateOuterPanel.activeSelf || RateInnerPanel == null) return;
        var rect = RateInnerPanel.GetComponent<UIRect>();
        if (rect != null && !rect.Contains(Input.PointerPosition)) Close();
    }

    public void RateAppButton()
    {
        var dc = Service<DataController>();
        if (dc != null) dc.ActiveScreen = Screens.RateScreen;
        RateOuterPanel?.SetActive(true);
        var group = Group;
        if (group != null) group.interactable = true;
        Fade(0, 1, null);
    }

    public void ClickStarButton(int rate)
    {
        Rate = rate;
        if (rate < 1 || rate > 5) return;
        // Colours every star up to the chosen one: a rate of 3 turns indexes 0 to 2 yellow and 3
        // and 4 gray, which also undoes an earlier, higher choice.
        for (int i = 0; i < 5; i++) Tint(Stars[i], i < rate ? yellowStar : grayStar);
    }

    static void Tint(UIButton? star, Color c)
    {
        var img = star?.GetComponent<UIImage>();
        if (img != null) img.color = c;
    }

    public void Send()
    {
        var dc = Service<DataController>();
        if (Rate is >= 1 and <= 3) SendMail();
        else if (Rate is 4 or 5) Open(AppPageLinks(world.Platform.AppPage), settings.webPage);
        if (dc != null && dc.RatePrompt.RateFromCounter) LogRateEvent(Rate);
        dc?.RatePrompt.SetShowRateScreenValues();
    }

    /// <summary>Form-encodes the text (UTF-8) and writes its spaces as "%20".</summary>
    public static string Encode(string text) => WebUtility.UrlEncode(text).Replace("+", "%20");

    /// <summary>
    /// Plain text with real line breaks and spaces; it has to pass through Encode before it can
    /// stand in a link.
    /// </summary>
    public static string MailBody(string model, string os) =>
        "Please Enter your message here\n\n\n\n________\n\nPlease Do Not Modify This\n\nModel: " + model +
        "\n\nOS: " + os + "\n\n________";

    public void SendMail()
    {
        var p = world.Platform;
        var subject = Encode("FEEDBACK/SUGGESTION of Kavrolin");
        var body = Encode(MailBody(p.DeviceModel, p.OperatingSystem));
        Open([settings.MailLink(subject, body)], settings.feedbackEmail);
    }

    /// <summary>The links to the game's page, best first, for where the game runs.</summary>
    public IReadOnlyList<string> AppPageLinks(AppPage page) => page switch
    {
        AppPage.Store => [settings.StoreLink],
        AppPage.SoftwareCentre => [settings.SoftwareCentreLink, settings.webPage],
        _ => [settings.webPage],
    };

    /// <summary>Hands the links to the system; the dialog closes when one opened (see <see cref="Opened"/>).</summary>
    void Open(IReadOnlyList<string> links, string address)
    {
        if (opening != null) return; // still waiting for the system about the last send
        shownAddress = address;
        opening = world.Platform.OpenFirst(links);
        if (opening.IsCompleted) Opened();
    }

    void Opened()
    {
        var task = opening!;
        opening = null;
        var link = task.IsCompletedSuccessfully ? task.Result : null;
        if (link != null)
        {
            Close();
            return;
        }
        // Closing now would look as if it had worked: the dialog stays and says where to find us.
        Log.Info($"The system could not open the link; the dialog shows {shownAddress} instead");
        if (RateText != null)
        {
            RateText.text = Localized(LocalizationKeys.LinkNotOpened) + "\n" + shownAddress;
            showingAddress = true;
        }
    }

    static string Localized(string key) => World.Current.GetService<DataController>()?.Texts.GetLocalizedValue(key) ?? "";

    public void Close()
    {
        var dc = Service<DataController>();
        var group = Group;
        if (group != null) group.interactable = false;
        Fade(1, 0, () =>
        {
            foreach (var s in Stars) Tint(s, grayStar);
            Rate = 0;
            if (RateText != null && showingAddress) RateText.text = Localized(LocalizationKeys.RateText);
            showingAddress = false;
            RateOuterPanel?.SetActive(false);
            var d = Service<DataController>();
            if (d != null && d.RatePrompt.RateFromCounter) LogRateEvent(0);
            d?.RatePrompt.SetShowRateScreenValues();
        });
        if (dc != null && dc.ActiveScreen == Screens.RateScreen) dc.ActiveScreen = MenuController.ShowingScreen;
    }

    void Fade(float from, float to, Action? done) => fadeTween = GroupFade.Run(gameObject, Group, fadeTween, from, to, done);

    static void LogRateEvent(int rate)
    {
        var p = World.Current.Platform;
        // "Editor" belongs to the engine's editor on macOS; every other platform reports "IOS".
        string platform = p.IsAndroid ? "Android" : "IOS";
        p.LogEvent("rateFromCounter", new Dictionary<string, object> { ["rate"] = rate, ["platform"] = platform });
    }
}
