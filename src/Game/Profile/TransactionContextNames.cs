namespace Critterfold;

public static class TransactionContextNames
{
    /// <summary>The context's name, as its ToString gives it, without boxing the value on every pickup.</summary>
    public static string Name(this TransactionContext inContext) => inContext switch
    {
        TransactionContext.None => nameof(TransactionContext.None),
        TransactionContext.Purchase => nameof(TransactionContext.Purchase),
        TransactionContext.Chest => nameof(TransactionContext.Chest),
        TransactionContext.Pickup => nameof(TransactionContext.Pickup),
        TransactionContext.Reward => nameof(TransactionContext.Reward),
        TransactionContext.ModGift => nameof(TransactionContext.ModGift),
        TransactionContext.Bonus => nameof(TransactionContext.Bonus),
        _ => inContext.ToString(),
    };
}
