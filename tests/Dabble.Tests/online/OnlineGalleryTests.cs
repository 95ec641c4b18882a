using System.Text.RegularExpressions;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.Storage;
using Dabble.Engine.UI;
using Dabble.online;
using Dabble.Testing;
using Dabble.tools;
using Xunit;

namespace Dabble.Tests.online;

/// <summary>The public gallery paging through a real game server's pictures, and uploads with the server's answer.</summary>
[Collection("GPU")]
public sealed class OnlineGalleryTests(GpuThread gpu) : IDisposable
{
    const string PASSWORD = "secret";

    readonly RealServer server = new();
    readonly string dir = Directory.CreateTempSubdirectory("dabble-gallery").FullName;

    public void Dispose()
    {
        Preferences.Load(Path.Combine(dir, "unused.json"));
        server.Dispose();
        Directory.Delete(dir, true);
    }

    string Picture(string name, int width, int height, byte[]? bytes = null)
    {
        var path = Path.Combine(dir, name);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        else
        {
            var image = new CpuImage(width, height);
            image.Fill(new Color(0.2f, 0.5f, 0.9f, 1));
            File.WriteAllBytes(path, image.EncodePng());
        }
        return path;
    }

    /// <summary>Sends a picture through the upload panel and runs frames until the panel has heard the answer.</summary>
    static (bool isError, string message) Upload(OnlineScene scene, string file, string title)
    {
        (bool, string)? result = null;
        scene.Online.Upload.Open(new PictureUpload(file, "1", title, "", false, new UploadDetails(0)), (e, m) => result = (e, m));
        Assert.True(scene.Online.Upload.IsOpen);
        ClientScene.RunUntil(() => result != null);
        Assert.False(scene.Online.Upload.IsOpen);
        return result!.Value;
    }

    [Fact]
    public void An_upload_shows_the_servers_answer_its_refusal_in_red_and_without_an_account_asks_for_one()
    {
        var good = Picture("good.png", 40, 30);
        var bad = Picture("bad.png", 0, 0, "not a picture at all"u8.ToArray());
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            scene.Online.Upload.Open(new PictureUpload(good, "1", "Early", "", false, new UploadDetails(0)));
            Assert.False(scene.Online.Upload.IsOpen);
            Assert.True(scene.Online.SignInOrRegister.IsOpen);
            Assert.Equal(SignInOrRegisterPanel.MustSignIn, scene.Online.SignInOrRegister.Message!.Text);
            scene.Online.SignInOrRegister.Close();

            scene.SignUp("ann", PASSWORD);
            Assert.Equal((false, UploadPanel.Uploaded), Upload(scene, good, "Good"));
            Assert.Equal((UploadPanel.Uploaded, MessageStrip.ColorSucc.R), (scene.Messages.Message, scene.Messages.ColorBg.R));

            const string REFUSED = "Only PNG and JPEG pictures can be uploaded.";
            Assert.Equal((true, REFUSED), Upload(scene, bad, "Bad"));
            Assert.Equal((REFUSED, MessageStrip.ColorErr.R), (scene.Messages.Message, scene.Messages.ColorBg.R));
        });
    }

    [Fact]
    public void The_gallery_pages_while_it_scrolls_skipping_none_a_missing_thumbnail_leaves_its_placeholder_and_titles_stay_plain()
    {
        const int COUNT = 23;
        var file = Picture("p.png", 40, 30);
        gpu.Run(() =>
        {
            var scene = new OnlineScene(dir, server.BaseUrl);
            scene.SignUp("ann", PASSWORD);
            for (int i = 0; i < COUNT; i++) Upload(scene, file, i == 7 ? "<b>bold</b> " + i : "Picture " + i);

            // The newest but one has lost its picture file on the server: its thumbnail fails.
            var gallery = scene.Online.Gallery;
            gallery.Open(ServerClient.GalleryKind.AllProjects);
            ClientScene.RunUntil(() => gallery.Entries.Count > 0);
            var lost = gallery.Entries[1];
            foreach (var f in Directory.GetFiles(server.DataDir, Path.GetFileName(lost.Path), SearchOption.AllDirectories)) File.Delete(f);

            gallery.Open(ServerClient.GalleryKind.AllProjects);
            // Pages come while less than a screen of tiles lies below the visible ones, then stop.
            ClientScene.RunUntil(() => !gallery.Loading && gallery.Entries.Count >= 15);
            Testing.Frames.Run(5);
            int before = gallery.Entries.Count;
            Assert.True(before < COUNT, "the gallery should wait for scrolling");

            gallery.Scroll!.ContentOffset = gallery.Scroll.ScrollRange;
            ClientScene.RunUntil(() => gallery.NoMoreImages && !gallery.Loading);

            Assert.Equal(COUNT, gallery.Entries.Count);
            Assert.Equal(COUNT, gallery.Entries.Select(e => e.Id).Distinct().Count());
            var offsets = server.Requests.Select(r => Regex.Match(r, @"^GET /images/gallery/created_at/5/(\d+)/")).Where(m => m.Success)
                .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal([0, 0, 5, 10, 15, 20], offsets);

            var tiles = Enumerable.Range(0, COUNT).Select(i => UiSystem.FindShown("GalleryTile-" + i)!.GetComponent<GalleryTile>()!).ToList();
            Assert.Equal(Enumerable.Range(0, COUNT).Select(i => i != 1), tiles.Select(t => t.HasThumbnail));
            Assert.True(tiles[1].Placeholder!.ActiveSelf);
            var bold = tiles[COUNT - 1 - 7].Title!;
            Assert.Equal(("<b>bold</b> 7", "<b>bold</b> 7"), (bold.Text, bold.ShownText));
        });
    }
}
