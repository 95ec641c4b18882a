namespace Dabble.paint;

/// <summary>What the stroke capture needs of the pixel history: a snapshot before each stroke.</summary>
public interface IStrokeHistory
{
    void StoreChange(LayerSurface layer);
    void DrawingStarted();
}

/// <summary>What the stroke capture needs of the layers panel: showing which layer is selected.</summary>
public interface ILayerRowSelector
{
    void SelectLayer(int id);
}

/// <summary>A row of recently used values that the stroke capture updates at each stroke start.</summary>
public interface IRecentRow<T>
{
    void BrushDownFirst(T value);
}
