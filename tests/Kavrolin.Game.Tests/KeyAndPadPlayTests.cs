using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Scenes.Board;
using Xunit.Abstractions;
using static Kavrolin.Game.Tests.PuzzlePlay;

namespace Kavrolin.Game.Tests;

/// <summary>What a child plays with when it cannot drag a finger.</summary>
public enum Hand
{
    /// <summary>The arrow keys move the pointer, Space presses it.</summary>
    Keyboard,
    /// <summary>The game pad's left stick moves the pointer, its A button presses it.</summary>
    Pad,
}

/// <summary>
/// A child's hand on the arrow keys and Space, or on a game pad's stick and A button. It looks at the
/// screen (where the big pointer, the pieces and their places are) and decides which way to go, but
/// reaches things only by holding keys or leaning the stick, frame by frame on the game's clock.
/// </summary>
public sealed class PointerHand(GameHost g, Hand hand)
{
    bool pressing;

    /// <summary>The longest time one reach took (to a piece, or carrying it home), in game seconds.</summary>
    public double LongestReach { get; private set; }

    Vector2 Pointer => g.World.KeyPointer.Position;
    Vector2 OnScreen(Vector3 world) => g.Host.WorldToScreen(XY(world));

    /// <summary>One frame with nothing moved (Space or A kept down while pressing).</summary>
    public void Rest()
    {
        g.Host.KeysHeld = pressing ? PlayKeys.Press : PlayKeys.None;
        g.Host.Stick = Vector2.Zero;
        g.Host.Frame();
    }

    /// <summary>Moves the pointer towards what <paramref name="aim"/> says (screen pixels, asked every frame) until <paramref name="there"/> holds.</summary>
    public void Steer(Func<Vector2> aim, Func<bool> there, string what, double timeout = 12)
    {
        double start = g.Host.Time;
        bool rested = false;
        while (!there())
        {
            Assert.True(g.Host.Time - start < timeout, $"{hand}: the pointer did not get {what} in {timeout} s; it is at {Pointer}, aiming at {aim()}");
            var d = aim() - Pointer;
            var keys = pressing ? PlayKeys.Press : PlayKeys.None;
            var stick = Vector2.Zero;
            if (hand == Hand.Keyboard)
            {
                // The arrows towards the aim; near it, tapped rather than held, so the pointer stays slow.
                if (d.Length() >= 80 || rested)
                {
                    if (d.X > 3) keys |= PlayKeys.Right;
                    if (d.X < -3) keys |= PlayKeys.Left;
                    if (d.Y > 3) keys |= PlayKeys.Up;
                    if (d.Y < -3) keys |= PlayKeys.Down;
                }
                rested = !rested;
            }
            else if (d.Length() > 2)
            {
                // Leant all the way when far, only a little when close.
                stick = Vector2.Normalize(d) * Math.Clamp(d.Length() / 200, 0.45f, 1f);
            }
            g.Host.KeysHeld = keys;
            g.Host.Stick = stick;
            g.Host.Frame();
            AssertInView();
        }
        g.Host.KeysHeld = pressing ? PlayKeys.Press : PlayKeys.None;
        g.Host.Stick = Vector2.Zero;
        LongestReach = Math.Max(LongestReach, g.Host.Time - start);
    }

    void AssertInView()
    {
        var p = Pointer;
        Assert.True(p.X >= 0 && p.Y >= 0 && p.X < g.World.Screen.width && p.Y < g.World.Screen.height, $"the pointer left the view: {p}");
    }

    public void Press() { pressing = true; Rest(); }
    public void Release() { pressing = false; Rest(); }

