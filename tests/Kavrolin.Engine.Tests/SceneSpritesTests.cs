/*
 * Follows sprite pictures through scene changes: made when a scene needs its folders, released
 * when the new scene does not list them, and made again on demand. The constructor writes four
 * tiny SVG files to a temporary assets folder, and Host starts a headless host on the map scene
 * with a rasterizer that counts its work. Tests then ask for the other scene, run frames and look
 * at the resource state, the counts and the sprite objects themselves. A gate in the rasterizer
 * can stall one folder, which lets a test observe the time while background work is still pending.
 */
using System.Collections.Concurrent;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Engine.Tests;

/// <summary>Each scene's sprites are made when it is asked for and let go when no scene in use shows them.</summary>
public sealed class SceneSpritesTests : IDisposable
{
    /// <summary>Makes a small picture for every sprite, counting them; a gate can hold back one folder.</summary>
    sealed class CountingRasterizer : ISpriteRasterizer
    {
        public readonly ConcurrentDictionary<string, int> Made = new();
        /// <summary>
        /// Null means nothing waits. A test sets both gate fields before it creates the host, so
        /// they are in place when the first sprite is made.
        /// </summary>
        public ManualResetEventSlim? Gate;
        public string GatedFolder = "";

        public Sprite Rasterize(string name, string svgPath, float scale)
        {
            // The wait gives up after 10 s, so a gate that is never opened slows a test down but
            // cannot hang it.
            if (Gate != null && name.StartsWith(GatedFolder, StringComparison.Ordinal)) Gate.Wait(TimeSpan.FromSeconds(10));
            // Counted after the gate, so a sprite still held back has no entry yet. The concurrent
            // dictionary allows for calls from background threads.
            Made.AddOrUpdate(name, 1, (_, n) => n + 1);
            var info = SvgInfo.Read(svgPath);
            // Size, pivot and scale come from the real file, while the picture is a blank 2×2 one:
            // 4 pixels of 4 bytes make the 16.
            return new Sprite(name, info.Width, info.Height, info.Pivot, info.PixelsPerUnit, new RgbaImage(2, 2, new byte[16]));
        }
    }

    readonly string assets = Directory.CreateTempSubdirectory("kavrolin-assets-").FullName;
    readonly CountingRasterizer rasterizer = new();

    public SceneSpritesTests()
    {
        Log.ToConsole = false;
        foreach (var path in new[] { "Puzzle/piece", "Puzzle/board", "Map/button", "Shared/hand" })
        {
            var file = Path.Combine(assets, "Sprites", path + ".svg");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'/>");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs as a scene's builder, so the camera and objects land in the scene being opened. Each
    /// object is named after its sprite path.
    /// </summary>
    static void Shows(params string[] sprites)
    {
        TestWorld.MakeCamera();
        foreach (var s in sprites)
            new SceneObject(s).AddComponent<SpriteRenderer>(r => r.sprite = Resources.LoadSprite(s));
    }

    HeadlessHost Host(bool background = false)
    {
        var host = new HeadlessHost(assets, w =>
        {
            // The shared folder is given once as "Shared" and once as "Sprites/Shared"; both must
            // mean the same folder, or the hand would not survive the change of scene.
            w.RegisterScene("Map", () => Shows("Sprites/Map/button", "Sprites/Shared/hand"), "Map", "Shared");
            w.RegisterScene("Puzzle", () => Shows("Sprites/Puzzle/board", "Sprites/Shared/hand"), "Puzzle", "Sprites/Shared");
        }, sprites: rasterizer, sceneSpritesInBackground: background);
        // Opens the map at once, even with background making on, so each test starts with the
        // map's sprites present.
        host.World.LoadSceneNow("Map");
        host.Frame();
        return host;
    }

    [Fact]
    public void A_scene_s_sprites_are_made_when_it_opens_and_let_go_after_it_closes()
    {
        using var host = Host();
        var res = host.World.Resources;
        Assert.True(res.IsSpriteMade("Sprites/Map/button"));
        // A piece that belongs to the other scene has not even been attempted.
        Assert.False(rasterizer.Made.ContainsKey("Sprites/Puzzle/piece"));
        var hand = res.LoadSprite("Sprites/Shared/hand");
        var handImage = hand.Image;
        var button = res.LoadSprite("Sprites/Map/button");
        var buttonImage = button.Image!;

        host.World.LoadScene("Puzzle");
        host.Frame();
        Assert.Equal("Puzzle", host.SceneName);
        // Every sprite of its folders, the ones no object shows yet too.
        Assert.True(res.IsSpriteMade("Sprites/Puzzle/piece") && res.IsSpriteMade("Sprites/Puzzle/board"));
        // The map's own picture is let go; the shared one is kept as it is.
        Assert.True(button.Freed);
        Assert.Null(button.Image);
        Assert.True(buttonImage.Retired);
        Assert.Same(handImage, hand.Image);
        // A count of 1 together with the same image object shows the shared picture was neither
        // dropped nor made twice.
        Assert.Equal(1, rasterizer.Made["Sprites/Shared/hand"]);

        host.World.LoadScene("Map");
        host.Frame();
        // Back on the map: the same sprite object with a new picture; the puzzle's let go.
        Assert.Same(button, res.LoadSprite("Sprites/Map/button"));
        Assert.NotNull(button.Image);
        Assert.False(button.Freed);
        // One making for each time the map opened. The sprite object keeps its identity, so
        // references held elsewhere see the new picture.
        Assert.Equal(2, rasterizer.Made["Sprites/Map/button"]);
        Assert.False(res.IsSpriteMade("Sprites/Puzzle/board"));
    }

    [Fact]
    public void In_the_background_the_current_scene_goes_on_until_the_next_one_s_sprites_are_made()
    {
        rasterizer.Gate = new ManualResetEventSlim(false);
        rasterizer.GatedFolder = "Sprites/Puzzle/";
        using var host = Host(background: true);
        host.World.LoadScene("Puzzle");
        // Ten frames with the gate shut: the request stays pending, and the map keeps both its
        // place and its pictures.
        host.RunFrames(10);
        Assert.Equal("Map", host.SceneName);
        Assert.NotNull(host.World.Resources.LoadSprite("Sprites/Map/button").Image);

        rasterizer.Gate.Set();
        // Readiness comes from another thread, so it is polled for up to 5 s. The switch itself
        // happens in the frame that follows.
        Assert.True(SpinWait.SpinUntil(() => host.World.Resources.IsSceneReady("Puzzle"), 5000));
        host.Frame();
        Assert.Equal("Puzzle", host.SceneName);
        Assert.True(host.World.Resources.IsSpriteMade("Sprites/Puzzle/piece"));
    }

    [Fact]
    public void A_picture_let_go_while_something_still_holds_its_sprite_comes_back_when_it_is_drawn()
    {
        using var host = Host();
        var button = host.World.Resources.LoadSprite("Sprites/Map/button");
        host.World.LoadScene("Puzzle");
        host.Frame();
        Assert.True(button.Freed);
        // A prototype built on the map keeps the sprite and is cloned in the puzzle.
        new SceneObject("keepsake").AddComponent<SpriteRenderer>(r => r.sprite = button);
        // Building the draw list is what notices the missing picture and asks for it again, so
        // this call must come before the wait.
        host.World.BuildDrawList();
        Assert.True(SpinWait.SpinUntil(() => !button.Freed && button.Image != null, 5000));
        Assert.Contains(host.World.BuildDrawList().Items, i => i.Owner?.name == "keepsake");
    }
}
