using Critterfold.Tests.Run;

namespace Critterfold.Tests.Runner;

/// <summary>Spring shoes scale the player's jump by the two chart settings and give the values back.</summary>
public sealed class SpringShoesTests : IDisposable
{
    private readonly RunFixture _f = new();

    public SpringShoesTests() => _f.Profile._info = new UserInfoManager.SkeddleTagUserData();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, float, float, bool> Sequences => new()
    {
        // messages in order, jump height and distance after, visual shown
        { "on", 3.3f * 1.5f, 15f * 1.2f, true },
        { "on off", 3.3f, 15f, false },
        { "on on", 3.3f * 1.5f, 15f * 1.2f, true }, // a second "on" does not compound
        { "on on off", 3.3f, 15f, false },
        { "off", 3.3f, 15f, false },                  // an "off" without an "on" changes nothing
        { "on reset", 3.3f, 15f, false },             // a game reset gives the values back
        { "on reset on off", 3.3f, 15f, false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Spring_shoes_multiply_once_and_restore_the_base_jump(string sequence, float height, float distance, bool shown)
    {
        var p = _f.Player;
        var template = new GameObject("SpringShoesFX");
        p._springShoesFX = template;
        foreach (var step in sequence.Split(' '))
        {
            switch (step)
            {
                case "on": CoreMessageManager.SendMessage(FrolixEventID.OnSpringShoesEnabled, new SpringShoesEnabledMessage()); break;
                case "off": CoreMessageManager.SendMessage(FrolixEventID.OnSpringShoesDisabled, new SpringShoesDisabledMessage()); break;
                case "reset": CoreMessageManager.SendMessage(FrolixEventID.ResetGame, new ResetGameMessage(false)); break;
            }
        }
        _f.Host.Step();
        Assert.Equal(height, p.jumpHeight, 4);
        Assert.Equal(distance, p.jumpDistance, 4);
        Assert.Equal(shown, p._attachedSpringShoesFX.IsAlive());
        Assert.DoesNotContain(_f.Log.Messages, m => m.Contains("missing required setting"));
    }
}
