using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// What the ways of playing without a drag (tap to place, switch scanning) read of a piece: whether
/// it may be taken now, whether it is home, where home is and how near a drop must come. They move
/// it only through the ordinary pointer, so a piece reacts exactly as to a finger.
/// </summary>
public interface IPlayablePiece
{
    SceneObject gameObject { get; }
    /// <summary>It waits and a press would take it.</summary>
    bool CanBeTaken { get; }
    bool IsHome { get; }
    /// <summary>Its place, in world units.</summary>
    Vector3 Home { get; }
    /// <summary>The squared distance from its place within which a drop takes it home.</summary>
    float ReachSquared { get; }
}

/// <summary>
/// Something a child taps rather than carries (the meal's tomato and steak, the menu's buttons, the
/// chooser's cards); with an interface rectangle it is pressed and ringed where that rectangle is.
/// </summary>
public interface IPlayableTapTarget
{
    SceneObject gameObject { get; }
    bool WaitsForTap { get; }
    /// <summary>Targets of a lower order come first when a switch steps through them.</summary>
    int ScanOrder => 0;
    /// <summary>
    /// Highlighted by a frame hugging its collider rather than the round ring, which would reach over
    /// neighbours set close around it (the chooser's cards).
    /// </summary>
    bool Framed => false;
    /// <summary>The highlight came to it: whatever must move for it to be seen moves (the map pans to a button).</summary>
    void ComeIntoView() { }
}
