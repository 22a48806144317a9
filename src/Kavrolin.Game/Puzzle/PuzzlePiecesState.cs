/*
 * Stages of a piece; PuzzlePiecesController sets Placed before its closing move starts.
 */
namespace Kavrolin.Game.Puzzle;

public enum PuzzlePiecesState
{
    Idle = 0,
    PickedUp = 1,
    Placed = 2,
}