    /// <summary>
    /// The point of the object's collider nearest its middle that nothing lies over, from the object's
    /// position (so it goes along while the object sways).
    /// </summary>
    Vector3 GripOffset(SceneObject o)
    {
        var c = o.GetComponent<Collider2D>()!;
        var b = c.bounds;
        var tries = new List<Vector2>();
        for (int i = 0; i <= 6; i++)
            for (int j = 0; j <= 6; j++)
                tries.Add(new Vector2(b.min.X + b.size.X * (0.2f + 0.1f * i), b.min.Y + b.size.Y * (0.2f + 0.1f * j)));
        var centre = new Vector2(b.center.X, b.center.Y);
        foreach (var p in tries.OrderBy(p => Vector2.DistanceSquared(p, centre)))
            if (g.World.Physics.TopmostColliderAt(p) == c) return new Vector3(p, 0) - o.transform.position;
        throw new InvalidOperationException(o.name + " is covered everywhere");
    }

    /// <summary>Brings the pointer onto the object where a press would reach it.</summary>
    void ReachFor(SceneObject o)
    {
        var grip = GripOffset(o);
        var c = o.GetComponent<Collider2D>()!;
        Steer(() => OnScreen(o.transform.position + grip), () =>
            Vector2.Distance(Pointer, OnScreen(o.transform.position + grip)) < 8 &&
            g.World.Physics.TopmostColliderAt(g.Host.ScreenToWorld(Pointer)) == c && !g.World.UI.IsPointerOverUI(Pointer),
            "onto " + o.name);
    }

    /// <summary>Takes the piece, carries it until it snaps onto its place, and lets go.</summary>
    public void Carry(IPlayablePiece piece)
    {
        string name = piece.gameObject.name;
        ReachFor(piece.gameObject);
        int wrong = g.Host.SoundsNamed("wrong").Count();
        Press();
        Assert.False(piece.CanBeTaken, $"{hand}: Space did not take {name}");
        // The held piece sits a little off the pointer: steer by where the piece is, not the pointer.
        Steer(() => Pointer + OnScreen(piece.Home) - OnScreen(piece.gameObject.transform.position), () => piece.IsHome, $"to carry {name} home");
        Release();
        Assert.True(piece.IsHome, $"{hand}: {name} did not stay on its place");
        Assert.Equal(wrong, g.Host.SoundsNamed("wrong").Count());
    }

    /// <summary>Presses and lets go on the object, as a tap.</summary>
    public void TapOn(SceneObject o)
    {
        ReachFor(o);
        Press();
        Rest();
        Release();
    }

    /// <summary>Presses and lets go on an interface button, in its middle.</summary>
    public void TapOnButton(SceneObject button)
    {
        Vector2 Middle() { var (min, max) = button.GetComponent<UIRect>()!.ScreenRect; return (min + max) / 2; }
        Steer(Middle, () => Vector2.Distance(Pointer, Middle()) < 8, "onto " + button.name);
        Press();
        Rest();
        Release();
    }
}

/// <summary>
/// Every puzzle and the picture board played through with the keyboard and with a game pad: the keys
/// or the stick steer the big pointer, Space or A press it, and the game sees an ordinary drag. No
/// pointer call, no call into a piece. The window shapes take turns from one play-through to the next.
/// </summary>
public class KeyAndPadPlayTests(ITestOutputHelper output)
{
    static readonly (int W, int H)[] Shapes = [(1920, 1080), (2520, 1080), (1024, 768)];

    /// <summary>
    /// The pointer is quick enough that no piece takes a child longer than this to reach, or to carry
    /// home, on the game's clock (the whole width of a 21:9 view takes under 3 s).
    /// </summary>
    const double MostSecondsAReach = 4;

    public static TheoryData<string, Hand, int, int> Puzzles()
    {
        var rows = new TheoryData<string, Hand, int, int>();
        int i = 0;
        foreach (var scene in GameSetup.Catalogue.Puzzles.Select(e => e.Name))
            foreach (var hand in new[] { Hand.Keyboard, Hand.Pad })
            {
                var (w, h) = Shapes[i++ % Shapes.Length];
                rows.Add(scene, hand, w, h);
            }
        return rows;
    }

