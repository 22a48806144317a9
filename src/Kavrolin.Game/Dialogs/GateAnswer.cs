namespace Kavrolin.Game.Dialogs;

/// <summary>One of the parent gate's three answers.</summary>
public sealed class GateAnswer
{
    public int choice;
    public bool isTrue;
}
