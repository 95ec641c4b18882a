namespace Dabble.Engine.UI;

/// <summary>What a text field accepts from the keyboard.</summary>
public enum InputContentType
{
    Standard,
    /// <summary>Digits with an optional leading minus.</summary>
    Integer,
    /// <summary>Digits with an optional leading minus and one decimal point.</summary>
    Decimal,
    /// <summary>Anything, shown as dots.</summary>
    Password,
}
