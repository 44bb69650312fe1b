/*
 * Checks sound and the toggle control on a headless host. WAV files are built byte by byte in
 * memory, so the clip length read from a header can be compared with a known figure, also for
 * damaged files. Player tests advance the host's clock with Run and then read its log of plays,
 * which tells when each voice stopped and whether it was cut off. The toggle test taps a switch
 * and compares the notifications with the real changes of state.
 */
using System.Numerics;
using System.Text;
using DrawAlong.Engine;


namespace DrawAlong.Engine.Tests;

public class WavHeaderTests
{
    /// <summary>A RIFF file from chunks given as (id, declared size, body length).</summary>
    static byte[] Riff(string form, params (string id, uint size, byte[] body)[] chunks)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The overall size is left at zero, so a clip that loads from these bytes shows that its
        // length does not depend on this field.
        w.Write(0u);
        w.Write(Encoding.ASCII.GetBytes(form));
        foreach (var (id, size, body) in chunks)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            // The declared size is written as given, whatever the body's length, which lets a case
            // lie about it. No padding is added, so an odd-sized chunk must bring its pad byte in
            // its body.
            w.Write(size);
            w.Write(body);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Builds the 16 bytes of a format chunk, where format 1 is plain PCM. Bytes per second and per
    /// sample frame are derived: 8000 Hz, 2 channels and 16 bits give 32000 and 4.
    /// </summary>
    static byte[] Fmt(int format, int channels, int rate, int bits)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row gives a name, the file and its length in seconds, or null if it must be rejected.
    /// Length is data bytes over bytes per second: 16000 / 16000 is 1 s, and 8000 / 32000 in stereo
    /// is 0.25 s.
    /// </summary>
    public static TheoryData<string, byte[], float?> Files => new()
    {
        // 1 s of 16-bit mono at 8 kHz.
        { "plain", Riff("WAVE", ("fmt ", 16, Fmt(1, 1, 8000, 16)), ("data", 16000, new byte[16000])), 1f },
        // Stereo, and an odd-sized chunk before the data that is padded to an even length.
        { "padded chunk", Riff("WAVE", ("fmt ", 16, Fmt(1, 2, 8000, 16)), ("LIST", 3, new byte[4]), ("data", 8000, new byte[8000])), 0.25f },
        // A declared data size beyond the end of the file counts only the bytes present.
        { "truncated", Riff("WAVE", ("fmt ", 16, Fmt(1, 1, 8000, 16)), ("data", 0xFFFFFFFF, new byte[4000])), 0.25f },
        { "not a wave", Riff("AVI ", ("fmt ", 16, Fmt(1, 1, 8000, 16))), null },
        { "no data", Riff("WAVE", ("fmt ", 16, Fmt(1, 1, 8000, 16))), null },
        { "compressed", Riff("WAVE", ("fmt ", 16, Fmt(2, 1, 8000, 4)), ("data", 100, new byte[100])), null },
        { "zero rate", Riff("WAVE", ("fmt ", 16, Fmt(1, 1, 0, 16)), ("data", 100, new byte[100])), null },
        { "empty", Array.Empty<byte>(), null },
    };

    [Theory, MemberData(nameof(Files))]
    public void LengthComesFromHeader(string name, byte[] file, float? seconds)
    {
        using var host = new HeadlessHost();
        var clip = AudioClip.FromWav(name, file, host.Audio);
        if (seconds == null)
        {
            // A bad file yields null and a log line with the clip's name, not an exception.
            Assert.Null(clip);
            Assert.Contains(host.LogLines, l => l.StartsWith($"audio clip unreadable: {name}"));
        }
        else
        {
            Assert.NotNull(clip);
            Assert.Equal(seconds.Value, clip.length, 4);
        }
    }

    [Fact]
    public void PackedClipsLoadByPath()
    {
        // A random suffix keeps runs that share the temp folder apart.
        var root = Path.Combine(Path.GetTempPath(), "drawalong-assets-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        // 8000 bytes at 16000 a second make the 0.5 s expected below.
        File.WriteAllBytes(Path.Combine(root, "Sounds", "Beep.wav"), Riff("WAVE", ("fmt ", 16, Fmt(1, 1, 8000, 16)), ("data", 8000, new byte[8000])));
        using var host = new HeadlessHost(assetsRoot: root);
        var assets = host.Platform.Assets;
        // The path is relative to the assets root and has no extension; the clip is named after
        // its last part.
        var clip = assets.LoadAudioClip("Sounds/Beep");
        Assert.NotNull(clip);
        Assert.Equal("Beep", clip.name);
        Assert.Equal(0.5f, clip.length, 4);
        // Loading the same path again must give the same object, not a second clip.
        Assert.Same(clip, assets.LoadAudioClip("Sounds/Beep"));
        Assert.Null(assets.LoadAudioClip("Sounds/Missing"));
        Assert.Null(assets.LoadAudioClip("../Sounds/Beep"));
        Directory.Delete(root, true);
        Assert.Contains("asset not found: Sounds/Missing", host.LogLines);
    }
}

public class AudioPlayerTests
{
    /// <summary>
    /// Made from just a name and a length, which is what these tests depend on. They are shared
    /// between tests, so none may change them.
    /// </summary>
    static readonly AudioClip Long = new("Long", 1f), Short = new("Short", 0.25f);

