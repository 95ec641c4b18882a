using Dabble.Engine.Core;
namespace Dabble.Engine.UI;

/// <summary>A piece of text in one style. A null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, float Size, bool Bold, Color? Color);
