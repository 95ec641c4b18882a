namespace Dabble.online;

public sealed partial class ServerClient
{
    /// <summary>One text field of a form.</summary>
    public sealed class Field(string name, string value)
    {
        public string Name { get; set; } = name;
        public string Value { get; set; } = value;
    }
}
