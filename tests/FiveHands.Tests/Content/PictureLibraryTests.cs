/*
 * Checks the drawn pictures and the library that hands them out: which ids exist, what size and
 * alpha each picture has, and when a picture gets drawn. A class fixture draws one library in
 * full, and most tests read its pixels without changing them. Tests about lazy drawing, the deck
 * flag, repeatability or bad recipes build their own library, because the shared one is already
 * fully generated. NamedIds rebuilds the expected id set from PictureIds, and InkColour reduces a
 * card face to one average colour for the suit test.
 */
using System.Reflection;
using System.Security.Cryptography;
using FiveHands.Content;
using FiveHands.Core;

namespace FiveHands.Tests.Content;

/// <summary>One fully drawn library shared by the picture tests (drawing it takes a moment).</summary>
public sealed class DrawnLibrary
{
    public PictureLibrary Library { get; } = new();

    /// <summary>
    /// xUnit creates a class fixture once for the test class, while the test class itself is
    /// constructed again for each test case, so drawing here happens once rather than per case.
    /// </summary>
    public DrawnLibrary() => Library.GenerateAll();
}

public class PictureLibraryTests(DrawnLibrary drawn) : IClassFixture<DrawnLibrary>
{
    /// <summary>
    /// Shared by the tests in this class, so treat it as read-only: switching its deck flag or
    /// writing into a returned pixel buffer would leak into other tests.
    /// </summary>
    private readonly PictureLibrary _lib = drawn.Library;

