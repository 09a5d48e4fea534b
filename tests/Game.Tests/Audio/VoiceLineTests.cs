/*
 * Checks which voice lines the audio director D starts, in what order and after what delay. A test
 * fixes the voice id, the voice set or a random draw, asks for lines through FrolixAudioManager
 * calls or messages, and steps the host so that coroutines and clips can run. It then reads
 * AudioOutput.started back as line names through Lines, or as a start time through Started. A mark
 * taken before a request limits the reading to what started after it.
 */
using Critterfold.Engine.Audio;

namespace Critterfold.Tests.Audio;

public sealed class VoiceLineTests : DirectorFixture
{
    /// <summary>
    /// A voice set has to be chosen before a line can sound, so each test begins with the normal
    /// one; the tests about choosing a set overwrite it.
    /// </summary>
    public VoiceLineTests() => D._voData = D._voDataNormal;

    /// <summary>The voice lines heard since the mark, without their variant number.</summary>
    private string[] Lines(int inFrom = 0) => AudioOutput.started.Skip(inFrom).Select(v => Names.PathOf(v.Clip))
        .Where(n => n.StartsWith(AudioContent.VoiceRoot)).Select(n => n[(n.LastIndexOf('/') + 1)..].TrimEnd('1', '2')).ToArray();

    /// <summary>
    /// Searches from the very first voice, not from a mark, so a line played twice gives its
    /// earliest start. First throws when the line never started.
    /// </summary>
    private HeardVoice Started(string line) => AudioOutput.started.First(v => Names.PathOf(v.Clip).Contains("/" + line));

    /// <summary>
    /// Gives each character its cues for one line or more. The longer waits leave room for lines
    /// that follow another one after a delay, such as the Bunzo intro after the Pimbo intro.
    /// </summary>
    private void Everything()
    {
        // Five frames after each request keep two requests out of the same frame, where one could
        // cut or hide the other.
        void Then(Action a) { a(); Host.Step(5); }
        Then(FrolixAudioManager.PlayIntroVO);
        Host.StepSeconds(0.5f);
        Then(FrolixAudioManager.PlayPizzaVO);
        Then(FrolixAudioManager.PlayKeyVO);
        Then(FrolixAudioManager.PlayChestVO);
        // A single jump request is not enough for a line; the requests are counted up to a
        // threshold.
        for (int i = 0; i < 5; i++) Then(FrolixAudioManager.PlayJumpVO);
        Then(() => Send("OnTunnelEnter", new TunnelEnterMessage()));
        Then(() => Send("OnPounceStarted", new PounceStartedMessage(null)));
        Host.StepSeconds(0.5f);
        Then(() => Send("OnEggCollected", new EggCollectedMessage(null)));
        Then(() => Send("OnBunzoFriendSpawned", new PimboMessage(null!)));
        Host.StepSeconds(0.5f);
        Then(() => FrolixAudioManager.PlayDeathSfx(DeathType.Fall, false));
        Then(() => FrolixAudioManager.PlayDeathSfx(DeathType.Caught, false));
        Host.StepSeconds(1f);
    }

    [Theory]
    [InlineData("3748", false)]
    [InlineData("3749", false)]
    [InlineData("334", true)]
    public void The_voiceless_characters_silence_every_line_of_the_player_character_and_no_other(string voiceId, bool pimboSpeaks)
    {
        // A high draw makes the Pimbo line due after the Bunzo line on a caught death; with a low
        // one it would be missing for the speaking character too.
        D._randomValue = () => 0.9f;
        FrolixAudioManager.SetVoId(voiceId);
        Everything();
        var others = new[] { "bunzoIntroVO", "tobbinTagVO", "bunzoEggVO", "tobbinTobbinAppearanceVO", "bunzoGameOverCaughtVO" };
        var pimbo = new[] { "pimboIntroVO", "pizzaVO", "keyVO", "chestVO", "jumpVO", "pimboEncouragementVO", "pimboTagVO",
            "pimboTobbinAppearanceVO", "pimboGameOverOtherVO", "pimboGameOverCaughtVO" };
        var heard = Lines();
        Assert.All(others, l => Assert.Contains(l, heard));
        // Checks both directions: with "334" each of these lines must be heard, with "3748" and
        // "3749" none may be.
        Assert.All(pimbo, l => Assert.Equal(pimboSpeaks, heard.Contains(l)));
        // A jump line that sounds resets the count, which leaves 1 of the five requests; with no
        // line there is no reset and it stays at 5.
        Assert.Equal(pimboSpeaks ? 1 : 5, D._jumpVORequestCount); // the count grows with the gate closed too
    }

    [Fact]
    public void A_catch_makes_the_caught_character_decide_whether_the_player_character_speaks()
    {
        // "334" speaks, so the silence further down can only come from the caught character
        // "3748".
        FrolixAudioManager.SetVoId("334");
        var chased = new GameObject("Chased").AddComponent<Runner_AI>();
        chased.SetDefs(null, new PimboDef { defID = "3748" });
        Send(FrolixEventID.OnPimboCaught, new PimboCaughtMessage(chased, true, null, null));
        Assert.Equal("3748", D._capturedPimboId);
        FrolixAudioManager.PlayPizzaVO();
        Send("OnEggCollected", new EggCollectedMessage(null));
        Host.Step(5);
        Assert.Equal(new[] { "bunzoEggVO" }, Lines());
    }

