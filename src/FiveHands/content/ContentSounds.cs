namespace FiveHands.Content;

/// <summary>The recipe list behind <see cref="SoundLibrary"/>.</summary>
public static class ContentSounds
{
    public static IEnumerable<SoundRecipe> Recipes()
    {
        yield break;
    }
}
