using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using DrawAlong.Engine;

namespace DrawAlong.RaylibBackend;

/// <summary>
/// Sound through raylib. Each clip is one loaded sound plus a few aliases that share its samples,
/// so several voices can play the same clip at once. Every call checks that the device is ready:
/// raylib touches an uninitialised device otherwise, and a machine without a sound card must run
/// silently. Loops are restarted from <see cref="Update"/>, which the host calls every frame.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    const int MaxSoundsPerClip = 4;

    sealed class Slot
    {
        public Sound sound;
        public bool alias;
        public int owner;
        public long startedAt;
    }

    sealed class ClipSounds
    {
        public readonly List<Slot> slots = new();
    }

    sealed class Voice
    {
        public Slot? slot;
        public bool loop;
    }

    bool opened;
    readonly List<ClipSounds> clips = new();
    readonly Dictionary<int, Voice> voices = new();
    int nextVoice = 1;
    long playCounter;

    public RaylibAudioDevice()
    {
        // raylib's and the sound system's own complaints about a missing card would add many
        // lines to the one we write.
        QuietAlsa();
        SetTraceLogLevel(TraceLogLevel.None);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        opened = true;
        if (!IsAudioDeviceReady()) Log.Info("audio unavailable; running without sound");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt) { }

    /// <summary>Without a card the sound library prints its errors straight to stderr; we silence them.</summary>
    static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler = &IgnoreAlsaError;
        ((delegate* unmanaged[Cdecl]<nint, int>)set)((nint)handler);
    }

    bool Ready => opened && IsAudioDeviceReady();
    public bool Available => Ready;

    public object? Load(AudioClip clip, byte[] fileBytes)
    {
        if (!Ready) return null;
        var wave = LoadWaveFromMemory(".wav", fileBytes);
        if (!IsWaveValid(wave)) { Log.Info($"audio clip not decoded: {clip.name}"); return null; }
        var sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(sound)) { Log.Info($"audio clip not loaded: {clip.name}"); return null; }
        var cs = new ClipSounds();
        cs.slots.Add(new Slot { sound = sound });
        clips.Add(cs);
        return cs;
    }

    public void Unload(AudioClip clip)
    {
        if (clip.handle is not ClipSounds cs || !clips.Remove(cs)) return;
        Free(cs);
    }

    void Free(ClipSounds cs)
    {
        foreach (var v in voices.Values)
            if (v.slot != null && cs.slots.Contains(v.slot)) v.slot = null;
        if (!Ready) { cs.slots.Clear(); return; }
        // Aliases first: they borrow the samples of the main sound.
        foreach (var s in cs.slots) if (s.alias) { StopSound(s.sound); UnloadSoundAlias(s.sound); }
        foreach (var s in cs.slots) if (!s.alias) { StopSound(s.sound); UnloadSound(s.sound); }
        cs.slots.Clear();
    }

    public int OpenVoice()
    {
        int id = nextVoice++;
        voices[id] = new Voice();
        return id;
    }

    public void CloseVoice(int voice)
    {
        Stop(voice);
        voices.Remove(voice);
    }

    public void Play(int voice, AudioClip clip, bool loop)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Stop(voice);
        v.loop = loop;
        if (!Ready || clip.handle is not ClipSounds cs || cs.slots.Count == 0) return;
        var slot = FreeSlot(cs);
        if (slot.owner != 0 && voices.TryGetValue(slot.owner, out var previous)) previous.slot = null;
        slot.owner = voice;
        slot.startedAt = ++playCounter;
        v.slot = slot;
        StopSound(slot.sound);
        PlaySound(slot.sound);
    }

    /// <summary>A sound of the clip that is silent, a new alias, or else the one started longest ago.</summary>
    Slot FreeSlot(ClipSounds cs)
    {
        foreach (var s in cs.slots)
            if (s.owner == 0 || !IsSoundPlaying(s.sound) && !(voices.TryGetValue(s.owner, out var o) && o.loop))
                return s;
        if (cs.slots.Count < MaxSoundsPerClip)
        {
            var alias = LoadSoundAlias(cs.slots[0].sound);
            if (IsSoundValid(alias))
            {
                var s = new Slot { sound = alias, alias = true };
                cs.slots.Add(s);
                return s;
            }
        }
        return cs.slots.MinBy(s => s.startedAt)!;
    }

    public void Stop(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.loop = false;
        var slot = v.slot;
        v.slot = null;
        if (slot == null || slot.owner != voice) return;
        slot.owner = 0;
        if (Ready) StopSound(slot.sound);
    }

    public bool IsPlaying(int voice)
    {
        if (!Ready || !voices.TryGetValue(voice, out var v) || v.slot is not { } slot || slot.owner != voice) return false;
        return v.loop || IsSoundPlaying(slot.sound);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) v.loop = loop;
    }

    /// <summary>A looping voice is playing, so <see cref="Update"/> must keep coming while the loop sleeps.</summary>
    public bool NeedsUpdates
    {
        get
        {
            if (!Ready) return false;
            foreach (var v in voices.Values) if (v.loop) return true;
            return false;
        }
    }

    /// <summary>Restarts looping voices whose sound reached its end.</summary>
    public void Update()
    {
        if (!Ready) return;
        foreach (var (id, v) in voices)
            if (v.loop && v.slot is { } slot && slot.owner == id && !IsSoundPlaying(slot.sound))
                PlaySound(slot.sound);
    }

    public void Dispose()
    {
        if (!opened) return;
        foreach (var cs in clips) Free(cs);
        clips.Clear();
        voices.Clear();
        if (IsAudioDeviceReady()) CloseAudioDevice();
        opened = false;
    }
}
