using Kavrolin.Engine.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>One picture on the chooser's strip: a card with the picture on it, which opens its board when tapped.</summary>
public sealed class PictureCard : Component, IPlayableTapTarget
{
    public string category = "";
    public string shapeName = "";

    public bool WaitsForTap => gameObject.activeInHierarchy && Service<PictureChooser>() is { IsDestroyed: false, Busy: false };

    /// <summary>The cards stand a narrow gap apart: a frame of the card's own shape keeps off the next ones.</summary>
    public bool Framed => true;

    /// <summary>The strip slides so the whole card is in the view.</summary>
    public void ComeIntoView() => Service<PictureChooser>()?.BringIntoView(this);
}
