using Dabble.ui;

namespace Dabble.online;

/// <summary>The account panels, the upload panel and the public gallery with its picture view, as built, and the account and scene client they serve.</summary>
public sealed record OnlineParts(
    SignInOrRegisterPanel SignInOrRegister,
    RegisterPanel Register,
    SignInPanel SignIn,
    SettingsPanel Settings,
    UploadPanel Upload,
    OnlineGallery Gallery,
    OnlinePictureView PictureView,
    Account Account,
    ServerClient Client)
{
    /// <summary>The shown panel that Escape closes first: the one opened from the others, before those.</summary>
    public Panel? Topmost => new Panel[] { PictureView, Upload, SignIn, Register, SignInOrRegister, Settings, Gallery }.FirstOrDefault(p => p.IsOpen);
}
