/*
 * Checks what the draw list holds for sprites and interface elements, and how buttons, sliders and
 * canvas groups answer a pointer. The scene objects are not handed a world, so each test creates
 * its TestWorld first, builds the objects and runs a frame. It then reads BuildDrawList or sends
 * pointer events through the host, and compares corners, tints or listener calls. Corners are in
 * screen pixels with y upwards; on an unturned item C0 to C3 run bottom-left, bottom-right,
 * top-right, top-left.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Hosting;

namespace Kavrolin.Engine.Tests;

public class DrawAndUITests
{
    /// <summary>
    /// A property, so every use gets a new sprite: 100 by 100 design pixels about a centred pivot
    /// at 100 pixels to the unit, which makes it one world unit wide. The tests read draw items,
    /// not colours, so a one-pixel picture is enough.
    /// </summary>
    static Sprite Square => new("sq", 100, 100, new Vector2(0.5f, 0.5f), 100, new RgbaImage(1, 1, new byte[4]));

    static SceneObject Sprite(string name, Vector3 pos, string layer = "Default", int order = 0)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.AddComponent<SpriteRenderer>(r => { r.sprite = Square; r.sortingLayerName = layer; r.sortingOrder = order; });
        return o;
    }

    /// <summary>
    /// The layer is compared before the order, so background goes first in spite of its order of
    /// 100, and front0 goes last though it was created first. Inside Default, order 5 comes after
    /// 0, z = 3 is farther away and drawn before z = 0, and the two equal sprites keep their
    /// creation order.
    /// </summary>
    [Fact]
    public void Sprites_draw_by_layer_then_order_then_depth_then_creation()
    {
        using var t = new TestWorld();
        Sprite("front0", Vector3.Zero, "front");
        Sprite("default5", Vector3.Zero, order: 5);
        Sprite("default0far", new Vector3(0, 0, 3));
        Sprite("default0nearA", Vector3.Zero);
        Sprite("default0nearB", Vector3.Zero);
        Sprite("background", Vector3.Zero, "Background", 100);
        var hidden = Sprite("hidden", Vector3.Zero);
        // An inactive object must leave no item, so its name is missing from the expected list.
        hidden.SetActive(false);
        t.Host.Frame();
        var names = t.World.BuildDrawList().Items.Where(i => !i.IsUI).Select(i => i.Owner!.name);
        Assert.Equal(["background", "default0far", "default0nearA", "default0nearB", "default5", "front0"], names);
    }

    [Fact]
    public void A_sprite_is_drawn_under_its_full_world_transform()
    {
        using var t = new TestWorld();
        // At x = 1 the centre is 960 + 100 = 1060 across and 540 up; half the sprite is 50 px,
        // which gives the corners (1010, 490) and (1110, 590).
        var o = Sprite("s", new Vector3(1, 0, 0));
        t.Host.Frame();
        var item = t.World.BuildDrawList().Items.Single();
        // 1 unit = 100 px on the 1920-wide screen showing 19.2 units; origin in the middle.
        Approx.Equal(new Vector3(1010, 490, 0), new Vector3(item.C0, 0), 0.01f);
        Approx.Equal(new Vector3(1110, 590, 0), new Vector3(item.C2, 0), 0.01f);

        // No frame runs between a turn and the next list, so BuildDrawList has to use the
        // transform as it is at the call.
        o.transform.localEulerAngles = new Vector3(0, 60, 0); // turned about y: narrows to cos 60° = half
        item = t.World.BuildDrawList().Items.Single();
        Approx.Equal(50f, item.C1.X - item.C0.X, 0.01f);
        Approx.Equal(100f, item.C3.Y - item.C0.Y, 0.01f);

        // About the centre (1060, 540) a quarter turn takes the offset (-50, -50) to (50, -50), so
        // C0 follows the sprite's own corner.
        o.transform.localEulerAngles = new Vector3(0, 0, 90);
        item = t.World.BuildDrawList().Items.Single();
        Approx.Equal(new Vector3(1110, 490, 0), new Vector3(item.C0, 0), 0.01f); // bottom-left went to the bottom-right

        // The helper method named Sprite hides the type in an expression like this one, hence the
        // full global name. A renderer with an empty sprite must add no item.
        o.GetComponent<SpriteRenderer>()!.sprite = global::Kavrolin.Engine.Rendering.Sprite.Empty("none");
        Assert.Empty(t.World.BuildDrawList().Items);
    }

    /// <summary>
    /// The button is 200 by 100 and centred on (200, 100), so it covers 100 to 300 across and 50 to
    /// 150 up on the 1080 px screen. The presses at (150, 75) depend on these numbers.
    /// </summary>
    static (SceneObject canvas, UIButton button, UIImage image) Ui()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var b = new SceneObject("Button", canvasObj);
        b.AddComponent<UIRect>(r => r.At(new Vector2(0, 0), new Vector2(200, 100), new Vector2(200, 100)));
        var img = b.AddComponent<UIImage>(i => i.sprite = Square);
        var button = b.AddComponent<UIButton>();
        return (canvasObj, button, img);
    }

    [Fact]
    public void Buttons_click_on_release_over_them_and_the_hit_test_sees_interface_elements()
    {
        using var t = new TestWorld();
        var (canvas, button, _) = Ui();
        int clicks = 0;
        button.AddListener(() => clicks++);
        t.Host.Frame();
        // The canvas matches the 1080 px height, so reference pixels are screen pixels here.
        Assert.True(t.World.UI.IsPointerOverUI(new Vector2(150, 75)));
        Assert.False(t.World.UI.IsPointerOverUI(new Vector2(400, 75)));

        t.Host.TapScreen(new Vector2(150, 75));
        Assert.Equal(1, clicks);
        t.Host.PointerDownAtScreen(new Vector2(150, 75));
        t.Host.PointerMoveToScreen(new Vector2(800, 600));
        t.Host.PointerUp();
        Assert.Equal(1, clicks); // released elsewhere

        // The group sits on the canvas, and its settings reach the button below it.
        var group = canvas.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        Assert.False(t.World.UI.IsPointerOverUI(new Vector2(150, 75)));
        // Hit testing is turned on again first, so that the missing click can only come from
        // interactable.
        group.blocksRaycasts = true;
        group.interactable = false;
        t.Host.TapScreen(new Vector2(150, 75));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Group_opacity_fades_the_subtree_and_the_canvas_scales_with_the_screen_height()
    {
        using var t = new TestWorld();
        var (canvas, _, _) = Ui();
        canvas.AddComponent<CanvasGroup>().alpha = 0.5f;
        t.Host.Frame();
        var item = t.World.BuildDrawList().Items.Single(i => i.IsUI);
        Assert.Equal(0.5f, item.Tint.a);
        Approx.Equal(new Vector3(100, 50, 0), new Vector3(item.C0, 0));
        // Half the height halves the canvas scale, and the list follows the new size without
        // another frame.
        t.World.Screen.Resize(960, 540);
        item = t.World.BuildDrawList().Items.Single(i => i.IsUI);
        Approx.Equal(new Vector3(50, 25, 0), new Vector3(item.C0, 0));
    }

    [Fact]
    public void A_slider_follows_presses_along_it_and_tells_its_listeners()
    {
        using var t = new TestWorld();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var so = new SceneObject("Slider", canvasObj);
        // The slider runs from 600 - 200 = 400 to 800, so a press at x = 500 gives (500 - 400) /
        // 400 = 0.25, and x = 300 is held at 0.
        so.AddComponent<UIRect>(r => r.At(new Vector2(0, 0), new Vector2(600, 500), new Vector2(400, 60)));
        so.AddComponent<UIImage>(i => i.sprite = Square);
        var slider = so.AddComponent<UISlider>();
        var heard = new List<float>();
        slider.onValueChanged += heard.Add;
        t.Host.Frame();
        t.Host.PointerDownAtScreen(new Vector2(500, 500));  // a quarter along
        t.Host.PointerMoveToScreen(new Vector2(300, 500));  // past the left end
        t.Host.PointerUp();
        // Letting go must not call the listener a third time.
        Assert.Equal([0.25f, 0f], heard);
        slider.SetValueWithoutNotify(0.8f);
        Assert.Equal(2, heard.Count);
        Assert.Equal(0.8f, slider.value);
    }

    [Fact]
    public void A_sprite_whose_picture_covers_part_of_it_is_drawn_there_mirrored_with_it_and_in_the_interface_too()
    {
        using var t = new TestWorld();
        // 100 x 100 design pixels; the picture holds the middle of the left half.
        var partial = new Sprite("part", 100, 100, new Vector2(0.5f, 0.5f), 100, new RgbaImage(1, 1, new byte[4]), new ImageArea(0.1f, 0.25f, 0.5f, 0.75f));
        var o = new SceneObject("s");
        var r = o.AddComponent<SpriteRenderer>(x => x.sprite = partial);
        t.Host.Frame();
        var item = t.World.BuildDrawList().Items.Single();
        // The whole sprite would span 910..1010 across and 490..590 up the test screen.
        Approx.Equal(new Vector3(920, 515, 0), new Vector3(item.C0, 0), 0.01f);
        Approx.Equal(new Vector3(960, 565, 0), new Vector3(item.C2, 0), 0.01f);
        // Mirrored about the pivot at 960, the span 920 to 960 becomes 960 to 1000. C0 stays the
        // lower left corner on the screen; the picture itself is mirrored by swapping the u
        // values.
        r.flipX = true;
        item = t.World.BuildDrawList().Items.Single();
        Approx.Equal(new Vector3(960, 515, 0), new Vector3(item.C0, 0), 0.01f);
        Approx.Equal(new Vector3(1000, 565, 0), new Vector3(item.C2, 0), 0.01f);
        Assert.Equal((1f, 0f), (item.Uv0.X, item.Uv1.X));
        o.SetActive(false);

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var b = new SceneObject("Image", canvasObj);
        // With its pivot at (0, 0) the rectangle starts in the screen's corner, so the area 0.1 to
        // 0.5 by 0.25 to 0.75 of 200 px comes to 20 to 100 across and 50 to 150 up.
        b.AddComponent<UIRect>(x => x.At(new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 200), new Vector2(0, 0)));
        b.AddComponent<UIImage>(i => i.sprite = partial);
        t.Host.Frame();
        var ui = t.World.BuildDrawList().Items.Single(i => i.IsUI);
        Approx.Equal(new Vector3(20, 50, 0), new Vector3(ui.C0, 0), 0.01f);
        Approx.Equal(new Vector3(100, 150, 0), new Vector3(ui.C2, 0), 0.01f);
        Assert.Equal((Vector2.Zero, Vector2.One), (ui.Uv0, ui.Uv1));
    }
}