    [Fact]
    public void The_bunzo_intro_follows_the_pimbo_intro_and_a_pizza_line_cutting_it_starts_the_follow_up_at_once()
    {
        FrolixAudioManager.SetVoId("334");
        FrolixAudioManager.PlayIntroVO();
        Host.StepSeconds(0.6f);
        Assert.Equal(new[] { "pimboIntroVO", "bunzoIntroVO" }, Lines());
        // Measured from start to start: the follow-up may not overlap the first 0.29 s of the
        // intro.
        Assert.True(Started("bunzoIntroVO").StartTime >= Started("pimboIntroVO").StartTime + 0.29f);

        int mark = Mark;
        FrolixAudioManager.PlayIntroVO();
        // Only five frames, so the intro is still sounding when the pizza line cuts it.
        Host.Step(5);
        FrolixAudioManager.PlayPizzaVO();
        Host.Step(5);
        // The Bunzo line stands before the pizza line: cutting the intro releases its waiting
        // follow-up first.
        Assert.Equal(new[] { "pimboIntroVO", "bunzoIntroVO", "pizzaVO" }, Lines(mark));
        Assert.Equal(2, AudioOutput.voices.Count); // the Bunzo line and the pizza line; the intro was cut
    }

    [Fact]
    public void Jump_lines_come_at_the_threshold_of_requests()
    {
        FrolixAudioManager.SetVoId("334");
        // With the threshold held at 4, requests 4 and 8 sound and reset the count, and requests 9
        // and 10 leave it at 2.
        D._drawJumpThreshold = () => 4;
        var lineAt = new List<int>();
        for (int i = 1; i <= 10; i++)
        {
            int mark = Mark;
            FrolixAudioManager.PlayJumpVO();
            Host.Step(5);
            if (Lines(mark).Contains("jumpVO")) lineAt.Add(i);
        }
        Assert.Equal(new[] { 4, 8 }, lineAt);
        Assert.Equal(2, D._jumpVORequestCount);
    }

    [Theory]
    [InlineData(0.7f, true)]
    [InlineData(0.3f, false)]
    public void A_caught_death_may_follow_the_bunzo_line_with_the_pimbo_line_a_quarter_second_after(float draw, bool follows)
    {
        FrolixAudioManager.SetVoId("334");
        // The limit lies between the two draws: 0.7 brings the second line, 0.3 does not.
        D._randomValue = () => draw;
        FrolixAudioManager.PlayDeathSfx(DeathType.Caught, false);
        Host.StepSeconds(1.2f);
        Assert.Equal(follows ? new[] { "bunzoGameOverCaughtVO", "pimboGameOverCaughtVO" } : new[] { "bunzoGameOverCaughtVO" }, Lines());
        if (follows)
            Assert.InRange(Started("pimboGameOverCaughtVO").StartTime - Started("bunzoGameOverCaughtVO").StartTime, 0.54f, 0.62f);
    }

    [Fact]
    public void The_voice_set_follows_the_selected_character()
    {
        // Takes away the set the constructor chose, to show the state before any choice.
        D._voData = null;
        FrolixAudioManager.PlayIntroVO();
        Host.Step(3);
        Assert.Empty(Lines()); // no set chosen yet: no line
        UserInfoManager.instance!.SelectedPimbo = new PimboDef { defID = FrolixAudioManager.SPECIAL_VAVERURIVARO };
        D.ChooseVoiceSetAtStart();
        Assert.Same(D._voDataBunzoPimbo, D._voData); // at start-up "3388" has the Bunzo-and-Pimbo set
        Send("OnPimboSelected", new PimboSelectedMessage(new PimboDef { defID = FrolixAudioManager.SPECIAL_VAVERURIVARO }));
        Assert.Same(D._voDataNormal, D._voData); // selected later, it has the normal one
        Send("OnPimboSelected", new PimboSelectedMessage(new PimboDef { defID = FrolixAudioManager.SPECIAL_BUNZOPIMBO }));
        Assert.Same(D._voDataBunzoPimbo, D._voData);
        FrolixAudioManager.SetVoId("334");
        FrolixAudioManager.PlayPizzaVO();
        Host.Step(5);
        Assert.StartsWith("Audio/VO/BunzoPimbo/pizzaVO", Heard().Single());
    }

    [Fact]
    public void The_guest_character_gets_its_lines_with_their_delays_and_its_own_music()
    {
        // The flag and the guest's id must be in place before the selection, because assigning
        // SelectedPimbo is what brings the guest's set and line.
        D._activeGuestCharacter = true;
        var profile = UserInfoManager.instance!;
        profile._guestCharacterId = "900";
        float selectedAt = Time.unscaledTime;
        profile.SelectedPimbo = new PimboDef { defID = "900" };
        Host.StepSeconds(0.6f);
        Assert.Same(D._voDataGuest, D._voData);
        var selected = Started("GuestSelected");
        Assert.InRange(selected.StartTime - selectedAt, 0.35f, 0.42f);

        float powerAt = Time.unscaledTime;
        FrolixAudioManager.PlayShield(true);
        Host.StepSeconds(0.7f);
        Assert.InRange(Started("GuestPowerUp").StartTime - powerAt, 0.49f, 0.56f);
        // The mark comes after the power-up line, so the empty result speaks for switching the
        // shield off alone.
        int mark = Mark;
        FrolixAudioManager.PlayShield(false);
        Host.StepSeconds(0.7f);
        Assert.Empty(Lines(mark));

        FrolixAudioManager.GoToGameplayTrack();
        Host.Step(5);
        Assert.Contains(Music("GuestGameplay01"), Heard(mark));
    }
}
