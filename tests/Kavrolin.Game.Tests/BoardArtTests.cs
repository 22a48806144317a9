/*
 * Checks the picture files on disk against the shipped game data, which is parsed once and shared
 * by the tests. Paths come from the naming methods of BoardArt and are resolved by Svg, so the
 * tests look where those methods point. Centres turns destinations into canvas pixels for the
 * stamp and cut checks, while StartBox turns a piece's file and start place into a world box for
 * the layout check. The last two tests start a GameHost without a scene, because they look at
 * sprites held by a running world.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

/// <summary>The board's pictures against the shipped game data: every picture drawn, cut to its data and laid out in reach.</summary>
public class BoardArtTests
{
    static readonly GamingData Shipped =
        GameJson.Parse<GamingData>(File.ReadAllText(Path.Combine(GameHost.RealAssets, "Config", "configdata.json")))!;

    /// <summary>
    /// Takes a sprite path without extension, relative to the assets folder, as the BoardArt naming
    /// methods return it.
    /// </summary>
    static string Svg(string spritePath) => Path.Combine(GameHost.RealAssets, spritePath + ".svg");

    /// <summary>
    /// Gives at most two decimals with a point in every culture, so 123.456 becomes "123.46" and
    /// 250 stays "250". The text goes into the hash below, so another format would make every stamp
    /// differ.
    /// </summary>
    static string F(float f) => MathF.Round(f, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A picture's destinations on its 600-pixel canvas (x −3..3, y 2..−4 in world units).</summary>
    static List<Vector2> Centres(Shape s) =>
        s.shapePieces.Select(p => new Vector2(300 + 100 * p.DestX, 200 - 100 * p.DestY)).ToList();

    [Fact]
    public void Every_picture_of_the_game_data_has_its_art_its_two_backgrounds_and_one_piece_per_entry()
    {
        // A fixed count, so adding or removing a picture means changing it here and in the chooser
        // test.
        Assert.Equal(89, Shipped.shapes.Length);
        foreach (var s in Shipped.shapes)
        {
            Assert.True(File.Exists(Svg(BoardArt.PictureSprite(s.Category, s.Name))), $"{s.Name}: no picture");
            foreach (var level in BoardArt.Levels)
                Assert.True(File.Exists(Svg(BoardArt.BackgroundSprite(s.Category, s.Name, level))), $"{s.Name}: no {level} background");
            var dir = Path.Combine(GameHost.RealAssets, "Sprites", "Board", s.Category, s.Name);
            // Only file names that are whole numbers count as pieces, so the backgrounds may lie
            // in the same folder.
            var pieces = Directory.GetFiles(dir, "*.svg").Select(Path.GetFileNameWithoutExtension).Where(n => int.TryParse(n, out _)).ToList();
            // Both sides are sorted as text, so the order in which the folder is listed does not
            // matter, while a gap or a surplus number fails.
            Assert.Equal(Enumerable.Range(1, s.shapePieces.Count).Select(n => n.ToString()).Order(), pieces.Order());
            Assert.InRange(s.shapePieces.Count, 3, 6);
        }
    }

    [Fact]
    public void The_cut_pieces_and_backgrounds_were_made_from_the_current_pictures_and_data()
    {
        // The cutter stamps each file with a hash of the picture and its destinations; redraw or new
        // places without running tools/Kavrolin.BoardArt leave stale pieces, which this catches.
        foreach (var s in Shipped.shapes)
        {
            // The hashed text is the whole SVG followed by "|x,y" for each destination in data
            // order. A destination of (1, 0.5) lies at canvas point (400, 150) and adds
            // "|400,150".
            var text = new StringBuilder(File.ReadAllText(Svg(BoardArt.PictureSprite(s.Category, s.Name))));
            foreach (var c in Centres(s)) text.Append('|').Append(F(c.X)).Append(',').Append(F(c.Y));
            // Sixteen hex digits are the first 8 bytes of the hash, in lower case as in the stamp.
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16].ToLowerInvariant();
            var files = Enumerable.Range(1, s.shapePieces.Count).Select(n => BoardArt.PieceSprite(s.Category, s.Name, n))
                .Concat(BoardArt.Levels.Select(l => BoardArt.BackgroundSprite(s.Category, s.Name, l)));
            // A file without the attribute yields null here, which fails as stale instead of
            // throwing.
            foreach (var f in files)
                Assert.True(hash == (string?)XElement.Load(Svg(f)).Attribute("data-source"), $"{f} is stale: run tools/Kavrolin.BoardArt");
        }
    }

    [Fact]
    public void Each_piece_put_on_its_destination_lies_where_it_was_cut_from_the_picture()
    {
        foreach (var s in Shipped.shapes)
        {
            var centres = Centres(s);
            for (int n = 1; n <= s.shapePieces.Count; n++)
            {
                var svg = XElement.Load(Svg(BoardArt.PieceSprite(s.Category, s.Name, n)));
                // The four numbers are left, top, width and height of the piece's window on the
                // picture's canvas.
                var vb = ((string)svg.Attribute("viewBox")!).Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                var info = SvgInfo.Read(Svg(BoardArt.PieceSprite(s.Category, s.Name, n)));
                Assert.Equal((vb[2], vb[3]), (info.Width, info.Height));
                // The pivot, the point put on the destination, is the destination's point of the canvas.
                var pivotOnCanvas = new Vector2(vb[0] + info.Pivot.X * vb[2], vb[1] + (1 - info.Pivot.Y) * vb[3]);
                // Pivot Y counts up from the bottom while canvas Y grows downwards, hence the 1 −
                // Y above. A window of 100 50 200 100 with pivot (0.5, 0.25) gives the point (200,
                // 125).
                Assert.True(Vector2.Distance(centres[n - 1], pivotOnCanvas) < 0.05f, $"{s.Name}-{n}: pivot {pivotOnCanvas}, destination {centres[n - 1]}");
                // The piece shows a part of the picture around its own centre.
                Assert.True(vb[0] <= centres[n - 1].X + 60 && vb[0] + vb[2] >= centres[n - 1].X - 60 && vb[1] <= centres[n - 1].Y + 60 && vb[1] + vb[3] >= centres[n - 1].Y - 60,
                    $"{s.Name}-{n} lies away from its destination");
                Assert.True(vb[2] >= 40 && vb[3] >= 40, $"{s.Name}-{n} is a sliver");
            }
        }
    }

    /// <summary>The box a piece covers at its start place, in world units.</summary>
    static Bounds StartBox(Shape s, int n)
    {
        var info = SvgInfo.Read(Svg(BoardArt.PieceSprite(s.Category, s.Name, n)));
        var size = new Vector2(info.Width, info.Height) / info.PixelsPerUnit;
        var p = s.shapePieces[n - 1];
        // The pivot lies on the start place, so the lower left corner is the start minus the
        // pivot's share of the size. A 2 × 1 piece with a central pivot at (5, 0) covers (4, −0.5)
        // to (6, 0.5).
        var min = new Vector3(p.StartX - info.Pivot.X * size.X, p.StartY - info.Pivot.Y * size.Y, 0);
        return new Bounds(min, min + new Vector3(size, 0));
    }

    [Fact]
    public void Every_piece_at_its_start_place_lies_whole_in_the_view_of_every_shape_beside_the_card_and_apart_from_the_others()
    {
        // What every shape from 4:3 (16 × 12 units from y = −6) to 21:9 (21 × 9) shows: 16 × 9 units.
        var view = new Bounds(new Vector3(-8, -6, 0), new Vector3(8, 3, 0));
        // The board's card: the picture's canvas (x −3..3, y −4..2) and its margin.
        var card = new Bounds(new Vector3(-3.4f, -4.4f, 0), new Vector3(3.4f, 2.4f, 0));
        const float Margin = 0.05f;
        foreach (var s in Shipped.shapes)
        {
            var boxes = Enumerable.Range(1, s.shapePieces.Count).Select(n => StartBox(s, n)).ToList();
            for (int i = 0; i < boxes.Count; i++)
            {
                var box = boxes[i];
                Assert.True(PuzzlePlay.Inside(box, view), $"{s.Name}-{i + 1} at its start place is out of view at some shape: {box}");
                Assert.False(box.Intersects2D(PuzzlePlay.HomeArea), $"{s.Name}-{i + 1} lies under the Home button");
                Assert.False(box.Intersects2D(card), $"{s.Name}-{i + 1} lies on the card");
                // Starting at i + 1 compares each pair once and never a box with itself.
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    // Width and height of the common area, negative when the boxes are apart.
                    // Spans 4..6 and 5.5..7 share 0.5, which fails only if the height also exceeds
                    // the margin.
                    float w = Math.Min(box.max.X, boxes[j].max.X) - Math.Max(box.min.X, boxes[j].min.X);
                    float h = Math.Min(box.max.Y, boxes[j].max.Y) - Math.Max(box.min.Y, boxes[j].min.Y);
                    Assert.False(w > Margin && h > Margin, $"{s.Name}-{i + 1} and -{j + 1} overlap at their start places by {w:0.00} × {h:0.00}");
                }
            }
        }
    }

    [Fact]
    public void Both_levels_show_the_same_pieces_and_differ_in_their_backgrounds()
    {
        using var g = new GameHost(firstScene: null);
        // Every seventh picture is enough of a sample: indices 0, 7 and so on to 84, which makes
        // 13 of the 89.
        foreach (var s in Shipped.shapes.Where((_, i) => i % 7 == 0))
        {
            BoardArt.EnsureBoard(g.World, s);
            // Same compares references, so both levels must share one sprite object, not merely
            // equal pictures.
            for (int n = 1; n <= s.shapePieces.Count; n++)
                Assert.Same(BoardArt.SpriteOf(BoardArt.PieceTemplate(s.Category, "easy", s.Name, n)), BoardArt.SpriteOf(BoardArt.PieceTemplate(s.Category, "hard", s.Name, n)));
            Assert.NotSame(BoardArt.SpriteOf(BoardArt.BackgroundTemplate(s.Category, "easy", s.Name)), BoardArt.SpriteOf(BoardArt.BackgroundTemplate(s.Category, "hard", s.Name)));
        }
    }

    [Fact]
    public void The_start_up_preload_makes_nothing_of_the_board()
    {
        using var g = new GameHost(firstScene: null);
        var sprites = Path.Combine(GameHost.RealAssets, "Sprites");
        // Separators are unified first, so that the "Board/" test also works on Windows paths.
        var outside = Directory.GetFiles(sprites, "*.svg", SearchOption.AllDirectories)
            .Count(f => !Path.GetRelativePath(sprites, f).Replace('\\', '/').StartsWith("Board/"));
        // Taken before the preload, so that sprites the world already holds are not charged to it.
        int before = g.World.Resources.SpriteCount;
        Assert.Equal(outside, g.World.Resources.PreloadAllSprites());
        Assert.True(g.World.Resources.SpriteCount - before <= outside);
    }
}
