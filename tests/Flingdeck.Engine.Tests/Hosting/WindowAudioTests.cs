/*
 * Runs a real two-frame window and reads RaylibAudio.deviceOpened at successive moments: after
 * Open, in the first Update, when the first frame is presented and after Run. FirstStepSound takes
 * the reading inside the step, playing a sound first if told to. The scene is loaded before the
 * host exists, and the host swaps its audio into the world while it lives.
 */
using Flingdeck.Engine.Audio;
using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Physics;
using Flingdeck.Engine.Tests.Ui;

namespace Flingdeck.Engine.Tests.Hosting;

/// <summary>
/// The window host's sound output: installed with the window, its device opened once the first frame is presented,
/// or at once by a sound played before that (nothing asked for is lost).
/// </summary>
[Collection("Window")]
public class WindowAudioTests
{
    private sealed class FirstStepSound : Component
    {
        public bool play;
        public bool? openedInFirstStep;

        public override void Update()
        {
            // Null means no step has run yet; later steps must not overwrite the first reading.
            if (openedInFirstStep != null) return;
            if (play) world.audio.Play("tone:alarm", loop: false);
            // Read after Play, so a device opened by that call already counts.
            openedInFirstStep = ((RaylibAudio)world.audio).deviceOpened;
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_device_opens_after_the_first_frame_or_for_a_sound_before_it(bool playInFirstStep)
    {
        WindowTest.RequireDisplay();
        var log = new Log { writeToStderr = false };
        var world = new World(new WorldServices { log = log, resources = new Resources(WindowTest.FindContent(), log) });
        FirstStepSound sound = null!;
        world.LoadScene(() =>
        {
            world.CreateObject("Camera").AddComponent<Camera>();
            sound = world.CreateObject("Sound").AddComponent<FirstStepSound>();
            sound.play = playInFirstStep;
        });
        bool? openedAtFirstFrame = null;
        RaylibAudio? audio = null;
        using (var host = new WindowHost(world, new WindowOptions
        {
            size = (120, 200), frames = 2, fixedDt = 1f / 60,
            firstFramePresented = () => openedAtFirstFrame = ((RaylibAudio)world.audio).deviceOpened,
        }))
        {
            host.Open();
            audio = host.installedAudio;
            Assert.NotNull(audio);
            Assert.Same(audio, world.audio);
            Assert.False(audio.deviceOpened);
            Assert.Equal(2, host.Run());
            Assert.True(audio.deviceOpened);
        }
        Assert.Equal(playInFirstStep, sound.openedInFirstStep);
        // False in the silent case: the callback runs before the device is opened.
        Assert.Equal(playInFirstStep, openedAtFirstFrame);
        // Must stay outside the using block, as disposing the host is what puts NullAudio back.
        Assert.IsType<NullAudio>(world.audio);
    }
}
