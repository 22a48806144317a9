/*
 * Opens and closes house curtains by scaling them, and makes the animal behind an opening curtain
 * sway and call. OpenCurtainAndCall takes a house's object name, and each call flips that house's
 * toggle, so calls alternate between opening and closing. The curtain parts and the animal are
 * looked up by child name, and a missing one is skipped. The wobble runs as a sequence half a
 * second after opening, and reads the animal name shared by the four houses.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.AnimalHouse;

/// <summary>Opens and closes the curtains of the animal houses; the animal inside wobbles and calls.</summary>
public sealed class CurtainOpener : Component
{
    /// <summary>
    /// Id of the latest blind or wobble tween, kept so that the next one can cancel it; -1 until
    /// the first starts.
    /// </summary>
    int curAnim = -1;
    /// <summary>
    /// False while a house's curtain is closed, which is how each house starts.
    /// </summary>
    bool elephantToggle, goatToggle, catToggle, birdToggle;
    string currentAnimalName = "";

    protected override void Awake() => world.Provide(this);

    public void OpenCurtainAndCall(string s)
    {
        switch (s)
        {
            case "AnimalHouse-1": TwoPart(ref elephantToggle, s, "fil"); break;
            case "AnimalHouse-2": TwoPart(ref goatToggle, s, "keci"); break;
            case "AnimalHouse-3": TwoPart(ref catToggle, s, "kedi"); break;
            case "AnimalHouse-4":
            {
                var house = SceneObject.Find(s);
                if (house != null) SingleCurtain(birdToggle, house);
                birdToggle = !birdToggle;
                currentAnimalName = "kus";
                break;
            }
            default:
                Log.Info("Clicked :" + s);
                break;
        }
    }

    /// <summary>
    /// The toggle is passed on before it flips, so it tells the state before this call; it flips
    /// even when the house is not found.
    /// </summary>
    void TwoPart(ref bool toggle, string houseName, string animal)
    {
        var house = SceneObject.Find(houseName);
        if (house != null) TwoPartHouse(toggle, house);
        toggle = !toggle;
        currentAnimalName = animal;
    }

    /// <summary>
    /// Here open means already open: true closes the halves to full width, false shrinks them to
    /// 0.2 of it.
    /// </summary>
    void TwoPartHouse(bool open, SceneObject house)
    {
        var sm = Service<SoundManager>();
        var left = house.FindChild("sol-perde");
        var right = house.FindChild("sag-perde");
        if (open)
        {
            Log.Info("perde kapat");
            sm?.PlaySfx("AnimalEffects/perde");
            if (left != null) Tweens.ScaleX(left, 1f, 0.3f).OnComplete(() => Service<SoundManager>()?.StopSfx());
            if (right != null) Tweens.ScaleX(right, 1f, 0.3f);
        }
        else
        {
            Log.Info("perde ac");
            sm?.PlaySfx("08_P_Restroom_curtain");
            if (left != null) Tweens.ScaleX(left, 0.2f, 0.3f).OnComplete(() => Service<SoundManager>()?.StopSfx());
            if (right != null) Tweens.ScaleX(right, 0.2f, 0.3f);
            var animal = house.FindChild("animal");
            if (animal != null) StartSequence(AnimalStep(animal, 0.5f));
        }
    }

    void SingleCurtain(bool open, SceneObject house)
    {
        Tweens.Cancel(curAnim);
        var sm = Service<SoundManager>();
        var curtain = house.FindChild("perde");
        sm?.PlaySfx(open ? "AnimalEffects/perde" : "08_P_Restroom_curtain");
        if (curtain != null)
            curAnim = Tweens.ScaleY(curtain, open ? 1f : 0.2f, 0.3f).OnComplete(() => Service<SoundManager>()?.StopSfx()).id;
        if (!open)
        {
            var animal = house.FindChild("animal");
            if (animal != null) StartSequence(AnimalStep(animal, 0.5f));
        }
    }

    /// <summary>
    /// The callers set currentAnimalName after starting this sequence, so it must be read after the
    /// wait.
    /// </summary>
    IEnumerator<Wait?> AnimalStep(SceneObject g, float w)
    {
        yield return Wait.Seconds(w);
        Tweens.Cancel(curAnim);
        Service<SoundManager>()?.PlaySfx2(currentAnimalName);
        // Starting at 5 degrees, the turn of -10 swings the animal to -5, evenly about upright.
        g.transform.localEulerAngles = new Vector3(0, 0, 5);
        Tweens.Scale(g, new Vector3(1.15f, 1.15f, 0), 0.8f).OnComplete(() => g.transform.localScale = new Vector3(1, 1, 0));
        curAnim = Tweens.RotateAround(g, Vector3.UnitZ, -10f, 0.4f).PingPong().LoopCount(2).OnComplete(() =>
        {
            g.transform.localRotation = Quaternion.Identity;
            g.transform.localScale = new Vector3(1, 1, 0);
        }).id;
    }
}
