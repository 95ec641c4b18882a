namespace Dabble.tools;

/// <summary>The dialogs every part of the drawing screen may use: the question box, the message strip, the step window.</summary>
public sealed record DialogParts(ConfirmationDialog Confirmation, MessageStrip Messages, ProgressWindow Progress);
