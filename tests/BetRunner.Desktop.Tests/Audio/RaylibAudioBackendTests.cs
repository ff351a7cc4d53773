/*
 * Plays one short voice and one looping voice on a real sound device, and checks that the short
 * one leaves the live count by itself while the loop stays until its handle is stopped. The
 * backend is declared inside the try, so it is disposed before the finally block closes the
 * device.
 */
using BetRunner.Desktop.Audio;
using BetRunner.Engine.Audio;
using Raylib_cs;

namespace BetRunner.Desktop.Tests.Audio;

public class RaylibAudioBackendTests
{
    /// <summary>Needs a sound device; machines without one (build servers, virtual displays) skip it.</summary>
    [SkippableFact]
    public void Voices_play_out_loop_until_stopped_and_are_released()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        try
        {
            Skip.IfNot(Raylib.IsAudioDeviceReady(), "no audio device");
            using var backend = new RaylibAudioBackend();
            var clip = AudioClip.Tone("test", 440f, 0.05f, 0.01f);
            backend.Play(clip, 0.1f, 1f, loop: false);
            var looping = backend.Play(clip, 0.1f, 1.5f, loop: true);
            Assert.Equal(2, backend.LiveVoiceCount);

            // At least 300 ms pass here, with Update called after each sleep.
            for (var i = 0; i < 30; i++)
            {
                Thread.Sleep(10);
                backend.Update();
            }

            Assert.Equal(1, backend.LiveVoiceCount);
            looping.Stop();
            Assert.Equal(0, backend.LiveVoiceCount);
        }
        finally
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        }
    }
}
