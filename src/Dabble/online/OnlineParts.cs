namespace Dabble.online;

/// <summary>The account panels, the upload panel and the public gallery with its picture view, as built.</summary>
public sealed record OnlineParts(
    SignInOrRegisterPanel SignInOrRegister,
    RegisterPanel Register,
    SignInPanel SignIn,
    SettingsPanel Settings,
    UploadPanel Upload,
    OnlineGallery Gallery,
    OnlinePictureView PictureView);
