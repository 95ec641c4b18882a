using Dabble.Engine.Core;
using Dabble.Engine.UI;

namespace Dabble.tools;

/// <summary>
/// The scene's one modal question box: a message with Yes and No (and Cancel, which only closes
/// it), or an alert with a single Ok.
/// A new question replaces the pending one together with its actions.
/// </summary>
public sealed class ConfirmationDialog : Component
{
    public Label? Text { get; set; }
    public Button? BtnYes { get; set; }
    public Button? BtnNo { get; set; }
    public Button? BtnCancel { get; set; }
    public Label? BtnYesTxt { get; set; }
    public Label? BtnNoTxt { get; set; }
    public Action? BtnYesAction { get; set; }
    public Action? BtnNoAction { get; set; }
    // Counts questions, so an action that asks the next question does not close it.
    int question;

    public const string BtnYesName = "BtnYes";
    public const string BtnNoName = "BtnNo";
    public const string BtnCancelName = "BtnCancel";
    /// <summary>The box's width with two buttons and with three.</summary>
    public const float Width = 480, WidthWithCancel = 560;
    public const string TextName = "Message";
    public const string BoxName = "Box";

    protected override void Awake()
    {
        Text = SceneObject.FindDeep(TextName)?.GetComponent<Label>();
        BtnYes = SceneObject.FindDeep(BtnYesName)?.GetComponent<Button>();
        BtnNo = SceneObject.FindDeep(BtnNoName)?.GetComponent<Button>();
        BtnCancel = SceneObject.FindDeep(BtnCancelName)?.GetComponent<Button>();
        BtnYesTxt = BtnYes?.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        BtnNoTxt = BtnNo?.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        // Without an action each button only closes the box.
        BtnYes?.Clicked += Confirmed;
        BtnNo?.Clicked += Canceled;
        BtnCancel?.Clicked += Close;
        SceneObject.SetActive(false);
    }

    /// <summary>True while a question or an alert is shown.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open(string text, Action btnYesAction) => Open(text, btnYesAction, null);

    public void Open(string text, Action btnYesAction, Action? btnNoAction) => Ask(text, btnYesAction, btnNoAction, withCancel: false);

    /// <summary>A question with Yes, No and Cancel; Cancel runs neither action.</summary>
    public void OpenWithCancel(string text, Action btnYesAction, Action btnNoAction) => Ask(text, btnYesAction, btnNoAction, withCancel: true);

    void Ask(string text, Action btnYesAction, Action? btnNoAction, bool withCancel)
    {
        question++;
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
        SetMessage(text);
        if (BtnYesTxt != null) BtnYesTxt.Text = "Yes";
        if (BtnNoTxt != null) BtnNoTxt.Text = "No";
        BtnYes?.SceneObject.SetActive(true);
        BtnNo?.SceneObject.SetActive(true);
        ShowCancel(withCancel);
        BtnYesAction = btnYesAction;
        BtnNoAction = btnNoAction;
    }

    /// <summary>A message with a single Ok that only closes the box.</summary>
    public void Alert(string text)
    {
        question++;
        BtnYesAction = null;
        BtnNoAction = null;
        SceneObject.SetActive(true);
        SetMessage(text);
        if (BtnYesTxt != null) BtnYesTxt.Text = "Ok";
        BtnYes?.SceneObject.SetActive(true);
        BtnNo?.SceneObject.SetActive(false);
        ShowCancel(false);
    }

    void ShowCancel(bool shown)
    {
        if (BtnCancel == null) return;
        BtnCancel.SceneObject.SetActive(shown);
        if (SceneObject.FindDeep(BoxName) is { } box) box.Rect.SizeDelta = new(shown ? WidthWithCancel : Width, box.Rect.SizeDelta.Y);
    }

    /// <summary>Runs the Yes action, then closes; the action may open the next question.</summary>
    public void Confirmed() => RunThenClose(BtnYesAction);

    public void Canceled() => RunThenClose(BtnNoAction);

    void RunThenClose(Action? action)
    {
        int asked = question;
        action?.Invoke();
        if (question == asked) Close();
    }

    public void GenericNo() => Close();

    public void Close()
    {
        BtnYesAction = null;
        BtnNoAction = null;
        SceneObject.SetActive(false);
    }

    void SetMessage(string message)
    {
        if (Text != null) Text.Text = message;
    }
}
