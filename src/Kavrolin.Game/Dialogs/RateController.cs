using System.Net;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Menu;

namespace Kavrolin.Game.Dialogs;

/// <summary>
/// The rate dialog: five stars, send and close. Four or five stars open the store page, one to three
/// a prepared feedback mail. Every close records the dialog as shown.
/// </summary>
public sealed class RateController : Component
{
    public Color grayStar = new(0.82f, 0.80f, 0.76f, 1);
    public Color yellowStar = Color.FromHex("#FFC93C");
    public UIButton? Star1, Star2, Star3, Star4, Star5;
    int Rate;
    public SceneObject? RateDisPanel;
    public SceneObject? RateIcPanel;
    AppSettings settings = new();
    int fadeTween = -1;

    public int CurrentRate => Rate;

    UIButton?[] Stars => [Star1, Star2, Star3, Star4, Star5];
    CanvasGroup? Group => RateDisPanel?.GetComponent<CanvasGroup>();

    protected override void Start()
    {
        settings = AppSettings.Load();
        if (Group != null) Group.alpha = 0;
        RateDisPanel?.SetActive(false);
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            Stars[i]?.AddListener(() => ClickStarButton(n));
        }
    }

    protected override void Update()
    {
        if (!Input.PointerDown || RateDisPanel == null || !RateDisPanel.activeSelf || RateIcPanel == null) return;
        var rect = RateIcPanel.GetComponent<UIRect>();
        if (rect != null && !rect.Contains(Input.PointerPosition)) Close();
    }

    public void RateAppButton()
    {
        var dc = DataController.instance;
        if (dc != null) dc.ActiveScreen = Screens.RateScreen;
        RateDisPanel?.SetActive(true);
        var group = Group;
        if (group != null) group.interactable = true;
        Fade(0, 1, null);
    }

    public void ClickStarButton(int rate)
    {
        Rate = rate;
        if (rate < 1 || rate > 5) return;
        for (int i = 0; i < 5; i++) Tint(Stars[i], i < rate ? yellowStar : grayStar);
    }

    static void Tint(UIButton? star, Color c)
    {
        var img = star?.GetComponent<UIImage>();
        if (img != null) img.color = c;
    }

    public void Send()
    {
        var dc = DataController.instance;
        if (Rate is >= 1 and <= 3)
        {
            SendMail();
            Close();
        }
        else if (Rate is 4 or 5)
        {
            Open("market://details?id=" + settings.storePackageId);
            Close();
        }
        if (dc != null && dc.RatePrompt.RateFromCounter) LogRateEvent(Rate);
        dc?.RatePrompt.SetShowRateScreenValues();
    }

    /// <summary>Form-encodes the text (UTF-8) and writes its spaces as "%20".</summary>
    public static string Encode(string text) => WebUtility.UrlEncode(text).Replace("+", "%20");

    public static string MailBody(string model, string os) =>
        "Please Enter your message here\n\n\n\n________\n\nPlease Do Not Modify This\n\nModel: " + model +
        "\n\nOS: " + os + "\n\n________";

    public void SendMail()
    {
        var p = World.Current.Platform;
        var subject = Encode("FEEDBACK/SUGGESTION of Kavrolin");
        var body = Encode(MailBody(p.DeviceModel, p.OperatingSystem));
        Open("mailto:" + settings.feedbackEmail + "?subject=" + subject + "&body=" + body);
    }

    static void Open(string url)
    {
        if (!World.Current.Platform.OpenUrl(url)) Log.Info("The system could not open the link; closing the dialog");
    }

    public void Close()
    {
        var dc = DataController.instance;
        var group = Group;
        if (group != null) group.interactable = false;
        Fade(1, 0, () =>
        {
            foreach (var s in Stars) Tint(s, grayStar);
            Rate = 0;
            RateDisPanel?.SetActive(false);
            var d = DataController.instance;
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
