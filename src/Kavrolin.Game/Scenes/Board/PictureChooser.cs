using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Text;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Play;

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
    public PictureStrip? strip;
    /// <summary>The interface row the category plates are put in.</summary>
    public SceneObject? categoryRow;
    public Sprite? cardSprite, plateSprite, chosenSprite;

    public List<string> categories = new();
    public string currentCategory = "";
    public readonly Dictionary<string, List<Shape>> pictures = new();
    public readonly Dictionary<string, string> categoryNames = new();
    readonly Dictionary<string, SceneObject> glows = new();
    readonly List<SceneObject> cards = new();
    bool opening;
    /// <summary>The main menu was asked for: a card still swelling no longer opens its board.</summary>
    bool leaving;

    /// <summary>A card was chosen or the menu asked for: nothing more here takes a press.</summary>
    public bool Busy => opening || leaving;
    /// <summary>Seconds the strip takes to slide to a card a switch's highlight came to.</summary>
    public const float BringSeconds = 0.35f;

    /// <summary>
    /// Layout of the strip, in world units: two rows of cards as large as the room between the category
    /// row and the view's top edge allows (at most <see cref="CardSize"/>), kept clear of the Home button.
    /// </summary>
    public const float CardSize = 3f, CardGap = 0.3f, PictureShare = 0.8f, Margin = 0.4f, TopRoom = 0.3f;
    public const int Rows = 2;
    /// <summary>
    /// Layout of the category row, in canvas pixels at the 1080-pixel reference height: the plates, and
    /// each plate's name under it, clear of the bottom edge.
    /// </summary>
    public const float PlateSize = 140, PlateStep = 158, PlateBottom = 96, LabelHeight = 72, LabelGap = 2, LabelFont = 28, LabelWidth = PlateStep + 16;
    /// <summary>The top of the category row (the chosen plate's ring included), in canvas pixels.</summary>
    public const float RowTop = PlateBottom + PlateSize / 2 + PlateSize * 1.25f / 2;
    /// <summary>The Home button's right and bottom edges, in canvas pixels from the top left corner.</summary>
    const float HomeRight = BoardScenes.ButtonMargin + BoardScenes.ButtonSize, HomeBottom = BoardScenes.ButtonMargin + BoardScenes.ButtonSize;
    /// <summary>
    /// Longest wait for the game data, counted in frames: about two seconds at 60 frames a second.
    /// </summary>
    const int DataWaitFrames = 120;

    protected override void Awake() => world.Provide(this);

    protected override void OnDestroy()
    {
        if (Service<PictureChooser>() == this) world.Provide<PictureChooser>(null);
    }

    protected override void Start()
    {
        var sm = Service<SoundManager>();
        sm?.PauseMenuMusic();
        sm?.PauseMapMusic();
        if (sm?.gamePlayMusicChannel is { isPlaying: false }) sm.PlayGamePlayMusic();
        if (strip != null) strip.chosen = Choose;
        StartSequence(Open());
    }

    protected override void Update()
    {
        // Nothing is lost in the chooser: a short press goes back.
        if (BackKey.GoesBack) BackToMenu();
        // A window given another shape gets its cards laid out again for the new view.
        if (laidOutFor != null && laidOutFor != ViewKey() && currentCategory != "") ShowCategory(currentCategory);
    }

    (float size, float aspect)? laidOutFor;
    /// <summary>The language the category names are in.</summary>
    string namesLanguage = "";

    static (float size, float aspect)? ViewKey() => Camera.main is { } c ? (c.orthographicSize, c.aspect) : null;

    IEnumerator<Wait?> Open()
    {
        var dc = Service<DataController>();
        for (int i = 0; i < DataWaitFrames && dc?.Board.gamingData == null; i++) yield return null;
        Collect(dc?.Board.gamingData);
        ReadCategoryNames(dc?.Settings.Language.Value ?? LanguageSetting.English);
        BuildCategoryRow();
        var start = Service<GameManager>()?.cat;
        if (string.IsNullOrEmpty(start) || !categories.Contains(start)) start = dc?.selectedCategory;
        if (string.IsNullOrEmpty(start) || !categories.Contains(start)) start = DevelopmentSettings.Of(world).BoardPicture?.Split('/')[0];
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
            if (shape.PiecesFault() is { } fault)
            {
                Log.Info($"Chooser: '{shape.Category}/{shape.Name}' {fault}; left out");
                continue;
            }
            if (!BoardArt.HasArt(shape))
            {
                Log.Info($"Chooser: '{shape.Category}/{shape.Name}' has no picture; left out");
                continue;
            }
            BoardArt.EnsurePicture(world, shape.Category, shape.Name);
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
        namesLanguage = language;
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
            plate.AddComponent<UIButton>().AddListener(() => { Service<SoundManager>()?.PlayUIButtonClick(); ShowCategory(category); });
            // With switches the ring passes the other categories' plates (the shown one would change nothing).
            ScanButton.On(plate, when: () => !Busy && currentCategory != category);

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
                // Right under its own plate, a little wider than a plate's step; a long name takes two lines.
                text.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0), new Vector2(0, -LabelGap), new Vector2(LabelWidth, LabelHeight), new Vector2(0.5f, 1)));
                text.AddComponent<UIText>(t => { t.text = label; t.fontSize = LabelFont; t.bold = true; t.color = Color.FromHex("#3B2A1A"); t.language = namesLanguage; t.visualOrder = namesLanguage == LanguageSetting.Arabic; });
            }
        }
    }

    /// <summary>Shows a category's pictures on the strip, from its left end.</summary>
    public void ShowCategory(string category)
    {
        if (!pictures.TryGetValue(category, out var list)) return;
        currentCategory = category;
        foreach (var (c, glow) in glows) glow.SetActive(c == category);
        foreach (var card in cards) SceneObject.Destroy(card);
        cards.Clear();
        if (strip == null) return;

        var layout = Layout.Of(Camera.main);
        laidOutFor = ViewKey();
        var keep = Service<ShapeInfoController>()?.SpritesOf(category);
        keep?.Clear();
        int columns = (list.Count + Rows - 1) / Rows;
        float step = layout.Card + CardGap;
        for (int i = 0; i < list.Count; i++)
        {
            var shape = list[i];
            int column = i / Rows, row = i % Rows;
            var at = new Vector3((column - (columns - 1) / 2f) * step, layout.RowY[row], 0);
            var card = new SceneObject("Card-" + shape.Name, strip.gameObject);
            card.transform.localPosition = at;
            // The card's own scale stays 1 (a tap swells it); its face and picture are sized inside it.
            var face = new SceneObject("face", card);
            face.transform.localScale = new Vector3(layout.Card / CardSize, layout.Card / CardSize, 1);
            face.AddComponent<SpriteRenderer>(r => { r.sprite = cardSprite; r.sortingOrder = 1; });
            card.AddComponent<BoxCollider2D>(b => b.size = new Vector2(layout.Card, layout.Card));
            card.AddComponent<PictureCard>(p => { p.category = shape.Category; p.shapeName = shape.Name; });
            var picture = new SceneObject("picture", card);
            picture.transform.localPosition = new Vector3(0, 0.05f * layout.Card / CardSize, -0.01f);
            var sprite = BoardArt.SpriteOf(BoardArt.PictureTemplate(shape.Category, shape.Name));
            picture.AddComponent<SpriteRenderer>(r => { r.sprite = sprite; r.sortingOrder = 2; });
            if (sprite != null && !sprite.IsEmpty)
            {
                float s = PictureShare * layout.Card / Math.Max(sprite.UnitSize.X, sprite.UnitSize.Y);
                picture.transform.localScale = new Vector3(s, s, 1);
                keep?.Add(sprite);
            }
            cards.Add(card);
        }

        // At rest the strip's left end starts right of the Home button; panned fully, its right end
        // stops a margin inside the right edge. A strip shorter than that room stands in its middle.
        float width = columns * step - CardGap;
        float left = layout.Left, right = layout.Right;
        float rest, far;
        if (width <= right - left) rest = far = (left + right) / 2;
        else { rest = left + width / 2; far = right - width / 2; }
        strip.minX = far;
        strip.maxX = rest;
        strip.speed = 0;
        strip.transform.localPosition = new Vector3(rest, strip.transform.localPosition.Y, 0);
    }

    /// <summary>Where the cards go in the view a camera shows, in world units.</summary>
    public readonly record struct Layout(float Card, float[] RowY, float Left, float Right)
    {
        public static Layout Of(Camera? cam)
        {
            float halfH = cam?.orthographicSize ?? 5.5f, aspect = cam?.aspect ?? 16f / 9;
            float cy = cam?.transform.position.Y ?? halfH - 6, cx = cam?.transform.position.X ?? 0;
            float halfW = halfH * aspect, perPixel = 2 * halfH / 1080f;
            float top = cy + halfH - TopRoom, bottom = cy - halfH + RowTop * perPixel + TopRoom;
            float card = Math.Clamp((top - bottom - (Rows - 1) * CardGap) / Rows, 1.2f, CardSize);
            float middle = (top + bottom) / 2, pitch = card + CardGap;
            var rows = new float[Rows];
            for (int r = 0; r < Rows; r++) rows[r] = middle + ((Rows - 1) / 2f - r) * pitch;
            // Clear of the Home button when the top row reaches down beside it.
            float homeBottom = cy + halfH - HomeBottom * perPixel;
            bool besideHome = rows[0] + card / 2 > homeBottom;
            float left = cx - halfW + (besideHome ? HomeRight * perPixel + Margin / 2 : Margin);
            return new Layout(card, rows, left, cx + halfW - Margin);
        }
    }

    /// <summary>A tapped card swells once; then its picture is chosen and the board opens.</summary>
    public void Choose(PictureCard card)
    {
        if (opening || leaving) return;
        opening = true;
        Service<SoundManager>()?.PlaySfx("startbutton");
        Tweens.Scale(card.gameObject, new Vector3(1.08f, 1.08f, 1), 0.2f).SetEase(Ease.InOutSine).PingPong(1).OnComplete(() =>
        {
            // The scene goes on while the menu's pictures are made; the later wish wins.
            if (leaving) return;
            var dc = Service<DataController>();
            if (dc != null)
            {
                dc.selectedCategory = card.category;
                dc.selectedShapeName = card.shapeName;
            }
            if (Service<GameManager>() is { IsDestroyed: false } gm) gm.StartGame();
            else SceneLoader.Load(SceneCatalog.Board);
        });
    }

    /// <summary>Slides the strip, within its ends, so the whole card stands in the view.</summary>
    public void BringIntoView(PictureCard card)
    {
        if (strip == null || card.IsDestroyed) return;
        var layout = Layout.Of(Camera.main);
        float half = layout.Card / 2, local = card.transform.localPosition.X;
        float x = strip.transform.localPosition.X, at = x + local;
        float to = x;
        if (at - half < layout.Left) to = layout.Left + half - local;
        else if (at + half > layout.Right) to = layout.Right - half - local;
        to = Math.Clamp(to, strip.minX, strip.maxX);
        if (MathF.Abs(to - x) < 1e-4f) return;
        strip.speed = 0;
        Tweens.CancelMoves(strip.gameObject);
        Tweens.MoveLocalX(strip.gameObject, to, BringSeconds).SetEase(Ease.OutSine);
    }

    /// <summary>Back to the main menu (not the map).</summary>
    public void BackToMenu()
    {
        leaving = true;
        Service<SoundManager>()?.PlayUIButtonClick();
        if (Service<DataController>() is { } found) found.isFirstLaunchMainMenu = true;
        SceneLoader.Load(SceneCatalog.Menu);
    }
}
