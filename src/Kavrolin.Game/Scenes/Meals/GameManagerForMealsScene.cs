using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Meals;

/// <summary>
/// The meal in five groups of three dishes, one per animal. Groups 1 to 3 appear at shuffled start
/// places and spin in; group 4 comes out of the tomato and group 5 out of the steak, each when the
/// child taps the food. After the fifteenth dish the animals eat and drink in turns.
/// </summary>
public sealed class GameManagerForMealsScene : GroupedWaveManager
{
    /// <summary>Candidate start places, shuffled at every build; piece i (from 0) takes entry i.</summary>
    public Vector2[] firstPositions = [];
    /// <summary>The tomato that starts group 4 and the steak that starts group 5, hidden until then.</summary>
    public SceneObject? tomato, steak;
    /// <summary>The animals in the order bear, wolf, rat, with their dishes and their eating and drinking pictures.</summary>
    public SceneObject[] Animals = [];
    public Sprite?[] mealPictures = [];
    public Sprite?[] glassPictures = [];
    /// <summary>Which of an animal's two laughs comes next; flipped after every laugh.</summary>
    public bool cheerUpVoiceForBear, cheerUpVoiceForWolf, cheerUpVoiceForRat;

    public const string Word = "Meals";
    const int GroupSize = 3, Groups = 5;

    protected override float FirstHintResetValue => 8;

    protected override void Awake()
    {
        world.Provide(this);
        base.Awake();
    }

    protected override void Start()
    {
        CurrentGroup = 1;
        StartBuild(InitializeShapeGroup(CurrentGroup));
    }

    /// <summary>The words and counts of a build, and a fresh shuffle of the start places.</summary>
    void Prepare()
    {
        shapeName = Word;
        NumberOfPieces = GroupSize;
        NumberOfGroups = Groups;
        Shuffles.FisherYates(firstPositions);
        if (firstPositions.Length < GroupSize)
            Log.Info($"Only {firstPositions.Length} start places for {GroupSize} pieces; the others keep their template's");
    }

    /// <summary>The start place of piece i (from 1) after this build's shuffle; the template's own when the list is short.</summary>
    Vector3 StartPlace(DraggablePiece piece, int i) => i >= 1 && i <= firstPositions.Length ? new Vector3(firstPositions[i - 1], 0) : piece.firstPosition;

    /// <summary>Groups 1 to 3: the dishes appear one every 0.6 s at their start places, then spin in.</summary>
    public IEnumerator<Wait?> InitializeShapeGroup(int GroupNo)
    {
        Prepare();
        var build = BuildGroup(GroupNo, GroupSize, firstWait: 0.7f, beat: 0.6f, at: StartPlace);
        while (build.MoveNext())
        {
            WriteStartPlaces();
            yield return build.Current;
        }
        WriteStartPlaces();
        Invoke(AnimatePuzzlePieces, 0f);
    }

    /// <summary>Each new piece carries its start place; the templates stay as they are.</summary>
    void WriteStartPlaces()
    {
        foreach (var o in ShapePieces)
            if (!o.IsDestroyed && o.GetComponent<DraggablePiece>() is { } p) p.firstPosition = StartPlace(p, p.number);
    }

    public void AnimatePuzzlePieces() => SpinIn(364f, 1f);

    /// <summary>Groups 4 and 5: the pieces are made at once where the tapped food lies and fly to their start places.</summary>
    public void InitializeShapeGroupAt(int GroupNo, Vector3 at)
    {
        ShapePieces.Clear();
        isPlaying = true;
        Prepare();
        for (int i = 1; i <= GroupSize; i++)
        {
            var template = Resources.LoadTemplate(PuzzleSceneKit.PiecePath(shapeName, GroupNo, i));
            if (template?.GetComponent<DraggablePiece>() == null) continue;
            var made = MakePiece(template, shapeName, i, at, Quaternion.Identity);
            ShapePieces.Add(made);
        }
        WriteStartPlaces();
        firstHintDuration = 9;
        Invoke(ShufflePieces, 0.1f);
    }

