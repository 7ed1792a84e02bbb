namespace FiveHands.Content;

/// <summary>The configured texts and links of the start-up and settings screens.</summary>
public static class ShellTexts
{
    /// <summary>The game's store page, opened by the rate buttons.</summary>
    public const string RateUrl = "https://fivehands.example.org/rate";

    public const string ConsentMessage =
        "Welcome to Five Hands! Before you play, please read and accept our Privacy Policy and our Terms and Conditions.";

    public const string CannotConnectMessage =
        "The room service cannot be reached. Check that nothing else uses its port or that the --server address is right, " +
        "then retry. You can also play against the computer offline.";

    public const string CannotEstablishMessage =
        "The connection was lost. Your chips and progress are saved. Restart to try again, or play against the computer offline.";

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
        "By tapping Accept you agree to these terms and to the Privacy Policy.");

    /// <summary>Tips printed on the sponsor cards.</summary>
    public static readonly string[] SponsorTips =
    [
        "Tip: keep one column for a flush - suits pile up late in the match.",
        "Tip: the discard spot takes one card per match. Save it for your last turns.",
        "Tip: the five cards left in your hand are your fifth poker hand. Keep a strong one together.",
        "Tip: claim your daily reward every six hours - it never resets.",
    ];
}
