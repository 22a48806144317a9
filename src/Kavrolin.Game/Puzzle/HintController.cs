/*
 * Runs the pointer animations as chained tweens, each completion callback starting the next step.
 * Awake registers the component as a world service, through which ShapeManager calls ShowHint.
 * Visibility is purely a matter of local scale: zero hides the pointer while the object and its
 * tweens keep running. Both hints share this one transform and end with it hidden at the start
 * place.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// The hint pointer: rises from below the screen to a piece's start place, picks up a ghost of the
/// scene's first piece and carries it to its destination.
/// </summary>
public sealed class HintController : Component
{
    public bool hideHint;

    static readonly Vector3 Visible = new(1, 1, 0);
    static readonly Vector3 Below = new(0, -8, 0);

    protected override void Awake() => world.Provide(this);

    protected override void Start() => transform.localScale = Vector3.Zero;

    protected override void Update()
    {
        // Show tests the flag only once, so this repeats the hiding each frame; clearing the flag
        // does not bring the pointer back by itself.
        if (hideHint) transform.localScale = Vector3.Zero;
    }

    public void ShowHint(Vector3 firstPos, Vector3 destPos)
    {
        // Scene "Box" gives "Box-1"; without a data service the name is just "-1".
        var pieceName = Service<DataController>()?.sceneName + "-1";
        var piece = SceneObject.Find(pieceName);
        if (piece == null)
        {
            Log.Info("CopyOfPuzzlePieces is null");
            return;
        }
        Show();
        transform.position = Below;
        Tweens.Move(gameObject, firstPos, 1f).OnComplete(() =>
        {
            SceneObject? copy = null;
            // The piece can be destroyed during the one-second rise; the pointer then travels on
            // without a ghost.
            if (!piece.IsDestroyed)
            {
                copy = SceneObject.Instantiate(piece, Vector3.Zero, Quaternion.Identity);
                var r = copy.GetComponent<SpriteRenderer>();
                if (r != null)
                {
                    r.color = new Color(1, 1, 1, 0.8f);
                    r.sortingLayerName = "front";
                    r.sortingOrder = 9;
                }
                copy.transform.localScale = transform.localScale;
                copy.transform.SetParent(transform, worldPositionStays: true);
                // Parenting kept the copy at the world origin, so it is moved onto the pointer
                // here.
                copy.transform.localPosition = Vector3.Zero;
            }
            Tweens.Move(gameObject, destPos, 1.8f).OnComplete(() =>
            {
                Hide();
                transform.position = firstPos;
                SceneObject.Destroy(copy);
            });
        });
    }

    public void ShowHintForMealsBreak(Vector3 firstPos)
    {
        Show();
        transform.position = Below;
        Tweens.Move(gameObject, firstPos, 1f).OnComplete(() =>
            Tweens.Scale(gameObject, new Vector3(0.7f, 0.7f, 0.7f), 0.6f).SetEase(Ease.OutCirc).PingPong(1)
                // The pulse itself sets the scale: while a piece is held it keeps the pointer unseen.
                .OnUpdate(_ => { if (hideHint) Hide(); })
                .OnComplete(() =>
                {
                    Hide();
                    transform.position = firstPos;
                }));
    }

    void Show() { if (!hideHint) transform.localScale = Visible; }
    void Hide() => transform.localScale = Vector3.Zero;
}
