using DrawAlong.Engine;

namespace DrawAlong.App.Audio;

/// <summary>
/// Plays the app's sound effects through one effects player, so a new effect cuts off the last,
/// keeps the persisted sound switch, and speaks a praise every few finished strokes.
/// One instance lives for the whole run; a later one removes itself.
/// </summary>
public sealed class SoundManager : Component
{
    public enum Sound
    {
        OpenCategory = 0,
        OpenScene = 1,
        RightAnswer = 2,
        WroungAnswer = 3,
        ClickButton = 4,
        CollectCoins = 5,
        BuyItem = 6,
        AskYourParent = 7,
        Close = 8,
        RateUs = 9,
        WinSound = 10,
        Valide = 11,
        Undo = 12,
        OnFill = 13,
        OnBrush = 14,
        PhotoSaved = 15,
        OnFinishDrawing = 16,
        Zoom = 17,
    }

    public const string StatusKey = "SoundStatut";
    public const string EffectsPlayerName = "Sound1";
    public const string LoopPlayerName = "Loop Sound";
    public const string OneShotPlayerName = "Sound2";

    static SoundManager? _instance;
    /// <summary>The live sound manager, or null before the first starts and once it is gone.</summary>
    public static SoundManager? instance => _instance.Alive();

    public int RateBetweenSound = 3;
    public bool Muet;

    public AudioClip? OpenCategory;
    public AudioClip? OpenScene;
    public AudioClip? RightAnswer;
    public AudioClip? WroungAnswer;
    public AudioClip? ClickButton;
    public AudioClip? CollectCoins;
    public AudioClip? BuyItem;
    public AudioClip? AskYourParent;
    public AudioClip? Close;
    public AudioClip? RateUs;
    public AudioClip? WinSound;
    public AudioClip? Valide;
    public AudioClip? Undo;
    public AudioClip? OnFill;
    public AudioClip? OnBrush;
    public AudioClip? PhotoSaved;
    public AudioClip? OnFinishDrawring;
    public AudioClip? Zoom;

    public AudioClip?[]? VoiceOnFinishDrawing = Array.Empty<AudioClip?>();

    public SceneObject? gm;
    public SceneObject? loopgm;

    /// <summary>The sound switch last bound by <see cref="Setup(Toggle?)"/>.</summary>
    public Toggle? SoundToggle;
    Action<bool>? toggleHandler;
    AudioClip? noClip;

    protected override void Awake() => AliveExtensions.KeepFirst(ref _instance, this);

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The clip field for an identifier; an unknown identifier reads as no clip.</summary>
    ref AudioClip? ClipSlot(Sound s)
    {
        switch (s)
        {
            case Sound.OpenCategory: return ref OpenCategory;
            case Sound.OpenScene: return ref OpenScene;
            case Sound.RightAnswer: return ref RightAnswer;
            case Sound.WroungAnswer: return ref WroungAnswer;
            case Sound.ClickButton: return ref ClickButton;
            case Sound.CollectCoins: return ref CollectCoins;
            case Sound.BuyItem: return ref BuyItem;
            case Sound.AskYourParent: return ref AskYourParent;
            case Sound.Close: return ref Close;
            case Sound.RateUs: return ref RateUs;
            case Sound.WinSound: return ref WinSound;
            case Sound.Valide: return ref Valide;
            case Sound.Undo: return ref Undo;
            case Sound.OnFill: return ref OnFill;
            case Sound.OnBrush: return ref OnBrush;
            case Sound.PhotoSaved: return ref PhotoSaved;
            case Sound.OnFinishDrawing: return ref OnFinishDrawring;
            case Sound.Zoom: return ref Zoom;
            default: noClip = null; return ref noClip;
        }
    }

    /// <summary>Plays the effect for an identifier unless muted.</summary>
    public void PlaySfx(Sound audioIndex)
    {
        if (Muet) return;
        CreatGameSound(ClipSlot(audioIndex));
        if (audioIndex != Sound.OnFinishDrawing) return;

        RateBetweenSound--;
        if (RateBetweenSound != 0) return;
        // After the first praise it comes every second stroke, not at the scene's starting rate.
        RateBetweenSound = 2;
        var voices = VoiceOnFinishDrawing;
        if (voices == null || voices.Length == 0) return;
        var random = Platform.Current?.Random ?? Random.Shared;
        CreatGameSound(voices[random.Next(0, voices.Length)]);
    }

