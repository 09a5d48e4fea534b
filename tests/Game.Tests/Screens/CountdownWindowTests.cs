/*
 * Plays the countdown window frame by frame with the time scale at zero and records what a player
 * would notice: the texts shown, the sound chosen for each step, and when the completion action
 * and the closing happen. A subclass of the window notes each sound in place of playing it. Each
 * case sets its own number of sounds and zero step, then compares the recordings with the expected
 * sequence.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Screens;

/// <summary>The countdown window's sequence, played with time stopped, as the run un-pauses.</summary>
public sealed class CountdownWindowTests : IDisposable
{
    private readonly RunFixture _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Notes the text on screen together with the source's name and does not call the base method,
    /// so each beep can be matched to its step.
    /// </summary>
    private sealed class HeardCountdown : UI_Window_Countdown
    {
        public readonly List<(string Text, string Sound)> Beeps = new();

        protected override void PlayCountdownSound(CoreAudioSource inSource) => Beeps.Add((CurrentText, inSource.name));
    }

    /// <summary>
    /// Sounds are matched to steps from the end, so the last step always gets the last sound. Three
    /// steps with four sounds skip s0 and start at s1; four steps with two sounds leave 3 and 2
    /// silent and play s0 at 1 and s1 at 0.
    /// </summary>
    public static TheoryData<bool, string, int, string, string, string> Cases => new()
    {
        // zero step, zero text, sounds, texts shown, text at the completion action, beeps (text:sound)
        { true, "", 4, "3 2 1 0", "0", "3:s0 2:s1 1:s2 0:s3" },
        { true, "GO!", 4, "3 2 1 GO!", "GO!", "3:s0 2:s1 1:s2 GO!:s3" },
        { false, "GO!", 4, "3 2 1", "1", "3:s1 2:s2 1:s3" },
        { true, "", 2, "3 2 1 0", "0", "1:s0 0:s1" },
        { true, "", 0, "3 2 1 0", "0", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Counts_down_on_the_unscaled_clock_beeps_from_the_end_of_the_list_and_closes_after_the_last_step(
        bool zero, string zeroText, int sounds, string texts, string atComplete, string beeps)
    {
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        var go = TemplateObjects.CreateRect("Countdown");
        var label = TemplateObjects.CreateRect("Text", go.transform).AddComponent<QFRichTextLabel>();
        var window = go.AddComponent<HeardCountdown>();
        window._countdownText = label;
        for (int i = 0; i < sounds; i++)
        {
            var sound = new GameObject("s" + i);
            sound.AddComponent<Critterfold.Engine.Audio.AudioSource>();
            window._countdownSounds.Add(sound.AddComponent<CoreAudioSource>());
        }
        // The window that runs is a clone of the object built above.
        var live = _run.Tick((UI_Window_Countdown)Object.Instantiate(go).GetComponent<HeardCountdown>()!);
        var heard = (HeardCountdown)live;
        live.Open(false, false);
        // Stopped before Setup, so a countdown that used scaled time would never advance.
        Time.timeScale = 0f;

        float start = Time.unscaledTime;
        float completedAt = -1f;
        string textAtComplete = "";
        live.Setup(3, 0.5f, () => { completedAt = Time.unscaledTime - start; textAtComplete = live.CurrentText; }, zero, zeroText);
        var shown = new List<string>();
        float closedAt = -1f;
        // Ends at closing or after 200 frames. If the window never closes, closedAt stays -1 and
        // the range check fails.
        for (int frame = 0; frame < 200 && closedAt < 0f; frame++)
        {
            if (live.CurrentText.Length > 0 && (shown.Count == 0 || shown[^1] != live.CurrentText)) shown.Add(live.CurrentText);
            if (!live.IsOpenOrOpening) closedAt = Time.unscaledTime - start;
            _run.Host.Step();
        }

        Assert.Equal(texts, string.Join(' ', shown));
        Assert.Equal(atComplete, textAtComplete);
        int steps = zero ? 4 : 3;
        // The action runs when the last step begins, one step length before closing. With the zero
        // step that is 3 * 0.5 = 1.5 seconds, then closing at 2; without it 1 and 1.5.
        Assert.InRange(completedAt, (steps - 1) * 0.5f - 0.05f, (steps - 1) * 0.5f + 0.05f);
        Assert.InRange(closedAt, steps * 0.5f - 0.05f, steps * 0.5f + 0.1f);
        Assert.Equal(beeps, string.Join(' ', heard.Beeps.Select(b => b.Text + ":" + b.Sound)));
        Assert.Equal(0f, Time.timeScale);
    }
}
