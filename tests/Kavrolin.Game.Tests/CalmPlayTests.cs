/*
 * Plays one scene to its finish, once with the calmPlay preference on and once with it off, and
 * measures idle motion, size while dragged and celebration volume. The preference goes in through
 * the callback given to Open. The steps build on each other: idle motion is sampled while nothing
 * is held, then one piece is dragged, then the rest are placed and the finish is followed to the
 * map.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using static Kavrolin.Game.Tests.PuzzlePlay;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Tests;

/// <summary>Calm play: waiting pieces breathe instead of wobbling, celebrations are quieter and thinner, every finish still reaches the map.</summary>
public class CalmPlayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Waiting_pieces_breathe_instead_of_turning_and_the_finish_is_quieter_but_reaches_the_map(bool calm)
    {
        using var g = Open("Bridge", w => w.Prefs.SetInt("calmPlay", calm ? 1 : 0));
        WaitUntilPlayable(g, 5);
        var piece = Manager.ShapePieces[0];
        var rest = piece.transform.localScale;
        float maxTurn = 0, maxGrow = 0;
        // The motion swings to and fro, so one frame could catch it at rest; the peak over 240
        // frames is what counts.
        for (int i = 0; i < 240; i++)
        {
            g.Host.Frame();
            maxTurn = Math.Max(maxTurn, Math.Abs(TurnZ(piece)));
            maxGrow = Math.Max(maxGrow, piece.transform.localScale.X / rest.X);
        }
        if (calm)
        {
            Assert.True(maxTurn < 0.01f, $"a calm piece turned by {maxTurn}°");
            Assert.InRange(maxGrow, 1.01f, AnimationController.BreatheScale + 1e-3f);
        }
        else
        {
            Assert.InRange(maxTurn, 4f, 8.01f);
            Assert.Equal(1f, maxGrow, 3);
        }

        // Taken, a breathing piece is at its own size again.
        DragPieceTo(g, piece, Piece(piece).firstPosition + new Vector3(0, 1, 0), release: false);
        Assert.Equal(rest.X, piece.transform.localScale.X, 3);
        g.Host.PointerUp();
        g.Host.RunFor(0.6);

        // Counted after the trial drag, so its sounds stay out of the volume check.
        int from = g.Host.Sounds.Count;
        PlaceAll(g);
        Assert.True(g.Host.RunUntil(() => g.Host.Find("FinishAnim(Clone)") != null, 20));
        Assert.True(g.Host.RunUntil(() => g.Host.SceneName == SceneCatalog.Menu, 60), "the finish did not reach the map");
        var loud = SoundsFrom(g, from).Where(s => s.Clip is "success" or "placedstaranimses").ToList();
        Assert.NotEmpty(loud);
        float expected = calm ? SoundManager.CalmCelebration : 1f;
        // Dividing by the effects setting leaves the celebration's own factor.
        Assert.All(loud, s => Assert.Equal(expected, s.Volume / World.Current.GetService<DataController>()!.Settings.Effects.Value, 3));
    }
}
