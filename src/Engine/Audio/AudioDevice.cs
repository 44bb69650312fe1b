namespace DrawAlong.Engine;

/// <summary>
/// What plays sound. A voice is one playback channel with an id: playing a clip on a voice
/// cuts off what that voice was playing, while different voices sound together.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when there is no sound output; every call still works and plays nothing.</summary>
    bool Available { get; }
    /// <summary>Decodes a clip's file bytes into the device; returns its handle, or null.</summary>
    object? Load(AudioClip clip, byte[] fileBytes);
    void Unload(AudioClip clip);
    int OpenVoice();
    void CloseVoice(int voice);
    void Play(int voice, AudioClip clip, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetLoop(int voice, bool loop);
}

/// <summary>One clip started on a voice, as the null device heard it.</summary>
public sealed class AudioPlay
{
    public required string Clip { get; init; }
    public required int Voice { get; init; }
    public required float At { get; init; }
    public required float Length { get; init; }
    public bool Loop { get; internal set; }
    /// <summary>Game time at which it was stopped or cut off by a later clip on its voice.</summary>
    public float? StoppedAt { get; internal set; }

    public bool PlayingAt(float t) => t >= At && (StoppedAt == null || t < StoppedAt) && (Loop || t < At + Length);
    /// <summary>Stopped before its clip had played to the end.</summary>
    public bool CutOff => StoppedAt is { } s && (Loop || s < At + Length);
    public override string ToString() => $"{Clip} on {Voice} at {At:0.###}{(Loop ? " loop" : "")}{(StoppedAt is { } s ? $" stopped {s:0.###}" : "")}";
}

/// <summary>
/// Silent device for headless runs: it records every clip started and models "playing" by
/// the clip's length against game time, so tests can hear what played and what was cut off.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    readonly List<AudioPlay> plays = new();
    readonly Dictionary<int, AudioPlay?> voices = new();
    int nextVoice = 1;

    public bool Available => true;
    public IReadOnlyList<AudioPlay> Plays => plays;
    /// <summary>Names of the clips started, in order.</summary>
    public IEnumerable<string> PlayedNames => plays.Select(p => p.Clip);

    public void Clear() => plays.Clear();

    public object? Load(AudioClip clip, byte[] fileBytes) => clip.name;
    public void Unload(AudioClip clip) { }

    public int OpenVoice()
    {
        int id = nextVoice++;
        voices[id] = null;
        return id;
    }

    public void CloseVoice(int voice)
    {
        Stop(voice);
        voices.Remove(voice);
    }

    public void Play(int voice, AudioClip clip, bool loop)
    {
        Stop(voice);
        var p = new AudioPlay { Clip = clip.name, Voice = voice, At = Time.time, Length = clip.length, Loop = loop };
        plays.Add(p);
        voices[voice] = p;
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out var p) && p != null)
        {
            if (p.PlayingAt(Time.time)) p.StoppedAt = Time.time;
            voices[voice] = null;
        }
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var p) && p != null && p.PlayingAt(Time.time);

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var p) && p != null && p.PlayingAt(Time.time)) p.Loop = loop;
    }

    public void Dispose()
    {
        foreach (var v in voices.Keys.ToArray()) Stop(v);
    }
}
