using Dabble.Engine;
using Dabble.storage;
using Dabble.Testing;

namespace Dabble.Tests.storage;

/// <summary>A private data directory for one test, and helpers that drive saves and loads of a drawing scene.</summary>
public sealed class ProjectTestData : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("dabble-projects").FullName;

    public ProjectTestData()
    {
        DataDirectory.Set(Dir);
        ProjectRecord.Clock = TimeProvider.System;
        Preferences.Load(Path.Combine(Dir, "prefs.json"));
    }

    public void Dispose()
    {
        ProjectRecord.Clock = TimeProvider.System;
        Directory.Delete(Dir, true);
    }

    public string ProjectDir(ProjectRecord record) => Path.Combine(Dir, record.FolderName);

    /// <summary>Saves the open drawing as a new project with the title, as the save dialog would.</summary>
    public static ProjectRecord SaveNew(Painter p, string title)
    {
        var record = new ProjectRecord { ImageTitle = title };
        p.Scene.Projects.SideMenu!.SaveDiaglogSaved(record);
        WaitForSave(p);
        return record;
    }

    public static void WaitForSave(Painter p)
    {
        for (int i = 0; i < 200 && p.Scene.Projects.Saving; i++) Frames.Run(1);
        if (p.Scene.Projects.Saving) throw new TimeoutException("the save did not finish");
    }

    /// <summary>Opens a project as the load list would and waits for it.</summary>
    public static void Load(Painter p, ProjectRecord record)
    {
        p.Scene.Projects.OnLoadFileSelectedAndClicked(record);
        Frames.Run(3);
    }

    public static string Feedback => Current.Parts.Dialogs.Messages!.Message;
}
