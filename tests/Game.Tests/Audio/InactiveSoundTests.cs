using Critterfold.Engine.Audio;

namespace Critterfold.Tests.Audio;

/// <summary>Sounds that wait inside a switched-off template, as in a window that has not opened yet.</summary>
public sealed class InactiveSoundTests : AudioFixture
{
    [Fact]
    public void A_sound_under_a_switched_off_parent_starts_without_an_error_and_sets_itself_up_once_switched_on()
    {
        // Made, then switched off before its first managed start, as a loaded window waits closed.
        var holder = new GameObject("Window");
        var sound = Sound("Countdown3", parent: holder.transform);
        holder.SetActive(false);
        for (int i = 0; i < 5; i++) Host.Step();
        Assert.True(sound.managedStarted);
        Assert.DoesNotContain(LogLines.OfType(LogType.Error), e => e.Message.StartsWith("Coroutine couldn't be started"));

        var template = sound.GetComponent<AudioSource>()!;
        Assert.Null(template.outputAudioMixerGroup); // not routed yet: its set-up waits for the switch-on
        holder.SetActive(true);
        Assert.True(Host.StepUntil(() => template.outputAudioMixerGroup != null, 20));
        Assert.DoesNotContain(LogLines.OfType(LogType.Error), e => e.Message.StartsWith("Coroutine couldn't be started"));
    }
}
