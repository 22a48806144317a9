using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Play;

/// <summary>
/// The ways of playing without a drag. With tap to place, a tap on a piece lifts it and the next tap
/// sends it home when it lands within the piece's reach of its place, or back to its start otherwise.
/// With switch scanning a highlight steps through the pieces that may be taken, then through the
/// places still free, and a switch press chooses; with no piece lifted it also steps through the
/// things waiting for a tap (the menu's buttons, the chooser's cards and plates, a dialog's buttons),
/// which a press taps. Either way the piece is then moved by a short scripted drag of the ordinary
/// pointer, so it snaps, sounds, sparkles and flies back exactly as under a finger. With drag (or
/// outside the puzzles, the menu and the chooser) it changes nothing.
/// </summary>
public sealed class PlayAssist : IInputFilter
{
    /// <summary>How much a lifted piece grows.</summary>
    public const float LiftScale = 1.15f;
    /// <summary>Seconds a chosen piece takes to fly to its target.</summary>
    public const float FlightSeconds = 0.35f;

    readonly World world;
    readonly List<IPlayablePiece> pieces = new();
    readonly List<IPlayableTapTarget> tapTargets = new();
    readonly List<SceneObject> scanItems = new();
    readonly List<Vector3> places = new();
    readonly List<(IPlayableTapTarget Target, UIRect? Rect, int Index)> ready = new();

    PlayAssist(World world) => this.world = world;

    public static PlayAssist Install(World world)
    {
        var a = new PlayAssist(world);
        world.InputFilters.Add(a);
        return a;
    }

    public static PlayAssist? Of(World world)
    {
        foreach (var f in world.InputFilters) if (f is PlayAssist a) return a;
        return null;
    }

    // ---- what the overlay shows ----

    /// <summary>The lifted piece, if any.</summary>
    public IPlayablePiece? Lifted { get; private set; }
    /// <summary>Where the scanning highlight is (world units) and how big, or null when it shows nothing.</summary>
    public (Vector3 At, Vector2 Size)? Highlight { get; private set; }
    /// <summary>When the highlight is on an interface element or a framed thing: its rectangle in screen pixels (min, max).</summary>
    public (Vector2 Min, Vector2 Max)? HighlightRect { get; private set; }
    /// <summary>What is highlighted wants a frame of its own shape, square or not.</summary>
    public bool HighlightFramed { get; private set; }
    /// <summary>What the highlight is on while no piece is lifted.</summary>
    public SceneObject? Ringed { get; private set; }
    /// <summary>A scripted move is under way.</summary>
    public bool Busy => gesture != null;
    public WayOfPlaying Way { get; private set; }

    Vector3 liftRestScale;
    bool liftStoppedIdle;
    bool deviceWasHeld, swallowing;
    PlayKeys keysBefore;
    int scanIndex;
    float scanTimer;
    Gesture? gesture;
    PlayOverlay? overlay;
    SceneObject? shownItem;

    public void Filter(InputFrame frame, float dt)
    {
        Way = PlaySettings.Way;
        var pressed = frame.Keys & ~keysBefore;
        keysBefore = frame.Keys;
        bool deviceHeld = frame.PointerHeld, deviceDown = deviceHeld && !deviceWasHeld;
        deviceWasHeld = deviceHeld;

        bool inPlay = IsPlayScene(world.ActiveScene.name);
        if ((overlay == null || overlay.IsDestroyed) && (inPlay || world.ActiveScene.name == SceneCatalog.Menu || world.ActiveScene.name == SceneCatalog.Loader))
            overlay = PlayOverlay.Build();
        // With switches the menu, the map, the picture chooser and the grown-ups' dialogs are scanned
        // too: their buttons one by one, the map or the strip sliding to what is ringed.
        bool scanMenu = Way.IsScanning() && (world.ActiveScene.name == SceneCatalog.Menu || world.ActiveScene.name == SceneCatalog.Loader);
        // There the switch keys belong to the highlight, not to the keyboard pointer.
        world.KeyPointer.PressEnabled = !(Way.IsScanning() && (inPlay || scanMenu));

        var cam = world.MainCamera;
        if (!(inPlay || scanMenu) || cam == null || Way is WayOfPlaying.Drag or WayOfPlaying.Keys)
        {
            Drop();
            ClearHighlight();
            gesture = null;
            return;
        }

        if (gesture != null)
        {
            gesture.Step(this, frame, cam, dt);
            if (gesture.Done)
            {
                gesture = null;
                // A finger still down when the scripted move ends must not count as a new press.
                swallowing = deviceHeld;
            }
            ClearHighlight();
            return;
        }

        world.FindComponents(pieces);
        world.FindComponents(tapTargets);
        if (Lifted != null && (Lifted.gameObject.IsDestroyed || !Lifted.CanBeTaken || Tweens.IsMoving(Lifted.gameObject))) Drop();

        if (Way == WayOfPlaying.Tap) { ClearHighlight(); Tap(frame, cam, deviceDown); }
        else Scan(frame, cam, dt, pressed);
    }

