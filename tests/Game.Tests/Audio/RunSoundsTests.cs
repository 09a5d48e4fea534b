namespace Critterfold.Tests.Audio;

public sealed class RunSoundsTests : DirectorFixture
{
    [Fact]
    public void A_run_sounds_as_a_player_hears_it_from_the_intro_to_the_results()
    {
        D._randomValue = () => 0.1f; // no second game-over line
        StartRun();
        void Then(Action a, float seconds = 0.1f) { a(); Host.StepSeconds(seconds); }

        // The menu, then the intro: the gameplay track from the start of the rotation and the intro lines.
        Then(() => { FrolixAudioManager.ResetCurrentGameplayTrack(); FrolixAudioManager.GoToGameplayTrack(); });
        Then(() => { FrolixAudioManager.SetVoId("334"); FrolixAudioManager.PlayIntroVO(); }, 0.5f);
        for (int i = 0; i < 3; i++) Then(() => FrolixAudioManager.Coin(null, true, false, i));
        for (int i = 0; i < 4; i++) Then(FrolixAudioManager.PlayJumpVO);
        Then(() => Send("OnInputAction", new InputMessage(InputAction.SwipeUp)));
        // A side hit that the player survives, then the fatal one.
        Then(() => { FrolixAudioManager.PlaySideCollisionSound(FrolixTagObject.FrolixTagObjectMaterialType.Wood); Send("OnPlayerDamaged", new PlayerDamageMessage(false, false)); });
        Then(() => { FrolixAudioManager.PlayFrontCollisionSound(FrolixTagObject.FrolixTagObjectMaterialType.Rock); Send("OnPlayerDamaged", new PlayerDamageMessage(true, true)); });
        Then(() => FrolixAudioManager.PlayDeathSfx(DeathType.Splat, false), 0.5f);
        // Game over: the results music without the pause mix, then the results.
        Then(() => FrolixAudioManager.GoToPauseMenuTrack(false), 1.2f);
        Then(() => { Send("OnRunResults", Results()); FrolixAudioManager.GoToDefaultSnapshot(); });

        var heard = Heard().Select(h => h.StartsWith(AudioContent.VoiceRoot) ? h[(h.LastIndexOf('/') + 1)..].TrimEnd('1', '2') : h);
        Assert.Equal(new[]
        {
            "Audio/Music/MainMenu", "Audio/Ambience/Verunda", "Audio/Music/Gameplay01", "pimboIntroVO", "bunzoIntroVO", "Audio/SFX/Coin01", "Audio/SFX/Coin02", "Audio/SFX/Coin03",
            "jumpVO", "Audio/SFX/SwipeUp", "Audio/SFX/Wood/SideHit", "Audio/SFX/PlayerDamaged", "Audio/SFX/Rock/FrontHit",
            "Audio/SFX/PlayerDeath", "bunzoGameOverCaughtVO", "Audio/Music/Results",
        }, heard);
        Assert.Equal(new[] { "Audio/Music/Results" }, Sounding().Where(s => s.StartsWith(AudioContent.MusicRoot)));
    }
}
