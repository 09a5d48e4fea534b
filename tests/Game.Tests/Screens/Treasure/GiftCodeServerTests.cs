/*
 * Redeems gift codes through the real code window against a content server run by the test. The
 * constructor writes the code file before starting the server, then points the URL chart data at
 * it. Submit carries each entry from a freshly loaded window to the end of its request, and the
 * entries build on one another, since the second needs the code already redeemed by the first.
 */
using GameServer = Critterfold.ContentServer.ContentServer;
using ServerOptions = Critterfold.ContentServer.ServerOptions;

namespace Critterfold.Tests.Screens.Treasure;

/// <summary>The gift-code window against the game's own server, reached through the URL chart's endpoint.</summary>
public sealed class GiftCodeServerTests : TreasureFixture
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "giftserver-" + Guid.NewGuid().ToString("N"));
    private readonly GameServer _game;

    public GiftCodeServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "tree"));
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        File.WriteAllText(Path.Combine(_root, "data", "giftcodes.json"), """[ { "code": "SUNNY-50", "reward": [ { "type": 0, "amount": 50 } ], "uses": 10 } ]""");
        _game = new GameServer(Path.Combine(_root, "tree"), new ServerOptions { DataFolder = Path.Combine(_root, "data") });
        URLChartData.GameServerURL = _game.BaseURL;
    }

    public override void Dispose()
    {
        _game.Dispose();
        base.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private void Submit(string typed)
    {
        var window = Load<UI_Window_EnterCode>(UI_Window_EnterCode.WindowID);
        Assert.True(Host.StepUntil(() => window.IsOpen, 60));
        window._codeInputField!.text = typed;
        window.BtnClicked_Submit();
        Host.Step(2);
        // The window may close itself on success, so a window that is gone counts as finished just
        // like one no longer redeeming.
        Assert.True(Host.StepUntilReal(() => !(window.IsAlive() && window.IsRedeeming), 10));
        Host.Step(30);
    }

    [Fact]
    public void A_code_grants_its_reward_once_then_is_used_and_an_unknown_one_is_invalid()
    {
        Assert.StartsWith(_game.BaseURL + "giftcodes/", UI_Window_EnterCode.GetCodeRedemptionURL("X"));
        int suns = Profile.Suns;

        Submit("sunny-50");
        Assert.Equal(suns + 50, Profile.Suns);
        Assert.Equal(new[] { (RewardType.Suns, 50) }, Given.Select(g => (g.RewardType, g.Quantity)));
        // The file holds "SUNNY-50" and the player typed "sunny-50", yet the request carries
        // SUNNY50: upper case, no hyphen.
        Assert.Contains(_game.Requests, r => r is { Method: "POST", Path: "giftcodes/SUNNY50/redeem", Status: 200 });
        Assert.Empty(Server.Requests.Where(r => r.Path.StartsWith("/giftcodes/", StringComparison.Ordinal)));

        // The file gives the code 10 uses, so this refusal comes from the same player's earlier
        // redemption.
        Submit("SUNNY50");
        Assert.Equal("T" + UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONCODECONSUMED, InfoMessage());
        Assert.Equal(suns + 50, Profile.Suns);

        // InfoMessage accepts a window that is already open, so the old message must go before the
        // next entry.
        CoreWindowManager.CloseWindow(nameof(UI_Window_Info), false);
        Host.Step(30);
        Submit("NOPE");
        Assert.Equal("T" + UI_Window_EnterCode.UI_LABEL_ERROR_CODEREDEMPTIONINVALID, InfoMessage());
        Assert.Single(Given);
    }
}
