/*
 * Holds the fixed English wording of the shell screens as compile-time constants and as static
 * values built once when the class is first initialised. Longer documents are joined from a title
 * and paragraphs with a blank line between them, so a paragraph can be edited without touching the
 * spacing. Static fields initialise in textual order, which matters because one text here is built
 * from another. Several sentences state game rules or name buttons, so they must change together
 * with the behaviour they describe.
 */
namespace FiveHands.Content;

/// <summary>The configured texts and links of the start-up, settings and home screens.</summary>
public static class ShellTexts
{
    /// <summary>
    /// The game's store page, opened by the rate buttons. The desktop edition is sold through no
    /// store, so it has none: the rate prompt asks for the stars itself.
    /// </summary>
    public const string RateUrl = "";

    /// <summary>
    /// Asks for both documents at once, matching the last paragraph of TermsAndConditions, which
    /// ties Accept to the two of them.
    /// </summary>
    public const string ConsentMessage =
        "Welcome to Five Hands! Before you play, please read and accept our Privacy Policy and our Terms and Conditions.";

    /// <summary>
    /// The halves are joined at compile time; the space ending the first keeps "right," and "then"
    /// apart. The text quotes the --server option literally, so renaming that option means editing
    /// it here.
    /// </summary>
    public const string CannotConnectMessage =
        "The room service cannot be reached. Check that nothing else uses its port or that the --server address is right, " +
        "then retry. You can also play against the computer offline.";

    /// <summary>
    /// Unlike CannotConnectMessage, this speaks of a connection that existed and then dropped,
    /// hence the reassurance about chips and progress.
    /// </summary>
    public const string CannotEstablishMessage =
        "The connection was lost. Your chips and progress are saved. Click Restart to try again, or play against the computer offline.";

    /// <summary>
    /// The first argument is the heading, so it gets the same blank line after it as each
    /// paragraph.
    /// </summary>
    public static readonly string PrivacyPolicy = string.Join("\n\n",
        "Privacy Policy",
        "Five Hands keeps your game record (name, avatar, chips, level, statistics and settings) in a file on this computer. It is never sent anywhere.",
        "Online play sends your chosen name, avatar and level, and your moves, to the room service you connect to, only for as long as a match lasts. The room service keeps no record of you after you leave.",
        "Sponsor cards are the game's own pictures; they track nothing. Purchases in this edition go through a sandbox store: no money is ever taken.",
        "Usage events are written to a local event log in your data folder and never leave the machine. You may delete that file at any time.",
        "You can remove everything the game keeps by deleting its data folder.");

    public static readonly string TermsAndConditions = string.Join("\n\n",
        "Terms and Conditions",
        "Five Hands is a game of skill and chance played for fun. Chips and friends chips have no cash value, cannot be exchanged for money or prizes, and cannot be transferred.",
        "Be kind in online play. Quick chat is limited to friendly lines; a player who leaves a running match loses it.",
        "We may change tables, rewards and prices in later versions. Chips you hold stay yours.",
        "The game is provided as is, without warranty of any kind.",
        "By clicking Accept you agree to these terms and to the Privacy Policy.");

    /// <summary>Tips printed on the sponsor cards.</summary>
    /// <summary>The short rules: the page reached from the home screen and the help over the table (F1).</summary>
    public static readonly string[] RulesParagraphs =
    [
        "A turn: draw the top card of the pile, so you hold six, then play one of them onto one of your four columns that still has room (a column holds five cards). Once per match you may put the card on the discard spot instead. When the turn clock runs out, a move is made for you.",
        "The end: when the pile is empty, each of your four columns and the five cards in your hand are a poker hand. Each is compared with your opponent's hand in the same place - column with column, hand with hand - and the better poker hand wins: Royal Flush, Straight Flush, Four of a Kind, Full House, Flush, Straight, Three of a Kind, Two Pair, Single Pair, High Card.",
        "Winning: win more of the five comparisons than your opponent to win the match and the table's prize; the same number is a tie, and your entry fee comes back. Win all five for a mega win: the prize is doubled.",
        "Friends chips are a currency of their own, used only in private rooms with a friend.",
    ];

    /// <summary>
    /// Must stay below RulesParagraphs: placed above it, the array would still be null and Concat
    /// would throw during class initialisation. The heading plus four paragraphs gives five blocks.
    /// </summary>
    public static readonly string Rules = string.Join("\n\n", new[] { "Rules" }.Concat(RulesParagraphs));

    /// <summary>
    /// The six hours quoted here repeat DailyRewardCatalogue.RewardHours by hand; change both
    /// together.
    /// </summary>
    public static readonly string[] SponsorTips =
    [
        "Tip: keep one column for a flush - suits pile up late in the match.",
        "Tip: the discard spot takes one card per match. Save it for your last turns.",
        "Tip: the five cards left in your hand are your fifth poker hand. Keep a strong one together.",
        "Tip: claim your daily reward every six hours - it never resets.",
    ];
}
