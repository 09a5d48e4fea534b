/*
 * Checks which coin and magnet sounds the audio director starts while coins are collected or
 * pulled during a run. The constructor starts the run, attaches the power-ups and steps one frame
 * before it sets the magnet's range and speed. Each test then takes a mark, adds coins, steps
 * frames and compares the clips begun since that mark.
 */
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Audio;

/// <summary>The sounds of the coin controller through the game's own audio director.</summary>
public sealed class CoinSoundTests : DirectorFixture
{
    private readonly CoinParticleController _coins;
    private readonly FrolixPowerUp _powerUps;

    public CoinSoundTests()
    {
        D._voData = null;
        StartRun();
        var game = FrolixGameManager.instance!;
        _powerUps = game.powerUps = game.gameObject.AddComponent<FrolixPowerUp>();
        _coins = new GameObject("Coins").AddComponent<CoinParticleController>();
        Host.Step();
        _coins._magnetPullRange = 25f;
        _coins._magnetPullSpeed = 5f;
    }

    private void Power(PowerupType inType) => _powerUps.ApplyPowerUp(inType, new TestPowerupDef(60f, 5f));

    /// <summary>
    /// The magnet rows fix the threshold: five coins still play Coin01, six play CoinHorde. With
    /// both power-ups on, the horde wins over CoinX2.
    /// </summary>
    [Theory]
    // Coins collected in one frame, magnet, multiplier -> what sounds
    [InlineData(6, true, false, "CoinHorde")]
    [InlineData(6, false, false, "Coin01")]
    [InlineData(5, true, false, "Coin01")]
    [InlineData(6, false, true, "CoinX2")]
    [InlineData(6, true, true, "CoinHorde")]
    [InlineData(1, false, true, "CoinX2")]
    public void A_frame_of_collected_coins_plays_one_sound_the_horde_only_for_more_than_five_with_the_magnet(int count, bool magnet, bool multiplier, string sound)
    {
        if (magnet) Power(PowerupType.MAGNET);
        if (multiplier) Power(PowerupType.MULTIPLIER);
        Host.Step(4);
        // Taken after the power-ups have had four steps, so anything they start in those steps
        // stays out of the comparison.
        int mark = Mark;
        // Side by side at the player: collected together in the first frame, before any split moves them.
        for (int i = 0; i < count; i++) _coins.AddCoin(new Vector3(i * 0.1f, 0.625f, 0.5f));
        Host.Step(4);
        Assert.Equal(0, _coins.ActiveCoins.Count);
        Assert.Equal(new[] { Sfx(sound) }, Heard(mark).Where(s => s.Contains("Coin", StringComparison.Ordinal)));
    }

    [Fact]
    public void Coins_of_one_line_climb_the_coin_sounds_and_each_pulled_coin_sounds_its_magnetize_once()
    {
        for (int i = 0; i < 3; i++) _coins.AddCoin(new Vector3(0f, 0.625f, 10f + 5f * i));
        var heard = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            int mark = Mark;
            // Coin i was added at z 10 + 5i and the controller moves to -10 - 5i, so the two
            // cancel and one more coin reaches z 0 in each pass.
            _coins.transform.position = new Vector3(0f, 0f, -10f - 5f * i);
            Host.Step(4);
            heard.AddRange(Heard(mark));
        }
        Assert.Equal(new[] { Sfx("Coin01"), Sfx("Coin02"), Sfx("Coin03") }, heard);

        Power(PowerupType.MAGNET);
        Host.Step(4);
        int start = Mark;
        _coins.AddCoin(new Vector3(3f, 0.625f, 20f));
        _coins.AddCoin(new Vector3(0f, 0.625f, 40f));
        Host.Step(10);
        _coins.AddCoin(new Vector3(-3f, 0.625f, 22f));
        Host.Step(30);
        // A coin is still being pulled here, so a sound repeated on each frame of the pull would
        // push the count below past two.
        Assert.Contains(_coins.ActiveCoins, c => c.isMagnetized);
        Assert.Equal(2, Heard(start).Count(s => s == Sfx("Magnetize")));
    }
}
