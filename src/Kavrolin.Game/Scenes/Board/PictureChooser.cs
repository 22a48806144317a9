using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Text;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The picture chooser ("Loader"): a row of category plates along the bottom (each with a picture of
/// its category and, where the language file has one, the category's name) and, above it, the chosen
/// category's pictures on cards in a strip that pans like the map. A tap on a card opens its board; the
/// Home button and the back key return to the main menu. A picture without art or without pieces is
/// left out with a log line, and so is a category left with no pictures.
/// </summary>
public sealed class PictureChooser : Component
{
    public static PictureChooser? instance;

    public PictureStrip? strip;
    /// <summary>The interface row the category plates are put in.</summary>
    public SceneObject? categoryRow;
    public UIText? title;
    public Sprite? cardSprite, plateSprite, chosenSprite;

    public List<string> categories = new();
    public string currentCategory = "";
    public readonly Dictionary<string, List<Shape>> pictures = new();
    public readonly Dictionary<string, string> categoryNames = new();
    readonly Dictionary<string, SceneObject> glows = new();
    readonly List<SceneObject> cards = new();
    bool opening;

    /// <summary>Layout of the strip, in world units.</summary>
    public const float CardSize = 3f, ColumnStep = 3.3f, PictureSize = 2.4f, Margin = 0.4f;
    public static readonly float[] RowY = [1.4f, -1.75f];
    /// <summary>Layout of the category row, in canvas pixels at the 1080-pixel reference height.</summary>
    public const float PlateSize = 140, PlateStep = 158, PlateBottom = 58;
    const int DataWaitFrames = 120;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var sm = SoundManager.instance;
        sm?.PauseMenuMusic();
        sm?.PauseMapMusic();
        if (sm?.bg_gameplay_audio_source is { isPlaying: false }) sm.PlayGamePlayMusic();
        if (strip != null) strip.chosen = Choose;
        StartSequence(Open());
    }

    protected override void Update()
    {
        // Nothing is lost in the chooser: a short press goes back.
        if (BackKey.GoesBack) BackToMenu();
    }

    IEnumerator<Wait?> Open()
    {
        var dc = DataController.instance;
        for (int i = 0; i < DataWaitFrames && dc?.gamingData == null; i++) yield return null;
        Collect(dc?.gamingData);
        ReadCategoryNames(dc?.Settings.Language.Value ?? LanguageSetting.English);
        BuildCategoryRow();
        var start = GameManager.instance?.cat;
        if (string.IsNullOrEmpty(start) || !categories.Contains(start)) start = dc?.selectedCategory;
        if (string.IsNullOrEmpty(start) || !categories.Contains(start)) start = DevelopmentSettings.Current.BoardPicture?.Split('/')[0];
        if (string.IsNullOrEmpty(start) || !categories.Contains(start)) start = categories.FirstOrDefault();
        if (start != null) ShowCategory(start);
        else Log.Info("Chooser: there are no pictures to show");
    }

    /// <summary>The pictures of the game data that can be shown, by category in the data's order.</summary>
    void Collect(GamingData? data)
    {
        categories.Clear();
        pictures.Clear();
        if (data == null) { Log.Info("Chooser: there is no game data"); return; }
        var seen = new HashSet<string>();
        foreach (var shape in data.shapes)
        {
            if (shape == null || string.IsNullOrEmpty(shape.Name) || string.IsNullOrEmpty(shape.Category)) continue;
            if (!seen.Add(shape.Category + "/" + shape.Name)) continue;
            if (shape.shapePieces == null || shape.shapePieces.Count == 0)
            {
                Log.Info($"Chooser: '{shape.Category}/{shape.Name}' has no pieces; left out");
                continue;
            }
            if (!BoardArt.HasArt(shape))
            {
                Log.Info($"Chooser: '{shape.Category}/{shape.Name}' has no picture; left out");
                continue;
            }
            BoardArt.EnsurePicture(World.Current, shape.Category, shape.Name);
            if (!pictures.TryGetValue(shape.Category, out var list))
            {
                pictures[shape.Category] = list = new List<Shape>();
                categories.Add(shape.Category);
            }
            list.Add(shape);
        }
    }

    /// <summary>The categories' names for the interface, from the current language's file where it has them.</summary>
    void ReadCategoryNames(string language)
    {
        categoryNames.Clear();
        var text = Resources.LoadText("Config/languages/locdata_" + language);
        if (text == null) return;
        try
        {
            var data = GameJson.Parse<LocalizationData>(text);
            foreach (var c in data?.categoriesForUINames ?? [])
            {
                var name = c?.UINames?.FirstOrDefault(n => !string.IsNullOrWhiteSpace(n));
                if (c == null || string.IsNullOrEmpty(c.CategoryName) || name == null) continue;
                categoryNames[c.CategoryName] = language == LanguageSetting.Arabic ? ArabicShaper.Shape(name, showTashkeel: true, easternDigits: true) : name;
            }
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Info($"Chooser: the category names of '{language}' cannot be read: {ex.Message}");
        }
    }

    void BuildCategoryRow()
    {
        if (categoryRow == null) return;
        for (int i = 0; i < categories.Count; i++)
        {
            var category = categories[i];
            float x = (i - (categories.Count - 1) / 2f) * PlateStep;
            var slot = new SceneObject("Category-" + category, categoryRow);
            slot.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0), new Vector2(x, PlateBottom), new Vector2(PlateSize, PlateSize), new Vector2(0.5f, 0)));

            var glow = new SceneObject("chosen", slot);
            glow.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PlateSize * 1.25f, PlateSize * 1.25f)));
            glow.AddComponent<UIImage>(img => { img.sprite = chosenSprite; img.raycastTarget = false; });
            glow.SetActive(false);
            glows[category] = glow;

            var plate = new SceneObject("plate", slot);
            plate.AddComponent<UIRect>(r => r.Fill());
            plate.AddComponent<UIImage>(img => { img.sprite = plateSprite; img.preserveAspect = true; });
            plate.AddComponent<UIButton>().AddListener(() => { SoundManager.instance?.PlayUIButtonClick(); ShowCategory(category); });

            var first = pictures[category][0];
            var icon = new SceneObject("icon", slot);
            icon.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PlateSize * 0.62f, PlateSize * 0.62f)));
            icon.AddComponent<UIImage>(img =>
            {
                img.sprite = BoardArt.SpriteOf(BoardArt.PictureTemplate(first.Category, first.Name));
                img.preserveAspect = true;
                img.raycastTarget = false;
            });

            if (categoryNames.TryGetValue(category, out var label))
            {
                var text = new SceneObject("label", slot);
                text.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(PlateStep, 44), new Vector2(0.5f, 1)));
                text.AddComponent<UIText>(t => { t.text = label; t.fontSize = 30; t.bold = true; t.color = Color.FromHex("#3B2A1A"); });
            }
        }
    }

    /// <summary>Shows a category's pictures on the strip, from its left end.</summary>
    public void ShowCategory(string category)
    {
        if (!pictures.TryGetValue(category, out var list)) return;
        currentCategory = category;
        foreach (var (c, glow) in glows) glow.SetActive(c == category);
        if (title != null) title.text = categoryNames.TryGetValue(category, out var name) ? name : "";
        foreach (var card in cards) SceneObject.Destroy(card);
        cards.Clear();
        if (strip == null) return;

        var keep = ShapeInfoController.instance?.SpritesOf(category);
        keep?.Clear();
        int columns = (list.Count + RowY.Length - 1) / RowY.Length;
        for (int i = 0; i < list.Count; i++)
        {
            var shape = list[i];
            int column = i / RowY.Length, row = i % RowY.Length;
            var at = new Vector3((column - (columns - 1) / 2f) * ColumnStep, RowY[row], 0);
            var card = new SceneObject("Card-" + shape.Name, strip.gameObject);
            card.transform.localPosition = at;
            card.AddComponent<SpriteRenderer>(r => { r.sprite = cardSprite; r.sortingOrder = 1; });
            card.AddComponent<BoxCollider2D>(b => b.size = new Vector2(CardSize, CardSize));
            card.AddComponent<PictureCard>(p => { p.category = shape.Category; p.shapeName = shape.Name; });
            var picture = new SceneObject("picture", card);
            picture.transform.localPosition = new Vector3(0, 0.05f, -0.01f);
            var sprite = BoardArt.SpriteOf(BoardArt.PictureTemplate(shape.Category, shape.Name));
            picture.AddComponent<SpriteRenderer>(r => { r.sprite = sprite; r.sortingOrder = 2; });
            if (sprite != null && !sprite.IsEmpty)
            {
                float s = PictureSize / Math.Max(sprite.UnitSize.X, sprite.UnitSize.Y);
                picture.transform.localScale = new Vector3(s, s, 1);
                keep?.Add(sprite);
            }
            cards.Add(card);
        }

        float width = (columns - 1) * ColumnStep + CardSize;
        float half = Camera.main?.HalfWidth ?? 8;
        float room = Math.Max(0, width / 2 - (half - Margin));
        strip.minX = -room;
        strip.maxX = room;
        strip.speed = 0;
        strip.transform.localPosition = new Vector3(room, strip.transform.localPosition.Y, 0);
    }

    /// <summary>A tapped card swells once; then its picture is chosen and the board opens.</summary>
    public void Choose(PictureCard card)
    {
        if (opening) return;
        opening = true;
        SoundManager.instance?.PlaySfx("startbutton");
        Tweens.Scale(card.gameObject, new Vector3(1.08f, 1.08f, 1), 0.2f).SetEase(Ease.InOutSine).PingPong(1).OnComplete(() =>
        {
            var dc = DataController.instance;
            if (dc != null)
            {
                dc.selectedCategory = card.category;
                dc.selectedShapeName = card.shapeName;
            }
            if (GameManager.instance is { IsDestroyed: false } gm) gm.StartGame();
            else SceneLoader.Load(SceneCatalog.Board);
        });
    }

    /// <summary>Back to the main menu (not the map).</summary>
    public void BackToMenu()
    {
        SoundManager.instance?.PlayUIButtonClick();
        if (DataController.instance != null) DataController.instance.isFirstLunchMainMenu = true;
        SceneLoader.Load(SceneCatalog.Menu);
    }
}
