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
    }
}
