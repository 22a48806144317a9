using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Menu;

namespace Kavrolin.Game.Dialogs;

/// <summary>
/// The parent gate: a sum of two small numbers with three answers. The right one opens the settings
/// screen or the rate dialog; a wrong one, a tap outside or two seconds without an answer close it.
/// With switch scanning the answers are ringed one by one, so the gate waits long enough for the ring
/// to pass all three twice.
/// </summary>
public sealed class ParentGateController : Component
{
    public UIText? questionText;
    public UIText? Answer1, Answer2, Answer3;
    public UIButton? AnswerButton1, AnswerButton2, AnswerButton3;
    public SceneObject? QuestionPanel;
    public SceneObject? QuestionInnerPanel;
    public GateAnswer[] answers = [new(), new(), new()];
    float QuestionPanelDurationTime;
    bool isQuestionPanelOpened;
    /// <summary>The gate is fading out: its timer, its answers and further closes no longer count.</summary>
    bool closing;
    public int panelNo;
    /// <summary>The gate asked for by something other than the menu's two buttons; a right answer calls <see cref="onGrownUpPassed"/>.</summary>
    public const int GrownUpPanel = 4;
    public Action? onGrownUpPassed;
    int fadeTween = -1;

    CanvasGroup? Group => QuestionPanel?.GetComponent<CanvasGroup>();

    /// <summary>How long the gate waits for an answer.</summary>
    public float AnswerSeconds => PlaySettings.Way.IsScanning() ? 2 + 2 * answers.Length * PlaySettings.ScanSeconds : 2;
    public bool IsOpen => isQuestionPanelOpened;

    protected override void Start()
    {
        QuestionPanel?.SetActive(false);
        AnswerButton1?.AddListener(() => AnswerQuestion(0));
        AnswerButton2?.AddListener(() => AnswerQuestion(1));
        AnswerButton3?.AddListener(() => AnswerQuestion(2));
    }

    public void OpenQuestionPanel(int panel)
    {
        Service<SoundManager>()?.PlayUIButtonClick();
        var dc = Service<DataController>();
        if (dc != null) dc.ActiveScreen = Screens.QuestionScreen;
        QuestionPanel?.SetActive(true);
        var group = Group;
        if (group != null) group.interactable = true;
        closing = false;
        Fade(0, 1, null);
        panelNo = panel;
        InitQuestion();
        QuestionPanelDurationTime = AnswerSeconds;
        isQuestionPanelOpened = true;
    }

    public void InitQuestion()
    {
        int a = Rand.Range(1, 5), b = Rand.Range(1, 5);
        answers = [new GateAnswer { choice = a + b, isTrue = true }, new GateAnswer(), new GateAnswer()];
        var list = new List<int> { a + b };
        while (list.Count < 3)
        {
            int r = Rand.Range(1, 10);
            if (!list.Contains(r)) list.Add(r);
        }
        answers[1] = new GateAnswer { choice = list[1] };
        answers[2] = new GateAnswer { choice = list[2] };
        for (int n = 3; n >= 2; n--)
        {
            int k = Rand.Range(0, n - 1);
            (answers[k], answers[n - 1]) = (answers[n - 1], answers[k]);
        }
        if (Answer1 != null) Answer1.text = answers[0].choice.ToString();
        if (Answer2 != null) Answer2.text = answers[1].choice.ToString();
        if (Answer3 != null) Answer3.text = answers[2].choice.ToString();
        // Arabic asks with its own question mark.
        if (questionText != null) questionText.text = a + " + " + b + " = " + (Service<DataController>()?.Settings.Language.RightToLeft == true ? "؟" : "?");
        // What the screen shows, for the development log (a window test reads it to answer as a parent would).
        Log.Info($"Parent gate: {a} + {b} = ?, answers {answers[0].choice} {answers[1].choice} {answers[2].choice}");
    }

    protected override void Update()
    {
        if (isQuestionPanelOpened && !closing)
        {
            if (QuestionPanelDurationTime < 0)
            {
                CloseQuestionPanel();
                isQuestionPanelOpened = false;
            }
            QuestionPanelDurationTime -= Time.deltaTime;
        }
        if (Input.PointerDown && QuestionPanel != null && QuestionPanel.activeSelf && QuestionInnerPanel != null)
        {
            var rect = QuestionInnerPanel.GetComponent<UIRect>();
            if (rect != null && !rect.Contains(Input.PointerPosition)) CloseQuestionPanel();
        }
    }

    public void AnswerQuestion(int index)
    {
        // Once the gate is closing (answered, timed out, tapped outside) no answer counts any more.
        var group = Group;
        if (group != null && !group.interactable) return;
        if (index < 0 || index >= answers.Length) return;
        bool right = answers[index].isTrue;
        CloseQuestionPanel();
        if (!right) return;
        if (panelNo == 2) Service<StartLevel>()?.ActivateSettingsScreen();
        else if (panelNo == 3) SceneObject.FindComponent<RateController>()?.RateAppButton();
        else if (panelNo == GrownUpPanel) onGrownUpPassed?.Invoke();
    }

    public void CloseQuestionPanel()
    {
        // Closed once: a second close (its own timer running out after the back key, a tap outside
        // during the fade) would start the fade again from full opacity.
        if (closing) return;
        closing = true;
        var group = Group;
        if (group != null) group.interactable = false;
        // From where the opacity is now, so a gate closed while it still fades in does not flash.
        Fade(group?.alpha ?? 1, 0, () =>
        {
            QuestionPanel?.SetActive(false);
            isQuestionPanelOpened = false;
        });
        // The gate gives way to what shows: the screen a right answer opened, or the menu or map under it.
        var dc = Service<DataController>();
        if (dc != null && dc.ActiveScreen == Screens.QuestionScreen) dc.ActiveScreen = MenuController.ShowingScreen;
    }

    void Fade(float from, float to, Action? done) => fadeTween = GroupFade.Run(gameObject, Group, fadeTween, from, to, done);
}
