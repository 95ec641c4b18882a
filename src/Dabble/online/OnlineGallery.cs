using System.Text.Json.Nodes;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;
using Dabble.Engine.UI;
using Dabble.tools;
using Dabble.ui;
using GalleryKind = Dabble.online.ServerClient.GalleryKind;

namespace Dabble.online;

/// <summary>
/// A public gallery — everyone's or my projects or games — as a grid of tiles that grows a page at
/// a time while the list is scrolled. Each page starts right after the last entry received, so
/// pictures uploaded or deleted meanwhile neither repeat nor hide one, and an entry that still comes
/// twice is shown once; a thumbnail that cannot be had leaves its placeholder and paging goes on.
/// Tapping a project opens it large; tapping a game goes to whoever shows games.
/// </summary>
public sealed class OnlineGallery(Account account, ServerClient client) : Panel
{
    public const string NoPictures = "No pictures here yet.";
    public const string SignInToSee = "Sign in to see your uploads.";

    public GalleryKind Kind { get; private set; } = GalleryKind.AllProjects;
    public ScrollView? Scroll { get; set; }
    public SceneObject? Grid { get; set; }
    public Label? EmptyText { get; set; }
    /// <summary>Shown under the message when a page could not be had: asks for it again.</summary>
    public Button? BtnRetry { get; set; }
    public Label? Heading { get; set; }
    public MessageStrip? Messages { get; set; }
    public OnlinePictureView? PictureView { get; set; }
    /// <summary>Makes one tile in the grid for the entry at a position; set by whoever builds the panel.</summary>
    public Func<SceneObject, int, GalleryEntry, GalleryTile>? TileFactory { get; set; }

    /// <summary>The offset of the next page from a server that cannot start after an entry: the number of entries received so far.</summary>
    public int NextOffset { get; private set; }
    public bool Loading { get; private set; }
    public bool NoMoreImages { get; private set; }
    /// <summary>The panel is in use (open and paging).</summary>
    public bool InUse { get; private set; }
    public IReadOnlyList<GalleryEntry> Entries => entries;

    readonly List<GalleryEntry> entries = new();
    readonly List<GalleryTile> tiles = new();
    readonly HashSet<string> keys = new();
    // The last entry received, which the next page follows; none from a server that sends no times.
    GalleryEntry? after;
    readonly HashSet<string> thumbnailsPending = new();
    readonly HashSet<GpuTexture> thumbnails = new();
    public event Action<int>? GameClicked;
    public event Action? CancelClicked;
    // Replies to requests made before the last reset are dropped.
    int generation;
    bool pageFailed;

    /// <summary>Starts hidden, unless it was opened before its first frame (the hub's first sub-tab).</summary>
    protected override void Start()
    {
        if (!InUse) SceneObject.SetActive(false);
        BtnRetry?.Clicked += Retry;
        account.Changed += AccountChanged;
    }

    // The token the entries shown were asked with: what they show (a game's title) depends on who asked.
    string? shownFor;

    /// <summary>Another user, or none: the entries are asked for again, so nothing of the last one's stays.</summary>
    void AccountChanged()
    {
        if (!InUse || account.Token == shownFor) return;
        PictureView?.Close();
        Open(Kind);
    }

    public static string Title(GalleryKind kind) => kind switch
    {
        GalleryKind.AllGames => "Everyone's games",
        GalleryKind.MyGames => "My uploaded games",
        GalleryKind.MyProjects => "My uploads",
        _ => "Everyone's pictures",
    };

    static bool IsMine(GalleryKind kind) => kind is GalleryKind.MyProjects or GalleryKind.MyGames;

    static bool IsGames(GalleryKind kind) => kind is GalleryKind.AllGames or GalleryKind.MyGames;

    /// <summary>Opens the gallery of this kind from its first page.</summary>
    public void Open(GalleryKind kind)
    {
        Kind = kind;
        InUse = true;
        Reset();
        if (Heading != null) Heading.Text = "<b>" + Title(kind) + "</b>";
        base.Open();
        if (IsMine(kind) && !account.IsSignedIn) ShowEmpty(SignInToSee);
        else RequestPage();
    }

    public override void Open() => Open(Kind);

    public override void Close()
    {
        InUse = false;
        Reset();
        CancelClicked?.Invoke();
        base.Close();
    }

    public void Reset()
    {
        generation++;
        Loading = false;
        NoMoreImages = false;
        pageFailed = false;
        NextOffset = 0;
        after = null;
        keys.Clear();
        for (int i = tiles.Count - 1; i >= 0; i--) SceneObject.Destroy(tiles[i].SceneObject);
        tiles.Clear();
        entries.Clear();
        thumbnailsPending.Clear();
        foreach (var texture in thumbnails) texture.Release();
        thumbnails.Clear();
        EmptyText?.SceneObject.SetActive(false);
        BtnRetry?.SceneObject.SetActive(false);
        shownFor = account.Token;
        Scroll?.ScrollToTop();
    }