    /// <summary>Binds the sound switch: restores its saved state first, then listens to it,
    /// so restoring is not taken for a change.</summary>
    public void Setup(Toggle? toggle)
    {
        if (SoundToggle.Alive() is { } old && toggleHandler != null) old.onValueChanged.RemoveListener(toggleHandler);
        SoundToggle = toggle;
        var prefs = Platform.Current?.Prefs;
        if (prefs != null && prefs.HasKey(StatusKey))
        {
            bool muted = prefs.GetString(StatusKey) == "True";
            toggle?.SetIsOnWithoutNotify(muted);
            Muet = muted;
        }
        else
        {
            toggle?.SetIsOnWithoutNotify(false);
            prefs?.SetString(StatusKey, "False");
        }
        if (toggle == null) return;
        toggleHandler = _ => SoundOn(toggle.isOn);
        toggle.onValueChanged.AddListener(toggleHandler);
    }

    /// <summary>Binds the switch held in <see cref="SoundToggle"/>.</summary>
    public void Setup() => Setup(SoundToggle);

    /// <summary>Applies and saves a switch state: true mutes; false unmutes and clicks at once.</summary>
    public void SoundOn(bool Statut)
    {
        Platform.Current?.Prefs.SetString(StatusKey, Statut ? "True" : "False");
        Muet = Statut;
        if (!Statut) CreatGameSound(ClickButton);
    }

    /// <summary>Plays a clip on the shared effects player, cutting off what plays there.</summary>
    public void CreatGameSound(AudioClip? clip)
    {
        if (clip == null) return;
        Restart(KeptPlayer(ref gm, EffectsPlayerName), clip, loop: false);
    }

    /// <summary>Plays a clip once on a player of its own, removed when the clip has played.</summary>
    public void CreateAndDestory(AudioClip? clip)
    {
        if (clip == null) return;
        var player = NewPlayer(OneShotPlayerName);
        SceneObject.Destroy(player.sceneObject, clip.length);
        player.clip = clip;
        player.Play();
    }

    /// <summary>Plays a clip in an endless loop on the loop player.</summary>
    public void CreatLoopSound(AudioClip? clip)
    {
        if (clip == null) return;
        Restart(KeptPlayer(ref loopgm, LoopPlayerName), clip, loop: true);
    }

    /// <summary>Removes the loop player, which stops the loop.</summary>
    public void DestorySound()
    {
        if (loopgm.Alive() != null) SceneObject.Destroy(loopgm);
    }

    static AudioPlayer NewPlayer(string name) => new SceneObject(name).AddComponent<AudioPlayer>();

    /// <summary>The player kept in a field; a new one in the current scene when it is gone.</summary>
    static AudioPlayer KeptPlayer(ref SceneObject? holder, string name)
    {
        if (holder.Alive() == null) holder = NewPlayer(name).sceneObject;
        return holder!.GetComponent<AudioPlayer>() ?? holder.AddComponent<AudioPlayer>();
    }

    static void Restart(AudioPlayer player, AudioClip clip, bool loop)
    {
        player.Stop();
        player.clip = clip;
        player.loop = loop;
        player.Play();
    }

    /// <summary>Creates a sound manager object in the current scene with the packed effects
    /// ("Sounds/" + clip field name) and every "Sounds/Praise1", "Praise2", ... clip.</summary>
    public static SoundManager CreateInScene()
    {
        var m = new SoundManager();
        var assets = Platform.Current?.Assets;
        if (assets != null)
        {
            foreach (var s in Enum.GetValues<Sound>())
                m.ClipSlot(s) = assets.LoadAudioClip("Sounds/" + (s == Sound.OnFinishDrawing ? nameof(OnFinishDrawring) : s.ToString()));
            var praise = new List<AudioClip?>();
            for (int i = 1; assets.Exists("Sounds/Praise" + i, ".wav"); i++) praise.Add(assets.LoadAudioClip("Sounds/Praise" + i));
            m.VoiceOnFinishDrawing = praise.ToArray();
        }
        // Fields are set before the object is woken, as a scene would have them.
        new SceneObject("Sound Manager").AddComponent(m);
        return m;
    }
}
