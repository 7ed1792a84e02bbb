namespace FiveHands.Hands;

/// <summary>
/// The configured hand classes in standard poker order, strongest first, with their
/// weightages. Each call builds fresh lists: classifiers remember their last test, so no
/// two detectors may share them.
/// </summary>
public static class HandCatalogue
{
    /// <summary>Royal Flush 10 down to High Card 1. The computer opponent places only above 2 (better than a pair).</summary>
    public static int[] all_HandWeightage() => [10, 9, 8, 7, 6, 5, 4, 3, 2, 1];

    /// <summary>The classifiers in trying order: a class accepts stronger hands that contain its pattern, so strongest first.</summary>
    public static CardEvaluator[] all_HandDetectors() => StandardOrder();

    /// <summary>
    /// The look-ahead classifiers, in the same order. Separate instances, so a look-ahead never
    /// disturbs the facts recorded by a classification.
    /// </summary>
    public static CardEvaluator[] all_Partial_HandDetectors() => StandardOrder();

    private static CardEvaluator[] StandardOrder() =>
    [
        new RoyalFlush(),
        new StraightFlush(),
        new FourOfAKind(),
        new FullHouse(),
        new Flush(),
        new Straight(),
        new ThreeOfAKind(),
        new TwoPair(),
        new SinglePair(),
        new HighCard(),
    ];
}
