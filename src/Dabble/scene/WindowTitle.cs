using Dabble.Engine.Core;
using Dabble.Engine.Hosting;

namespace Dabble.scene;

/// <summary>The window's title names the project, with "*" before it while there is unsaved work.</summary>
public sealed class WindowTitle(ProjectCommands projects) : Component
{
    public const string App = "Dabble";
    public const string Untitled = "Untitled";

    /// <summary>"*Sunset – Dabble": the title for a project's name and whether all of it is saved.</summary>
    public static string For(string? name, bool saved) =>
        (saved ? "" : "*") + (string.IsNullOrWhiteSpace(name) ? Untitled : name.Trim()) + " – " + App;

    protected override void Update() =>
        FrameLoop.Title = For(projects.ProjectStore.Record?.ImageTitle, projects.IsProjectSaved());

    protected override void OnDestroy() => FrameLoop.Title = App;
}
