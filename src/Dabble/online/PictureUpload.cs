namespace Dabble.online;

/// <summary>One picture to send to the public gallery: its file, the project's folder name, its title, description and adult flag, and what the server is told beside them.</summary>
public sealed record PictureUpload(string FileLocation, string Timestamp, string Title, string Description, bool Nsfw, UploadDetails Details);
