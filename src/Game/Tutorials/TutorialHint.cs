using System.Numerics;
using CityPatrol.Engine;

namespace Brask.Tutorials;

/// <summary>
/// A tutorial's message or dialog: a card near the top of the screen. Its text names the keys on a keyboard
/// and the buttons in touch mode, chosen when it shows, so a player who switches controls reads his own.
/// </summary>
public sealed class TutorialHint : Component
{
    public string KeyboardText = "";

    public string TouchText = "";

    /// <summary>Says under the text how to go on (the hint takes a tap).</summary>
    public bool ShowContinue;

    private Label? _label;
    private Label? _continue;
    private Image? _card;

    public bool IsShown => Object.ActiveInHierarchy && Object.ActiveSelf;

    /// <summary>The text for the controls in use now.</summary>
    public string Text => GameControl.manager?.controlMode == ControlMode.touch && TouchText.Length > 0 ? TouchText : KeyboardText;

    /// <summary>A click on the card.</summary>
    public event Action? Clicked;

    /// <summary>A hidden hint under <paramref name="parent"/>; <paramref name="touch"/> defaults to the keyboard text.</summary>
    public static TutorialHint Create(SceneObject parent, string name, string keyboard, string? touch = null, bool tapToContinue = false, float y = 96f)
    {
        var root = new SceneObject(name, parent);
        root.SetActive(false);
        root.AddComponent(new Canvas { SortOrder = 30 });
        var card = new SceneObject("Card", root).AddComponent(new Image { Color = new Color(0.06f, 0.09f, 0.16f, 0.9f), Roundness = 0.2f });
        card.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(720f, tapToContinue ? 118f : 92f), new Vector2(0.5f, 0f));
        new SceneObject("Stripe", card.Object).AddComponent(new Image { Color = new Color(0.95f, 0.78f, 0.15f, 1f), RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(8f, tapToContinue ? 118f : 92f), new Vector2(0f, 0.5f));
        var label = new SceneObject("Text", card.Object).AddComponent(new Label { FontSize = 24f, RaycastTarget = false });
        label.Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(680f, 68f), new Vector2(0.5f, 0f));
        Label? more = null;
        if (tapToContinue)
        {
            more = new SceneObject("Continue", card.Object).AddComponent(new Label { FontSize = 18f, Color = new Color(1f, 0.85f, 0.3f), RaycastTarget = false });
            more.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(680f, 26f), new Vector2(0.5f, 1f));
        }
        var hint = root.AddComponent(new TutorialHint { KeyboardText = keyboard, TouchText = touch ?? keyboard, ShowContinue = tapToContinue });
        hint._label = label;
        hint._continue = more;
        hint._card = card;
        card.Clicked += () => hint.Clicked?.Invoke();
        return hint;
    }

    /// <summary>Letters a line of the card holds at its font size (an average letter is about half the size wide).</summary>
    public const int LineLength = 54;

    /// <summary>Breaks a text into lines at spaces, none longer than <paramref name="max"/> unless one word is.</summary>
    public static string Wrap(string text, int max)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > max)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }

    public void Show(bool shown)
    {
        if (shown) Refresh();
        if (Object.ActiveSelf != shown) Object.SetActive(shown);
    }

    protected override void OnEnabled() => Refresh();

    private void Refresh()
    {
        if (_label is not null) _label.Text = Wrap(Text, LineLength);
        if (_continue is not null) _continue.Text = GameControl.manager?.controlMode == ControlMode.touch ? "Tap to continue" : "Enter or click to continue";
    }
}
