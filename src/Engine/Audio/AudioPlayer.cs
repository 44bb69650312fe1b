namespace DrawAlong.Engine;

/// <summary>Plays one clip at a time on its own voice of the game's audio device.</summary>
public sealed class AudioPlayer : Component
{
    public AudioClip? clip;
    bool loopFlag;
    int voice;
    IAudioDevice? device;

    public bool loop
    {
        get => loopFlag;
        set
        {
            loopFlag = value;
            if (voice != 0) device?.SetLoop(voice, value);
        }
    }

    public bool isPlaying => voice != 0 && device != null && device.IsPlaying(voice);

    /// <summary>Starts the clip from its beginning, cutting off what this player was playing.
    /// Does nothing without a clip or while the player is inactive.</summary>
    public void Play()
    {
        if (clip == null || clip.Released || !isLive) return;
        if (voice == 0)
        {
            device = Game.Current?.Audio;
            if (device == null) return;
            voice = device.OpenVoice();
        }
        device!.Play(voice, clip, loopFlag);
    }

    public void Stop()
    {
        if (voice != 0) device?.Stop(voice);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        if (voice == 0) return;
        device?.CloseVoice(voice);
        voice = 0;
    }
}