    static AudioPlayer NewPlayer(string name = "Player") => new SceneObject(name).AddComponent<AudioPlayer>();

    [Fact]
    public void NewClipCutsOffThePreviousOnTheSamePlayer()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer();
        player.clip = Long;
        player.Play();
        host.Run(0.5f);
        player.clip = Short;
        player.Play();
        Assert.True(player.isPlaying);
        // Short ends at 0.75 s and the clock now stands near 0.8 s, when Long would still be
        // sounding. Silence here therefore proves that Long was cut off and not merely hidden.
        host.Run(0.3f);
        Assert.False(player.isPlaying);

        var plays = host.Audio.Plays;
        Assert.Equal(new[] { "Long", "Short" }, host.Audio.PlayedNames);
        Assert.True(plays[0].CutOff);
        Assert.Equal(plays[1].At, plays[0].StoppedAt);
        // A clip that runs to its own end does not count as cut off.
        Assert.False(plays[1].CutOff);
    }

    [Fact]
    public void SeparatePlayersSoundTogether()
    {
        using var host = new HeadlessHost();
        var a = NewPlayer("A");
        var b = NewPlayer("B");
        a.clip = Long;
        b.clip = Long;
        a.Play();
        b.Play();
        // Half of the clips' one second, so both are still sounding unless one player silenced the
        // other.
        host.Run(0.5f);
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.DoesNotContain(host.Audio.Plays, p => p.CutOff);
    }

    [Fact]
    public void LoopPlaysPastItsLengthUntilStopped()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer();
        player.clip = Short;
        player.loop = true;
        player.Play();
        // Four times the clip's 0.25 s, so only looping can keep it playing.
        host.Run(1f);
        Assert.True(player.isPlaying);
        player.Stop();
        Assert.False(player.isPlaying);
        Assert.True(host.Audio.Plays[0].Loop);
        Assert.NotNull(host.Audio.Plays[0].StoppedAt);
    }

    /// <summary>
    /// The ways a player can go away while its clip is sounding; each must stop the voice without a
    /// call to Stop.
    /// </summary>
    public static TheoryData<string, Action<AudioPlayer>> Silencers => new()
    {
        { "disabled", p => p.enabled = false },
        { "object deactivated", p => p.sceneObject.SetActive(false) },
        { "object destroyed", p => SceneObject.Destroy(p.sceneObject) },
    };

    [Theory, MemberData(nameof(Silencers))]
    public void PlayerGoingAwayStopsItsVoice(string how, Action<AudioPlayer> silence)
    {
        using var host = new HeadlessHost();
        var player = NewPlayer(how);
        player.clip = Long;
        player.Play();
        host.Frame();
        silence(player);
        // Little time has passed against the clip's one second, so a voice that is silent now was
        // stopped and did not run out.
        host.Frame();
        Assert.True(host.Audio.Plays[0].CutOff);
        Assert.False(host.Audio.Plays[0].PlayingAt(Time.time));
    }

    [Fact]
    public void InactivePlayerOrMissingClipPlaysNothing()
    {
        using var host = new HeadlessHost();
        var player = NewPlayer();
        // The first Play has no clip, the second has one but a disabled player; neither may leave
        // an entry in the log.
        player.Play();
        player.clip = Long;
        player.enabled = false;
        player.Play();
        Assert.Empty(host.Audio.Plays);
        Assert.False(player.isPlaying);
    }
}

public class ToggleTests
{
    [Fact]
    public void ClickFlipsAndOnlyChangesNotify()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");
        var o = new SceneObject("Switch", canvas.sceneObject, ui: true);
        o.rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        o.AddComponent<Image>();
        var check = new SceneObject("Check", o, ui: true).AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>();
        toggle.graphic = check;
        // Sets the starting state before the listener is added, so the list holds only what
        // happens afterwards.
        toggle.SetIsOnWithoutNotify(false);
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        host.Frame();

        host.Tap(o.rect);
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        host.Tap(o.rect);
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);

        toggle.isOn = false; // no change, no event
        // Changes the state and the check mark silently, which makes the next assignment a real
        // change and the source of the third event.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.enabled);
        toggle.isOn = false;
        Assert.Equal(new[] { true, false, false }, heard);

        // The toggle is off at this point, so a tap that got through would turn it on.
        toggle.interactable = false;
        host.Tap(o.rect);
        Assert.False(toggle.isOn);
    }
}
