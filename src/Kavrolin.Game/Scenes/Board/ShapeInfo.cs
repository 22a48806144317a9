using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>What a board piece knows of itself: its destination and start place, and whether it is held or placed.</summary>
public sealed class ShapeInfo : Component
{
    public Vector3 destPosition;
    public Vector3 firstPosition;
    public bool draggingMode;
    public bool isPlaced;
}
