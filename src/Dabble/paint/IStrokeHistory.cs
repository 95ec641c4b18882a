namespace Dabble.paint;

/// <summary>What a stroke's start needs of the history: a new step that copies the tiles the stroke first writes.</summary>
public interface IStrokeHistory
{
    void StrokeStarting(LayerSurface layer);
}

/// <summary>What a stroke's start and the history need of the layers panel: showing which layer is selected.</summary>
public interface ILayerRowSelector
{
    void SelectLayer(int id);
}

/// <summary>A row of recently used values, brought up to date at each stroke's start.</summary>
public interface IRecentRow<T>
{
    void BrushDownFirst(T value);
}
