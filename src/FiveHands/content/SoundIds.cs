using FiveHands.Ui;

namespace FiveHands.Content;

/// <summary>
/// Ids of the generated clips: 16-bit mono PCM at 44100 Hz. Effects peak at or below 0.8 of
/// full scale; the music sits lower so effects stay clear over it.
/// </summary>
public static class SoundIds
{
    /// <summary>Soft click for every button.</summary>
    public const string Button = "button";

    /// <summary>Swish of a card drawn from the deck or flying across the table.</summary>
    public const string CardDraw = "card_draw";

    /// <summary>Light tap when a hand card is picked.</summary>
    public const string CardSelect = "card_select";

    /// <summary>A run of chip clinks for chips moving between players and rewards.</summary>
    public const string ChipsCollecting = "chips_collecting";

    /// <summary>One tick of the turn timer.</summary>
    public const string TimeTicking = "time_ticking";

    /// <summary>Result jingles: rising major arpeggio, falling minor line, neutral pair.</summary>
    public const string Win = "result_won", Lose = "result_lost", Tie = "result_tie";

    /// <summary>Longer win jingle with sparkles for a five-hand sweep.</summary>
    public const string MegaWin = "mega_win";

    /// <summary>Brass-like fanfare for a new level.</summary>
    public const string LevelUp = "level_up";

    /// <summary>Chime after a completed purchase.</summary>
    public const string PurchaseComplete = "purchase_complete";

    /// <summary>Short blip at each avatar change while searching for an opponent.</summary>
    public const string SearchBlip = "search_blip";

    /// <summary>Result jingles by the local player's result: [0] won, [1] lost, [2] tie.</summary>
    public static IReadOnlyList<string> ResultsByWinner { get; } = [Win, Lose, Tie];

    /// <summary>Background music: 32 s at 120 beats a minute that loops without a seam.</summary>
    public const string Music = "music";
}