    /// <summary>Asks again for the page that could not be had.</summary>
    public void Retry()
    {
        if (!pageFailed) return;
        pageFailed = false;
        EmptyText?.SceneObject.SetActive(false);
        BtnRetry?.SceneObject.SetActive(false);
        RequestPage();
    }

    void ShowEmpty(string text)
    {
        if (EmptyText == null) return;
        EmptyText.Text = text;
        EmptyText.SceneObject.SetActive(true);
    }

    /// <summary>Asks for the next page unless one is loading or there are no more.</summary>
    public void RequestPage()
    {
        if (Loading || NoMoreImages || pageFailed) return;
        if (IsMine(Kind) && !account.IsSignedIn) return;
        Loading = true;
        int asked = generation;
        var kind = Kind;
        string token = account.Token ?? "";
        var last = after;
        int offset = last == null ? NextOffset : 0;
        SendIfStillAsked(asked, client => client.GetImageURLsForPublicGallery(token, ServerClient.SortbyCreatedAt, ServerClient.LimitDefault,
            offset, account.ShowNsfw, ServerClient.SortDirDefault, kind, (error, json) =>
            {
                if (asked == generation) PageReceived(error, json);
            }, last));
    }

    void PageReceived(string? error, JsonNode? json)
    {
        if (error != null || json?["data"] is not JsonArray page)
        {
            Loading = false;
            pageFailed = true;
            string text = "Could not load the gallery: " + (error ?? "the reply had no pictures");
            Messages?.Open(text, false);
            ShowEmpty(text);
            BtnRetry?.SceneObject.SetActive(true);
            return;
        }
        if (page.Count < ServerClient.LimitDefault)
        {
            NoMoreImages = true;
            Log.Info("No More images available on server!");
        }
        NextOffset += page.Count;
        foreach (var element in page)
        {
            if (element == null) continue;
            var entry = new GalleryEntry(element, IsGames(Kind));
            after = entry.CreatedAt.Length > 0 ? entry : null;
            if (!keys.Add(entry.Key)) continue;
            entries.Add(entry);
            int index = entries.Count - 1;
            if (Grid != null && TileFactory != null)
            {
                var tile = TileFactory(Grid, index, entry);
                tile.Button?.Clicked += () => EntryClicked(index);
                tiles.Add(tile);
            }
            thumbnailsPending.Add(entry.Path);
        }
        if (entries.Count == 0) ShowEmpty(NoPictures);
        int asked = generation;
        foreach (var path in thumbnailsPending.ToArray())
        {
            var entry = entries.First(e => e.Path == path);
            SendIfStillAsked(asked, client => client.GetImageThumbnailPublicGallery(entry, (e, texture, p) =>
            {
                if (asked == generation) ThumbnailReceived(e, texture, p);
                else texture?.Release();
            }));
        }
        Loading = thumbnailsPending.Count > 0;
    }

    /// <summary>Fills every tile of the entries with this path; a failed thumbnail leaves their placeholders.</summary>
    void ThumbnailReceived(string? error, GpuTexture? texture, string path)
    {
        if (!thumbnailsPending.Remove(path))
        {
            texture?.Release();
            return;
        }
        if (error == null && texture != null)
        {
            thumbnails.Add(texture);
            for (int i = 0; i < entries.Count && i < tiles.Count; i++)
                if (entries[i].Path == path) tiles[i].ShowThumbnail(texture);
        }
        if (thumbnailsPending.Count == 0)
        {
            Loading = false;
            Log.Debug("All Images loaded!!!");
        }
    }

    /// <summary>Sends a request unless the gallery was reset or destroyed meanwhile.</summary>
    void SendIfStillAsked(int asked, ServerClientReady send)
    {
        if (asked == generation && !DestroyedComponent) send(client);
    }

    /// <summary>Less than one screen of tiles below the visible ones: the next page is asked for.</summary>
    protected override void Update()
    {
        if (!InUse || NoMoreImages || Loading || pageFailed || Scroll?.Viewport is not { } viewport || Grid == null) return;
        float v = viewport.Rect.ScreenRect.Height, t = Grid.Rect.ScreenRect.Height, y = Scroll.ContentOffset.Y;
        if (v > 0 && v > t - y - v) RequestPage();
    }

    void EntryClicked(int index)
    {
        if (index < 0 || index >= entries.Count) return;
        var entry = entries[index];
        if (entry.IsGame)
        {
            if (GameClicked == null) Messages?.Open("Games cannot be viewed in this version yet.", false);
            GameClicked?.Invoke(entry.GameId);
            return;
        }
        int asked = generation;
        SendIfStillAsked(asked, client => client.GetImageOnServer(entry.Path, (error, texture, _) =>
        {
            if (asked != generation || texture == null)
            {
                texture?.Release();
                if (error != null) Messages?.Open("Could not download the picture: " + error, false);
                return;
            }
            PictureView?.Open(texture, entry);
        }));
    }

    protected override void OnDestroy()
    {
        account.Changed -= AccountChanged;
        foreach (var texture in thumbnails) texture.Release();
        thumbnails.Clear();
    }
}
