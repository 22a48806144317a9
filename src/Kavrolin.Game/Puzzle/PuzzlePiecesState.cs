using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;
namespace Kavrolin.Game.Puzzle;

public enum PuzzlePiecesState
{
    Idle = 0,
    PickedUp = 1,
    Placed = 2,
}