    /// <summary>Plays the open scene to its finish with the hand; returns how many pieces it carried home.</summary>
    static int PlayThrough(GameHost g, PointerHand hand, string scene, double timeout = 400)
    {
        int placed = 0;
        double end = g.Host.Time + timeout;
        while (!WaysOfPlayingTests.Finished(g, scene) && g.Host.Time < end)
        {
            hand.Rest();
            if (WaysOfPlayingTests.Finished(g, scene)) break;
            if (WaysOfPlayingTests.Wanted(g) is { } piece) { hand.Carry(piece); placed++; }
            else if (WaysOfPlayingTests.Food(g) is { } food) hand.TapOn(food.gameObject);
        }
        Assert.True(WaysOfPlayingTests.Finished(g, scene), $"{scene} was not finished in {timeout} s");
        return placed;
    }

    [Theory]
    [MemberData(nameof(Puzzles))]
    public void Every_puzzle_is_played_through_with_the_keyboard_and_with_a_game_pad(string scene, Hand with, int width, int height)
    {
        using var g = Open(scene, w => w.Prefs.SetString("playWay", WayOfPlaying.Keys.Word()));
        g.World.Screen.Resize(width, height);
        var hand = new PointerHand(g, with);
        int placed = PlayThrough(g, hand, scene);
        Assert.True(placed >= 4, $"only {placed} pieces were carried");
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 60), $"{scene} did not return to the map");
        Assert.Equal(1, g.Host.Prefs.GetInt(scene + SceneCatalog.ProgressSuffix));
        output.WriteLine($"{scene} {with} {width}x{height}: longest reach {hand.LongestReach:0.00} s");
        Assert.True(hand.LongestReach < MostSecondsAReach, $"a reach took {hand.LongestReach:0.00} s");
    }

    [Theory]
    [InlineData(Hand.Keyboard, 2520, 1080)]
    [InlineData(Hand.Pad, 1024, 768)]
    public void From_the_main_menu_the_bowl_a_card_the_finished_board_and_Home_lead_back_to_the_menu(Hand with, int width, int height)
    {
        using var g = MenuHost.Open();
        g.World.Screen.Resize(width, height);
        g.Host.RunFor(1);
        PlaySettings.Choose(g.World.GetService<DataController>()!.Settings.Way, WayOfPlaying.Keys);
        var hand = new PointerHand(g, with);
        hand.TapOn(g.Host.Find("BoardButton")!);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader && g.World.GetService<PictureChooser>() is { currentCategory: not "" }, 10), "the bowl did not open the chooser");
        g.Host.RunFor(1);

        var cards = new List<PictureCard>();
        g.World.FindComponents(cards);
        var card = cards.OrderBy(c => c.transform.position.X).ThenByDescending(c => c.transform.position.Y).Last();
        hand.TapOn(card.gameObject);
        WaysOfPlayingTests.WaitForTheBoard(g);
        Assert.Equal(card.shapeName, g.World.GetService<DataController>()!.selectedShapeName);

        int places = g.Host.SoundsNamed("place").Count();
        int placed = PlayThrough(g, hand, SceneCatalog.Board);
        Assert.Equal(g.World.GetService<ShapeManagerShapePlacer>()!.ShapePieces.Count, placed);
        Assert.Equal(places + placed, g.Host.SoundsNamed("place").Count());
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Loader && g.World.GetService<PictureChooser>() is { currentCategory: not "" }, 30), "the finished board did not return to its chooser");
        output.WriteLine($"board {with} {width}x{height}: longest reach {hand.LongestReach:0.00} s");
        Assert.True(hand.LongestReach < MostSecondsAReach, $"a reach took {hand.LongestReach:0.00} s");
        g.Host.RunFor(1);
        hand.TapOnButton(g.Host.Find("Home")!);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 10), "Home did not lead back to the main menu");
    }
}
