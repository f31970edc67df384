using System.Collections;
using Airtime.Engine;

namespace Airtime.Game.Menu;

/// <summary>Shows one tutorial step at a time: its message on the tutorial canvas and its pointer object.</summary>
public class Tutorial : Behaviour
{
    public GameObject? TutorialCanvas;
    public string[] msg = Array.Empty<string>();
    public GameObject?[] tutorialObject = Array.Empty<GameObject?>();
    public Label? txtMsg;
    public int index;

    public void On()
    {
        hideAll();
        Show(TutorialCanvas, true);
        ShowStep(index);
    }

    public void indexOpen(int index)
    {
        Show(TutorialCanvas, false);
        hideAll();
        StartCoroutine(startTutorail(index));
    }

    public void hideAll()
    {
        foreach (var go in tutorialObject) Show(go, false);
    }

    public IEnumerator startTutorail(int index)
    {
        yield return new WaitForSeconds(1f);
        ShowStep(index);
        Show(TutorialCanvas, true);
    }

    private void ShowStep(int step)
    {
        if (txtMsg.IsAlive() && step >= 0 && step < msg.Length) txtMsg.Text = msg[step];
        if (step >= 0 && step < tutorialObject.Length) Show(tutorialObject[step], true);
    }

    private static void Show(GameObject? go, bool show)
    {
        if (go.IsAlive()) go.SetActive(show);
    }
}

/// <summary>Reveals the text of the label on its own object one character at a time.</summary>
public class TypeWriter : Behaviour
{
    public float letterPause = 0.0001f;
    public string message = "";

    protected override void Start()
    {
        var label = GetComponent<Label>();
        message = label?.Text ?? "";
        if (label is not null) label.Text = "";
        StartCoroutine(TypeText());
    }

    public IEnumerator TypeText()
    {
        var label = GetComponent<Label>();
        foreach (char letter in message)
        {
            if (label.IsAlive()) label.Text += letter;
            // A sequence started in a first-frame hook may be resumed later in that same frame:
            // count frames so the wait is always a real one.
            int frame = Time.FrameCount;
            while (Time.FrameCount == frame) yield return null;
            yield return new WaitForSeconds(letterPause);
        }
    }
}
