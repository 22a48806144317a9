using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;

namespace Kavrolin.Game.Dialogs;

/// <summary>Fades a dialog's opacity group, replacing any fade of the same dialog still running.</summary>
public static class GroupFade
{
    /// <returns>The new fade's tween id, to pass back in next time.</returns>
    public static int Run(SceneObject owner, CanvasGroup? group, int previous, float from, float to, Action? done)
    {
        Tweens.Cancel(previous);
        // The tween moves from the next frame on: the frame drawn now already shows the start value.
        if (group != null) group.alpha = from;
        var t = Tweens.Value(owner, from, to, 0.3f, v => { if (group != null) group.alpha = v; }).SetEase(Ease.OutQuart);
        if (done != null) t.OnComplete(done);
        return t.id;
    }
}
