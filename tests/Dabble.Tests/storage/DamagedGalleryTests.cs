/*
 * Builds a data directory of three good projects and one damaged copy for each entry of Damages,
 * then goes through the gallery as a user would: list, select, load. CopyProject makes a
 * consistent copy under a new folder name, and Damage then breaks exactly that copy in the way its
 * kind names. The kind strings tie the table to the switch in Damage, and the reason is the text
 * looked for in the record's DamageReason; an empty reason means the project must count as
 * undamaged.
 */
using System.Text.Json.Nodes;
using Dabble.storage;
using Dabble.Testing;
using Xunit;
using static Dabble.Tests.storage.ProjectTestData;

namespace Dabble.Tests.storage;

/// <summary>Damaged project folders among good ones: each is listed on its own, marked, and never hides the others.</summary>
[Collection("GPU")]
public class DamagedGalleryTests(GpuThread gpu)
{
    /// <summary>What is wrong with a copy of a good project, and the reason the list gives for it.</summary>
    public static readonly (string kind, string reason)[] Damages =
    [
        ("top level is an array", "its description is damaged"),
        ("top level is a string", "its description is damaged"),
        ("two \"layers\" keys", "its description is damaged"),
        ("game topics as numbers", "its game topic is damaged"),
        ("game constraints as an array", "its game topic is damaged"),
        ("thumbnail claims 100000 × 100000", ""),
        ("layer is a named pipe", "\"Background.png\" is a named pipe"),
        ("layer is cut short", "\"Background.png\" is cut short"),
        ("layers listed as numbers", "its description is damaged"),
        ("description missing", "its description is missing"),
        ("folder linked from outside", "its folder is a link to another place"),
    ];

