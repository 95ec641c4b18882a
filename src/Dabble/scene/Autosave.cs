using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.storage;
using Dabble.tools;

namespace Dabble.scene;

/// <summary>
/// While there is unsaved work, writes a recovery copy every so often (the interval is a
/// preference): the layers are read back a slice a frame and encoded and written on workers, so
/// input never waits. At the start of the scene a copy left by a crash is offered back.
/// </summary>
public sealed class Autosave : Component
{
    readonly ICanvas canvas;
    readonly ProjectCommands projects;
    readonly ConfirmationDialog confirmation;
    readonly MessageStrip messages;
    readonly bool inGame;
    readonly RecoveryCopy copy;
    // When the work was last found saved or copied; the next copy is due an interval later.
    double lastSafe = Time.RealtimeSinceStartup;
    bool writing;

    /// <summary>
    /// <paramref name="copy"/> is the one the project commands remove when the work is saved or let go;
    /// <paramref name="inGame"/>: the drawing is a game round's, which keeps no recovery copy.
    /// </summary>
    public Autosave(ICanvas canvas, ProjectCommands projects, RecoveryCopy copy, ConfirmationDialog confirmation, MessageStrip messages, bool inGame)
    {
        this.canvas = canvas;
        this.projects = projects;
        this.copy = copy;
        this.confirmation = confirmation;
        this.messages = messages;
        this.inGame = inGame;
    }

    /// <summary>Asks "Restore unsaved drawing?" when a crash left a copy; no removes it.</summary>
    public void OfferRestore()
    {
        // A game round's canvas is the round's own; the copy waits for a drawing outside a game.
        if (!inGame && RecoveryCopy.Exists()) StartRoutine(AfterStart(AskToRestore));
    }

    /// <summary>Brings the recovery copy back without asking: the user said yes before the scene opened.</summary>
    public void RestoreAtStart()
    {
        if (!inGame && RecoveryCopy.Exists()) StartRoutine(AfterStart(Restore));
    }

    void AskToRestore() => confirmation.Open(RecoveryCopy.RestoreQuestion, Restore, copy.Remove);

    // A frame later, once every part of the scene has started.
    static IEnumerator AfterStart(Action then)
    {
        yield return null;
        then();
    }

    void Restore()
    {
        var error = projects.ProjectStore.LoadFullFileFormat(new ProjectRecord(false) { FolderName = RecoveryCopy.FolderName }, RecoveryCopy.Root);
        if (error != null)
        {
            Log.Error("Restoring the recovery copy failed: " + error);
            messages.Open(error, false);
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

    /// <summary>
    /// The app closes without asking: the unsaved work is copied first (a game round keeps none),
    /// after any save or copy under way, then <paramref name="done"/> runs.
    /// </summary>
    public void KeepThen(Action done) => StartRoutine(Keep(done));

    IEnumerator Keep(Action done)
    {
        while (writing || projects.Saving || projects.Loading) yield return null;
        if (!inGame && !projects.IsProjectSaved())
        {
            writing = true;
            yield return Write();
        }
        done();
    }

    /// <summary>Runs <paramref name="done"/> once no copy is being written: one under way finishes, and goes if the work was saved or let go meanwhile.</summary>
    public void AfterCopy(Action done) => StartRoutine(WaitThen(done));

    IEnumerator WaitThen(Action done)
    {
        while (writing) yield return null;
        done();
    }

    protected override void Update()
    {
        double now = Time.RealtimeSinceStartup;
        // The frame of an exit still runs this scene: no copy starts after the work was let go.
        if (writing || projects.Saving || projects.Loading || projects.Leaving || inGame || projects.IsProjectSaved())
        {
            if (!writing) lastSafe = now;
            return;
        }
        double due = lastSafe + RecoveryCopy.IntervalSeconds;
        // The loop rests while nothing happens; it must wake when the copy is due.
        if (now < due)
        {
            FrameRequests.RequestIn(due - now);
            return;
        }
        writing = true;
        StartRoutine(Write());
    }

    IEnumerator Write()
    {
        var layers = canvas.Layers;
        var pending = copy.Start(projects.ProjectStore.Record, projects.ProjectStore.FileNamed, layers);
        var list = layers.GetLayers().ToList();
        int handed = 0;
        // A new canvas or a loaded project replacing these layers makes this copy one of nothing.
        yield return LayerReadBack.Read(list, (i, read) =>
        {
            int w = list[i].Target.Width, h = list[i].Target.Height;
            pending.Writer.Add(pending.LayerFiles[i], read.ContinueWith(done => CpuImage.FromPixels(done.Result, w, h), TaskScheduler.Default));
            handed++;
        }, () => canvas.Layers == layers && list.All(layers.GetLayers().Contains));
        if (handed < list.Count)
        {
            writing = false;
            yield break;
        }
        var written = pending.Finish();
        while (!written.IsCompleted) yield return null;
        if (written.IsFaulted || written.Result != null) Log.Error("The recovery copy could not be written: " + (written.Exception?.InnerException?.Message ?? written.Result));
        lastSafe = Time.RealtimeSinceStartup;
        writing = false;
        Log.Info("Wrote the recovery copy");
    }
}