    /// <summary>A piece a tap or a switch may lift: it may be taken and rests where it is.</summary>
    static bool Offered(IPlayablePiece p) => p.CanBeTaken && !Tweens.IsMoving(p.gameObject);

    bool IsPlayScene(string scene) =>
        SceneCatalog.Of(world).IsPuzzle(scene) || scene == SceneCatalog.Board;

    // ------------------------------------------------------------------ tap to place

    void Tap(InputFrame frame, Camera cam, bool down)
    {
        if (swallowing)
        {
            if (!frame.PointerHeld) swallowing = false;
            Swallow(frame);
            return;
        }
        if (!down) return;
        var screen = frame.PointerPosition;
        if (world.UI.IsPointerOverUI(screen)) { Drop(); return; }
        var at = cam.ScreenToWorld(screen);
        var hit = world.Physics.TopmostColliderAt(at)?.gameObject;
        IPlayablePiece? tapped = null;
        foreach (var p in pieces)
            if (p.gameObject == hit && p.CanBeTaken) { tapped = p; break; }
        if (tapped != null && tapped != Lifted && !Offered(tapped))
        {
            // A piece on its way somewhere: the tap does nothing (a finger would catch it; a tap waits till it rests).
            swallowing = true;
            Swallow(frame);
            return;
        }

        if (Lifted == null)
        {
            if (tapped == null) return; // not a piece: the tap goes on as it is (a button, the meal's food)
            Lift(tapped);
        }
        else if (tapped != null && tapped != Lifted)
        {
            Lift(tapped);
        }
        else
        {
            var piece = Lifted;
            Drop();
            var home = new Vector2(piece.Home.X, piece.Home.Y);
            bool near = Vector2.DistanceSquared(home, at) <= piece.ReachSquared;
            // Tapped again away from its place: it is put down where it is, with no wrong sound.
            if (near || tapped != piece) gesture = Gesture.Carry(piece, near ? piece.Home : null);
        }
        swallowing = true;
        Swallow(frame);
    }

    static void Swallow(InputFrame frame)
    {
        frame.PointerHeld = false;
        frame.Touches.Clear();
    }

    // ------------------------------------------------------------------ switch scanning

