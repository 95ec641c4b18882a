using Dabble.view;

namespace Dabble.layers;

/// <summary>The layers panel, the options panel of a layer and the navigator, as built.</summary>
public sealed record LayerParts(LayersPanel Panel, LayerOptionsPanel Options, Navigator Navigator);
