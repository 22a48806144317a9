using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Startup;
namespace Kavrolin.Game.Dialogs;

/// <summary>One of the parent gate's three answers.</summary>
public sealed class GateAnswer
{
    public int choice;
    public bool isTrue;
}