    void Scan(InputFrame frame, Camera cam, float dt, PlayKeys pressed)
    {
        bool two = Way == WayOfPlaying.TwoSwitches;
        bool choose = (pressed & (PlayKeys.Press | PlayKeys.Enter)) != 0;
        bool step = two && (pressed & PlayKeys.Step) != 0;

        int count;
        if (Lifted == null)
        {
            scanItems.Clear();
            foreach (var p in pieces) if (Offered(p)) scanItems.Add(p.gameObject);
            scanItems.Sort(static (a, b) => a.transform.position.X.CompareTo(b.transform.position.X));
            CollectTargets(cam);
            count = scanItems.Count;
        }
        else
        {
            CollectPlaces();
            count = places.Count;
        }
        if (count == 0) { ClearHighlight(); scanIndex = 0; scanTimer = 0; return; }
        if (scanIndex >= count) scanIndex = 0;

        // A press chooses what the child sees highlighted now, before the highlight may step on.
        if (choose)
        {
            scanTimer = 0;
            ClearHighlight();
            if (Lifted == null)
            {
                // What the last frame showed, even if things came or went since (a card made, a button shown).
                var chosen = shownItem != null && scanItems.Contains(shownItem) ? shownItem : scanItems[scanIndex];
                scanIndex = 0;
                shownItem = null;
                var piece = pieces.FirstOrDefault(p => p.gameObject == chosen);
                if (piece != null) Lift(piece);
                else gesture = Gesture.TapOn(chosen);
            }
            else
            {
                var place = places[scanIndex];
                scanIndex = 0;
                var piece = Lifted;
                Drop();
                gesture = Gesture.Carry(piece, place);
            }
            return;
        }

        int before = scanIndex;
        if (two) { if (step) scanIndex = (scanIndex + 1) % count; }
        else
        {
            scanTimer += dt;
            if (scanTimer >= PlaySettings.ScanSeconds - 1e-4f) { scanTimer = 0; scanIndex = (scanIndex + 1) % count; }
        }
        if (Lifted == null && (scanIndex != before || scanItems[scanIndex] != shownItem))
        {
            shownItem = scanItems[scanIndex];
            foreach (var t in tapTargets) if (t.gameObject == shownItem) t.ComeIntoView();
        }
        if (Lifted != null)
        {
            Ringed = null;
            HighlightRect = null;
            HighlightFramed = false;
            Highlight = (places[scanIndex], SizeOf(Lifted.gameObject));
            return;
        }
        var item = scanItems[scanIndex];
        Ringed = item;
        HighlightFramed = false;
        IPlayableTapTarget? shownTarget = null;
        foreach (var t in tapTargets) if (t.gameObject == item) { shownTarget = t; break; }
        if (item.GetComponent<UIRect>() is { } rect)
        {
            // An interface element: ringed where it shows on the screen, whatever the camera does.
            var (min, max) = rect.ScreenRect;
            HighlightRect = (min, max);
            var lo = cam.ScreenToWorld(min);
            var hi = cam.ScreenToWorld(max);
            Highlight = (new Vector3((lo + hi) / 2, 0), Vector2.Abs(hi - lo));
        }
        else
        {
            HighlightRect = null;
            Highlight = (item.transform.position, SizeOf(item));
            if (shownTarget is { Framed: true } && item.GetComponent<Collider2D>() is { } c)
            {
                var b = c.bounds;
                var lo = cam.WorldToScreenPoint(b.min);
                var hi = cam.WorldToScreenPoint(b.max);
                HighlightRect = (new Vector2(Math.Min(lo.X, hi.X), Math.Min(lo.Y, hi.Y)), new Vector2(Math.Max(lo.X, hi.X), Math.Max(lo.Y, hi.Y)));
                HighlightFramed = true;
            }
        }
    }

    void ClearHighlight()
    {
        Highlight = null;
        HighlightRect = null;
        HighlightFramed = false;
        Ringed = null;
    }

    /// <summary>
    /// The things waiting for a tap that a press can reach now, in the ring's order: by their scan
    /// order; things in the world as they were made, then interface elements as one reads them (top
    /// row first, left to right).
    /// </summary>
    void CollectTargets(Camera cam)
    {
        ready.Clear();
        for (int i = 0; i < tapTargets.Count; i++)
        {
            var t = tapTargets[i];
            if (!t.WaitsForTap) continue;
            var rect = t.gameObject.GetComponent<UIRect>();
            // A thing in the world under a dialog or a picture is not offered: a press would not reach it.
            if (rect == null && Gesture.Grip(world, cam, t.gameObject) == null) continue;
            ready.Add((t, rect, i));
        }
        float row = Math.Max(1, world.Screen.height * 0.04f);
        ready.Sort((a, b) =>
        {
            int k = a.Target.ScanOrder.CompareTo(b.Target.ScanOrder);
            if (k != 0) return k;
            if ((a.Rect == null) != (b.Rect == null)) return a.Rect == null ? -1 : 1;
            if (a.Rect != null && b.Rect != null)
            {
                Vector2 pa = ScanButton.Middle(a.Rect), pb = ScanButton.Middle(b.Rect);
                k = MathF.Round(pb.Y / row).CompareTo(MathF.Round(pa.Y / row));
                if (k != 0) return k;
                k = pa.X.CompareTo(pb.X);
                if (k != 0) return k;
            }
            return a.Index.CompareTo(b.Index);
        });
        foreach (var r in ready) scanItems.Add(r.Target.gameObject);
    }

