using System.Collections;
using System.Numerics;
using DrawAlong.App.Audio;
using DrawAlong.App.UiKit;
using DrawAlong.Engine;

namespace DrawAlong.App.Parental;

/// <summary>
/// A year-of-birth check in front of anything meant for a grown-up: four digits on a big keypad,
/// and the handed-over action runs only for an age from 18 to 87.
/// </summary>
public sealed class ParentalGate : Component
{
    public delegate void OnButtonClickDelegate();

    public const int MinAge = 18, MaxAge = 87;

    static ParentalGate? _instance;
    /// <summary>The gate of the shared overlay; null when none was built.</summary>
    public static ParentalGate? Instance => _instance.Alive();

    public List<Text> FieldYear = new();
    public string InputYear = "";
    public bool isLoading;
    public OnButtonClickDelegate? action;
    public bool DisbaleParentGate;
    /// <summary>The background image on the root object.</summary>
    public Image? background;

    /// <summary>True while the gate is on screen.</summary>
    public static bool IsOpen => Instance is { } g && g.sceneObject.activeOwn;

    /// <summary>Hands <paramref name="action"/> to the gate and shows it. Without a gate nothing runs:
    /// nothing may leave the app unchecked.</summary>
    public static void Guard(Action action)
    {
        var gate = Startup.DisablePanel.Instance?.parental.Alive() ?? Instance;
        if (gate == null)
        {
            Log.Info("no parental gate; action not run");
            return;
        }
        gate.action = () => action();
        gate.sceneObject.SetActive(true);
    }

