/*
 * Shows one number and, when pressed, passes it to SubmitAnswer on the gate's window, which Setup
 * supplies together with the number; the button itself does not know whether its number is the
 * right one.
 */
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>One numbered answer button of the parent gate.</summary>
public class UIItem_ParentChallengeChoice : Behaviour
{
    [SerializeField] protected internal QFRichTextLabel? _choiceText;
    [SerializeField] protected internal UI_Window_ParentChallenge? _challengeWindow;
    [SerializeField] protected internal int _choice;

    public int Choice => _choice;
    public string ChoiceText => _choiceText?.text ?? "";

    public void Setup(UI_Window_ParentChallenge inChallengeWindow, int inChoice)
    {
        _challengeWindow = inChallengeWindow;
        _choice = inChoice;
        if (_choiceText != null) _choiceText.text = inChoice.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Without a window the press does nothing.
    /// </summary>
    [UiHandler]
    public void BtnClicked_Choose() => _challengeWindow?.SubmitAnswer(_choice);
}
