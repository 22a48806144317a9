/*
 * Runs the game from its splash scene and checks three things: when the menu opens, when the logo
 * sound plays, and that the data and sound services exist once and outlive the scene change. Each
 * test starts its own GameHost and steps its clock to just before or after the moment in question.
 */
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Tests;

public class StartupTests
{
    [Fact]
    public void The_menu_opens_after_six_seconds_not_earlier_and_the_services_survive()
    {
        using var g = new GameHost();
        g.Host.RunFor(5.9);
        Assert.Equal("Startup", g.Host.SceneName);
        // The data is ready while the splash is still showing, so the menu does not open on a
        // half-loaded service.
        Assert.True(World.Current.GetService<DataController>()!.IsReady);
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == "Menu", 1));
        Assert.InRange(g.Host.Time, 6.0, 6.1);
        Assert.False(World.Current.GetService<DataController>()!.IsDestroyed);
        Assert.False(World.Current.GetService<SoundManager>()!.IsDestroyed);
        Assert.NotNull(SceneObject.Find("DataController"));
        // The splash scene's own objects go with it, unlike the services checked above.
        Assert.Null(SceneObject.Find("StartupManager"));
        Assert.Null(SceneObject.Find("Logo"));
        Assert.NotNull(World.Current.GetService<MenuController>());
    }

    [Fact]
    public void The_logo_sound_starts_seven_tenths_of_a_second_after_the_animation_asks_for_it()
    {
        using var g = new GameHost();
        Assert.True(g.Host.RunUntil(() => g.Host.SoundsNamed("Logo").Any(), 3));
        var channel = SceneObject.Find("SoundManager/audioSource")!.GetComponent<AudioChannel>()!;
        var req = g.Host.SoundsNamed("Logo").Single();
        Assert.Equal((SoundAction.PlayDelayed, "audioSource"), (req.Action, req.Channel));
        // The jingle waits 0.7 s on its channel, then plays from its start.
        g.Host.RunFor(0.65);
        Assert.Equal(0f, channel.time);
        // 0.65 + 0.35 = 1.0 s since the request; less the 0.7 s delay, the clip should be 0.3 s
        // in.
        g.Host.RunFor(0.35);
        Assert.InRange(channel.time, 0.25f, 0.35f);
        g.Host.RunFor(2);
        var anim = SceneObject.Find("Logo")!.GetComponent<LogoAnimation>()!;
        var asked = anim.calls.Single(c => c.hook == "PlaySound").at;
        // The request carries the time of the animation's own call, so the 0.7 s wait belongs to
        // the channel and not to the animation.
        Assert.Equal(asked, req.Time, 6);
        Assert.Equal("Logo", channel.clip?.name);
        Assert.Equal(["ChangeLayer(-1)", "PlaySound", "ChangeLayer(5)"], anim.calls.Select(c => c.hook));
        Assert.Equal(5, SceneObject.Find("Logo/star")!.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void A_second_copy_of_a_service_removes_itself_and_the_first_keeps_its_state()
    {
        using var g = new GameHost();
        g.Host.RunFor(0.5);
        var first = World.Current.GetService<DataController>()!;
        // A mark on the first instance, to show at the end that the copy did not reset or replace
        // its state.
        first.sceneName = "Bridge";
        var sm = World.Current.GetService<SoundManager>()!;
        var copy = new SceneObject("DataController copy");
        copy.AddComponent<DataController>();
        var copy2 = GameServices.BuildSoundManager();
        // No frame has run since the copies were made, so they must remove their objects while
        // being set up.
        Assert.True(copy.IsDestroyed);
        Assert.True(copy2.IsDestroyed);
        Assert.Same(first, World.Current.GetService<DataController>());
        Assert.Same(sm, World.Current.GetService<SoundManager>());
        Assert.Equal("Bridge", first.sceneName);
    }
}
