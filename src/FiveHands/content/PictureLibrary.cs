using System.Collections.Concurrent;
using FiveHands.Platform.Engine;

namespace FiveHands.Content;

/// <summary>
/// Border widths of a nine-slice picture in pixels: the corners keep their size and the edges
/// and middle stretch. All zero for pictures that are drawn whole.
/// </summary>
public readonly record struct SliceInsets(int Left, int Top, int Right, int Bottom)
{
    public static readonly SliceInsets None = default;
    public static SliceInsets All(int n) => new(n, n, n, n);
    public bool IsNone => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>How one picture is made: its id, size, nine-slice borders and drawing routine.</summary>
public sealed record PictureRecipe(string Id, int Width, int Height, Func<PixelImage> Draw, SliceInsets Slice = default);

/// <summary>
/// Every generated picture by id. Sizes are known at once; pixels are drawn on first request
/// (thread-safe, once each) or all together by <see cref="GenerateAll"/>, which spreads the work
/// over the cores so start-up stays short.
/// </summary>
public sealed class PictureLibrary
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _ids = [];

    private sealed class Entry(PictureRecipe recipe)
    {
        public readonly PictureRecipe Recipe = recipe;
        public readonly Picture Picture = new(recipe.Id, recipe.Width, recipe.Height);
        public volatile Lazy<PixelImage> Pixels = Make(recipe);

        public static Lazy<PixelImage> Make(PictureRecipe r) => new(() => Check(r, r.Draw()), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <param name="fourColourDeck">Which face set <see cref="CardFaces"/> hands out; both sets stay available by id.</param>
    public PictureLibrary(bool fourColourDeck = false) : this(ContentPictures.Recipes(), fourColourDeck) { }

    /// <summary>A library over any recipes (tests and tools).</summary>
    public PictureLibrary(IEnumerable<PictureRecipe> recipes, bool fourColourDeck = false)
    {
        FourColourDeck = fourColourDeck;
        foreach (var r in recipes)
        {
            if (!_entries.TryAdd(r.Id, new Entry(r)))
                throw new InvalidOperationException($"picture id '{r.Id}' is defined twice");
            _ids.Add(r.Id);
        }
    }

    /// <summary>
    /// Which face set <see cref="CardFaces"/> hands out. May be switched at run time (a settings
    /// option); whoever holds face pictures, such as the card catalogue, must then take them again.
    /// </summary>
    public bool FourColourDeck { get; set; }

    /// <summary>All ids in registration order.</summary>
    public IReadOnlyList<string> Ids => _ids;

    public bool Contains(string id) => _entries.ContainsKey(id);

    /// <summary>The picture reference for an id; throws naming the id when it is unknown.</summary>
    public Picture Get(string id) => Find(id).Picture;

    /// <summary>Nine-slice borders of a picture (<see cref="SliceInsets.None"/> for most).</summary>
    public SliceInsets Slice(string id) => Find(id).Recipe.Slice;

    /// <summary>The pixels of a picture, drawn now if nobody asked for them before.</summary>
    public PixelImage Pixels(string id) => Find(id).Pixels.Value;

    public PixelImage Pixels(Picture picture) => Pixels(picture.Id);

    /// <summary>True once the pixels of this id exist.</summary>
    public bool IsGenerated(string id) => Find(id).Pixels.IsValueCreated;

    /// <summary>The 52 faces in card-index order from the chosen set.</summary>
    public Picture[] CardFaces() =>
        Enumerable.Range(0, PictureIds.CardCount).Select(i => Get(FourColourDeck ? PictureIds.CardFaceFourColour(i) : PictureIds.CardFace(i))).ToArray();

    /// <summary>
    /// Lets go of a picture's pixels (a host that has copied them to the graphics card keeps
    /// no second copy); asked for again, the picture is drawn again.
    /// </summary>
    public void Forget(string id)
    {
        var e = Find(id);
        if (e.Pixels.IsValueCreated) e.Pixels = Entry.Make(e.Recipe);
    }

    /// <summary>The pictures of the face set not in use (see <see cref="FourColourDeck"/>).</summary>
    public bool IsUnusedFace(string id) =>
        Enumerable.Range(0, PictureIds.CardCount).Any(i => id == (FourColourDeck ? PictureIds.CardFace(i) : PictureIds.CardFaceFourColour(i)));

    /// <summary>Draws every picture not drawn yet, in parallel.</summary>
    public void GenerateAll() => Generate(_ids);

    /// <summary>Like <see cref="GenerateAll"/> but leaves out the face set that is not chosen (about a quarter of the work).</summary>
    public void GenerateInUse()
    {
        var others = new HashSet<string>(Enumerable.Range(0, PictureIds.CardCount)
            .Select(i => FourColourDeck ? PictureIds.CardFace(i) : PictureIds.CardFaceFourColour(i)), StringComparer.Ordinal);
        Generate(_ids.Where(id => !others.Contains(id)));
    }

    /// <summary>
    /// Starts drawing everything on the thread pool and returns at once, so a host can show its
    /// first frame while the rest is made; <see cref="Pixels(string)"/> of a picture still being
    /// drawn simply waits for that one picture.
    /// </summary>
    public Task GenerateAllAsync(bool onlyInUse = false) => Task.Run(onlyInUse ? GenerateInUse : GenerateAll);

    // Four workers draw a screen's pictures about as fast as all cores (the big ones set the
    // pace) while holding a quarter of the scratch buffers at once.
    private static readonly ParallelOptions Workers = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 4) };

    /// <summary>Draws the given pictures in parallel (largest first, so the cores finish together).</summary>
    public void Generate(IEnumerable<string> ids)
    {
        var todo = ids.Select(Find).Where(e => !e.Pixels.IsValueCreated)
            .OrderByDescending(e => (long)e.Recipe.Width * e.Recipe.Height).ToArray();
        // One item at a time per worker: a static split would hand all the big pictures to one core.
        Parallel.ForEach(Partitioner.Create(todo, EnumerablePartitionerOptions.NoBuffering), Workers, e => _ = e.Pixels.Value);
    }

    private Entry Find(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        return _entries.TryGetValue(id, out var e) ? e : throw new KeyNotFoundException($"no picture with id '{id}'");
    }

    private static PixelImage Check(PictureRecipe r, PixelImage img) =>
        img.Width == r.Width && img.Height == r.Height ? img
            : throw new InvalidOperationException($"picture '{r.Id}' drew {img.Width}x{img.Height}, expected {r.Width}x{r.Height}");
}
