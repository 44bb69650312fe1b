using DrawAlong.Engine;
using DrawAlong.RaylibBackend;

namespace DrawAlong.Gpu.Tests;

public class AudioDeviceTests
{
    /// <summary>With or without a sound card, every call works; without one nothing plays and one line says so.</summary>
    [Fact]
    public void DeviceRunsWithOrWithoutSoundCard()
    {
        Log.Capture = true;
        Log.ClearCaptured();
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Sounds", "Close.wav"));
        using (var dev = new RaylibAudioDevice())
        {
            var clip = AudioClip.FromWav("Close", bytes, dev)!;
            int a = dev.OpenVoice(), b = dev.OpenVoice();
            for (int i = 0; i < 6; i++) dev.Play(i % 2 == 0 ? a : b, clip, loop: false); // more plays than sounds per clip
            dev.Play(b, clip, loop: true);
            dev.Update();
            Assert.Equal(dev.Available, dev.IsPlaying(b));
            dev.Stop(b);
            Assert.False(dev.IsPlaying(b));
            dev.CloseVoice(a);
            Assert.False(dev.IsPlaying(a));
            clip.Release();
            dev.Play(b, clip, loop: false);
            if (!dev.Available) Assert.Single(Log.Lines, l => l.StartsWith("audio unavailable"));
        }
        Log.Capture = false;
    }
}
