using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;

namespace Kavrolin.Engine.Hosting;

/// <summary>Turns a world's sprites and interface into the frame's draw list (see <see cref="WorldHosting"/>).</summary>
sealed class WorldDrawing(World world)
{
    readonly List<(SpriteRenderer r, int layer, float z)> sortScratch = new();

    /// <summary>Builds the draw list of the current frame for the main camera.</summary>
    public DrawList Build(DrawList? reuse = null)
    {
        var list = reuse ?? new DrawList();
        list.Items.Clear();
        var screen = world.Screen;
        list.Width = screen.width;
        list.Height = screen.height;
        var cam = world.MainCamera;
        if (cam != null) list.ClearColor = cam.backgroundColor;

        if (cam != null)
        {
            sortScratch.Clear();
            foreach (var c in world.LiveComponents)
            {
                if (c is not SpriteRenderer r || !r.isActiveAndEnabled || r.sprite == null || r.sprite.IsEmpty) continue;
                if (r.sprite.Freed) { world.Resources.Revive(r.sprite); continue; }
                // Nothing that cannot be seen is drawn: no picture, fully transparent.
                if (r.sprite.Image == null || r.color.a <= 0) continue;
                sortScratch.Add((r, world.SortingLayers.IndexOf(r.sortingLayerName), r.transform.position.Z));
            }
            sortScratch.Sort(static (a, b) =>
            {
                int k = a.layer.CompareTo(b.layer);
                if (k != 0) return k;
                k = a.r.sortingOrder.CompareTo(b.r.sortingOrder);
                if (k != 0) return k;
                k = b.z.CompareTo(a.z); // farther (larger z) first
                if (k != 0) return k;
                return a.r.gameObject.creationIndex.CompareTo(b.r.gameObject.creationIndex);
            });
            foreach (var (r, _, _) in sortScratch)
            {
                var item = SpriteItem(r, cam);
                if (Visible(item, list.Width, list.Height)) list.Items.Add(item);
            }
        }
        int firstUi = list.Items.Count;
        world.UI.AppendDrawItems(world, list.Items);
        // Interface quads with nothing to show or outside the screen are dropped too.
        int kept = firstUi;
        for (int i = firstUi; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            if (item.Image != null && item.Tint.a > 0 && Visible(item, list.Width, list.Height)) list.Items[kept++] = item;
        }
        list.Items.RemoveRange(kept, list.Items.Count - kept);
        return list;
    }

    /// <summary>The quad covers some area of the screen (not squashed flat, not wholly outside it).</summary>
    static bool Visible(in DrawItem item, int width, int height)
    {
        var a = item.C0; var b = item.C1; var c = item.C2; var d = item.C3;
        float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
        if (!(MathF.Abs(cross) > 1e-4f)) return false;
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return x1 > 0 && y1 > 0 && x0 < width && y0 < height;
    }

    static DrawItem SpriteItem(SpriteRenderer r, Camera cam)
    {
        var s = r.sprite!;
        var (min, max) = s.LocalRect;
        var size = max - min;
        var m = r.transform.localToWorldMatrix;
        Vector2 P(float x, float y)
        {
            var w = Vector3.Transform(new Vector3(x, y, 0), m);
            var sp = cam.WorldToScreenPoint(w);
            return new Vector2(sp.X, sp.Y);
        }
        // The quad covers the part of the sprite its picture holds, mirrored with the sprite when flipped.
        var a = s.Area;
        float a0 = r.flipX ? 1 - a.U1 : a.U0, a1 = r.flipX ? 1 - a.U0 : a.U1;
        float b0 = r.flipY ? 1 - a.V1 : a.V0, b1 = r.flipY ? 1 - a.V0 : a.V1;
        float x0 = min.X + a0 * size.X, x1 = min.X + a1 * size.X;
        float top = max.Y - b0 * size.Y, bottom = max.Y - b1 * size.Y;
        float u0 = r.flipX ? 1 : 0, u1 = r.flipX ? 0 : 1;
        float v0 = r.flipY ? 1 : 0, v1 = r.flipY ? 0 : 1;
        Vector2 c0 = P(x0, bottom), c1 = P(x1, bottom), c2 = P(x1, top), c3 = P(x0, top);
        // An upright quad lies on whole pixels: its texels meet the screen's pixels as they were drawn,
        // and a slow drift (clouds, a balloon) changes the frame only when it has moved a whole pixel.
        if (c0.Y == c1.Y && c0.X == c3.X)
        {
            var snap = new Vector2(MathF.Round(c0.X), MathF.Round(c0.Y)) - c0;
            c0 += snap; c1 += snap; c2 += snap; c3 += snap;
        }
        return new DrawItem
        {
            Image = s.Image,
            C0 = c0, C1 = c1, C2 = c2, C3 = c3,
            Uv0 = new Vector2(u0, v0), Uv1 = new Vector2(u1, v1),
            Tint = r.color,
            Owner = r.gameObject,
        };
    }
}
