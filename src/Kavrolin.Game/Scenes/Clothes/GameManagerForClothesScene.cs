using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Clothes;

/// <summary>
/// Four animals dressed in four groups of four garments, one for each animal in every group. A
/// group's garments appear at start places drawn afresh from the list, spin once and can then be
/// taken in any order; after the sixteenth the scene's own celebration falls and the map comes back.
/// </summary>
public sealed class GameManagerForClothesScene : GroupedWaveManager
{
    /// <summary>Candidate start places, shuffled at every group start; piece i (from 0) takes entry i.</summary>
    public Vector2[] firstPositions = [];
    /// <summary>The celebration shown at the finish.</summary>
    public SceneObject? FinishAnimationObject;
    /// <summary>The animals on their rugs, Animal-1 to Animal-4, each with its garments waiting hidden.</summary>
    public SceneObject[] Animals = [];

    public const string Word = "Clothes";
    const int GroupSize = 4, Groups = 4;

    /// <summary>The scene's word: the name given to the progress store and the first part of template paths and piece names.</summary>
    public string sceneName
    {
        get => shapeName;
        set => shapeName = value;
    }

    protected override void Awake()
    {
        world.Provide(this);
        base.Awake();
    }

    protected override void Start()
    {
        if (Service<DataController>() is { } found) found.sceneName = Word;
        CurrentGroup = 1;
        StartBuild(InitializeShapeGroup(CurrentGroup));
    }

    /// <summary>A group: garments at 0.5, 1.1, 1.7 and 2.3 s on freshly shuffled start places, the spin at 3.3 s.</summary>
    public IEnumerator<Wait?> InitializeShapeGroup(int GroupNo)
    {
        sceneName = Word;
        NumberOfPieces = GroupSize;
        NumberOfGroups = Groups;
        Shuffles.FisherYates(firstPositions);
        if (firstPositions.Length < GroupSize)
            Log.Info($"Only {firstPositions.Length} start places for {GroupSize} pieces; the others keep their template's");
        var build = BuildGroup(GroupNo, GroupSize, firstWait: 0.5f, beat: 0.6f, at: StartPlace);
        while (build.MoveNext())
        {
            WriteStartPlaces();
            yield return build.Current;
        }
        WriteStartPlaces();
        Invoke(AnimatePuzzlePieces, 0.4f);
    }

    /// <summary>The start place of piece i (from 1) after this group's shuffle; the template's own when the list is short.</summary>
    Vector3 StartPlace(DraggablePiece piece, int i) => i >= 1 && i <= firstPositions.Length ? new Vector3(firstPositions[i - 1], 0) : piece.firstPosition;

    /// <summary>Each new piece carries its start place; the templates stay as they are.</summary>
    void WriteStartPlaces()
    {
        foreach (var o in ShapePieces)
            if (!o.IsDestroyed && o.GetComponent<DraggablePiece>() is { } p) p.firstPosition = StartPlace(p, p.number);
    }

    public void AnimatePuzzlePieces() => SpinIn(364f, 1f);

    public override void ShowHint()
    {
        if (startHinting) Log.Info("repeat hint");
        base.ShowHint();
    }

    protected override void StartNextGroup(int group) => StartSequence(InitializeShapeGroup(group));

    protected override float? FinishDelay => 1f;

    protected override void Finish()
    {
        Service<SoundManager>()?.PlaySuccess();
        Service<DataController>()?.MarkSceneFinished(sceneName);
        isPlaying = false;
        AnimateWhenSceneFinish();
    }

    /// <summary>The celebration falls from above the view; the map comes back 11 s later.</summary>
    public void AnimateWhenSceneFinish()
    {
        HideNamed("Home");
        if (FinishAnimationObject != null)
            SceneObject.Instantiate(FinishAnimationObject, new Vector3(0, 8.5f, 0), MathUtil.FromEuler(new Vector3(90, 0, 0)));
        else Log.Info("No finish animation object");
        Invoke(Back, 11f);
    }
}
