using Dabble.Engine;
using Dabble.menu;

namespace Dabble.tools;

/// <summary>
/// The scene's one modal question box: a message with Yes and No, or an alert with a single Ok.
/// A new question replaces the pending one together with its actions.
/// </summary>
public sealed class ConfirmationDialog : Component
{
    static ConfirmationDialog? instance;

    public Label? text;
    public Button? btn_yes, btn_no;
    public Label? btn_yes_txt, btn_no_txt;
    public Action? btn_yes_action, btn_no_action;
    // Counts questions, so an action that asks the next question does not close it.
    int question;

    public const string BTN_YES_NAME = "BtnYes";
    public const string BTN_NO_NAME = "BtnNo";
    public const string TEXT_NAME = "Message";

    public static ConfirmationDialog? GetInstance() => SceneInstance.Get(instance, "ConfirmationDialog");

    protected override void Awake()
    {
        instance = this;
        text = SceneObject.FindDeep(TEXT_NAME)?.GetComponent<Label>();
        btn_yes = SceneObject.FindDeep(BTN_YES_NAME)?.GetComponent<Button>();
        btn_no = SceneObject.FindDeep(BTN_NO_NAME)?.GetComponent<Button>();
        btn_yes_txt = btn_yes?.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        btn_no_txt = btn_no?.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        SceneObject.SetActive(false);
    }

    /// <summary>True while a question or an alert is shown.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open(string text, Action btn_yes_action) => Open(text, btn_yes_action, null);

    public void Open(string text, Action btn_yes_action, Action? btn_no_action)
    {
        question++;
        ClearHandlers();
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
        SetMessage(text);
        if (btn_yes_txt != null) btn_yes_txt.Text = "Yes";
        if (btn_no_txt != null) btn_no_txt.Text = "No";
        btn_yes?.SceneObject.SetActive(true);
        btn_no?.SceneObject.SetActive(true);
        this.btn_yes_action = btn_yes_action;
        this.btn_no_action = btn_no_action;
        btn_yes?.OnClick.AddListener(Confirmed);
        btn_no?.OnClick.AddListener(btn_no_action != null ? Canceled : GenericNo);
    }

    /// <summary>A message with a single Ok that only closes the box.</summary>
    public void Alert(string text)
    {
        question++;
        ClearHandlers();
        btn_yes_action = null;
        btn_no_action = null;
        SceneObject.SetActive(true);
        SetMessage(text);
        if (btn_yes_txt != null) btn_yes_txt.Text = "Ok";
        btn_yes?.SceneObject.SetActive(true);
        btn_yes?.OnClick.AddListener(GenericNo);
        btn_no?.SceneObject.SetActive(false);
    }

    /// <summary>Runs the Yes action, then closes; the action may open the next question.</summary>
    public void Confirmed() => RunThenClose(btn_yes_action);

    public void Canceled() => RunThenClose(btn_no_action);

    void RunThenClose(Action? action)
    {
        int asked = question;
        action?.Invoke();
        if (question == asked) Close();
    }

    public void GenericNo() => Close();

    public void Close()
    {
        ClearHandlers();
        btn_yes_action = null;
        btn_no_action = null;
        SceneObject.SetActive(false);
    }

    void ClearHandlers()
    {
        btn_yes?.OnClick.RemoveAllListeners();
        btn_no?.OnClick.RemoveAllListeners();
    }

    void SetMessage(string message)
    {
        if (text != null) text.Text = message;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
