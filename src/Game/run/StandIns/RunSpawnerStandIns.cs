// Temporary: the coin particle controller until its issue builds it; it records the coins the level
// generator hands it so the run and its tests can see them.
namespace Critterfold;

public class CoinParticleController : Behaviour
{
    public readonly struct Coin
    {
        public readonly Vector3 position;
        public readonly bool arch;
        public readonly bool chain;
        public readonly bool anchorAtStart;
        public readonly float arcEndHeight;
        public readonly float spacing;

        public Coin(Vector3 inPosition, bool inArch, bool inChain, bool inAnchorAtStart, float inArcEndHeight, float inSpacing)
        {
            position = inPosition;
            arch = inArch;
            chain = inChain;
            anchorAtStart = inAnchorAtStart;
            arcEndHeight = inArcEndHeight;
            spacing = inSpacing;
        }
    }

    // The latest coins only, so a long run keeps a bounded record.
    public const int MaxRecorded = 512;
    public readonly List<Coin> coins = new(MaxRecorded);
    public int totalAdded;

    public void AddCoin(Vector3 inPosition) => Record(new Coin(inPosition, false, false, false, 0f, 0f));

    public void AddCoinArch(Vector3 inBase, bool inChain, bool inAnchorAtStart, float inArcEndHeight, float inSpacing) =>
        Record(new Coin(inBase, true, inChain, inAnchorAtStart, inArcEndHeight, inSpacing));

    private void Record(Coin inCoin)
    {
        if (coins.Count == MaxRecorded) coins.RemoveRange(0, MaxRecorded / 2);
        coins.Add(inCoin);
        totalAdded++;
    }

    public void ClearCoins() => coins.Clear();
}
