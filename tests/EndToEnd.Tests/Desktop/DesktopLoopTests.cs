/*
 * Runs the complete desktop loop with a behaviour that asks to quit on its fifth update, then
 * checks that the loop ended in order. The behaviour starts a looping tone on its first frame,
 * paints the screen green, and on quitting notes whether the tone still plays. Its static fields
 * carry these facts to the test, which reads them once RunOnWindowThread has returned.
 */
using Engine.Desktop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Scene;
using TestSupport;

namespace EndToEnd.Tests.Desktop;

public sealed class DesktopLoopTests
{
    private sealed class QuitsAfterFiveFrames : Behaviour
    {
        /// <summary>
        /// Static because the component is created inside the loop's callback and the test keeps no
        /// instance; the counters must be reset before a run.
        /// </summary>
        public static int Updates, Quits;
        public static string Device = "";
        public static bool PlayingAtStart, PlayingAtEnd;
        private Engine.Audio.IAudioVoice? _voice;

        protected internal override void OnFirstFrame()
        {
            Device = Engine.Audio.AudioOutput.Device.GetType().Name;
            // 4410 samples at 44100 per second last 0.1 seconds, so the voice relies on looping to
            // keep playing.
            var clip = new Engine.Audio.AudioClip("tone", new float[4410], 1, 44100);
            _voice = Engine.Audio.AudioOutput.Device.Play(clip, 0.5f, loop: true);
            PlayingAtStart = _voice.IsPlaying;
        }

        protected internal override void OnUpdate()
        {
            if (++Updates == 5) Application.Quit();
        }

        protected internal override void OnGui() => Graphics.Backend.FillRect(new Rect(0, 0, Screen.Width, Screen.Height), Color.Green);

        protected internal override void OnQuit()
        {
            Quits++;
            // Read before Stop, which would otherwise make the check meaningless.
            PlayingAtEnd = _voice?.IsPlaying == true;
            _voice?.Stop();
        }
    }

    [DisplayFact]
    public void QuittingFromTheGameEndsTheLoopThroughTheQuitStepsAndKeepsTheLastFrame()
    {
        using var temp = new TempFolder("desktop-loop-");
        QuitsAfterFiveFrames.Updates = QuitsAfterFiveFrames.Quits = 0;
        var shot = temp.File("quit.png");

        // With frames at 0 the loop still reaches five updates, so the call to Quit is what ends
        // it.
        DesktopLoop.RunOnWindowThread(new WindowOptions { Width = 200, Height = 120 },
            world => world.CreateObject("quitter").AddComponent<QuitsAfterFiveFrames>(), frames: 0, shot);

        Assert.Equal(5, QuitsAfterFiveFrames.Updates);
        Assert.Equal(1, QuitsAfterFiveFrames.Quits);
        Assert.True(QuitsAfterFiveFrames.PlayingAtStart && QuitsAfterFiveFrames.PlayingAtEnd, $"a looping voice on {QuitsAfterFiveFrames.Device} plays on");
        Assert.Equal("NullAudioDevice", Engine.Audio.AudioOutput.Device.GetType().Name);
        using var p = new Pixels(shot);
        Assert.Equal((200, 120), (p.Width, p.Height));
        Assert.True(p.IsNear(100, 60, (0, 255, 0)), $"the frame last shown, found {p.At(100, 60)}");
    }
}
