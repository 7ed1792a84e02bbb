namespace FiveHands.Content;

/// <summary>The recipe list behind <see cref="PictureLibrary"/>: every id of <see cref="PictureIds"/> once.</summary>
public static class ContentPictures
{
    public static IEnumerable<PictureRecipe> Recipes()
    {
        for (int i = 0; i < PictureIds.CardCount; i++)
        {
            int card = i;
            yield return new(PictureIds.CardFace(card), CardArt.Width, CardArt.Height, () => CardArt.Face(card, fourColour: false));
        }
        for (int i = 0; i < PictureIds.CardCount; i++)
        {
            int card = i;
            yield return new(PictureIds.CardFaceFourColour(card), CardArt.Width, CardArt.Height, () => CardArt.Face(card, fourColour: true));
        }
        yield return new(PictureIds.CardBack, CardArt.Width, CardArt.Height, CardArt.Back);
        for (int i = 0; i < PictureIds.TableCount; i++)
        {
            int t = i;
            yield return new(PictureIds.Table(t), TableArt.TableWidth, TableArt.TableHeight, () => TableArt.Table(t));
            yield return new(PictureIds.Carpet(t), TableArt.CarpetWidth, TableArt.CarpetHeight, () => TableArt.Carpet(t));
            yield return new(PictureIds.TableIcon(t), TableArt.IconSize, TableArt.IconSize, () => TableArt.Icon(t));
        }
        for (int i = 0; i < PictureIds.AvatarCount; i++)
        {
            int a = i;
            yield return new(PictureIds.Avatar(a), AvatarArt.SmallSize, AvatarArt.SmallSize, () => AvatarArt.Draw(a, AvatarArt.SmallSize));
            yield return new(PictureIds.AvatarLarge(a), AvatarArt.LargeSize, AvatarArt.LargeSize, () => AvatarArt.Draw(a, AvatarArt.LargeSize));
        }
    }
}