    protected override void ShufflePieces()
    {
        foreach (var o in ShapePieces)
        {
            if (o.IsDestroyed || o.GetComponent<DraggablePiece>() is not { } p) continue;
            var piece = o;
            Tweens.Move(piece, p.firstPosition, 0.2f).SetEase(Ease.OutBack).OnComplete(() => MakeTakeable(piece));
        }
    }

    public override void ShowHint()
    {
        Log.Info(startHinting ? "repeat hint" : "first hint");
        base.ShowHint();
    }

    /// <summary>Each placement is logged as group/placed.</summary>
    protected override void OnPlacementCounted(PlacementResult result)
    {
        int group = result == PlacementResult.Counted ? CurrentGroup : CurrentGroup - 1;
        Log.Info($"{group}/{(result == PlacementResult.Counted ? NumberOfPlacedPieces : NumberOfPieces)}");
    }

    /// <summary>A complete group brings the next one, or the tomato or the steak to cut first.</summary>
    protected override void StartNextGroup(int group)
    {
        Log.Info(group + " basliyor");
        if (group == 5) PieceMotion.Show(steak, "the steak");
        else if (group == 4) PieceMotion.Show(tomato, "the tomato");
        else StartSequence(InitializeShapeGroup(group));
    }

    protected override float? FinishDelay => 1f;

    protected override void Finish()
    {
        RecordFinish();
        StartSequence(AnimateWhenSceneFinish());
    }

    static readonly string[] Bites = ["05_P_Lunch_bear_bite", "05_P_Lunch_wolf_bite", "05_P_Lunch_rat_bite"];
    static readonly string[] Drinks = ["05_P_Lunch_bear_drink", "05_P_Lunch_wolf_drink", "05_P_Lunch_rat_drink"];

    /// <summary>The celebration, then three eating passes and a last bite, the pictures going down each time.</summary>
    public IEnumerator<Wait?> AnimateWhenSceneFinish()
    {
        yield return Wait.For(StartSequence(CelebrationPrelude()));
        foreach (var a in Animals)
        {
            a.FindChild("domates")?.SetActive(false);
            a.FindChild("biftek")?.SetActive(false);
            PieceMotion.Show(PieceNames.Child(a, "yeme"), "yeme");
        }
        yield return Wait.Seconds(0.5f);

        int picture = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            for (int k = 0; k < Animals.Length; k++)
            {
                if (k < Bites.Length)
                {
                    Service<SoundManager>()?.PlaySfx(Bites[k], Rand.Range(0f, 0.5f));
                    Service<SoundManager>()?.PlaySfx2(Drinks[k], Rand.Range(0f, 0.5f));
                }
                SetPicture(Animals[k], "yeme", mealPictures, picture);
                SetPicture(Animals[k], "su", glassPictures, picture);
                yield return Wait.Seconds(Rand.Range(0.5f, 1f));
            }
            if (pass < 2) picture++;
            yield return Wait.Seconds(Rand.Range(1f, 1.5f));
        }
        for (int k = 0; k < Animals.Length; k++)
        {
            if (k < Bites.Length) Service<SoundManager>()?.PlaySfx(Bites[k], Rand.Range(0f, 0.5f));
            if (Animals[k].FindChild("yeme")?.GetComponent<SpriteRenderer>() is { } eaten) eaten.sprite = null;
            SetPicture(Animals[k], "su", glassPictures, 2);
            yield return Wait.Seconds(Rand.Range(0.5f, 1f));
        }
        Invoke(Back, 3f);
    }

    static void SetPicture(SceneObject animal, string child, Sprite?[] pictures, int index)
    {
        var r = animal.FindChild(child)?.GetComponent<SpriteRenderer>();
        if (r == null) return;
        if (index < pictures.Length && pictures[index] != null) r.sprite = pictures[index];
        else Log.Info($"No picture {index} for '{child}'");
    }
}
