using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Menu;

/// <summary>Shrinks its group evenly when the view is narrower than the group, so nothing is cut at the sides.</summary>
public sealed class MainMenuFit : Component
{
    /// <summary>Half the width the group needs, in world units.</summary>
    public float halfWidth = 8.8f;

    protected override void Start() => Fit();
    protected override void LateUpdate() => Fit();

    void Fit()
    {
        var cam = Camera.main;
        if (cam == null || halfWidth <= 0) return;
        float s = Math.Min(1f, cam.HalfWidth / halfWidth);
        if (transform.localScale.X != s) transform.localScale = new Vector3(s, s, 1);
    }
}
