using System.Numerics;
using FiveHands.Content;
using FiveHands.Desktop;
using FiveHands.Platform;
using Microsoft.Extensions.Time.Testing;

namespace FiveHands.RenderTests;

/// <summary>
/// What the window keeps of each picture: pixels on the CPU only until they are on the card,
/// drawn ahead only for the menus, and mip levels only for what is shown smaller than it is.
/// </summary>
public sealed class PictureMemoryTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("fivehands-pictures-").FullName;
    private readonly FileLog _log;
    private readonly DesktopServices _services;

    public PictureMemoryTests()
    {
        _log = new FileLog(Path.Combine(_work, "fivehands.log"), new FakeTimeProvider());
        _services = new DesktopServices(new DesktopOptions { DataDir = _work }, _work, _log);
    }

    public void Dispose()
    {
        _services.Dispose();
        Directory.Delete(_work, recursive: true);
    }

    public static TheoryData<string, bool> DrawnAhead => new()
    {
        { PictureIds.ButtonGreen, true },
        { PictureIds.Avatar(3), true },
        { PictureIds.Emoji(0), true },
        { PictureIds.TableIcon(2), true },
        { PictureIds.CardBack, true },
        // Waiting for the screen that shows them.
        { PictureIds.CardFace(0), false },
        { PictureIds.CardFaceFourColour(51), false },
        { PictureIds.AvatarLarge(0), false },
        // Large: drawn when first shown.
        { PictureIds.Table(0), false },
        { PictureIds.Carpet(5), false },
        { PictureIds.Logo, false },
        { PictureIds.BannerWin, false },
    };

    [Theory]
    [MemberData(nameof(DrawnAhead))]
    public void Only_the_small_pictures_of_the_menus_are_drawn_ahead_of_their_screen(string id, bool ahead) =>
        Assert.Equal(ahead, _services.IsDrawnAhead(id));

    [Fact]
    public void A_picture_on_the_card_keeps_no_pixels_and_a_shown_table_draws_only_its_face_set_ahead()
    {
        Assert.NotNull(_services.PixelsOf(PictureIds.ButtonGreen));
        Assert.True(_services.Pictures.IsGenerated(PictureIds.ButtonGreen));
        _services.OnUploaded(PictureIds.ButtonGreen);
        Assert.False(_services.Pictures.IsGenerated(PictureIds.ButtonGreen));

        _services.OnUploaded(PictureIds.Table(0));
        Assert.False(_services.Pictures.IsGenerated(PictureIds.Table(0)));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!Enumerable.Range(0, PictureIds.CardCount).All(i => _services.Pictures.IsGenerated(PictureIds.CardFace(i))))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the faces were not drawn after the table was shown");
            System.Threading.Thread.Sleep(20);
        }
        Assert.DoesNotContain(Enumerable.Range(0, PictureIds.CardCount), i => _services.Pictures.IsGenerated(PictureIds.CardFaceFourColour(i)));
    }

    [Theory]
    [InlineData(1024f, 640f, false, 1f, false)] // a felt at its size
    [InlineData(800f, 500f, false, 1f, false)] // a little smaller: still crisp
    [InlineData(1600f, 1000f, false, 1f, false)] // stretched over a large window
    [InlineData(700f, 640f, false, 1f, true)] // narrower than three quarters
    [InlineData(1024f, 400f, false, 1f, true)] // lower than three quarters
    [InlineData(300f, 100f, true, 1f, false)] // a nine-slice panel goes by its borders, not its size
    [InlineData(3000f, 900f, true, 0.5f, true)]
    public void Mip_levels_only_for_a_picture_drawn_smaller_than_its_pixels(float w, float h, bool nineSlice, float borderScale, bool mips) =>
        Assert.Equal(mips, DrawListRenderer.NeedsMipLevels(new Vector2(w, h), 1024, 640, nineSlice, borderScale));

    [Theory]
    [InlineData(180f, 252f, 0)] // at its size
    [InlineData(91f, 127f, 0)] // a little over half: the top level is still read
    [InlineData(90f, 126f, 1)] // half
    [InlineData(72f, 100f, 1)] // a card in a column
    [InlineData(40f, 56f, 2)]
    [InlineData(10f, 14f, 3)] // at most three left out
    [InlineData(20f, 126f, 1)] // turning over (squeezed): the height still reads level 1
    [InlineData(0f, 0f, 3)]
    public void A_picture_drawn_at_half_its_size_or_less_leaves_out_the_levels_it_never_reads(float w, float h, int skipped) =>
        Assert.Equal(skipped, DrawListRenderer.LevelsNeverSampled(new Vector2(w, h), 180, 252));

    [Fact]
    public void A_small_picture_keeps_sixteen_pixels_at_its_top_level() =>
        Assert.Equal(1, DrawListRenderer.LevelsNeverSampled(new Vector2(4f, 4f), 32, 40));
}
