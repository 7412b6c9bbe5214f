/*
 * Checks the playlist radio, the background music manager and the listener volume by stepping a
 * headless world and reading which clip is current. The tunes last a fraction of a second, so a
 * few dozen steps of 10 ms carry a playlist from one to the next. Clip names identify the tunes;
 * the sound itself is not examined.
 */
using Orvik.Game.Audio;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Audio;

public class RadioAndMusicTests
{
    /// <summary>
    /// A quiet mono sine at 8000 samples a second, so 0.5 s makes 4000 samples. Only the name and
    /// the length matter to these tests.
    /// </summary>
    private static AudioClip Tune(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)(seconds * 8000)].Select((_, i) => 0.1f * MathF.Sin(i * 0.3f)).ToArray(), 1, 8000);

    private static MusicPlayer Radio(HeadlessHost host, bool enabled = true)
    {
        var obj = new SceneObject("Radio");
        // The source must not start by itself, so whatever plays was started by the MusicPlayer.
        obj.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var radio = obj.AddComponent<MusicPlayer>(r =>
        {
            r.playlist.AddRange(new[] { Tune("a", 0.5f), Tune("b", 0.5f), Tune("c", 0.5f) });
        });
        radio.Enabled = enabled;
        return radio;
    }

    [Fact]
    public void TheRadioPlaysItsTunesInOrderRoundAndRound()
    {
        using var host = new HeadlessHost(1f / 100f);
        var radio = Radio(host);
        var heard = new List<string>();
        // 250 steps of 10 ms make 2.5 s, room for five tunes of half a second. A name is noted
        // only when it changes, and moments without a clip are passed over.
        for (int i = 0; i < 250; i++)
        {
            host.Step();
            var clip = radio.CurrentClip?.Name;
            if (clip != null && (heard.Count == 0 || heard[^1] != clip)) heard.Add(clip);
        }
        Assert.Equal(new[] { "a", "b", "c", "a", "b" }, heard);
    }

    [Fact]
    public void NextAndPreviousStepThroughThePlaylistAndTheButtonSwitchesOnceInHalfASecond()
    {
        using var host = new HeadlessHost(1f / 100f);
        var radio = Radio(host);
        host.Step(2);
        Assert.Equal("a", radio.CurrentClip?.Name);
        radio.Next();
        host.Step();
        Assert.Equal("b", radio.CurrentClip?.Name);
        // Two steps back from "b" go to "a" and then wrap round to "c"; both calls count although
        // no frame runs between them.
        radio.Previous();
        radio.Previous();
        host.Step();
        Assert.Equal("c", radio.CurrentClip?.Name);

        host.StepSeconds(1f);
        radio.SwitchEnableState();
        // Only 0.2 s after the first press, so the second is ignored. Had it counted, the radio
        // would be on again.
        host.StepSeconds(0.2f);
        radio.SwitchEnableState();
        host.Step();
        Assert.False(radio.Enabled);
        Assert.Null(radio.CurrentClip);
        // Brings the time since the first press to about 0.6 s, past the half second, so the next
        // press works.
        host.StepSeconds(0.4f);
        radio.SwitchEnableState();
        host.Step();
        Assert.True(radio.Enabled);
        Assert.NotNull(radio.CurrentClip);
    }

    [Fact]
    public void BackgroundMusicOutlivesTheSceneAndALaterManagerOnlyHandsOverItsTunes()
    {
        using var host = new HeadlessHost(1f / 100f);
        var first = new SceneObject("Music");
        first.AddComponent<AudioSource>(s =>
        {
            s.Clip = Tune("menu", 0.3f);
            s.PlayOnAwake = false;
        });
        var manager = first.AddComponent<StaticSoundManager>(m => m.musicLoop.AddRange(new[] { Tune("m1", 0.3f), Tune("m2", 0.3f) }));
        host.Step(2);
        Assert.Same(manager, StaticSoundManager.Instance);
        Assert.Equal(AudioGroup.Music, manager.Audio!.Group);

        var second = new SceneObject("Music2");
        second.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        second.AddComponent<StaticSoundManager>(m =>
        {
            // With this flag the second manager's tunes replace the first one's loop, while its
            // own object is destroyed.
            m.overrideLoop = true;
            m.musicLoop.Add(Tune("level", 0.3f));
        });
        host.Step(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(manager, StaticSoundManager.Instance);
        Assert.Equal("level", manager.Audio.Clip!.Name);
        Assert.True(manager.Audio.IsPlaying);
        // The surviving object has moved to the persistent scene, which is how the music outlasts
        // a change of scene.
        Assert.Equal(host.World.PersistentScene, first.Scene);
    }

    [Fact]
    public void TheListenerVolumeIsTheWorldsMasterVolume()
    {
        using var host = new HeadlessHost(1f / 60f);
        var l = new SceneObject("L").AddComponent<BuildAudioListener>();
        l.Volume = 0.3f;
        Assert.Equal(0.3f, host.World.GetSystem<AudioMixer>().ListenerVolume);
    }
}
