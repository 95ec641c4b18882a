using Dabble.Engine.Core;
using Dabble.Engine.Storage;
using Dabble.online;
using Dabble.tools;

namespace Dabble.Tests.online;

/// <summary>
/// The drawing scene with its account panels and gallery, its client pointed at a game server and
/// its preferences in a fresh file, as after a first start. GPU thread only.
/// </summary>
public sealed class OnlineScene
{
    public string PrefsPath { get; }
    public Painter Painter { get; }

    public OnlineScene(string dir, string serverUrl) : this(dir, Task.FromResult(serverUrl)) { }

    /// <summary>As above, with a server whose address comes later: requests wait for it.</summary>
    public OnlineScene(string dir, Task<string> serverUrl)
    {
        PrefsPath = Path.Combine(dir, "prefs.json");
        Preferences.Load(PrefsPath);
        ServerClient.Configure(serverUrl);
        SceneManager.CreateEmpty();
        Painter = new Painter();
        new SceneObject("HTTPComm").AddComponent<ServerClient>();
        Testing.Frames.Run(1);
    }

    public Account Account => Painter.Account;
    public OnlineParts Online => Painter.Scene.Parts.Online;
    public MessageStrip Messages => Painter.Scene.Parts.Dialogs.Messages;

    /// <summary>Registers and signs in through the panels, as a user types it; returns when the balances have come.</summary>
    public void SignUp(string name, string password)
    {
        var register = Online.Register;
        register.Open(null);
        register.TxtEmail!.Text = name + "@example.org";
        register.TxtUsername!.Text = name;
        register.TxtPassword!.Text = password;
        register.Register();
        ClientScene.RunUntil(() => Online.SignIn.IsOpen);
        Online.SignIn.TxtPassword!.Text = password;
        Online.SignIn.Login();
        ClientScene.RunUntil(() => Account.Gold > 0);
    }

    /// <summary>Signs in through the panel and runs frames until the reply has been handled.</summary>
    public void SignIn(string name, string password)
    {
        var panel = Online.SignIn;
        panel.Open(name);
        panel.TxtPassword!.Text = password;
        panel.Login();
        ClientScene.RunUntil(() => panel.BtnLogin!.Interactable);
    }
}
