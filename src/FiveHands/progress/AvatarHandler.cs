using FiveHands.Content;
using FiveHands.Platform.Engine;

namespace FiveHands.Progress;

/// <summary>
/// The avatar catalogue: a small and a full-screen picture, a price and an unlock flag per avatar.
/// The flags start as the configured state of a new player and then hold the player's own state,
/// which only <see cref="DataManager"/> changes.
/// </summary>
public sealed class AvatarHandler
{
    private readonly Picture[] _avatars;
    private readonly Picture[] _avatarsFullScreen;
    private readonly int[] _prices;
    private readonly bool[] _unlockStatus;

    public AvatarHandler(IReadOnlyList<AvatarDefinition> catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        if (catalogue.Count == 0) throw new ArgumentException("The avatar catalogue needs at least one avatar.", nameof(catalogue));
        _avatars = catalogue.Select(a => a.Small).ToArray();
        _avatarsFullScreen = catalogue.Select(a => a.Large).ToArray();
        _prices = catalogue.Select(a => a.Price).ToArray();
        _unlockStatus = catalogue.Select(a => a.UnlockedAtStart).ToArray();
    }

    /// <summary>The configured catalogue.</summary>
    public static AvatarHandler CreateDefault() => new(PlayerDefaults.Avatars);

    public IReadOnlyList<Picture> all_Avatars => _avatars;
    public IReadOnlyList<Picture> all_AvatarsFullScreen => _avatarsFullScreen;
    public IReadOnlyList<int> all_Prices => _prices;
    public IReadOnlyList<bool> all_UnlockStatus => _unlockStatus;

    internal void SetUnlockStatus(int _index, bool _unlocked) => _unlockStatus[_index] = _unlocked;
}
