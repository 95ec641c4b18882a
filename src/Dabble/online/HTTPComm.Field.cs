namespace Dabble.online;

public sealed partial class HTTPComm
{
    /// <summary>One text field of a form.</summary>
    public sealed class Field(string name, string value)
    {
        public string name = name;
        public string value = value;
    }
}