    /// <summary>The places still free, left to right: those of the pieces that wait now, the lifted one's among them.</summary>
    void CollectPlaces()
    {
        places.Clear();
        foreach (var p in pieces)
        {
            if (p.IsHome || !(Offered(p) || p == Lifted)) continue;
            var h = p.Home;
            bool seen = false;
            foreach (var q in places) if (Vector2.DistanceSquared(new(q.X, q.Y), new(h.X, h.Y)) < 0.09f) { seen = true; break; }
            if (!seen) places.Add(h);
        }
        places.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : b.Y.CompareTo(a.Y));
    }

    static Vector2 SizeOf(SceneObject o)
    {
        var r = o.GetComponent<SpriteRenderer>();
        if (r != null && r.sprite != null) { var b = r.bounds; return new Vector2(b.size.X, b.size.Y); }
        var c = o.GetComponent<Collider2D>();
        if (c != null) { var b = c.bounds; return new Vector2(b.size.X, b.size.Y); }
        return Vector2.One;
    }

    // ------------------------------------------------------------------ lifting

    void Lift(IPlayablePiece piece)
    {
        Drop();
        Lifted = piece;
        // A lifted piece holds still (its wobble or breath would fight its new size).
        var idle = piece.gameObject.GetComponent<AnimationController>();
        liftStoppedIdle = idle is { IsAnimating: true };
        if (liftStoppedIdle) idle!.StopWobble();
        liftRestScale = piece.gameObject.transform.localScale;
        piece.gameObject.transform.localScale = liftRestScale * LiftScale;
    }

    /// <summary>Puts the lifted piece back to its own size (before a scripted move takes it, so it looks as under a finger).</summary>
    void Drop()
    {
        if (Lifted == null) return;
        if (!Lifted.gameObject.IsDestroyed)
        {
            Lifted.gameObject.transform.localScale = liftRestScale;
            if (liftStoppedIdle) Lifted.gameObject.GetComponent<AnimationController>()?.StartWobble();
        }
        Lifted = null;
    }

    // ------------------------------------------------------------------ the scripted move

    /// <summary>
    /// A press on the piece, a nudge so the piece takes up its place under the finger, a flight that
    /// puts the piece (not the finger) on the target, a frame's rest and the release. Without a target
    /// the piece is pressed and let go where it is, and goes back to its start as after any wrong drop.
    /// </summary>
    sealed class Gesture
    {
        SceneObject target = null!;
        IPlayablePiece? piece;
        Vector3? to;
        int phase;
        Vector2 pointerWorld, flightFrom, flightTo;
        float flown, waited;
        const float HolderWait = 1.5f;
        public bool Done { get; private set; }

        public static Gesture Carry(IPlayablePiece piece, Vector3? to) => new() { target = piece.gameObject, piece = piece, to = to };
        public static Gesture TapOn(SceneObject o) => new() { target = o };

        public void Step(PlayAssist a, InputFrame frame, Camera cam, float dt)
        {
            frame.Touches.Clear();
            if (target.IsDestroyed) { Release(frame, cam); return; }
            switch (phase)
            {
                case 0:
                    // A press waits while the view, or what holds the chosen thing, still slides to it.
                    // (A tap target's holder is waited for a moment at most, in case it never rests.)
                    waited += dt;
                    if (Tweens.IsMoving(cam.gameObject) || (piece == null && waited < HolderWait && (HolderMoving(target) || Sliding()))) { frame.PointerHeld = false; return; }
                    if (Grip(a.world, cam, target) is not Vector2 grip) { Done = true; frame.PointerHeld = false; return; }
                    pointerWorld = grip;
                    Hold(frame, cam);
                    phase = piece == null ? 4 : 1;
                    return;
                case 1:
                    // One pixel, so a drag handler that waits for movement moves the piece under the finger.
                    var s = Screen(cam, pointerWorld) + new Vector2(1, 0);
                    pointerWorld = cam.ScreenToWorld(s);
                    Hold(frame, cam);
                    phase = 2;
                    return;
                case 2:
                    if (piece!.IsHome || to is not Vector3 dest) { phase = 4; Hold(frame, cam); return; }
                    var p = target.transform.position;
                    var carry = new Vector2(p.X, p.Y) - pointerWorld;
                    flightFrom = pointerWorld;
                    flightTo = new Vector2(dest.X, dest.Y) - carry;
                    flown = 0;
                    phase = 3;
                    goto case 3;
                case 3:
                    flown += dt;
                    float t = Math.Clamp(flown / FlightSeconds, 0, 1);
                    float eased = 1 - (1 - t) * (1 - t);
                    pointerWorld = Vector2.Lerp(flightFrom, flightTo, eased);
                    Hold(frame, cam);
                    if (t >= 1 || piece!.IsHome) phase = 4;
                    return;
                case 4:
                    Hold(frame, cam);
                    phase = 5;
                    return;
                default:
                    Release(frame, cam);
                    return;
            }
        }

        void Hold(InputFrame frame, Camera cam)
        {
            frame.PointerPosition = Screen(cam, pointerWorld);
            frame.PointerHeld = true;
        }

        void Release(InputFrame frame, Camera cam)
        {
            frame.PointerPosition = Screen(cam, pointerWorld);
            frame.PointerHeld = false;
            Done = true;
        }

        static Vector2 Screen(Camera cam, Vector2 world)
        {
            var s = cam.WorldToScreenPoint(new Vector3(world, 0));
            return new Vector2(s.X, s.Y);
        }

        Vector2? lastMiddle;

        /// <summary>An interface element still on its way across the screen (a panel sliding in).</summary>
        bool Sliding()
        {
            if (target.GetComponent<UIRect>() is not { } rect) return false;
            var m = ScanButton.Middle(rect);
            bool moved = lastMiddle is not Vector2 before || Vector2.DistanceSquared(before, m) > 0.25f;
            lastMiddle = m;
            return moved;
        }

        static bool HolderMoving(SceneObject o)
        {
            for (var t = o.transform; t != null; t = t.parent)
                if (Tweens.IsMoving(t.gameObject)) return true;
            return false;
        }

        /// <summary>
        /// A point of the object where a press reaches it, in world units: an interface element's
        /// middle when it is topmost there; else a point of its collider on top, no interface over it.
        /// </summary>
        public static Vector2? Grip(World world, Camera cam, SceneObject o)
        {
            if (o.GetComponent<UIRect>() is { } rect)
                return ScanButton.Reaches(o) ? cam.ScreenToWorld(ScanButton.PressPoint(o, rect)) : null;
            var c = o.GetComponent<Collider2D>();
            if (c == null) return null;
            var b = c.bounds;
            var centre = new Vector2(b.center.X, b.center.Y);
            var half = new Vector2(b.size.X, b.size.Y) * 0.35f;
            ReadOnlySpan<Vector2> tries = [Vector2.Zero, new(-1, 0), new(1, 0), new(0, 1), new(0, -1), new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)];
            foreach (var d in tries)
            {
                var p = centre + d * half;
                if (world.Physics.TopmostColliderAt(p) != c) continue;
                if (world.UI.IsPointerOverUI(Screen(cam, p))) continue;
                return p;
            }
            return null;
        }
    }
}