    /// <summary>Every id the constants and id helpers can name.</summary>
    public static IEnumerable<string> NamedIds()
    {
        // Reflection picks up string constants only, because IsLiteral is false for static
        // readonly fields. A new const id therefore joins the check without an edit here, whereas
        // a new indexed id helper has to be added to the loops below.
        foreach (var f in typeof(PictureIds).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
            yield return (string)f.GetRawConstantValue()!;
        // Both decks are listed for each card index, so the library must offer the ordinary and
        // the four-colour face even though a game shows one deck at a time.
        for (int i = 0; i < PictureIds.CardCount; i++)
        {
            yield return PictureIds.CardFace(i);
            yield return PictureIds.CardFaceFourColour(i);
        }
        for (int i = 0; i < PictureIds.TableCount; i++)
        {
            yield return PictureIds.Table(i);
            yield return PictureIds.Carpet(i);
            yield return PictureIds.TableIcon(i);
        }
        for (int i = 0; i < PictureIds.AvatarCount; i++)
        {
            yield return PictureIds.Avatar(i);
            yield return PictureIds.AvatarLarge(i);
        }
        for (int i = 0; i < PictureIds.EmojiCount; i++) yield return PictureIds.Emoji(i);
    }

    [Fact]
    public void EveryNamedIdIsInTheLibraryAndNothingElseIs()
    {
        var named = NamedIds().ToHashSet();
        // The two differences catch opposite mistakes: the first lists ids that have no recipe,
        // the second lists recipes that no constant or helper can reach. Assert.Empty prints the
        // offending ids, which a plain set comparison would not single out.
        Assert.Empty(named.Except(_lib.Ids));
        Assert.Empty(_lib.Ids.Except(named));
    }

    [Fact]
    public void EveryPictureHasItsDeclaredSizeVisiblePixelsAndValidPremultipliedAlpha()
    {
        foreach (string id in _lib.Ids)
        {
            var pic = _lib.Get(id);
            var img = _lib.Pixels(id);
            // The declared size comes from Get and the real one from Pixels, so this ties the
            // metadata to what was actually drawn. The next check needs four bytes per pixel with
            // no row padding, which the loop below depends on.
            Assert.Equal((pic.Width, pic.Height), (img.Width, img.Height));
            Assert.Equal(img.Width * img.Height * 4, img.Rgba.Length);

            int visible = 0;
            var colours = new HashSet<int>();
            byte[] px = img.Rgba;
            for (int i = 0; i < px.Length; i += 4)
            {
                // Premultiplied: no colour channel can exceed alpha.
                Assert.True(px[i] <= px[i + 3] && px[i + 1] <= px[i + 3] && px[i + 2] <= px[i + 3], $"{id}: channel above alpha at byte {i}");
                if (px[i + 3] > 0) visible++;
                // Packs the four channels into one int so that a pixel can be compared as a single
                // value. Collecting stops at 8 distinct colours, since the check below only needs
                // to see 3 and large pictures would otherwise fill the set.
                if (colours.Count < 8) colours.Add(px[i] | px[i + 1] << 8 | px[i + 2] << 16 | px[i + 3] << 24);
            }
            // Length / 4 is the pixel count and / 20 takes five percent of it. A 96x96 picture has
            // 9216 pixels, so the limit is 460 and at least 461 must have some alpha.
            Assert.True(visible > px.Length / 4 / 20, $"{id}: only {visible} visible pixels");
            Assert.True(colours.Count > 2, $"{id}: flat picture");
        }
    }

    /// <summary>
    /// The ids are spelled out here rather than built by the helpers, which also pins their format:
    /// card and avatar numbers are padded to two digits, table and carpet numbers are not.
    /// </summary>
    [Theory]
    [InlineData("card_00", 180, 252)]
    [InlineData("card4_51", 180, 252)]
    [InlineData(PictureIds.CardBack, 180, 252)]
    [InlineData("table_5", 1024, 640)]
    [InlineData("carpet_0", 800, 500)]
    [InlineData("table_icon_3", 192, 192)]
    [InlineData("avatar_14", 96, 96)]
    [InlineData("avatar_large_00", 256, 256)]
    [InlineData(PictureIds.ChipFriends, 128, 128)]
    [InlineData(PictureIds.MarkTie, 96, 96)]
    [InlineData(PictureIds.BannerWin, 640, 200)]
    [InlineData(PictureIds.MegaWin, 720, 420)]
    [InlineData(PictureIds.CardGlow, 232, 304)]
    public void IdsNameTheSizesTheHostsLayOutFor(string id, int width, int height)
    {
        var p = _lib.Get(id);
        Assert.Equal((id, width, height), (p.Id, p.Width, p.Height));
    }

    [Fact]
    public void CardsHaveTransparentRoundedCornersAndOpaqueFaces()
    {
        foreach (string id in new[] { PictureIds.CardFace(0), PictureIds.CardFace(51), PictureIds.CardBack })
        {
            var img = _lib.Pixels(id);
            // Opposite corners must be fully clear, while the centre and a point 3 pixels below
            // the middle of the top edge must be fully opaque. The last point shows that the clear
            // area is confined to the corners and is not a margin around the card.
            Assert.Equal(0, img.At(0, 0).A);
            Assert.Equal(0, img.At(img.Width - 1, img.Height - 1).A);
            Assert.Equal(255, img.At(img.Width / 2, img.Height / 2).A);
            Assert.Equal(255, img.At(img.Width / 2, 3).A);
        }
    }

    [Fact]
    public void AllFiftyTwoFacesOfEachDeckDiffer()
    {
        // The decks are checked separately because they share pictures: the faces of suits 0 and 1
        // are the same in both, so one set over 104 faces could not reach 104.
        foreach (bool four in new[] { false, true })
        {
            // Equal pixels give equal hashes and collapse in the set, so the count reaches 52 only
            // when no two faces match. Hashing avoids comparing the buffers pair by pair.
            var hashes = Enumerable.Range(0, PictureIds.CardCount)
                .Select(i => Convert.ToHexString(SHA256.HashData(_lib.Pixels(four ? PictureIds.CardFaceFourColour(i) : PictureIds.CardFace(i)).Rgba)))
                .ToHashSet();
            Assert.Equal(PictureIds.CardCount, hashes.Count);
        }
    }

    [Theory]
    // suit, four-colour deck, expected dominant ink
    [InlineData(0, false, "dark")]
    [InlineData(1, false, "red")]
    [InlineData(2, false, "red")]
    [InlineData(3, false, "dark")]
    [InlineData(0, true, "dark")]
    [InlineData(1, true, "red")]
    [InlineData(2, true, "blue")]
    [InlineData(3, true, "green")]
    public void SuitsAreInkedInTheirDecksColours(int suit, bool fourColour, string expected)
    {
        // The ace and a number card: the big central pip and the corner index carry the colour.
        foreach (int rank in new[] { 5, 12 })
        {
            // Ranks count from 0 here, starting at the two, so 5 is a seven and 12 is an ace. Suit
            // 2 with rank 12 gives 2 * 13 + 12 = 38, the ace of the third suit.
            int index = suit * 13 + rank;
            var (r, g, b) = InkColour(_lib.Pixels(fourColour ? PictureIds.CardFaceFourColour(index) : PictureIds.CardFace(index)));
            // The dark test comes first, so the later branches only see ink with some channel at
            // 0.3 or more. An average of (0.80, 0.10, 0.12) leads both other channels by over 0.25
            // and reads as red. Blue and green need only a 0.1 lead over each other, since those
            // inks mix the two. Anything else returns its numbers, so the failed comparison shows
            // the measured colour.
            string got = Math.Max(r, Math.Max(g, b)) < 0.3 ? "dark"
                : r > g + 0.25 && r > b + 0.25 ? "red"
                : b > r + 0.25 && b > g + 0.1 ? "blue"
                : g > r + 0.25 && g > b + 0.1 ? "green" : $"unclear ({r:F2}, {g:F2}, {b:F2})";
            Assert.Equal(expected, got);
        }
    }

    [Fact]
    public void FourColourDeckRecoloursOnlyDiamondsAndClubs()
    {
        for (int suit = 0; suit < 4; suit++)
        {
            // Rank 7 counted from 0 is a nine, one sample card per suit.
            int index = suit * 13 + 7;
            bool same = _lib.Pixels(PictureIds.CardFace(index)).Rgba.AsSpan().SequenceEqual(_lib.Pixels(PictureIds.CardFaceFourColour(index)).Rgba);
            // Works in both directions: suits 0 and 1 must be byte-identical between the decks,
            // and suits 2 and 3 must differ.
            Assert.Equal(suit is 0 or 1, same);
        }
    }

    [Fact]
    public void CardFacesFollowTheDeckFlagAndFeedTheCatalogueInCardIndexOrder()
    {
        Assert.Equal("card_07", new PictureLibrary().CardFaces()[7].Id);
        var four = new PictureLibrary(fourColourDeck: true).CardFaces();
        Assert.Equal("card4_51", four[51].Id);

        // The faces follow the catalogue's order: card index i shows face i.
        var faces = new PictureLibrary().CardFaces();
        // Card values start at 2, hence the - 2. Colour 1 with value 14 gives 13 + 14 - 2 = 25, so
        // faces[25] must be the picture for index 25. A face list in another order would show the
        // wrong card for an index.
        Assert.All(CardCatalogue.Create(), c => Assert.Equal(PictureIds.CardFace(c.cardColor * 13 + c.cardValue - 2), faces[c.CardIndex].Id));
    }

    [Fact]
    public void AvatarsAreRoundAndEachIsDistinct()
    {
        var hashes = new HashSet<string>();
        for (int i = 0; i < PictureIds.AvatarCount; i++)
        {
            // The small avatar is used for the shape, with a clear corner and an opaque centre at
            // (48, 48) of its 96x96 pixels. Distinctness is judged on the large version.
            var img = _lib.Pixels(PictureIds.Avatar(i));
            Assert.Equal(0, img.At(0, 0).A);
            Assert.Equal(255, img.At(48, 48).A);
            hashes.Add(Convert.ToHexString(SHA256.HashData(_lib.Pixels(PictureIds.AvatarLarge(i)).Rgba)));
        }
        Assert.Equal(PictureIds.AvatarCount, hashes.Count);
    }

    [Fact]
    public void NineSlicePicturesDeclareBordersThatLeaveAStretchableMiddle()
    {
        string[] sliced = [PictureIds.PanelDark, PictureIds.PanelLight, PictureIds.ButtonGreen, PictureIds.ButtonGrey, PictureIds.TabOn, PictureIds.RewardSlot, PictureIds.DayHeader];
        foreach (string id in sliced)
        {
            var s = _lib.Slice(id);
            var p = _lib.Get(id);
            Assert.False(s.IsNone, id);
            // The comparison is strict, so at least one row and one column remain between the
            // borders. With nothing left there, a nine-slice would have no middle to stretch.
            Assert.True(s.Left + s.Right < p.Width && s.Top + s.Bottom < p.Height, id);
        }
        Assert.True(_lib.Slice(PictureIds.CardFace(0)).IsNone);
    }

    [Fact]
    public void GenerationIsDeterministic()
    {
        // A second library draws everything itself, so matching bytes show that drawing does not
        // depend on an unseeded random source or on state left by the first run.
        var again = new PictureLibrary();
        again.GenerateAll();
        foreach (string id in _lib.Ids)
            Assert.True(_lib.Pixels(id).Rgba.AsSpan().SequenceEqual(again.Pixels(id).Rgba), $"{id} differs between runs");
    }

    [Fact]
    public void PixelsAreDrawnOnlyWhenAskedAndOnceUnderConcurrentRequests()
    {
        var lib = new PictureLibrary();
        Assert.False(lib.IsGenerated(PictureIds.Lock));
        var seen = new PixelImage[8];
        // Each iteration writes its own slot, so the array needs no lock. Assert.Same compares
        // references: two threads that each drew an identical picture would still fail. The final
        // check shows that asking for one picture leaves others undrawn.
        Parallel.For(0, seen.Length, i => seen[i] = lib.Pixels(PictureIds.Lock));
        Assert.All(seen, img => Assert.Same(seen[0], img));
        Assert.True(lib.IsGenerated(PictureIds.Lock));
        Assert.False(lib.IsGenerated(PictureIds.Table(0)));
    }

    [Fact]
    public void InUseGenerationSkipsOnlyTheDeckNotChosenAndFollowsASwitch()
    {
        var lib = new PictureLibrary(fourColourDeck: true);
        lib.GenerateInUse();
        Assert.True(lib.IsGenerated(PictureIds.CardFaceFourColour(20)));
        Assert.False(lib.IsGenerated(PictureIds.CardFace(20)));
        // Only ids starting with "card_" are excused. Four-colour ids such as "card4_51" do not
        // match that prefix, so they must be generated along with the rest.
        Assert.All(lib.Ids.Where(id => !id.StartsWith("card_", StringComparison.Ordinal)), id => Assert.True(lib.IsGenerated(id), id));

        lib.FourColourDeck = false;
        // The flag is read when CardFaces is called, so a switch takes effect on an existing
        // library without building a new one.
        Assert.Equal(PictureIds.CardFace(20), lib.CardFaces()[20].Id);
    }

    [Fact]
    public void UnknownIdsAndBadIndexesFailNamingTheProblem()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => _lib.Get("card_99"));
        Assert.Contains("card_99", e.Message);
        // 52 and 6 are one past the last valid index and -1 is just below the first, so these pin
        // both ends of the ranges.
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureIds.CardFace(52));
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureIds.Avatar(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureIds.Table(6));
    }

    [Fact]
    public void LibraryRejectsRecipesThatRepeatAnIdOrDrawTheWrongSize()
    {
        // The recipes named "a" declare the true 4x4 size, so only the repeated id can make the
        // constructor throw.
        PixelImage Blank() => new PixelCanvas(4, 4).ToImage();
        Assert.Throws<InvalidOperationException>(() => new PictureLibrary([new("a", 4, 4, Blank), new("a", 4, 4, Blank)]));
        // Construction has to succeed here, because a size mismatch can only show once the recipe
        // runs. It declares 8x8 but draws 4x4, so the failure comes from Pixels.
        var lib = new PictureLibrary([new PictureRecipe("b", 8, 8, Blank)]);
        var e = Assert.Throws<InvalidOperationException>(() => lib.Pixels("b"));
        Assert.Contains("'b'", e.Message);
    }

    [Fact]
    public void ContactSheetHoldsEveryPicture()
    {
        var sheet = ContactSheet.Build(_lib, _lib.Ids, maxWidth: 1200, maxCell: 64);
        Assert.True(sheet.Width <= 1200);
        // A lower bound worked out in whole numbers: 200 ids would give 200 * 40 / 1200 = 6 rows
        // of 64, so the sheet would have to be taller than 384 pixels.
        Assert.True(sheet.Height > 64 * (_lib.Ids.Count * 40 / 1200));
    }

    /// <summary>Average colour of the clearly inked pixels (well away from the ivory face).</summary>
    private static (double R, double G, double B) InkColour(PixelImage img)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.At(x, y);
                // Partly transparent edge pixels are premultiplied and so darker than their real
                // colour; counting them would pull the average towards black.
                if (p.A < 255) continue;
                int min = Math.Min(p.R, Math.Min(p.G, p.B));
                // The lowest channel separates ink from paper: a pale tint is high in all three,
                // whereas a strong red such as (200, 20, 30) has a minimum of 20 and is counted.
                if (min > 150) continue; // paper and pale frame tints
                r += p.R; g += p.G; b += p.B;
                n++;
            }
        // Runs before the division, so a face without ink fails with this message instead of
        // yielding NaN averages.
        Assert.True(n > 200, "too little ink");
        return (r / n / 255, g / n / 255, b / n / 255);
    }
}
