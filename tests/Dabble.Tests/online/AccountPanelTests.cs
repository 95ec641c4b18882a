/*
 * Drives the account panels as a user would, by filling text fields and calling the button
 * handlers, and checks what the account, the preferences file and the server make of it. Each test
 * body runs on the GPU thread through gpu.Run, builds an OnlineScene on a temporary directory and
 * runs frames until a reply has changed something visible. Preferences and the ServerClient
 * address are static, so a new OnlineScene sets both again, and Dispose moves Preferences off the
 * directory before deleting it. Building a second scene or loading the file again plays the part
 * of a restart.
 */
using Dabble.Engine.Storage;
using Dabble.online;
using Dabble.Testing;
using Dabble.tools;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>Register, sign in, the settings panel and sign out through the panels, against the real game server.</summary>
[Collection("GPU")]
public sealed class AccountPanelTests(GpuThread gpu) : IDisposable
{
    /// <summary>
    /// Blanks at both ends and inside: registering and signing in must treat them alike, or the
    /// same typed text would be refused at sign-in.
    /// </summary>
    const string PASSWORD = " pw 1 ";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so accounts registered in one
    /// case are unknown to the next.
    /// </summary>
    readonly RealServer server = new();
    readonly string dir = Directory.CreateTempSubdirectory("dabble-account").FullName;

