using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The board of one picture: its background (a faint ghost of the picture on the easy level, its
/// outline on the hard one) and its pieces, which appear on their places and are thrown to their start
/// places half a second later. When every piece is home the picture celebrates, a catching round with
/// the basket and a shower of fruit follows, and the chooser opens again on the picture's category.
/// Its placements run through the kit's puzzle loop, which decides when every piece is home; the
/// rest of the puzzle managers' frame (hints, the back key, the camera fit) is the board's own.
/// It also carries the aids that record piece places into the game data.
/// </summary>
public sealed class ShapeManagerShapePlacer : GameManagerBase
{
    /// <summary>One piece: a sprite, the tag "ShapePiece" and a <see cref="ShapeInfo"/>.</summary>
    public SceneObject? ShapePieceTemplate;
    /// <summary>Shows the picture's background.</summary>
    public SceneObject? ShapeHolder;
    public string shapeName = "";
    /// <summary>The level switch; its image shows the level it switches to.</summary>
    public SceneObject? levelButton;
    public Sprite? easySprite, hardSprite;
    public Shape? currentShape;
    public string level = BoardArt.Easy;

    // ---- the finish (content set by the scene) ----
    /// <summary>The picture's group, which swells at the finish and then makes room for the basket.</summary>
    public SceneObject? BoardRoot;
    public SceneObject? basketTemplate;
    public SceneObject? fruitShowerTemplate;
    public SceneObject? catchZoneTemplate;
    /// <summary>Length of the catching round.</summary>
    public float basketTime = 15f;
    public bool finished;

    public const float ThrowDelay = 0.5f, ThrowTime = 0.2f;
    /// <summary>How long the game data may take to arrive before the board gives up on it.</summary>
    const int DataWaitFrames = 120;

    // The board keeps its own frame: the scene keeper fits the camera, the Home button takes the back
    // key, and no hint is shown.
    protected override void Awake() => world.Provide(this);

    protected override void Update() { }

    public override void ShowHint() { }

    protected override bool CanShowHint => false;

    protected override void OnDestroy()
    {
        if (Service<ShapeManagerShapePlacer>() == this) world.Provide<ShapeManagerShapePlacer>(null);
    }

    protected override void Start() => StartSequence(InitializeShape());

    /// <summary>Builds the chosen picture's board and throws its pieces to their start places.</summary>
    public IEnumerator<Wait?> InitializeShape()
    {
        var dc = Service<DataController>();
        for (int i = 0; i < DataWaitFrames && dc?.Board.gamingData == null; i++) yield return null;
        if (dc?.Board.gamingData == null)
        {
            Log.Info("Board: there is no game data; nothing to show");
            yield break;
        }
        // Opened by itself for a look at one picture (a development setting: "category/name").
        if (string.IsNullOrEmpty(dc.selectedShapeName) && DevelopmentSettings.Of(world).BoardPicture is { } asked)
            dc.selectedShapeName = asked[(asked.IndexOf('/') + 1)..];
        shapeName = dc.selectedShapeName ?? "";
        currentShape = dc.Board.GetShapeByName(shapeName);
        if (currentShape == null)
        {
            // Opened with no picture chosen (or one the data does not have): the data's first picture.
            currentShape = dc.Board.gamingData.shapes.FirstOrDefault(s => s != null);
            if (currentShape == null)
            {
                Log.Info("Board: the game data has no pictures");
                yield break;
            }
            Log.Info($"Board: no picture '{shapeName}'; showing '{currentShape.Name}'");
            shapeName = currentShape.Name;
            dc.selectedShapeName = currentShape.Name;
            dc.selectedCategory = currentShape.Category;
        }
        dc.selectedCategory ??= currentShape.Category;
        Log.Info(shapeName);
        // A picture whose list of pieces is missing or has holes shows as an empty board.
        if (currentShape.PiecesFault() is { } fault) Log.Info($"Board: the picture '{shapeName}' {fault}");
        NumberOfPieces = currentShape.PiecesFault() == null ? currentShape.shapePieces.Count : 0;
        level = dc.Settings.BoardLevel.Value == BoardArt.Hard ? BoardArt.Hard : BoardArt.Easy;
        BoardArt.EnsureBoard(world, currentShape);
        ShowLevelButton();

        var bg = BoardArt.SpriteOf(BoardArt.BackgroundTemplate(currentShape.Category, level, shapeName));
        var holder = ShapeHolder?.GetComponent<SpriteRenderer>();
        if (holder != null) holder.sprite = bg;

        for (int n = 1; n <= NumberOfPieces; n++)
        {
            var data = currentShape.shapePieces[n - 1];
            var dest = new Vector3(data.DestX, data.DestY, 0);
            var piece = MakePiece(shapeName + "-" + n, dest);
            var r = piece.GetComponent<SpriteRenderer>()!;
            r.sprite = BoardArt.SpriteOf(BoardArt.PieceTemplate(currentShape.Category, level, shapeName, n));
            var sprite = r.sprite;
            if (sprite != null && !sprite.IsEmpty)
            {
                var size = sprite.UnitSize;
                piece.AddComponent<BoxCollider2D>(b =>
                {
                    b.size = size;
                    b.offset = new Vector2((0.5f - sprite.Pivot.X) * size.X, (0.5f - sprite.Pivot.Y) * size.Y);
                });
            }
            else piece.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1, 1));
            var info = piece.GetComponent<ShapeInfo>() ?? piece.AddComponent<ShapeInfo>();
            info.firstPosition = new Vector3(data.StartX, data.StartY, 0);
            info.destPosition = dest;
            ShapePieces.Add(piece);
        }
        Invoke(ShufflePieces, ThrowDelay);
    }

    SceneObject MakePiece(string name, Vector3 at)
    {
        SceneObject piece;
        if (ShapePieceTemplate != null)
        {
            piece = SceneObject.Instantiate(ShapePieceTemplate, at, Quaternion.Identity, BoardRoot);
            piece.name = name;
        }
        else
        {
            piece = new SceneObject(name, BoardRoot) { tag = DragAndDrop.PieceTag };
            piece.AddComponent<SpriteRenderer>(r => r.sortingOrder = DragAndDrop.RestOrder);
            piece.AddComponent<ShapeInfo>();
        }
        piece.transform.position = at;
        return piece;
    }

    /// <summary>The breaking sound, and every piece not yet placed flies to its start place.</summary>
    public void ShufflePieces()
    {
        Service<SoundManager>()?.PlayBreaking();
        foreach (var piece in ShapePieces)
        {
            var info = piece.GetComponent<ShapeInfo>();
            // A piece that is already home stays there: thrown away, it could never be taken again.
            if (info == null || info.isPlaced || info.draggingMode) continue;
            Tweens.Move(piece, info.firstPosition, ThrowTime).SetEase(Ease.OutBack);
        }
    }

    // ------------------------------------------------------------------ level switch

    /// <summary>Switches between the easy and the hard level; every picture changes in place.</summary>
    public void ChangeLevel()
    {
        var dc = Service<DataController>();
        if (dc == null) return;
        Service<SoundManager>()?.PlayUIButtonClick();
        dc.ToggleBoardLevel();
        level = dc.Settings.BoardLevel.Value == BoardArt.Hard ? BoardArt.Hard : BoardArt.Easy;
        ShowLevelButton();
        if (currentShape == null) return;
        var holder = ShapeHolder?.GetComponent<SpriteRenderer>();
        if (holder != null) holder.sprite = BoardArt.SpriteOf(BoardArt.BackgroundTemplate(currentShape.Category, level, shapeName));
        foreach (var piece in ShapePieces)
        {
            if (piece.IsDestroyed) continue;
            var r = piece.GetComponent<SpriteRenderer>();
            // The piece's number is the end of its name, picture name + "-" + n.
            var n = piece.name[(piece.name.LastIndexOf('-') + 1)..];
            if (r != null && int.TryParse(n, out int k))
                r.sprite = BoardArt.SpriteOf(BoardArt.PieceTemplate(currentShape.Category, level, shapeName, k));
        }
    }

    /// <summary>The switch shows the level a tap on it leads to.</summary>
    void ShowLevelButton()
    {
        var image = levelButton?.GetComponent<UIImage>();
        if (image != null) image.sprite = level == BoardArt.Easy ? hardSprite : easySprite;
    }

    public void BackToHome()
    {
        Service<SoundManager>()?.PlayUIButtonClick();
        SceneLoader.Load(SceneCatalog.Menu);
    }

    // ------------------------------------------------------------------ the finish

    /// <summary>The finish begins within the last placement.</summary>
    protected override float? FinishDelay => null;

    /// <summary>Every piece is home: the picture celebrates.</summary>
    protected override void Finish()
    {
        if (finished) return;
        finished = true;
        StartSequence(Celebrate());
    }

    /// <summary>The picture swells with the success sound and sparkles, then the catching round, then the chooser.</summary>
    IEnumerator<Wait?> Celebrate()
    {
        yield return Wait.Seconds(0.4f);
        Service<SoundManager>()?.PlaySuccess();
        levelButton?.SetActive(false);
        foreach (var piece in ShapePieces) PuzzleSceneKit.Sparkle(world, piece.transform.position);
        if (BoardRoot != null)
            Tweens.Scale(BoardRoot, new Vector3(1.12f, 1.12f, 1), 0.45f).SetEase(Ease.InOutSine).PingPong(1);
        yield return Wait.Seconds(2.2f);
        if (BoardRoot != null) Tweens.Scale(BoardRoot, new Vector3(0, 0, 1), 0.5f).SetEase(Ease.InBack);
        yield return Wait.Seconds(0.6f);
        BoardRoot?.SetActive(false);

        if (catchZoneTemplate != null) SceneObject.Instantiate(catchZoneTemplate, new Vector3(0, -8.5f, 0), Quaternion.Identity);
        if (fruitShowerTemplate != null) SceneObject.Instantiate(fruitShowerTemplate, Vector3.Zero, Quaternion.Identity);
        SceneObject? basket = null;
        if (basketTemplate != null)
        {
            basket = SceneObject.Instantiate(basketTemplate, new Vector3(0, BasketController.BasketY, 0), Quaternion.Identity);
            var b = basket.GetComponent<BasketController>();
            if (b != null) b.animationTime = basketTime;
        }
        float waited = 0;
        while (basket != null && !basket.IsDestroyed && waited < basketTime + 1)
        {
            waited += Time.deltaTime;
            yield return null;
        }
        yield return Wait.Seconds(1f);
        Service<GameManager>()?.BackToMiddleScreenFromGameScreen(currentShape?.Category ?? "");
    }

    // ------------------------------------------------------------------ recording aids

    /// <summary>Every piece moves to its start place.</summary>
    public void FirstPositions()
    {
        foreach (var piece in ShapePieces)
            if (piece.GetComponent<ShapeInfo>() is { } info) Tweens.Move(piece, info.firstPosition, ThrowTime).SetEase(Ease.OutBack);
    }

    /// <summary>Every piece moves to its destination.</summary>
    public void DestPositions()
    {
        foreach (var piece in ShapePieces)
            if (piece.GetComponent<ShapeInfo>() is { } info) Tweens.Move(piece, info.destPosition, ThrowTime).SetEase(Ease.OutBack);
    }

    /// <summary>Records where the pieces are now as their start places, and saves the game data.</summary>
    public void SetStartPositions() => Record(start: true);

    /// <summary>Records where the pieces are now as their destinations, and saves the game data.</summary>
    public void SetDestPositions() => Record(start: false);

    void Record(bool start)
    {
        if (currentShape == null) return;
        for (int i = 0; i < ShapePieces.Count && i < currentShape.shapePieces.Count; i++)
        {
            var p = ShapePieces[i].transform.position;
            var data = currentShape.shapePieces[i];
            if (start) { data.StartX = p.X; data.StartY = p.Y; }
            else { data.DestX = p.X; data.DestY = p.Y; }
            var info = ShapePieces[i].GetComponent<ShapeInfo>();
            if (info != null)
            {
                if (start) info.firstPosition = new Vector3(p.X, p.Y, 0);
                else info.destPosition = new Vector3(p.X, p.Y, 0);
            }
        }
        Service<DataController>()?.Board.SaveGameData();
    }

    /// <summary>The categories and pictures that <see cref="AddAllCategory"/> adds.</summary>
    public static readonly (string category, string[] pictures)[] AllCategories =
    [
        ("breakfast", ["friedegg", "cheese", "cereal", "bagel", "honey", "jam", "pancake", "boiledegg", "bread", "butter", "peanutbutter", "sausage", "toast", "waffles", "yoghurt"]),
        ("desserts", ["cupcake", "donut", "cake", "chocolate", "icecream", "macarons", "jelly", "candy", "cookie", "applepie", "lollipop", "popsicle"]),
        ("drinks", ["icedcoffee", "juice", "smoothie", "tea", "coconutwater", "cappuccino", "icedtea", "hotchocolate", "almondmilk", "lemonade", "milk", "milkshake", "water"]),
        ("foods", ["hamburger", "pizza", "soup", "spaghetti", "rice", "fish", "frenchfries", "sandwich", "salmon", "salad", "steak", "chicken", "hotdog", "shrimp"]),
        ("fruits2", ["apple", "cherry", "kiwi", "fig", "pineapple", "pear", "walnut", "lychee", "melon", "plum", "papaya"]),
        ("vegetables2", ["corn", "tomato", "sprouts", "hotpepper", "radish", "peas", "beet", "broccoli", "garlic", "cabbage", "cucumber", "ginger"]),
    ];

    /// <summary>
    /// Adds six categories of pictures to the game data, each picture starting from the piece places of
    /// "grape", and saves the data. Every new picture gets its own copy of those places, so recording
    /// one of them later changes that picture alone.
    /// </summary>
    public void AddAllCategory()
    {
        var dc = Service<DataController>();
        if (dc?.Board.gamingData == null) return;
        var grape = dc.Board.GetShapeByName("grape");
        var model = grape?.shapePieces ?? new List<ShapePiece>();
        foreach (var (category, pictures) in AllCategories)
        {
            Log.Info(string.Concat(pictures.Select(p => p + ", ")));
            var added = pictures.Select(p => new Shape
            {
                Name = p,
                Category = category,
                shapePieces = model.Select(s => new ShapePiece { StartX = s.StartX, StartY = s.StartY, DestX = s.DestX, DestY = s.DestY }).ToList(),
            });
            dc.Board.gamingData.shapes = [.. dc.Board.gamingData.shapes, .. added];
            LogList(dc);
            dc.Board.SaveGameData();
            LogList(dc);
        }
    }

    static void LogList(DataController dc) =>
        Log.Info(string.Concat(dc.Board.gamingData!.shapes.Select(s => s?.Name + ", ")));
}
