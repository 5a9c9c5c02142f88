using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pellwyn.Platform.Desktop;

/// <summary>
/// Clips composed live from pieces: the clip "splash" is the script "splash/splash.json" and the pictures it
/// names beside it. The pieces of the first frame are read at once, so the clip is ready the moment it is asked
/// for; the others are decoded one after another on a worker that starts once the frame that asked has been drawn,
/// so nothing of theirs stands between the launch and its first picture, and are uploaded a few per frame within
/// a small budget. Playback waits for a frame whose pieces are not in yet. A name with no script is handed on to
/// the loader it was given for the others (animated GIFs).
/// </summary>
public sealed class PieceClipLoader : IClipLoader
{
    public const string ClipsFolder = GifClipLoader.ClipsFolder;

    /// <summary>Main-thread time the pieces' uploads may take in one frame before the rest wait for the next.</summary>
    public const double UploadBudgetMilliseconds = 4;

    private readonly string _root;
    private readonly ITextureFactory _textures;
    private readonly MainThreadQueue _mainThread;
    private readonly ILog _log;
    private readonly IClipLoader _others;

    public PieceClipLoader(string assetsRoot, ITextureFactory textures, MainThreadQueue mainThread, ILog log, IClipLoader others)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        _root = Path.GetFullPath(assetsRoot);
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _others = others ?? throw new ArgumentNullException(nameof(others));
    }

    public void Load(string name, Action<VideoClip?, string?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (!AssetNames.IsSafeName(name))
        {
            _others.Load(name, completion);
            return;
        }
        var folder = Path.Combine(_root, ClipsFolder);
        var script = Path.Combine(folder, name + ".json");
        if (!File.Exists(script))
        {
            _others.Load(name, completion);
            return;
        }
        PieceClip clip;
        try
        {
            var ahead = _ahead is { } read && read.Name == name ? read.Work.GetAwaiter().GetResult() : null;
            _ahead = null;
            (clip, var first) = ahead ?? ReadFirstFrame(folder, name);
            foreach (var (piece, pixels) in first)
                clip.Arrived(piece, _textures.Create(Prepare(name, clip, piece, pixels)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or ArgumentException or InvalidOperationException or System.Text.Json.JsonException)
        {
            var problem = $"{script} could not be read: {e.Message}";
            _log.Warning($"Could not load the clip \"{name}\": {problem}");
            _mainThread.Post(() => completion(null, problem));
            return;
        }
        var video = new VideoClip((int)clip.Width, (int)clip.Height, clip.Delays, clip);
        // Retired at once: the factory keeps them while the player holds the clip and lets them go after.
        for (var i = 0; i < clip.Pieces.Count; i++)
        {
            if (clip.TextureOf(i) is { } t)
                _textures.Retire(t);
        }
        // A clip is asked for by its player's start step, after this frame's drain: what is posted now runs at the
        // next frame's, once this frame's picture, the clip's first, has been drawn.
        _mainThread.Post(() => new Rest(this, folder, name, clip).Start());
        completion(video, null);
    }

    private ClipReadAhead? _ahead;

    /// <summary>
    /// What <see cref="ReadAhead"/> started for the clip a launch shows first; the clip's first <see cref="Load"/>
    /// takes it up instead of reading the files again.
    /// </summary>
    public ClipReadAhead? Ahead
    {
        get => _ahead;
        init => _ahead = value;
    }

    /// <summary>
    /// Starts reading a clip's script and its first frame's pieces on a thread of its own at a low priority, before
    /// anything can ask for it: while the window opens the main thread mostly waits for the display, and that time
    /// reads the pictures the first frame needs.
    /// </summary>
    public static ClipReadAhead ReadAhead(string assetsRoot, string name)
    {
        var folder = Path.Combine(Path.GetFullPath(assetsRoot), ClipsFolder);
        var done = new TaskCompletionSource<(PieceClip, (int, FileAssetCatalogue.Decoded)[])?>(TaskCreationOptions.RunContinuationsAsynchronously);
        LowPriorityThread.Start("clip read-ahead", () =>
        {
            try
            {
                done.SetResult(AssetNames.IsSafeName(name) && File.Exists(Path.Combine(folder, name + ".json")) ? ReadFirstFrame(folder, name) : null);
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return new ClipReadAhead(name, done.Task);
    }

    /// <summary>The script, and the pieces its first frame draws, decoded.</summary>
    private static (PieceClip Clip, (int Piece, FileAssetCatalogue.Decoded Pixels)[] First) ReadFirstFrame(string folder, string name)
    {
        var clip = PieceClip.Parse(File.ReadAllText(Path.Combine(folder, name + ".json")));
        return (clip, [.. clip.PiecesOfFirstFrame().Select(p => (p, Decode(folder, clip.Pieces[p])))]);
    }

    private static FileAssetCatalogue.Decoded Decode(string folder, ClipPiece piece)
    {
        if (!AssetNames.IsSafeName(Path.GetFileNameWithoutExtension(piece.File)) || !piece.File.EndsWith(".png", StringComparison.Ordinal))
            throw new FormatException($"\"{piece.File}\" is not a picture's name beside the script");
        var image = FileAssetCatalogue.Decode(Path.Combine(folder, piece.File));
        var last = piece.CellSource(piece.Cells - 1);
        if (last.Right > image.Width || last.Bottom > image.Height)
        {
            image.Dispose();
            throw new FormatException($"{piece.File} is {image.Width}x{image.Height}, too small for its {piece.Cells} cells");
        }
        return image;
    }

    // Pieces are drawn smaller than they were made in small windows: the smaller levels keep them smooth, and the
    // levels more detailed than the window shows a piece's cells with are left out (read again if the window
    // grows). The decoded pixels are let go once prepared.
    private PreparedPixels Prepare(string clipName, PieceClip clip, int index, FileAssetCatalogue.Decoded image)
    {
        var piece = clip.Pieces[index];
        PreparedPixels pixels;
        using (image)
            pixels = _textures.Prepare($"{ClipsFolder}/{clipName}/{piece.Name}", image.Width, image.Height, new LentPicture(image.Width, image.Height, image.Pixels.Span), LeastTexelsPerPixel(clip, index));
        var folder = Path.Combine(_root, ClipsFolder);
        pixels.Source = _ =>
        {
            using var again = Decode(folder, piece);
            return new DecodedPicture(again.Width, again.Height, again.Pixels.Span.ToArray());
        };
        return pixels;
    }

    /// <summary>
    /// The fewest of a piece's pixels any of its draws shows to a screen pixel in the present window: its cells at
    /// their rectangle's size, scaled by the most any frame scales it, in the clip drawn no larger than covering
    /// the window (the largest any fit of the clip makes it). Zero when the window's size is not known.
    /// </summary>
    private float LeastTexelsPerPixel(PieceClip clip, int index)
    {
        var window = _textures.WindowSize;
        var piece = clip.Pieces[index];
        if (window.Width <= 0 || window.Height <= 0 || clip.Width <= 0 || clip.Height <= 0 || piece.Rect.Width <= 0 || piece.Rect.Height <= 0)
            return 0f;
        var largest = 1f;
        foreach (var frame in clip.Frames)
        {
            foreach (var k in frame)
            {
                if (k.Piece == index)
                    largest = MathF.Max(largest, k.Scale);
            }
        }
        var scale = MathF.Max(window.Width / clip.Width, window.Height / clip.Height) * largest;
        return MathF.Min(piece.CellPixels.Width / (piece.Rect.Width * scale), piece.CellPixels.Height / (piece.Rect.Height * scale));
    }

    /// <summary>
    /// The pieces not needed by the first frame: decoded in order on a thread of their own at a low priority, uploaded
    /// on the main thread. The clip needs its next piece only several frames on, while the art of the game screen,
    /// which the player may ask for at any moment, decodes meanwhile: on a single core these take only what that
    /// work and the frames leave over, which is most of the time between two frames of the clip.
    /// </summary>
    private sealed class Rest(PieceClipLoader owner, string folder, string name, PieceClip clip)
    {
        private readonly ConcurrentQueue<(int Piece, PreparedPixels Pixels)> _ready = new();
        private int _uploadPosted;
        private Action? _upload;

        public void Start()
        {
            var missing = new List<int>();
            for (var i = 0; i < clip.Pieces.Count; i++)
            {
                if (clip.TextureOf(i) is null)
                    missing.Add(i);
            }
            if (missing.Count == 0)
                return;
            _upload = Upload;
            LowPriorityThread.Start("clip pieces", () =>
            {
                foreach (var piece in missing)
                {
                    try
                    {
                        _ready.Enqueue((piece, owner.Prepare(name, clip, piece, Decode(folder, clip.Pieces[piece]))));
                    }
                    catch (Exception e)
                    {
                        // The frames before this piece still play; the clip holds where it would be needed.
                        owner._log.Warning($"The clip \"{name}\" goes without its piece \"{clip.Pieces[piece].Name}\": {e.Message}");
                        return;
                    }
                    PostUpload();
                }
            });
        }

        private void PostUpload()
        {
            if (Interlocked.CompareExchange(ref _uploadPosted, 1, 0) == 0)
                owner._mainThread.Post(_upload!);
        }

        private void Upload()
        {
            Volatile.Write(ref _uploadPosted, 0);
            var start = Stopwatch.GetTimestamp();
            while (_ready.TryDequeue(out var next))
            {
                try
                {
                    var texture = owner._textures.Create(next.Pixels);
                    clip.Arrived(next.Piece, texture);
                    owner._textures.Retire(texture);
                }
                catch (Exception e)
                {
                    owner._log.Warning($"The clip \"{name}\" goes without its piece \"{clip.Pieces[next.Piece].Name}\": {e.Message}");
                }
                if (!_ready.IsEmpty && Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadBudgetMilliseconds)
                {
                    PostUpload();
                    return;
                }
            }
        }
    }
}

/// <summary>A clip's script and first pieces being read ahead of its first <see cref="PieceClipLoader.Load"/>.</summary>
public sealed class ClipReadAhead
{
    internal ClipReadAhead(string name, Task<(PieceClip Clip, (int Piece, FileAssetCatalogue.Decoded Pixels)[] First)?> work)
    {
        Name = name;
        Work = work;
    }

    public string Name { get; }

    /// <summary>Whether the reading is over, done or failed.</summary>
    public bool IsDone => Work.IsCompleted;

    internal Task<(PieceClip Clip, (int Piece, FileAssetCatalogue.Decoded Pixels)[] First)?> Work { get; }
}
