namespace Dabble.online;

public sealed partial class ServerClient
{
    /// <summary>One file part of a form: the whole file at FileLocation, announced as FileName.</summary>
    public sealed class FileField(string fieldName, string fileLocation, string fileName, string mimeType = ServerClient.MimeTypeImage)
    {
        public string FieldName { get; set; } = fieldName;
        public string FileLocation { get; set; } = fileLocation;
        public string FileName { get; set; } = fileName;
        public string MimeType { get; set; } = mimeType;
    }
}