    protected override void Awake()
    {
        if (Instance == null) _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    Transform? Panel => sceneObject.Children.Count > 0 ? sceneObject.Children[0].transform : null;

    protected override void OnEnable()
    {
        if (DisbaleParentGate)
        {
            if (background != null) background.enabled = false;
            var a = action;
            a?.Invoke();
            sceneObject.SetActive(false);
            return;
        }
        Modals.Opened(this, Layer.Gate, OnKey);
        Sfx(SoundManager.Sound.AskYourParent);
        ClearFieldYear();
        if (Panel is { } panel)
        {
            Tweens.Kill(panel);
            panel.TweenScale(Vector3.One, 0.3f).SetDelay(0.1f).SetEase(Ease.OutBack);
        }
    }

    protected override void OnDisable()
    {
        Modals.Closed(this);
        action = null;
        if (Panel is { } panel)
        {
            Tweens.Kill(panel);
            panel.localScale = Vector3.Zero;
        }
    }

    /// <summary>Keys in the order typed, each press counting, the number pad's digits too. The gate is modal:
    /// nothing beneath sees a key while it asks.</summary>
    bool OnKey(KeyPress k)
    {
        if (k.Digit >= 0) FillFieldYear(k.Digit);
        else if (k.key == Key.Backspace) Undo();
        else if (k.key == Key.Escape) Close();
        return true;
    }

    public void FillFieldYear(int num)
    {
        if (isLoading) return;
        Sfx(SoundManager.Sound.ClickButton);
        for (int i = 0; i < FieldYear.Count; i++)
        {
            if (FieldYear[i].text != "") continue;
            var digit = num.ToString();
            FieldYear[i].text = digit;
            InputYear += digit;
            if (i < FieldYear.Count - 1) return;
            break;
        }
        isLoading = true;
        StartRoutine(DoAction());
    }

    public void Undo()
    {
        if (isLoading) return;
        Sfx(SoundManager.Sound.Undo);
        for (int i = FieldYear.Count - 1; i >= 0; i--)
        {
            if (FieldYear[i].text == "") continue;
            FieldYear[i].text = "";
            if (i < InputYear.Length) InputYear = InputYear[..i];
            return;
        }
    }

    public void Close()
    {
        if (isLoading) return;
        Sfx(SoundManager.Sound.Close);
        sceneObject.SetActive(false);
    }

    public void ClearFieldYear()
    {
        foreach (var f in FieldYear) f.text = "";
        InputYear = "";
        isLoading = false;
    }

    public bool VerifyInput()
    {
        // Four typed digits always parse; anything else cannot come from the keypad.
        if (!int.TryParse(InputYear, out int year)) return false;
        int age = (Platform.Current?.Now() ?? DateTime.Now).Year - year;
        if (age < MinAge) return false;
        return age < MaxAge + 1;
    }

    IEnumerator DoAction()
    {
        Log.Info(VerifyInput().ToString());
        if (VerifyInput())
        {
            foreach (var f in FieldYear)
            {
                f.transform.ShakeScale(0.3f, 0.5f, 1, 0.2f, true);
                yield return Wait.EndOfFrame;
            }
            Sfx(SoundManager.Sound.RightAnswer);
            yield return Wait.Seconds(0.6f);
            var a = action;
            a?.Invoke();
            sceneObject.SetActive(false);
        }
        else
        {
            foreach (var f in FieldYear)
            {
                f.transform.ShakeScale(0.2f, 0.5f, 1, 0f, true);
                yield return Wait.Seconds(0.1f);
            }
            Sfx(SoundManager.Sound.WroungAnswer);
            yield return Wait.Seconds(0.6f);
            ClearFieldYear();
            sceneObject.SetActive(false);
        }
    }

    static void Sfx(SoundManager.Sound s) => SoundManager.instance?.PlaySfx(s);

    const float KeySize = 124, Gap = 22;

    /// <summary>Builds the gate on its own canvas above every page, hidden, and keeps it across scenes.</summary>
    public static ParentalGate Create()
    {
        // One gate for the app's life, like the other long-lived managers.
        if (Instance is { } existing) return existing;
        var canvas = Canvas.Create("Parental Gate", Layer.Gate);
        var holder = canvas.sceneObject;
        holder.KeepAcrossScenes();
        var centre = new Vector2(0.5f, 0.5f);

        var root = Ui.Stretch("Gate", holder);
        // Hidden before the gate is attached, so building it neither plays nor animates an opening.
        root.SetActive(false);
        // The shade takes every press, so nothing behind the gate can be reached while it asks.
        var shade = Ui.Box(root, new Color(0.16f, 0.13f, 0.25f, 0.55f), raycast: true);

        var card = Ui.Place("Dialog", root, centre, centre, new Vector2(0, -20), new Vector2(1240, 820));
        Ui.Box(card, Color.White, 56, shadow: true, raycast: true);
        card.transform.localScale = Vector3.Zero;

        // A grown-up's picture says who this is for before any word is read.
        Dialog.Badge(card, new Vector2(0.5f, 1), Vector2.Zero, 180, "UI/IconParents", Ui.Grape);

        var left = new Vector2(0.27f, 0.5f);
        var prompt = Ui.Place("Prompt", card, left, centre, new Vector2(0, 150), new Vector2(560, 200));
        Ui.Label(prompt, "Grown-ups only:\ntype your year of birth", 46, Ui.Ink);

        var gate = root.AddComponent<ParentalGate>();
        if (Instance == null) _instance = gate;
        gate.background = shade;
        const float box = 116, boxGap = 18;
        for (int i = 0; i < 4; i++)
        {
            float x = (i - 1.5f) * (box + boxGap);
            var b = Ui.Place("Digit" + i, card, left, centre, new Vector2(x, -60), new Vector2(box, box * 1.2f));
            Ui.Box(b, Color.FromHex("#F1EAF7"), 28);
            var t = Ui.Label(Ui.Stretch("Text", b), "", 80, Ui.Ink);
            gate.FieldYear.Add(t);
        }

        // Keypad: 1-9 in three rows, then undo, 0 and (in the card's corner) close.
        var pad = Ui.Place("Keypad", card, new Vector2(0.76f, 0.5f), centre, new Vector2(0, -10), new Vector2(3 * KeySize + 2 * Gap, 4 * KeySize + 3 * Gap));
        Color[] colors = { Ui.Sky, Ui.Leaf, Ui.Orange, Ui.Berry, Ui.Grape, Ui.Sun };
        Vector2 Cell(int col, int row) => new((col - 1) * (KeySize + Gap), (1.5f - row) * (KeySize + Gap));
        for (int d = 0; d <= 9; d++)
        {
            int digit = d;
            var pos = d == 0 ? Cell(1, 3) : Cell((d - 1) % 3, (d - 1) / 3);
            var face = Ui.Place("Key" + d, pad, centre, centre, pos, new Vector2(KeySize, KeySize));
            var disc = face.AddComponent<Image>();
            disc.circle = true;
            disc.color = colors[d % colors.Length];
            disc.shadow = new Vector2(0, -6);
            Ui.Label(Ui.Stretch("Digit", face), d.ToString(), 68, Color.White).receivesPointer = false;
            var b = face.AddComponent<Button>();
            b.targetGraphic = disc;
            b.onClick.AddListener(() => gate.FillFieldYear(digit));
        }
        Ui.IconButton("Undo", pad, "UI/IconUndo", Ui.Sun, centre, Cell(0, 3), KeySize).onClick.AddListener(gate.Undo);
        Ui.IconButton("Close", card, "UI/IconClose", Ui.Berry, new Vector2(1, 1), new Vector2(-70, -70), 112).onClick.AddListener(gate.Close);

        return gate;
    }
}
