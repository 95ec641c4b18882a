using System.Collections;
using Dabble.Engine.Core;
using Dabble.Engine.UI;
using Dabble.tools;
using Dabble.ui;

namespace Dabble.online;

/// <summary>
/// Sends one picture to the public gallery while showing "Trying to upload image" with a growing
/// row of dots, then shows the server's answer: its error text in red, or success in green. Not
/// signed in, it asks the user to register or sign in first.
/// </summary>
public sealed class UploadPanel(Account account, ServerClient client) : Panel
{
    public const string UploadingImageTxt = "Trying to upload image";
    public const string Uploaded = "Image uploaded to Server!";
    public const int MaxDots = 5;
    const float DotSeconds = 0.25f;

    public Label? TxtFeedback { get; set; }
    public MessageStrip? Messages { get; set; }
    public SignInOrRegisterPanel? SignInOrRegister { get; set; }
    public bool Uploading { get; private set; }
    // Kept between uploads.
    int numDots;
    // Each waits for the end of the running upload only.
    Action<bool, string>? waitingForUpload;
    public event Action? BackClicked;

    protected override void Start()
    {
        HideOnStart = true;
        base.Start();
    }

    /// <summary>Starts the upload; the callback hears once how it ended.</summary>
    public void Open(PictureUpload upload, Action<bool, string>? callback = null)
    {
        if (account.Token is not { } token)
        {
            SignInOrRegister?.Open(SignInOrRegisterPanel.MustSignIn, () => Open(upload, callback));
            return;
        }
        if (Uploading)
        {
            Messages?.Open("An upload is still running; try again when it has finished.", false);
            return;
        }
        waitingForUpload += callback;
        base.Open();
        Uploading = true;
        if (TxtFeedback != null) TxtFeedback.Text = UploadingImageTxt;
        StartRoutine("UploadDots", Dots());
        Log.Info("Uploading \"" + upload.Title + "\" to the public gallery");
        client.UploadImage(token, upload.FileLocation, upload.Timestamp, upload.Title,
            upload.Description, upload.Nsfw, (error, _, _) => Replied(error), upload.Details);
    }

    void Replied(string? error)
    {
        if (error != null)
        {
            Messages?.Open(error, false);
            UploadFinished(true, error);
        }
        else
        {
            Messages?.Open(Uploaded, true);
            UploadFinished(false, Uploaded);
        }
    }

    IEnumerator Dots()
    {
        while (Uploading)
        {
            if (TxtFeedback != null) TxtFeedback.Text = UploadingImageTxt + new string('.', numDots);
            numDots = numDots >= MaxDots ? 0 : numDots + 1;
            yield return new WaitForSecondsRealtime(DotSeconds);
        }
    }

    /// <summary>The upload ended: the waiting callbacks hear it once, and the panel closes.</summary>
    public void UploadFinished(bool isError, string message)
    {
        Uploading = false;
        StopRoutine("UploadDots");
        var waiting = waitingForUpload;
        waitingForUpload = null;
        waiting?.Invoke(isError, message);
        Close();
    }

    /// <summary>Hides the panel; the upload goes on and its answer is still shown.</summary>
    public void Back()
    {
        BackClicked?.Invoke();
        Close();
    }
}
