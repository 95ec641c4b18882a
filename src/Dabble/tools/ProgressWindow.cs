/*
 * Keeps a list of steps that Begin and End look up by name, and shows it as one label line per
 * step. Update adds the dots to running steps, rewrites the label and asks for another frame while
 * a step is unfinished. Begin, End and Update all return at once while IgnoreAll is true, so a
 * step begun in that state is not recorded.
 */
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>
/// Developer overlay listing named steps with a dot animation while they run and their
/// durations in milliseconds once done. Off unless IgnoreAll is cleared.
/// </summary>
public sealed class ProgressWindow : Component
{
    public bool IgnoreAll { get; set; } = true;
    public bool Hide { get; set; } = true;
    public Label? Text { get; set; }
    public List<ActionItem> Actions { get; set; } = new();
    public long LastTime { get; set; }
    /// <summary>
    /// Milliseconds that must be exceeded between two dot updates; Update divides it by 1000 to
    /// request a frame in seconds.
    /// </summary>
    public long TimeDelay { get; set; } = 1;

    protected override void Awake()
    {
        Actions = new List<ActionItem>();
        Text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
    }

    protected override void Start()
    {
        // Hide is read only here, so setting it later does not close the window.
        if (Hide) Close();
    }

    public void Begin(string name)
    {
        if (IgnoreAll) return;
        bool found = false;
        // A repeated name restarts its existing entry instead of adding a second, because End
        // finishes only the first match.
        foreach (var a in Actions.Where(a => a.Name == name))
        {
            Log.Error("ERROR, already have an action with the name: " + name);
            a.Restart();
            found = true;
        }
        if (!found) Actions.Add(new ActionItem(name));
        UpdateText();
    }

    public void End(string name)
    {
        if (IgnoreAll) return;
        var a = Actions.FirstOrDefault(a => a.Name == name);
        // Ending a name that was not begun changes no step; the label is just rewritten.
        if (a != null)
        {
            var now = WidgetHelper.GetDateTime();
            a.FinishAction();
            Log.Info("Action[" + name + "]: finished in :" + a.TotalTime + ", time started: " + a.TimeStarted + ", ended:" + now);
        }
        UpdateText();
    }

    public void Reset() => Actions.Clear();

    public void UpdateText()
    {
        if (Actions.Count == 0 || Text == null) return;
        Text.Text = string.Join("\n", Actions.Select(a => a.GetString()));
    }

    public void Open() => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    protected override void Update()
    {
        if (IgnoreAll) return;
        long now = (long)(Time.RealtimeSinceStartup * 1000);
        if (now - LastTime <= TimeDelay) return;
        LastTime = now;
        foreach (var a in Actions.Where(a => !a.Finished)) a.AddBullet();
        UpdateText();
        if (Actions.Any(a => !a.Finished)) FrameRequests.RequestIn(TimeDelay / 1000.0);
    }

    /// <summary>One named step: running with cycling dots, or finished with its time.</summary>
    public sealed class ActionItem
    {
        public string Name { get; set; }
        public bool Finished { get; set; }
        public DateTime TimeStarted { get; set; }
        public int TotalTime { get; set; }
        public string FinalText { get; set; }
        public string Bullets { get; set; } = "";
        public int NumBullets { get; set; }
        public int MaxBullets { get; set; } = 3;

        public ActionItem(string name)
        {
            Name = name;
            FinalText = name;
            TimeStarted = WidgetHelper.GetDateTime();
        }

        /// <summary>Runs the step again; it keeps the text of its last finish.</summary>
        public void Restart()
        {
            TimeStarted = WidgetHelper.GetDateTime();
            Finished = false;
        }

        public void FinishAction()
        {
            Finished = true;
            TotalTime = WidgetHelper.GetDateTimeDiffMs(TimeStarted);
            // Built from Name, not from the previous FinalText, so times do not pile up over
            // restarts. A step "Load" that took 120 ms reads "Load(120)", and once restarted it
            // shows that text followed by dots.
            FinalText = Name + "(" + TotalTime + ")";
        }

        public string GetString() => Finished ? FinalText : FinalText + Bullets;

        /// <summary>Dots cycle through none, one, two and three.</summary>
        public void AddBullet()
        {
            Bullets += ".";
            NumBullets++;
            // With MaxBullets at 3, the fourth call takes the count to 4 and clears both fields,
            // so the cycle repeats every four calls.
            if (NumBullets > MaxBullets)
            {
                Bullets = "";
                NumBullets = 0;
            }
        }
    }
}
