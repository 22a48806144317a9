using System.Numerics;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// What a scene says about one of its pieces: its picture, its destination and start place in world
/// units, its sorting order, its scale, and (where the layout needs it) the size it is drawn at.
/// </summary>
public sealed record PieceContent(string Sprite, Vector3 Dest, Vector3 First, int Order = 1, float Scale = 1f, Vector2 Size = default);
