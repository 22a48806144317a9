using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Platform;

namespace Kavrolin.Game.Core;

/// <summary>
/// What the back key asks for this frame. Going back where nothing is lost (closing a dialog, the map
/// to the main menu) takes a press. Leaving a puzzle or quitting takes the phone's back button, or on
/// a keyboard the key held for a second, so a child hammering the keys never leaves by accident.
/// </summary>
public static class BackKey
{
    /// <summary>A press (or the end of a hold): go back one step where nothing is lost.</summary>
    public static bool GoesBack => Input.BackKeyReleased || Input.BackKeyHeldLong;

    /// <summary>Leave for good: the platform's back button on a phone, a one-second hold elsewhere.</summary>
    public static bool Leaves => Input.BackKeyHeldLong || (Input.BackKeyReleased && World.Current.Platform.IsAndroid);
}
