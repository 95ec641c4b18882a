using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>Clips drawing and pointer hits of the object and its descendants to its rectangle.</summary>
public sealed class RectMask : Component
{
}
