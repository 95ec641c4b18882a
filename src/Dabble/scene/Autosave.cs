using System.Collections;
using Dabble.Engine;
using Dabble.storage;

namespace Dabble.scene;

/// <summary>
/// While there is unsaved work, writes a recovery copy every so often (the interval is a
/// preference): the layers are read back a slice a frame and encoded and written on workers, so
/// input never waits. At the start of the scene a copy left by a crash is offered back.
/// </summary>
public sealed class Autosave : Component
{
    readonly DrawingScene scene;
    readonly RecoveryCopy copy = new();
    // When the work was last found saved or copied; the next copy is due an interval later.
    double lastSafe = Time.RealtimeSinceStartup;
    bool writing;

    public Autosave(DrawingScene scene) => this.scene = scene;

    public RecoveryCopy Copy => copy;

    /// <summary>Asks "Restore unsaved drawing?" when a crash left a copy; no removes it.</summary>
    public void OfferRestore()
    {
        // A game round's canvas is the round's own; the copy waits for a drawing outside a game.
        if (scene.Round == null && RecoveryCopy.Exists()) StartRoutine(AskToRestore());
    }

    // A frame later, once every dialog of the scene has started.
    IEnumerator AskToRestore()
    {
        yield return null;
        scene.Parts.Dialogs.Confirmation?.Open(RecoveryCopy.RestoreQuestion, Restore, copy.Remove);
    }

    void Restore()
    {
        var projects = scene.Projects;
        var error = projects.ProjectStore.LoadFullFileFormat(new ProjectRecord(false) { FolderName = RecoveryCopy.FolderName }, RecoveryCopy.Root);
        if (error != null)
        {
            Log.Error("Restoring the recovery copy failed: " + error);
            scene.Parts.Dialogs.Messages?.Open(error, false);
            return;
        }
        var (record, named) = RecoveryCopy.ProjectOf(projects.ProjectStore.Record?.Json, projects.ProjectStore.Root);
        projects.ProjectStore.Record = record;
        projects.ProjectStore.FileNamed = named;
        // The work is back, and still not saved.
        projects.MarkProjectChanged();
        lastSafe = Time.RealtimeSinceStartup;
        Log.Info("Restored the unsaved drawing" + (record != null ? " of project " + record.FolderName : ""));
    }

    protected override void Update()
    {
        var projects = scene.Projects;
        double now = Time.RealtimeSinceStartup;
        if (writing || projects.Saving || scene.Round != null || projects.IsProjectSaved())
        {
            if (!writing) lastSafe = now;
            return;
        }
        double due = lastSafe + RecoveryCopy.IntervalSeconds;
        // The loop rests while nothing happens; it must wake when the copy is due.
        if (now < due)
        {
            FrameLoop.RequestFrameIn(due - now);
            return;
        }
        writing = true;
        StartRoutine(Write());
    }

    IEnumerator Write()
    {
        var layers = scene.Layers;
        var projects = scene.Projects;
        var pending = copy.Start(projects.ProjectStore.Record, projects.ProjectStore.FileNamed, layers);
        var list = layers.GetLayers().ToList();
        int handed = 0;
        // A new canvas or a loaded project replacing these layers makes this copy one of nothing.
        yield return LayerReadBack.Read(list, (i, read) =>
        {
            int w = list[i].Target.Width, h = list[i].Target.Height;
            pending.Writer.Add(pending.LayerFiles[i], read.ContinueWith(done => CpuImage.FromPixels(done.Result, w, h), TaskScheduler.Default));
            handed++;
        }, () => scene.Layers == layers && list.All(layers.GetLayers().Contains));
        if (handed < list.Count)
        {
            writing = false;
            yield break;
        }
        var written = pending.Writer.Finish();
        while (!written.IsCompleted) yield return null;
        if (written.IsFaulted || written.Result != null) Log.Error("The recovery copy could not be written: " + (written.Exception?.InnerException?.Message ?? written.Result));
        pending.Written();
        lastSafe = Time.RealtimeSinceStartup;
        writing = false;
        Log.Info("Wrote the recovery copy");
    }
}
