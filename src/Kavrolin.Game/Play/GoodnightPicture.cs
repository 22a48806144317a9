using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Dialogs;

namespace Kavrolin.Game.Play;

/// <summary>
/// The picture that ends the day's play: a night sky with a sleepy moon and stars, and the bear, the
/// monkey, the rat and the wolf on a hill, waving goodnight. It covers the whole menu and takes every
/// press, except the grown-ups' button in its corner, which opens the parent gate.
/// </summary>
public sealed class GoodnightPicture : Component
{
    /// <summary>Above the menu's buttons, below the grown-ups' dialogs (the gate must show over it).</summary>
    public const int CanvasOrder = 40;
    public const string PawUp = "Sprites/Goodnight/wave_paw_up", PawSide = "Sprites/Goodnight/wave_paw_side";
    /// <summary>Seconds each of the two arm drawings shows while a friend waves (calm play waves slower).</summary>
    public const float WaveBeat = 0.45f, CalmWaveBeat = 0.8f;

    /// <summary>The four friends' waving arms, and the offset of each one's wave so they do not wave in step.</summary>
    public UIImage[] paws = [];
    public float[] phases = [];
    Sprite? up, side;
    float clock;

    static readonly (string sprite, string arm, float x)[] Friends =
    [
        ("Sprites/Characters/bear", "#A8683A", -480),
        ("Sprites/Characters/monkey", "#8B5A2B", -160),
        ("Sprites/Characters/rat", "#9AA3AD", 160),
        ("Sprites/Characters/wolf", "#6F7F96", 480),
    ];

    /// <summary>Builds the picture in the current scene; <paramref name="unlock"/> runs when a grown-up answers the gate rightly.</summary>
    public static GoodnightPicture Show(Action unlock)
    {
        var root = new SceneObject("Goodnight");
        root.AddComponent<Canvas>(c => c.sortingOrder = CanvasOrder);
        var full = Node("Sky", root, r => r.Fill());
        Image(full, "Sprites/Goodnight/night_sky").raycastTarget = true; // takes every press under it
        var hill = Node("Hill", root, r => { r.anchorMin = Vector2.Zero; r.anchorMax = new Vector2(1, 0); r.pivot = new Vector2(0.5f, 0); r.sizeDelta = new Vector2(0, 420); });
        Image(hill, "Sprites/Goodnight/night_hill");
        var moon = Node("Moon", root, r => r.At(new Vector2(1, 1), new Vector2(-330, -210), new Vector2(300, 300)));
        Image(moon, "Sprites/Goodnight/night_moon");
        var rand = new Random(3);
        for (int i = 0; i < 14; i++)
        {
            var star = Node("Star" + (i + 1), root, r => r.At(new Vector2(0.04f + 0.04f * i, 0.62f + 0.3f * (float)rand.NextDouble()), Vector2.Zero, new Vector2(34 + rand.Next(20), 34 + rand.Next(20))));
            Image(star, "Sprites/UI/star", tint: new Color(1f, 0.95f, 0.7f, 0.9f));
        }

        var paws = new UIImage[Friends.Length];
        var phases = new float[Friends.Length];
        for (int i = 0; i < Friends.Length; i++)
        {
            var (sprite, arm, x) = Friends[i];
            var friend = Node("Friend" + (i + 1), root, r => r.At(new Vector2(0.5f, 0), new Vector2(x, 330), new Vector2(260, 300), new Vector2(0.5f, 0)));
            Image(Node("Body", friend, r => r.Fill()), sprite).preserveAspect = true;
            // The arm is raised from the shoulder, in front of the body's edge.
            var paw = Node("Paw", friend, r => r.At(new Vector2(0.8f, 0.3f), Vector2.Zero, new Vector2(100, 134), new Vector2(0.3f, 0)));
            paws[i] = Image(paw, PawUp, tint: Color.FromHex(arm));
            phases[i] = i * 0.23f;
        }

        var button = Node("GrownUpsButton", root, r => r.At(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(150, 150), new Vector2(1, 1)));
        Image(button, "Sprites/Menu/ayarlar_button").raycastTarget = true;
        button.AddComponent<UIButton>().AddListener(() =>
        {
            var gate = SceneObject.FindComponent<ParentGateController>();
            if (gate == null) return;
            gate.onGrownUpPassed = unlock;
            gate.OpenQuestionPanel(ParentGateController.GrownUpPanel);
        });
        ScanButton.On(button);

        World.Current.GetService<SoundManager>()?.PauseMapMusic();
        Log.Info("Goodnight picture shown");
        return root.AddComponent<GoodnightPicture>(g => { g.paws = paws; g.phases = phases; });
    }

    protected override void Start()
    {
        up = Resources.LoadSprite(PawUp);
        side = Resources.LoadSprite(PawSide);
    }

    protected override void Update()
    {
        clock += Time.deltaTime;
        float beat = PlaySettings.Calm ? CalmWaveBeat : WaveBeat;
        for (int i = 0; i < paws.Length; i++)
        {
            var want = ((int)((clock + phases[i]) / beat) & 1) == 0 ? up : side;
            if (paws[i].sprite != want) paws[i].sprite = want;
        }
    }

    static SceneObject Node(string name, SceneObject parent, Action<UIRect> layout)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>(layout);
        return o;
    }

    static UIImage Image(SceneObject o, string sprite, Color? tint = null) =>
        o.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite(sprite); i.color = tint ?? Color.White; i.raycastTarget = false; });
}
