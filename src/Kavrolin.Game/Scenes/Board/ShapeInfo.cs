using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>What a board piece knows of itself: its destination and start place, and whether it is held or placed.</summary>
public sealed class ShapeInfo : Component, IPlayablePiece
{
    public Vector3 destPosition;
    public Vector3 firstPosition;
    public bool draggingMode;
    public bool isPlaced;

    public bool CanBeTaken => !isPlaced && !draggingMode && gameObject.activeInHierarchy && gameObject.tag == DragAndDrop.PieceTag &&
                              GetComponent<Collider2D>() is { enabled: true } && Service<ShapeManagerShapePlacer>() is { finished: false };
    public bool IsHome => isPlaced;
    public Vector3 Home => destPosition;
    public float ReachSquared => SceneObject.FindComponent<DragAndDrop>()?.snapReachSquared ?? 0.2f;
}
