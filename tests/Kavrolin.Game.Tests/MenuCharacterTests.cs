/*
 * Checks the four characters of the main menu and the blinking of eyelids. Each test opens the
 * menu through MenuHost.Open on its first-entry screen and, for the characters, taps the middle of
 * a collider and follows the moving part, the sounds and the collider through the host's clock.
 * The bear, monkey and wolf rows share one rule, a collider that is off while the animation plays;
 * the rat instead accepts taps during its swing and queues one more.
 */
using System.Numerics;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;

namespace Kavrolin.Game.Tests;

public class MenuCharacterTests
{
    // The map camera's remembered place is static: leave it as a fresh start would.

    static Vector2 Body(SceneObject character) => PuzzlePlay.XY(character.GetComponent<BoxCollider2D>()!.bounds.center);

    /// <summary>
    /// Brings an angle into -180 (included) to 180 (excluded), so that a small backward turn reads
    /// as a small negative number: 350 + 540 = 890, 890 % 360 = 170, 170 - 180 = -10.
    /// </summary>
    static float Signed(float degrees) => ((degrees % 360) + 540) % 360 - 180;

    static (Vector3 pos, Quaternion rot) Pose(SceneObject o) => (o.transform.localPosition, o.transform.localRotation);

    /// <summary>
    /// The length is the whole animation in seconds, from the press until the collider is on again;
    /// the channel is the audio source that must play the clip.
    /// </summary>
    [Theory]
    [InlineData("ayi", "hamburger", "eating", "audioSource", 3.6)]
    [InlineData("maymun", "maymunKol", "boyama", "audioSource", 4.8)]
    [InlineData("kurt", "kurtkol", "drill", "audioSource2", 1.08)]
    public void A_tap_plays_the_character_s_animation_once_taps_meanwhile_do_nothing_and_a_later_tap_plays_it_again(
        string character, string part, string clip, string channel, double length)
    {
        using var g = MenuHost.Open();
        var body = g.Host.Find(character)!;
        var moving = body.FindChild(part)!;
        var rest = Pose(moving);
        var collider = body.GetComponent<BoxCollider2D>()!;

        g.Host.Tap(Body(body));
        // Tap has run frames by the time it returns, so the start of the animation is taken as two
        // frames earlier.
        double tapped = g.Host.Time - 2 * g.Host.FrameTime;
        Assert.False(collider.enabled);
        g.Host.RunFor(0.4);
        Assert.NotEqual(rest, Pose(moving));
        // This tap meets a disabled collider. The Single below fails if it started the clip a
        // second time.
        g.Host.Tap(Body(body));

        Assert.True(g.Host.RunUntil(() => collider.enabled, length + 1));
        Assert.Equal(channel, g.Host.SoundsNamed(clip).Single(s => s.Action == SoundAction.Play).Channel);
        Assert.InRange(g.Host.Time - tapped, length - 0.02, length + 0.05);
        Assert.True(Vector3.Distance(rest.pos, moving.transform.localPosition) < 1e-3);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.99999 leaves about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(rest.rot, moving.transform.localRotation)) > 0.99999f);
        g.Host.Tap(Body(body));
        g.Host.RunFor(1.5);
        Assert.Equal(2, g.Host.SoundsNamed(clip).Count(s => s.Action == SoundAction.Play));
    }

    [Fact]
    public void The_bear_lifts_the_hamburger_to_its_mouth_the_crumbs_fly_from_1_3_s_until_it_is_down_and_the_chewing_ends_the_sound()
    {
        using var g = MenuHost.Open();
        var bear = g.Host.Find("ayi")!;
        var hamburger = bear.FindChild("hamburger")!;
        float restY = hamburger.transform.localPosition.Y;
        g.Host.PointerDown(Body(bear));
        double t0 = g.Host.Time;
        g.Host.PointerUp();
        Assert.True(g.Host.RunUntil(() => g.Host.Find("HamburgerCrumbs(Clone)") != null, 2));
        Assert.InRange(g.Host.Time - t0, 1.29, 1.33);
        var eating = g.Host.SoundsNamed("eating").Single();
        // The sound must start in the very frame in which the crumbs appear.
        Assert.Equal(g.Host.Time, eating.Time, 3);
        // Runs only what is left up to 1.8 s after the press, about 0.5 s into the chewing.
        g.Host.RunFor(1.8 - (g.Host.Time - t0));
        Assert.Equal(0.11f, hamburger.transform.localPosition.Y, 2); // at the mouth
        Assert.True(g.Host.Find("crumb") != null, "crumbs are flying");
        Assert.True(g.Host.RunUntil(() => g.Host.Sounds.Any(s => s.Channel == "audioSource" && s.Action == SoundAction.Stop), 2));
        Assert.InRange(g.Host.Time - t0, 2.29, 2.34); // 1.3 s, then four 0.25 s chews
        Assert.True(g.Host.RunUntil(() => g.Host.Find("HamburgerCrumbs(Clone)") == null, 2));
        // The crumb source goes when the hamburger is down again, at the 3.6 s that the bear's
        // whole animation takes.
        Assert.InRange(g.Host.Time - t0, 3.58, 3.64);
        Assert.Equal(restY, hamburger.transform.localPosition.Y, 3);
        // Crumbs already in flight outlive their source, so they get a second to vanish.
        g.Host.RunFor(1);
        Assert.Null(g.Host.Find("crumb"));
    }

    [Fact]
    public void The_rat_knocks_at_the_blow_of_every_swing_and_a_tap_during_a_swing_gives_one_more_swing()
    {
        using var g = MenuHost.Open();
        var rat = g.Host.Find("fare")!;
        var arm = rat.FindChild("fareKol")!;
        float rest = arm.transform.localEulerAngles.Z;
        g.Host.PointerDown(Body(rat));
        double t0 = g.Host.Time;
        g.Host.PointerUp();
        g.Host.RunFor(0.2);
        // At 0.2 s the arm is still on its 0.28 s way up, which is a negative turn; the sound
        // belongs to the blow at 0.4 s, so none is heard yet.
        Assert.True(Signed(arm.transform.localEulerAngles.Z - rest) < -30, "the hammer is raised");
        Assert.Empty(g.Host.SoundsNamed("hammer"));
        // Two taps in one swing must not add up: the total below is 2 knocks, the first swing and
        // one queued swing, not 3.
        g.Host.Tap(Body(rat));
        g.Host.Tap(Body(rat));
        g.Host.RunFor(2);
        var knocks = g.Host.SoundsNamed("hammer").ToList();
        Assert.Equal(2, knocks.Count);
        Assert.All(knocks, k => Assert.Equal("audioSource3", k.Channel));
        Assert.InRange(knocks[0].Time - t0, 0.37, 0.42); // 0.28 s up, 0.12 s down
        Assert.InRange(knocks[1].Time - knocks[0].Time, 0.6, 0.66);
        Assert.True(rat.GetComponent<BoxCollider2D>()!.enabled);
        // After both swings the arm is back at its resting angle, so repeated swings do not let it
        // drift.
        Assert.Equal(0, Signed(arm.transform.localEulerAngles.Z - rest), 3);
    }

    [Fact]
    public void A_tap_on_a_character_through_a_dialog_does_nothing()
    {
        using var g = MenuHost.Open();
        MenuHost.CoverWithDialog();
        foreach (var name in new[] { "ayi", "maymun", "kurt", "fare" })
            g.Host.Tap(Body(g.Host.Find(name)!));
        g.Host.RunFor(2);
        Assert.DoesNotContain(g.Host.Sounds, s => s.Clip is "eating" or "boyama" or "drill" or "hammer");
        // The rat is left out because it can be tapped even while swinging, so its collider would
        // tell nothing.
        Assert.All(new[] { "ayi", "maymun", "kurt" }, n => Assert.True(g.Host.Find(n)!.GetComponent<BoxCollider2D>()!.enabled));
    }

    [Fact]
    public void An_eyelid_left_at_0_blinks_at_full_height_once_every_pause_plus_two_closings()
    {
        using var g = MenuHost.Open();
        var lid = new SceneObject("testLid");
        lid.transform.localScale = new Vector3(1, 0, 0);
        // The pause is 1 s and each closing or opening takes 0.2 s, so one blink follows another
        // after 1 + 2 × 0.2 = 1.4 s.
        lid.AddComponent<EyelidAnimation>(a => { a.rate = 1f; a.duration = 0.2f; a.scaleY = 0; });
        var closings = new List<double>();
        float peak = 0, last = 0;
        for (int i = 0; i < 60 * 5; i++)
        {
            g.Host.Frame();
            float y = lid.transform.localScale.Y;
            peak = Math.Max(peak, y);
            // Counts only the frame in which the lid rises past 0.999, so a lid that stays shut
            // for several frames is one closing.
            if (last < 0.999f && y >= 0.999f) closings.Add(g.Host.Time);
            last = y;
            Assert.Equal(1f, lid.transform.localScale.X);
        }
        Assert.Equal(1f, peak, 3);
        // Five seconds hold three full periods of 1.4 s, which take 4.2 s.
        Assert.True(closings.Count >= 3, $"{closings.Count} blinks");
        for (int i = 1; i < closings.Count; i++) Assert.Equal(1.4, closings[i] - closings[i - 1], 1);
        // Every character of the main menu has its lids, open to begin with.
        foreach (var name in new[] { "ayi", "maymun", "kurt", "fare" })
            Assert.NotNull(g.Host.Find(name)!.FindChild("gozkapagi")!.GetComponent<EyelidAnimation>());
    }
}