    public void Dispose()
    {
        // Preferences is static and outlives the test. Loading another path detaches it from
        // prefs.json before the directory goes.
        Preferences.Load(Path.Combine(dir, "unused.json"));
        server.Dispose();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_new_account_signs_in_shows_its_balances_stays_signed_in_across_a_restart_and_signs_out_revoking_its_token_and_keeping_its_rolls()
    {
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            var account = scene.Account;
            Assert.Equal((false, 0), (account.IsSignedIn, account.SpinsLeft));
            // The roll of an earlier session on this machine is loaded when the user signs in; the
            // spins an earlier version kept here are not: the server keeps them.
            Preferences.SetInt(Account.KeySpinsLeft, 1);
            // This roll has to come back unchanged after the sign-in below, whereas the stored
            // spin count of 1 has to give way to the server's 3.
            Preferences.SetString(Account.KeyCatsSelected, "12,40");

            scene.Online.Register.Open(null);
            scene.Online.Register.TxtEmail!.Text = "ann@example.org";
            scene.Online.Register.TxtUsername!.Text = "ann";
            scene.Online.Register.TxtPassword!.Text = PASSWORD;
            scene.Online.Register.Register();
            // The reply is handled while frames run, and opening the sign-in panel is its visible
            // sign.
            ClientScene.RunUntil(() => scene.Online.SignIn.IsOpen);
            // The name is carried over from registering, but the password has to be typed again.
            Assert.Equal(("ann", "", RegisterPanel.Registered), (scene.Online.SignIn.TxtUsername!.Text, scene.Online.SignIn.TxtPassword!.Text, scene.Messages.Message));
            Assert.False(scene.Online.Register.IsOpen);

            scene.Online.SignIn.TxtPassword.Text = PASSWORD;
            scene.Online.SignIn.Login();
            // Gold is 0 until the balances arrive, so a positive value shows that the sign-in and
            // its balances are both in.
            ClientScene.RunUntil(() => account.Gold > 0);
            Assert.Equal((SignInPanel.SignedIn, 3, "12,40"), (scene.Messages.Message, account.SpinsLeft, account.CatsSelectedIds));

            var settings = scene.Online.Settings;
            settings.Open();
            Assert.Equal((false, true), (settings.LoginRegisterGroup!.ActiveSelf, settings.SignedInGroup!.ActiveSelf));
            Assert.Equal(("User name: ann", "Email: ann@example.org", "Gold: 30    Gems: 0    XP: 0"),
                (settings.UserNameText!.Text, settings.EmailText!.Text, settings.BalancesText!.Text));
            Assert.True(settings.ShowNsfw!.IsOn);

            // The session is kept in a file only its owner can read.
            var token = account.Token!;
            Assert.Contains(token, File.ReadAllText(scene.PrefsPath));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(scene.PrefsPath));

            // A restart reads the session back, and the server still knows it.
            Preferences.Load(scene.PrefsPath);
            // A second Account built from the reloaded preferences stands for the restarted app.
            // Its name and e-mail are there at once, but gold and spins come only with a server
            // reply, so those are waited for.
            var restarted = new Account(Standing.Client);
            Assert.Equal((true, "ann", "ann@example.org"), (restarted.IsSignedIn, restarted.UserName, restarted.Email));
            ClientScene.RunUntil(() => restarted.Gold == 30 && restarted.SpinsLeft == 3);

            settings.LogOut();
            Assert.Equal((true, false), (settings.LoginRegisterGroup.ActiveSelf, settings.SignedInGroup.ActiveSelf));
            // Reading the file again makes the next check see what signing out wrote to disk, not
            // what is still in memory.
            Preferences.Load(scene.PrefsPath);
            // The three session keys are gone, while the spins and the selected topics stay for
            // the next sign-in.
            Assert.Equal((false, false, false, true, true),
                (Preferences.HasKey(Account.KeyAuthToken), Preferences.HasKey(Account.KeyUserName), Preferences.HasKey(Account.KeyEmail),
                 Preferences.HasKey(Account.KeySpinsLeft), Preferences.HasKey(Account.KeyCatsSelected)));
            Assert.False(account.IsSignedIn);

            // The server refuses the signed-out token from then on.
            string? refused = null;
            // Signing out does not wait for the server. Asking with the token before the logout
            // request has arrived could still find it valid.
            ClientScene.RunUntil(() => server.Requests.Any(r => r.StartsWith("POST /users/logout", StringComparison.Ordinal)));
            // The token was copied before signing out. Putting "accepted" in place of a null error
            // ends the wait either way, so a token that still works fails the comparison instead
            // of timing out.
            scene.Online.Client.UserGetInfo(token, (error, _, _) => refused = error ?? "accepted");
            ClientScene.RunUntil(() => refused != null);
            Assert.Equal("Your sign-in is no longer valid. Please sign in again.", refused);
        });
    }

    [Fact]
    public void A_stored_session_the_server_no_longer_accepts_ends_at_the_next_start()
    {
        gpu.Run(() =>
        {
            var prefs = Path.Combine(dir, "prefs.json");
            Preferences.Load(prefs);
            Preferences.SetString(Account.KeyAuthToken, "expired-or-forged");
            Preferences.SetString(Account.KeyUserName, "ann");
            // The OnlineScene constructor loads this same prefs.json again, so the session has to
            // be on disk by then.
            Preferences.Save();

            // The server answers only once the stored session has been read.
            var address = new TaskCompletionSource<string>();
            var scene = new OnlineScene(dir, address.Task);
            // A stored token counts as signed in until the server objects, and with the address
            // still pending no request can have been answered.
            Assert.True(scene.Account.IsSignedIn);
            address.SetResult(server.BaseUrl);
            ClientScene.RunUntil(() => !scene.Account.IsSignedIn);
            scene.Online.Settings.Open();
            Assert.True(scene.Online.Settings.LoginRegisterGroup!.ActiveSelf);
            Preferences.Load(prefs);
            Assert.False(Preferences.HasKey(Account.KeyAuthToken));
        });
    }

    [Fact]
    public void Escape_closes_the_account_panel_on_top_and_undo_keys_wait_while_one_is_shown()
    {
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            var painter = scene.Painter;
            // One stroke gives the undo history a single step, so CanUndo would turn false if an
            // undo got through.
            painter.StrokeAt(200);
            scene.Online.Settings.Open();
            scene.Online.Settings.LogIn();
            Assert.True(scene.Online.SignIn.IsOpen);

            // Ctrl+Z while the sign-in panel is open must leave the stroke alone.
            painter.Key(Raylib_cs.KeyboardKey.Z, ctrl: true);
            Assert.True(painter.Scene.History!.CanUndo);
            painter.Key(Raylib_cs.KeyboardKey.Escape);
            Frames.Run(2);
            // A single Escape leaves neither panel open, and the stroke can still be undone
            // afterwards.
            Assert.Equal((false, false), (scene.Online.SignIn.IsOpen, scene.Online.Settings.IsOpen));
            Assert.True(painter.Scene.History!.CanUndo);
        });
    }

    /// <summary>
    /// User name, password and whether the server runs. The first two rows, a wrong password and an
    /// unknown name, must give the same message; the third has the right credentials but no server
    /// to check them.
    /// </summary>
    public static TheoryData<string, string, bool> Refusals => new()
    {
        { "ann", "wrong password", true },
        { "nobody", PASSWORD, true },
        { "ann", PASSWORD, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_sign_in_says_so_without_telling_whether_the_name_exists_and_a_server_that_is_down_says_that(string name, string password, bool serverUp)
    {
        gpu.Run(() =>
        {
            // Ann has to exist for the wrong password row to differ from the unknown name row.
            // Logging out matters because the next scene loads the same preferences file and would
            // otherwise start signed in.
            if (serverUp)
            {
                var setUp = new OnlineScene(dir, server.BaseUrl);
                setUp.SignUp("ann", PASSWORD);
                setUp.Online.Settings.LogOut();
            }
            var scene = new OnlineScene(dir, serverUp ? server.BaseUrl : RealServer.Stopped());
            scene.SignIn(name, password);

            Assert.False(scene.Account.IsSignedIn);
            Assert.True(scene.Online.SignIn.IsOpen);
            if (serverUp) Assert.Equal("Wrong user name or password.", scene.Messages.Message);
            else
            {
                // Code 0 stands where an HTTP status would be, as no reply came. The offline text
                // has to close the message.
                Assert.Contains(", code: 0.\n", scene.Messages.Message);
                Assert.EndsWith(ServerClient.Offline, scene.Messages.Message);
            }
            Assert.Equal(MessageStrip.ColorErr.R, scene.Messages.ColorBg.R);
        });
    }
}
