/*
 * Supplies a player name for the computer opponent by picking one entry from a fixed table. The
 * caller brings the random source, so the choice depends only on the number that source returns
 * and on the order of the table. Nothing is written between calls: no name is marked as used, and
 * two calls in a row may return the same one. Weighting comes from the table alone, since a name
 * that is listed several times owns several positions of the draw.
 */
using FiveHands.Platform;

namespace FiveHands.Content;

/// <summary>
/// Display names for the computer opponent that stands in for an online player. The list
/// keeps its duplicates on purpose: they make some names come up more often.
/// </summary>
public sealed class AIFakeNames
{
    /// <summary>
    /// Equals the number of entries in fakeNames: 80 full rows of six and a last row of five make
    /// 80 * 6 + 5 = 485. The compiler does not tie the two together, so adding or removing a name
    /// means changing this number by hand as well. GetAFakeName takes its bound from the array's
    /// own length, so the draw follows the table and not this constant. As a const it is copied
    /// into assemblies that use it, which must be rebuilt to see a new value.
    /// </summary>
    public const int NameCount = 485;

    /// <summary>
    /// Each repeated entry raises a name's share of the draw, so removing duplicates would change
    /// how often names appear. CasinoQueen stands here ten times and comes up in 10 of 485 draws on
    /// average, about 2 percent, while AceOfDiamonds stands here once and gets about 0.2 percent.
    /// Order matters as well: a random source that replays the same numbers gives other names once
    /// entries are moved or inserted. The readonly keyword fixes the array reference only; elements
    /// can still be assigned, and each instance builds an array of its own.
    /// </summary>
    public readonly string[] fakeNames =
    [
        "AceOfDiamonds", "LuckySeven", "HighRoller", "LadyLuck", "JackpotKing", "QueenOfSpades",
        "RouletteRuler", "PokerFace", "SlotMaster", "BlackjackBlitz", "ChipsChampion", "CasinoCraze",
        "BetBig", "GoldenHand", "SpinWizard", "FortuneFinder", "DiceDynamo", "CashCrusher",
        "RiskTaker", "CardShark", "TreasureHunter", "RoyalFlush", "LuckyCharm", "DoubleDown",
        "VegasVixen", "AllInAce", "BingoBoss", "WheelWhisperer", "CasinoCat", "HighStakes",
        "DealMaker", "FortuneFever", "ChipStacker", "CardMaster", "GoldenGambler", "RouletteRebel",
        "PokerPro", "SlotSlinger", "JackpotJoy", "LuckyLady", "BlackjackBandit", "CasinoQueen",
        "BetBuster", "GoldenGains", "SpinSavvy", "TreasureTrove", "DiceDaredevil", "CashCommander",
        "RiskRuler", "CardAce", "TreasureChaser", "RoyalReward", "LuckyLad", "DoubleDealer",
        "VegasVictor", "AllInAndy", "BingoBelle", "WheelWinner", "CasinoKing", "HighRollerHank",
        "DealDealer", "FortuneFinder", "ChipChampion", "CardCrusader", "GoldenGoose", "RouletteRoy",
        "PokerPete", "SlotSavant", "JackpotJane", "LuckyLucas", "BlackjackBill", "CasinoQueen",
        "BettingBaron", "GoldenGlory", "SpinSage", "TreasureTamer", "DiceDynasty", "CashCommander",
        "RiskRider", "CardCount", "TreasureTrail", "RoyalRush", "LuckyLou", "DoubleDuke",
        "VegasViolet", "AllInAdam", "BingoBabe", "WheelWhiz", "CasinoColin", "HighStakesHolly",
        "DealDynamo", "FortuneFinder", "ChipCollector", "CardCrusher", "GoldenGamble", "RouletteRick",
        "PokerPal", "SlotSamurai", "JackpotJill", "LuckyLenny", "BlackjackBetty", "CasinoQueen",
        "BetBison", "GoldenGrin", "SpinSpecialist", "TreasureTrek", "DiceDealer", "CashCraze",
        "RiskRenegade", "CardCraze", "TreasureTitan", "RoyalRockstar", "LuckyLori", "DoubleDazzle",
        "VegasVinny", "AllInAaron", "BingoBeast", "WheelWhisperer", "CasinoCasey", "HighRollerHazel",
        "DealDuke", "FortuneFrenzy", "ChipChampion", "CardConqueror", "GoldenGains", "RouletteRay",
        "PokerPrince", "SlotSlinger", "JackpotJake", "LuckyLyla", "BlackjackBuster", "CasinoQueen",
        "BetBolt", "GoldenGold", "SpinSpecialist", "TreasureTrooper", "DiceDuelist", "CashCrown",
        "RiskRuler", "CardCommand", "TreasureTactician", "RoyalRoyale", "LuckyLarry", "DoubleDare",
        "VegasVicky", "AllInAmelia", "BingoBoss", "WheelWarrior", "CasinoClaire", "HighRollerHarvey",
        "DealDynamo", "FortuneFlash", "ChipChaser", "CardCommander", "GoldenGlint", "RouletteRaven",
        "PokerPaul", "SlotSorcerer", "JackpotJen", "LuckyLance", "BlackjackBlaze", "CasinoQueen",
        "BetBandit", "GoldenGem", "SpinSlinger", "TreasureTornado", "DiceDriver", "CashChaser",
        "RiskRover", "CardCaptain", "TreasureTyrant", "RoyalReign", "LuckyLeo", "DoubleDealer",
        "VegasVivian", "AllInAva", "BingoBlitz", "WheelWizard", "CasinoCarter", "HighStakesHeather",
        "DealDancer", "FortuneFury", "ChipChopper", "CardConqueror", "GoldenGlow", "RouletteRogue",
        "PokerPioneer", "SlotStar", "JackpotJames", "LuckyLara", "BlackjackBarry", "CasinoQueen",
        "BetBoost", "GoldenGate", "SpinSavvy", "TreasureTrove", "DiceDaredevil", "CashCommander",
        "RiskRider", "CardCount", "TreasureTrail", "RoyalRush", "LuckyLou", "DoubleDuke",
        "VegasViolet", "AllInAdam", "BingoBabe", "WheelWhiz", "CasinoColin", "HighStakesHolly",
        "DealDynamo", "FortuneFinder", "ChipCollector", "CardCrusher", "GoldenGamble", "RouletteRick",
        "PokerPal", "SlotSamurai", "JackpotJill", "LuckyLenny", "BlackjackBetty", "CasinoQueen",
        "BetBison", "GoldenGrin", "SpinSpecialist", "TreasureTrek", "DiceDealer", "CashCraze",
        "RiskRenegade", "CardCraze", "TreasureTitan", "RoyalRockstar", "LuckyLori", "DoubleDazzle",
        "VegasVinny", "AllInAaron", "BingoBeast", "WheelWhisperer", "CasinoCasey", "HighRollerHazel",
        "DealDuke", "FortuneFrenzy", "ChipChampion", "CardConqueror", "GoldenGains", "RouletteRay",
        "PokerPrince", "SlotSlinger", "JackpotJake", "LuckyLyla", "BlackjackBuster", "CasinoQueen",
        "BetBolt", "GoldenGold", "SpinSpecialist", "TreasureTrooper", "DiceDuelist", "CashCrown",
        "RiskRuler", "CardCommand", "TreasureTactician", "RoyalRoyale", "LuckyLarry", "DoubleDare",
        "VegasVicky", "AllInAmelia", "BingoBoss", "WheelWarrior", "CasinoClaire", "HighRollerHarvey",
        "DealDynamo", "FortuneFlash", "ChipChaser", "CardCommander", "GoldenGlint", "RouletteRaven",
        "PokerPaul", "SlotSorcerer", "JackpotJen", "LuckyLance", "BlackjackBlaze", "CasinoQueen",
        "BetBandit", "GoldenGem", "SpinSlinger", "TreasureTornado", "DiceDriver", "CashChaser",
        "RiskRover", "CardCaptain", "TreasureTyrant", "RoyalReign", "LuckyLeo", "DoubleDealer",
        "VegasVivian", "AllInAva", "BingoBlitz", "WheelWizard", "CasinoCarter", "HighStakesHeather",
        "DealDancer", "FortuneFury", "ChipChopper", "CardConqueror", "GoldenGlow", "RouletteRogue",
        "PokerPioneer", "SlotStar", "JackpotJames", "LuckyLara", "BlackjackBarry", "CasinoQueen",
        "BetBoost", "GoldenGate", "SpinSavvy", "LuckyStar", "BettyBet", "SpinMaster",
        "AceHunter", "GoldRush", "JackpotJerry", "RouletteRich", "PokerPanda", "SlotStar",
        "ChipKing", "FortuneFox", "HighRollerRoy", "RiskyRick", "DealDiva", "CasinoCarl",
        "LuckyLuna", "BingoBuster", "SpinSam", "TreasureTrent", "DiceDuke", "CashKing",
        "CardCracker", "GoldenGuy", "VegasViper", "DoubleDani", "AllInIvy", "BingoBenny",
        "WheelWizard", "CasinoCaleb", "HighStakesSue", "DealDeb", "FortuneFred", "ChipChloe",
        "CardCarmen", "GoldenGus", "RouletteRita", "PokerPenny", "SlotSue", "JackpotJay",
        "LuckyLouise", "BlackjackBlaire", "CasinoCruz", "BetBrett", "GoldenGary", "SpinSue",
        "TreasureTom", "DiceDan", "CashChad", "RiskyRon", "CardCody", "TreasureTrish",
        "RoyalRex", "LuckyLyle", "DoubleDuke", "VegasVerna", "AllInAnna", "BingoBritt",
        "WheelWanda", "CasinoCasey", "HighStakesHank", "DealDylan", "FortuneFran", "ChipChris",
        "CardCathy", "GoldenGabe", "RouletteReed", "PokerPat", "SlotSage", "JackpotJules",
        "LuckyLilly", "BlackjackBen", "CasinoColt", "BetBenji", "GoldenGreg", "SpinSandy",
        "TreasureToby", "DiceDiana", "CashClaire", "RiskyRyan", "CardColin", "TreasureTina",
        "RoyalRory", "LuckyLance", "DoubleDawn", "VegasVic", "AllInAmy", "BingoBecky",
        "WheelWhitney", "CasinoCurtis", "HighStakesHugo", "DealDave", "FortuneFaye", "ChipCasey",
        "CardCory", "GoldenGina", "RouletteRob", "PokerPaulie", "SlotSasha", "JackpotJace",
        "LuckyLucy", "BlackjackBillie", "CasinoCam", "BetByron", "GoldenGeorge", "SpinSal",
        "TreasureTammy", "DiceDoug", "CashCaden", "RiskyRuss", "CardChase", "TreasureTerry",
        "RoyalRenee", "LuckyLoren", "DoubleDel", "VegasVal", "AllInAsh", "BingoBella",
        "WheelWes", "CasinoCarson", "HighStakesHarriet", "DealDee", "FortuneFaith", "ChipClark",
        "CardCamille", "GoldenGio", "RouletteRayne", "PokerPerry", "SlotStacy", "JackpotJosie",
        "LuckyLennox", "BlackjackBruno", "CasinoCary", "BetBlair", "GoldenGil", "SpinSpencer",
        "TreasureTrudy", "DiceDara", "CashCarter", "RiskyRae", "CardConnor", "TreasureTrace",
        "RoyalRuth", "LuckyLane", "DoubleDeb", "VegasVernon", "AllInAiden", "BingoBlaine",
        "WheelWinona", "CasinoCyrus", "HighStakesHazel", "DealDean", "FortuneFrankie", "ChipClint",
        "CardCurt", "GoldenGordon", "RouletteRuss", "PokerPaige", "SlotSkye", "JackpotJosiah",
        "LuckyLola", "BlackjackBrandi", "CasinoCody", "BetBo", "GoldenGale", "SpinStevie",
        "TreasureTroy", "DiceDylan", "CashCasey", "RiskyRicky", "CardCelia",
    ];

    /// <summary>A name at a uniformly random position of the list.</summary>
    public string GetAFakeName(IRandom random)
    {
        // A missing random source is reported here as an ArgumentNullException that names the
        // parameter. Without this check the same mistake would surface on the next line as a
        // NullReferenceException, which does not say which argument was wrong. There is no
        // fallback to a shared generator, so the caller has to own one and pass it in.
        ArgumentNullException.ThrowIfNull(random);
        // The upper bound is the length itself, which relies on Range leaving that bound out: with
        // 485 entries the index runs from 0, AceOfDiamonds, to 484, CardCelia. An index of 485
        // would throw an IndexOutOfRangeException. Reading the length from the array keeps the
        // bound right when names are added. The table must keep at least one entry, because an
        // empty one has no valid index. One call takes one number from the source.
        return fakeNames[random.Range(0, fakeNames.Length)];
    }
}
