using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>One picture on the chooser's strip: a card with the picture on it, which opens its board when tapped.</summary>
public sealed class PictureCard : Component
{
    public string category = "";
    public string shapeName = "";
}
