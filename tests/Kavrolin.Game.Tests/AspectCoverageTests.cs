/*
 * Checks what the puzzle camera shows at different window shapes by comparing sprite rectangles
 * with the view's rectangle in world units. The first test opens no puzzle: it reads the piece
 * templates and takes the view from the formula in View. The sun and prop tests open each puzzle,
 * resize the screen and run the host before they read the camera, because the camera is fitted to
 * the new shape while frames run. The last test pins that fitting in numbers, which ties View's
 * formula to the real camera. The piece and prop tests gather offenders in a list, so one failure
 * names them all.
 */
using System.Numerics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

/// <summary>
/// Every piece of every puzzle, whole, at its start place and at its place (and so on its straight
/// way between them), lies inside what the camera shows at every window shape from 4:3 to 21:9.
/// </summary>
public class AspectCoverageTests
{
    public static readonly TheoryData<int, int> Shapes = new() { { 1024, 768 }, { 1920, 1080 }, { 2340, 1080 }, { 2560, 1080 } };

    /// <summary>The view the puzzle camera shows on a screen of that size.</summary>
    static (Vector2 min, Vector2 max) View(int w, int h)
    {
        float a = w / (float)h;
        // Three cases by shape: from 2:1 up the view is 21 units wide, from 1.6 up to 2 its half
        // height is 5.5, and narrower windows get a width of 16 units. So 1024x768 gives size 6
        // and half width 8, and 2560x1080 gives size 4.43 and half width 10.5.
        float size = a >= 2 ? 10.5f / w * h : a >= 1.6f ? 5.5f : 8f / w * h;
        float half = size * a;
        // The bottom edge stays at -6 whatever the size, so a wider window loses height at the
        // top: the top is 5 at 1920x1080 but about 2.86 at 2560x1080.
        return (new Vector2(-half, -6), new Vector2(half, 2 * size - 6));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_piece_of_every_puzzle_stays_in_view(int w, int h)
    {
        using var g = new GameHost(firstScene: null);
        var (vmin, vmax) = View(w, h);
        var outside = new List<string>();
        int checkedPieces = 0;
        foreach (var scene in GameSetup.Registered.Where(e => e.Kind == SceneKind.Puzzle))
        {
            foreach (var path in g.World.Resources.TemplatePaths.Where(p => p.StartsWith($"Prefabs/{scene.Name}/{scene.Name}-", StringComparison.Ordinal)).Order())
            {
                var t = Resources.LoadTemplate(path)!;
                var piece = t.GetComponent<DraggablePiece>();
                var sprite = t.GetComponent<SpriteRenderer>()?.sprite;
                // Templates without a piece or a sprite are passed over and do not count in
                // checkedPieces.
                if (piece == null || sprite == null) continue;
                var (min, max) = sprite.LocalRect;
                var scale = new Vector2(t.transform.localScale.X, t.transform.localScale.Y);
                foreach (var (where, at) in new[] { ("start", piece.firstPosition), ("place", piece.destPosition) })
                {
                    var lo = new Vector2(at.X, at.Y) + min * scale;
                    var hi = new Vector2(at.X, at.Y) + max * scale;
                    // The slack of a thousandth keeps float rounding from failing a piece that
                    // just touches the edge.
                    if (lo.X < vmin.X - 1e-3f || lo.Y < vmin.Y - 1e-3f || hi.X > vmax.X + 1e-3f || hi.Y > vmax.Y + 1e-3f)
                        outside.Add($"{path} at its {where}: {lo}..{hi}");
                }
                checkedPieces++;
            }
        }
        // Guards against an empty pass: if the path prefix matched no template, the list of
        // offenders would be empty too.
        Assert.True(checkedPieces >= 18, $"only {checkedPieces} pieces were found");
        Assert.True(outside.Count == 0, $"view {vmin}..{vmax}:\n" + string.Join("\n", outside));
    }

    /// <summary>Scenes indoors, which show no sun.</summary>
    static readonly string[] Indoors = ["Box", "Meals"];

    /// <summary>Every outdoor puzzle shows one sun, the common face sun, whole in the view's top right corner at every shape.</summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    [InlineData(1800, 600)]
    public void Every_outdoor_puzzle_shows_the_one_face_sun_whole_in_its_corner(int w, int h)
    {
        foreach (var scene in GameSetup.Registered.Where(e => e.Kind == SceneKind.Puzzle).Select(e => e.Name))
        {
            using var g = PuzzlePlay.Open(scene);
            g.World.Screen.Resize(w, h);
            // The camera takes the new shape during a frame, so its size and aspect are read only
            // after this one.
            g.Host.Frame();
            var suns = g.World.AllObjects().Where(o => o.name == "Sun" && !o.IsDestroyed).ToList();
            if (Indoors.Contains(scene)) { Assert.Empty(suns); continue; }
            var sun = Assert.Single(suns);
            var r = sun.GetComponent<SpriteRenderer>()!;
            Assert.Same(Resources.LoadSprite("Sprites/Common/sun"), r.sprite);
            var cam = g.World.MainCamera!;
            float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
            var c = cam.transform.position;
            var (min, max) = r.sprite!.LocalRect;
            var p = sun.transform.position;
            var scale = new Vector2(sun.transform.lossyScale.X, sun.transform.lossyScale.Y);
            var lo = new Vector2(p.X, p.Y) + min * scale;
            var hi = new Vector2(p.X, p.Y) + max * scale;
            string at = $"{scene} at {w}x{h}: the sun {lo}..{hi}";
            Assert.True(lo.X >= c.X - halfW && hi.X <= c.X + halfW && lo.Y >= c.Y - halfH && hi.Y <= c.Y + halfH, at + " is cut");
            // The sun's lower left corner lies beyond the camera's centre on both axes, so the
            // whole sun is in the upper right quarter.
            Assert.True(lo.X > c.X && lo.Y > c.Y, at + " is not in the top right corner");
        }
    }

    /// <summary>
    /// Every prop of every puzzle (each drawn object but the background and the pieces), once the pieces
    /// lie at their start places, is whole in the view of each shape, out of it, or shows at least a
    /// third of itself where the edge crops it: never a sliver.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2520, 1080)]
    public void No_prop_of_a_puzzle_is_cut_to_a_sliver_by_the_view(int w, int h)
    {
        var slivers = new List<string>();
        var seen = new HashSet<string>();
        foreach (var scene in GameSetup.Registered.Where(e => e.Kind == SceneKind.Puzzle).Select(e => e.Name))
        {
            using var g = PuzzlePlay.Open(scene);
            g.World.Screen.Resize(w, h);
            g.Host.RunFor(6);
            var cam = g.World.MainCamera!;
            var c = cam.transform.position;
            float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
            var view = new Bounds(new Vector3(c.X - halfW, c.Y - halfH, 0), new Vector3(c.X + halfW, c.Y + halfH, 0));
            foreach (var r in g.World.AllObjects().Select(o => o.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>())
            {
                var o = r.gameObject;
                if (!o.activeInHierarchy || !r.enabled || r.sprite == null || r.sprite.IsEmpty || r.color.a < 0.05f) continue;
                // The search goes up through the parents, so anything drawn beneath a piece in the
                // hierarchy is left out with it.
                if (o.name == "Background" || o.GetComponentInParent<DraggablePiece>() != null) continue;
                var (min, max) = r.sprite.LocalRect;
                var s = o.transform.lossyScale;
                var p = o.transform.position;
                // Taking the smaller and larger of both scaled corners keeps lo below hi when a
                // scale is negative. With min.X -1, max.X 2 and scale -1 the products are 1 and
                // -2, giving -2..1.
                var lo = new Vector2(p.X, p.Y) + Vector2.Min(min * new Vector2(s.X, s.Y), max * new Vector2(s.X, s.Y));
                var hi = new Vector2(p.X, p.Y) + Vector2.Max(min * new Vector2(s.X, s.Y), max * new Vector2(s.X, s.Y));
                float iw = Math.Min(hi.X, view.max.X) - Math.Max(lo.X, view.min.X), ih = Math.Min(hi.Y, view.max.Y) - Math.Max(lo.Y, view.min.Y);
                // Noted before the out-of-view check, so a puzzle counts as examined even if its
                // props all lie outside the view.
                seen.Add(scene);
                if (iw <= 0 || ih <= 0) continue;                                    // out of view
                // The worse of the two axes decides: a prop 3 units wide with 0.9 in view has a
                // share of 0.3 and is reported, even if its full height shows.
                float share = Math.Min(iw / (hi.X - lo.X), ih / (hi.Y - lo.Y));
                if (share < 1 / 3f && share < 0.999f)
                    slivers.Add($"{scene}: {o.name} shows {share:P0} of itself ({lo}..{hi} in {view.min}..{view.max})");
            }
        }
        Assert.Equal(GameSetup.Registered.Count(e => e.Kind == SceneKind.Puzzle), seen.Count);
        Assert.True(slivers.Count == 0, $"{w}x{h}:\n" + string.Join("\n", slivers));
    }

    [Fact]
    public void A_window_given_another_shape_during_a_puzzle_gets_its_camera_fitted_again()
    {
        using var g = PuzzlePlay.Open("Winch");
        var cam = g.World.MainCamera!;
        Assert.Equal(5.5f, cam.orthographicSize, 3);
        g.World.Screen.Resize(700, 900);                          // portrait
        g.Host.Frame();
        // 8 / 700 * 900 is about 10.29, well above the 5.5 of the opening shape.
        Assert.Equal(8f / 700 * 900, cam.orthographicSize, 3);    // 16 units wide
        Assert.Equal(cam.orthographicSize - 6, cam.transform.position.Y, 3);
        g.World.Screen.Resize(2560, 1080);
        g.Host.Frame();
        Assert.Equal(10.5f / 2560 * 1080, cam.orthographicSize, 3);
    }
}
