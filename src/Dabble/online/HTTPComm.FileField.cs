namespace Dabble.online;

public sealed partial class HTTPComm
{
    /// <summary>One file part of a form: the whole file at file_location, announced as file_name.</summary>
    public sealed class FileField(string field_name, string file_location, string file_name, string mime_type = HTTPComm.MIME_TYPE_IMAGE)
    {
        public string field_name = field_name;
        public string file_location = file_location;
        public string file_name = file_name;
        public string mime_type = mime_type;
    }
}