    /// <summary>A copy of a project folder under a new name, its own files renamed to match.</summary>
    static string CopyProject(string root, string from, string to)
    {
        // Files whose names contain the old folder name, such as the description and the "_tn.png"
        // thumbnail, take the new one; layer files such as "Background.png" keep theirs.
        string source = Path.Combine(root, from), target = Path.Combine(root, to);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file).Replace(from, to, StringComparison.Ordinal)));
        var json = Path.Combine(target, to + ".json");
        var node = JsonNode.Parse(File.ReadAllText(json))!;
        // The description names its own folder, so it has to follow the copy, or the copy would
        // carry a second flaw besides the one under test.
        node["folder_name"] = to;
        node["image_title"] = "Copy " + to;
        File.WriteAllText(json, node.ToJsonString());
        return target;
    }

    /// <summary>
    /// There is no default case: a kind missing from the switch leaves the copy intact, and the
    /// test then fails because no reason is reported. A new entry in Damages therefore needs a case
    /// here.
    /// </summary>
    static void Damage(string folder, string kind)
    {
        // The description is parsed while it is still whole, so each case starts from valid JSON
        // and adds a single flaw.
        string name = Path.GetFileName(folder), json = Path.Combine(folder, name + ".json");
        var node = JsonNode.Parse(File.ReadAllText(json))!;
        switch (kind)
        {
            case "top level is an array": File.WriteAllText(json, "[" + node.ToJsonString() + "]"); break;
            case "top level is a string": File.WriteAllText(json, "\"" + name + "\""); break;
            // Done on the text because a JsonObject cannot hold a key twice: the closing brace is
            // cut off and a second key appended, as {"a":1} would become {"a":1,"layers":[]}.
            case "two \"layers\" keys": File.WriteAllText(json, node.ToJsonString()[..^1] + ",\"layers\":[]}"); break;
            case "game topics as numbers": node["game_type"] = "1"; node["cats"] = new JsonArray(3, 4); File.WriteAllText(json, node.ToJsonString()); break;
            case "game constraints as an array":
                node["game_type"] = "1";
                // The cats entry is an object here, unlike the numbers in the case above, which
                // leaves the constraints as the thing that is wrong.
                node["cats"] = new JsonArray(new JsonObject { ["id"] = 3 });
                node["constraints"] = new JsonArray(1, 2);
                File.WriteAllText(json, node.ToJsonString());
                break;
            case "thumbnail claims 100000 × 100000": File.WriteAllBytes(Path.Combine(folder, name + "_tn.png"), HostileFiles.PngClaiming(100000, 100000)); break;
            // The picture has to go first, since the pipe takes over its name.
            case "layer is a named pipe": File.Delete(Path.Combine(folder, "Background.png")); HostileFiles.NamedPipe(Path.Combine(folder, "Background.png")); break;
            // Its chunks end before the picture does, which the list sees without decoding a pixel.
            case "layer is cut short": File.WriteAllBytes(Path.Combine(folder, "Background.png"), HostileFiles.CutPng(512, 512)); break;
            case "layers listed as numbers": node["layers"] = new JsonArray(1, 2); File.WriteAllText(json, node.ToJsonString()); break;
            case "description missing": File.Delete(json); break;
            case "folder linked from outside":
                // The target lies beside the data directory: for a folder in /t/data it is
                // /t/data-outside. The link gets the full path because a relative one would be
                // resolved from the link's own place.
                var outside = Path.Combine(Path.GetDirectoryName(folder)!, "..", Path.GetFileName(Path.GetDirectoryName(folder)!) + "-outside");
                Directory.Move(folder, outside);
                Directory.CreateSymbolicLink(folder, Path.GetFullPath(outside));
                break;
        }
    }

    [Fact]
    public void Every_project_is_listed_and_a_damaged_one_says_why_when_chosen()
    {
        gpu.Run(() =>
        {
            using var data = new ProjectTestData();
            var p = new Painter();
            p.StrokeAt(200);
            var good = new List<ProjectRecord>();
            foreach (var title in new[] { "Oldest good", "Middle good", "Newest good" })
            {
                p.Scene.Projects.New(512, 512, true);
                p.StrokeAt(300);
                good.Add(SaveNew(p, title));
            }
            // The damaged copies sort between and around the good ones.
            var damaged = new List<string>();
            for (int i = 0; i < Damages.Length; i++)
            {
                // Names run from 900000000 to 900000010, one for each of the eleven kinds, and
                // damaged[i] stays in step with Damages[i] for the lookups below.
                var folder = CopyProject(data.Dir, good[0].FolderName, (900000000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
                Damage(folder, Damages[i].kind);
                damaged.Add(Path.GetFileName(folder));
            }
            var order = new List<string>(damaged);
            // Insertion at 0, 4 and 8 gives good, three damaged, good, three damaged, good, and
            // then the remaining five damaged.
            for (int g = 0; g < good.Count; g++) order.Insert(g * 4, good[g].FolderName);
            var time = DateTime.UtcNow.AddHours(-1);
            foreach (var name in order)
            {
                var dir = new DirectoryInfo(Path.Combine(data.Dir, name));
                // Times are set after all the damage is done, because adding or deleting a file
                // changes its folder's last write time. They rise by a minute from an hour ago and
                // so stay in the past; the linked folder is left out.
                if (dir.LinkTarget == null) dir.LastWriteTimeUtc = time = time.AddMinutes(1);
            }

            var gallery = Current.Parts.Projects.Gallery!;
            gallery.Open();
            // Rows come five at a time as the list scrolls; here every batch is asked for.
            while (!gallery.NoMoreImages) gallery.LoadInNextSetOfImages();
            // Three good and eleven damaged make fourteen rows, so no folder is dropped and none
            // is listed twice in place of another good one.
            Assert.Equal(good.Count + Damages.Length, gallery.Records.Count);
            Assert.False(gallery.EmptyText!.SceneObject.ActiveSelf);
            foreach (var g in good)
                Assert.Equal((g.ImageTitle, (string?)null), gallery.Records.Where(r => r.FolderName == g.FolderName).Select(r => (r.ImageTitle, r.DamageReason)).Single());

            // Chosen, a damaged row says why, and opening it changes nothing.
            var before = p.Scene.Layers.GetLayers().ToList();
            for (int i = 0; i < Damages.Length; i++)
            {
                var (kind, reason) = Damages[i];
                // The gallery has an order of its own, so rows are found by folder name and not by
                // the index in Damages.
                int row = gallery.Records.FindIndex(r => r.FolderName == damaged[i]);
                var record = gallery.Records[row];
                // This is the lying thumbnail: it must not mark the project as damaged, and the
                // project is opened further down instead.
                if (reason.Length == 0)
                {
                    Assert.True(record.DamageReason == null, kind + ": " + record.DamageReason);
                    continue;
                }
                Assert.True(record.DamageReason?.Contains(reason, StringComparison.Ordinal) == true, kind + ": " + record.DamageReason);
                gallery.SelectImage(row);
                Assert.Equal("Could not open the project: " + record.DamageReason, Feedback);
                gallery.BtnLoad();
                // Gives a load that was wrongly started some frames to show itself before the
                // layers and the gallery are checked.
                Frames.Run(3);
                Assert.Equal("Could not open the project: " + record.DamageReason, Feedback);
                Assert.Equal(before, p.Scene.Layers.GetLayers());
                Assert.True(gallery.IsOpen, kind);
            }
            // A cut picture is said when it is opened all the same.
            gallery.SelectImage(gallery.Records.FindIndex(r => r.FolderName == damaged[Array.FindIndex(Damages, d => d.kind == "layer is cut short")]));
            gallery.BtnLoad();
            Frames.Run(3);
            // Spelled out in full here, whereas the loop above compares the message with whatever
            // reason the record holds.
            Assert.Equal("Could not open the project: the layer file \"Background.png\" is cut short", Feedback);
            Assert.Equal(before, p.Scene.Layers.GetLayers());
            // A project whose thumbnail lies still opens; so does a good one.
            foreach (var name in new[] { damaged[Array.FindIndex(Damages, d => d.kind == "thumbnail claims 100000 × 100000")], good[1].FolderName })
            {
                // A successful load closes the gallery, so it is opened and filled again for each
                // project and the row looked up afresh.
                gallery.Open();
                while (!gallery.NoMoreImages) gallery.LoadInNextSetOfImages();
                gallery.SelectImage(gallery.Records.FindIndex(r => r.FolderName == name));
                gallery.BtnLoad();
                Frames.Run(3);
                Assert.Equal(name, p.Scene.Projects.ProjectStore.Record!.FolderName);
                Assert.False(gallery.IsOpen);
            }
            // The linked kind must stay last in Damages, since ^1 picks it. Its real folder was
            // moved out of data.Dir and is deleted here through the link's target.
            var link = new DirectoryInfo(Path.Combine(data.Dir, damaged[^1])).LinkTarget;
            if (link != null) Directory.Delete(link, true);
        });
    }
}
