using System.Numerics;

namespace Kavrolin.BoardArt;

/// <summary>
/// Lays out a picture's pieces at their start places: beside the board's card, left and right, in the
/// part of the view that every window shape from 4:3 to 21:9 shows (16 units wide, from y = −6 up to
/// y = 3, where a 21:9 view ends), each piece on the side of its destination where there is room, one
/// column a side, top to bottom in the order of their destinations, no two boxes overlapping.
/// </summary>
public static class StartPlaces
{
    /// <summary>The smallest view of every shape, less a small margin, in world units.</summary>
    public const float Left = -7.9f, Right = 7.9f, Bottom = -5.9f, Top = 2.9f;
    /// <summary>The board's card (the picture's canvas and its margin) and a little air around it.</summary>
    public const float CardHalfWidth = 3.4f + 0.15f;
    /// <summary>Smallest gap between two pieces of a column, and the largest one used.</summary>
    public const float MinGap = 0.12f, MaxGap = 0.5f;

    public const float SideWidth = Right - CardHalfWidth;
    public const float SideHeight = Top - Bottom;

    /// <summary>A piece to place: its box in canvas pixels and its centre (the destination's point).</summary>
    public readonly record struct Box(float X, float Y, float W, float H, Vector2 Centre)
    {
        public float Width => W / 100;
        public float Height => H / 100;
    }

    /// <summary>
    /// The start places (world points for each piece's pivot), or null with the pieces that keep a side
    /// from fitting (the tallest of a side too full, or a piece wider than a side).
    /// </summary>
    public static (Vector2[]? places, List<int> tooBig) Place(IReadOnlyList<Box> boxes)
    {
        int n = boxes.Count;
        var tooBig = Enumerable.Range(0, n).Where(i => boxes[i].Width > SideWidth || boxes[i].Height > SideHeight).ToList();
        if (tooBig.Count > 0) return (null, tooBig);

        // Each piece to the side of its destination (the canvas middle is x = 300), balanced by height.
        var side = new int[n];
        float[] used = [0, 0];
        foreach (var i in Enumerable.Range(0, n).OrderBy(i => Math.Abs(boxes[i].Centre.X - 300)).Reverse())
        {
            int s = boxes[i].Centre.X < 300 - 1 ? 0 : boxes[i].Centre.X > 300 + 1 ? 1 : used[0] <= used[1] ? 0 : 1;
            side[i] = s;
            used[s] += boxes[i].Height + MinGap;
        }
        // Too much on one side: the pieces nearest the middle move over while the other side has room.
        for (int s = 0; s < 2; s++)
        {
            foreach (var i in Enumerable.Range(0, n).Where(i => side[i] == s).OrderBy(i => Math.Abs(boxes[i].Centre.X - 300)).ToList())
            {
                if (used[s] - MinGap <= SideHeight) break;
                if (used[1 - s] + boxes[i].Height <= SideHeight)
                {
                    side[i] = 1 - s;
                    used[s] -= boxes[i].Height + MinGap;
                    used[1 - s] += boxes[i].Height + MinGap;
                }
            }
        }
        for (int s = 0; s < 2; s++)
            if (used[s] - MinGap > SideHeight)
                return (null, [Enumerable.Range(0, n).Where(i => side[i] == s).MaxBy(i => boxes[i].Height)]);

        var places = new Vector2[n];
        for (int s = 0; s < 2; s++)
        {
            // Top to bottom as their destinations lie (canvas y grows downwards).
            var column = Enumerable.Range(0, n).Where(i => side[i] == s).OrderBy(i => boxes[i].Centre.Y).ToList();
            if (column.Count == 0) continue;
            float heights = column.Sum(i => boxes[i].Height);
            float gap = Math.Min(MaxGap, (SideHeight - heights) / Math.Max(1, column.Count - 1));
            if (column.Count == 1) gap = 0;
            float block = heights + gap * (column.Count - 1);
            float y = (Top + Bottom) / 2 + block / 2;
            float x = s == 0 ? -(CardHalfWidth + Right) / 2 : (CardHalfWidth + Right) / 2;
            foreach (var i in column)
            {
                var b = boxes[i];
                float boxCentreY = y - b.Height / 2;
                // The pivot is the box's centre point on the canvas moved to the box's place.
                places[i] = new Vector2(
                    MathF.Round(x - ((b.X + b.W / 2) - b.Centre.X) / 100, 2),
                    MathF.Round(boxCentreY + ((b.Y + b.H / 2) - b.Centre.Y) / 100, 2));
                y -= b.Height + gap;
            }
        }
        return (places, []);
    }
}
