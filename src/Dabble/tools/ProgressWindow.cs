using Dabble.Engine;
using Dabble.menu;
using Dabble.ui;

namespace Dabble.tools;

/// <summary>
/// Developer overlay listing named steps with a dot animation while they run and their
/// durations in milliseconds once done. Off unless IGNORE_ALL is cleared.
/// </summary>
public sealed class ProgressWindow : Component
{
    static ProgressWindow? instance;

    public bool IGNORE_ALL = true;
    public bool hide = true;
    public Label? text;
    public List<ActionItem> actions = new();
    public long last_time;
    public long time_delay = 1;

    public static ProgressWindow? GetInstance() => SceneInstance.Get(instance, "ProgressWindow");

    protected override void Awake()
    {
        actions = new List<ActionItem>();
        instance = this;
        text = SceneObject.GetComponentInChildren<Label>(includeInactive: true);
    }

    protected override void Start()
    {
        if (hide) Close();
    }

    public void Begin(string name)
    {
        if (IGNORE_ALL) return;
        bool found = false;
        foreach (var a in actions.Where(a => a.name == name))
        {
            Log.Error("ERROR, already have an action with the name: " + name);
            a.Restart();
            found = true;
        }
        if (!found) actions.Add(new ActionItem(name));
        UpdateText();
    }

    public void End(string name)
    {
        if (IGNORE_ALL) return;
        var a = actions.FirstOrDefault(a => a.name == name);
        if (a != null)
        {
            var now = WidgetHelper.GetDateTime();
            a.FinishAction();
            Log.Info("Action[" + name + "]: finished in :" + a.total_time + ", time started: " + a.time_started + ", ended:" + now);
        }
        UpdateText();
    }

    public void Reset() => actions.Clear();

    public void UpdateText()
    {
        if (actions.Count == 0 || text == null) return;
        text.Text = string.Join("\n", actions.Select(a => a.GetString()));
    }

    public void Open() => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    protected override void Update()
    {
        if (IGNORE_ALL) return;
        long now = (long)(Time.realtimeSinceStartup * 1000);
        if (now - last_time <= time_delay) return;
        last_time = now;
        foreach (var a in actions.Where(a => !a.finished)) a.AddBullet();
        UpdateText();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>One named step: running with cycling dots, or finished with its time.</summary>
    public sealed class ActionItem
    {
        public string name;
        public bool finished;
        public DateTime time_started;
        public int total_time;
        public string final_text;
        public string bullets = "";
        public int num_bullets;
        public int max_bullets = 3;

        public ActionItem(string name)
        {
            this.name = name;
            final_text = name;
            time_started = WidgetHelper.GetDateTime();
        }

        /// <summary>Runs the step again; it keeps the text of its last finish.</summary>
        public void Restart()
        {
            time_started = WidgetHelper.GetDateTime();
            finished = false;
        }

        public void FinishAction()
        {
            finished = true;
            total_time = WidgetHelper.GetDateTimeDiffMs(time_started);
            final_text = name + "(" + total_time + ")";
        }

        public string GetString() => finished ? final_text : final_text + bullets;

        /// <summary>Dots cycle through none, one, two and three.</summary>
        public void AddBullet()
        {
            bullets += ".";
            num_bullets++;
            if (num_bullets > max_bullets)
            {
                bullets = "";
                num_bullets = 0;
            }
        }
    }
}
