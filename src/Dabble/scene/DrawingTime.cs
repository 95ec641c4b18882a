using Dabble.Engine.Core;
using Dabble.storage;

namespace Dabble.scene;

/// <summary>
/// The seconds spent drawing a project, counted on the frame clock while nothing covers the canvas
/// and going on from what the project had when it was opened or made; every save stores it. A round
/// has its own clock (the round's bar), which the saves of a game store instead.
/// </summary>
public sealed class DrawingTime(CanvasCover cover, ProjectStore store) : Component
{
    ProjectRecord? counted;

    public float ElapsedS { get; private set; }

    protected override void Update()
    {
        // Another project opened or a new one made: its own time from here.
        if (store.Record != counted)
        {
            counted = store.Record;
            ElapsedS = counted?.TimeElapsedS ?? 0;
        }
        if (!cover.Covered()) ElapsedS += Time.DeltaTime;
    }
}
