namespace FiveHands.Ui;

/// <summary>The purchase adapter as the shop uses it: prices by product index and buying.</summary>
public interface IPurchases
{
    /// <summary>The price of product <paramref name="_id"/> as the store reports it; empty when unknown.</summary>
    string GetLocalizedPricing(int _id);

    /// <summary>Starts buying product <paramref name="index"/>; the store layer pays when the store confirms.</summary>
    void BuyConsumable(int index);
}
