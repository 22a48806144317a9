using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Puzzle;

/// <summary>Small motions the scenes' pieces and props share once a piece is placed.</summary>
public static class PieceMotion
{
    /// <summary>
    /// Scales the object from its local x scale s to s × <paramref name="factor"/>, setting its local
    /// scale to (v, v, 0) at every step; optionally destroys it at the end.
    /// </summary>
    public static Tween ScaleTo(SceneObject o, float factor, float time, Ease ease, bool destroyAtEnd = false)
    {
        float s = o.transform.localScale.X;
        var t = Tweens.Value(o, s, s * factor, time, v => o.transform.localScale = new Vector3(v, v, 0)).SetEase(ease);
        if (destroyAtEnd) t.OnComplete(() => SceneObject.Destroy(o));
        return t;
    }

    /// <summary>
    /// Fades the alpha of the object's sprite (and of the sprites of <paramref name="alsoSprites"/>) from
    /// one value to another; an easing that overshoots is held within 0 and 1.
    /// </summary>
    public static Tween Fade(SceneObject o, float from, float to, float time, Ease ease, params SceneObject?[] alsoSprites)
    {
        var renderers = new List<SpriteRenderer>();
        if (o.GetComponent<SpriteRenderer>() is { } r) renderers.Add(r);
        foreach (var x in alsoSprites)
            if (x?.GetComponent<SpriteRenderer>() is { } xr) renderers.Add(xr);
        return Tweens.Value(o, from, to, time, v =>
        {
            foreach (var sr in renderers)
            {
                var c = sr.color;
                c.a = Math.Clamp(v, 0f, 1f);
                sr.color = c;
            }
        }).SetEase(ease);
    }

    /// <summary>Shows a scene object (a placed piece's picture in the scene); a missing one is logged.</summary>
    public static void Show(SceneObject? o, string what)
    {
        if (o == null) { Log.Info($"Nothing to show for {what}"); return; }
        o.SetActive(true);
    }
}

/// <summary>Fisher–Yates shuffles in place on the world's random source.</summary>
public static class Shuffles
{
    /// <summary>
    /// For n from the length down to 2, k := a random whole number from 0 to n − 1, swap entries k and
    /// n − 1; every swap is applied to <paramref name="b"/> as well, so its entries stay paired with
    /// <paramref name="a"/>'s (the shorter length counts when they differ, with one log line).
    /// </summary>
    public static void FisherYates<TA, TB>(IList<TA> a, IList<TB>? b)
    {
        int len = a.Count;
        if (b != null && b.Count != a.Count)
        {
            Log.Info($"Shuffle: paired lists of {a.Count} and {b.Count} entries; the first {Math.Min(a.Count, b.Count)} are shuffled");
            len = Math.Min(a.Count, b.Count);
        }
        for (int n = len; n >= 2; n--)
        {
            int k = Rand.Range(0, n);
            (a[k], a[n - 1]) = (a[n - 1], a[k]);
            if (b != null) (b[k], b[n - 1]) = (b[n - 1], b[k]);
        }
    }

    public static void FisherYates<T>(IList<T> a) => FisherYates<T, T>(a, null);
}

/// <summary>Two clips taken in turn (the characters' laughs): first, second, first …</summary>
public sealed class AlternatingClips(string first, string second)
{
    int turn;

    public string Next() => turn++ % 2 == 0 ? first : second;
}
