/*
 * Builds a scene's interface from code, one object per call: `Canvas` makes the root, and the
 * other builders hang a child under the transform they are given and return the part a caller goes
 * on to use. Panels and rows return their transform to be the parent of later calls, while
 * controls return their component so a scene can read it or wire it up. Call order is layout
 * order, since a panel stacks its children as they were added. Nothing is kept between calls; only
 * the font size and colours are shared.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Platform.Localization;

namespace Shatterbox.Scenes;

/// <summary>Builders for the demo scenes' interface: a scaled canvas, a panel that stacks its rows, and
/// the labelled controls in one look.</summary>
internal static class DemoUi
{
    /// <summary>
    /// Has to stay a constant, because `Label` uses it as a default parameter value.
    /// </summary>
    public const int FontSize = 16;

    /// <summary>
    /// Alpha 0.82 lets some of the scene show through the panel and the help strip.
    /// </summary>
    public static readonly Color PanelColor = new(0.1f, 0.11f, 0.14f, 0.82f);
    public static readonly Color LightText = new(0.95f, 0.95f, 0.97f, 1f);
    public static readonly Color ButtonColor = new(0.26f, 0.45f, 0.78f, 1f);

    /// <summary>A root canvas laid out for 1280×720 that scales with the window. Every scene's interface
    /// starts here, so this is where the run's interface sounds are made if none are alive yet.</summary>
    public static Canvas Canvas()
    {
        InterfaceSounds.Ensure();
        var go = new GameObject("Canvas");
        // The type argument means the widget class, although this method has the same name; the
        // other builders named after their widget rely on the same rule.
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A dark panel at the parent's top-left corner whose children are stacked top to bottom.</summary>
    public static Transform Panel(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = Child(parent, name);
        var image = go.AddComponent<Image>();
        image.color = PanelColor;
        image.cornerRadius = 6f;
        // The size is fixed here and does not follow the content, so the caller leaves room for
        // its rows. Ten labels of 22 need 12 + 220 + 9 × 6 + 12 = 298 units of height.
        image.rectTransform.Place(Vector2.Zero, Vector2.Zero, position, size);
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(12, 12, 12, 12);
        layout.spacing = 6f;
        // Only the width is taken over, so the 100 that the controls set as their width is a
        // placeholder, while their height counts.
        layout.childControlWidth = true;
        return go.transform;
    }

    /// <summary>A row of text; <paramref name="height"/> in canvas units.</summary>
    public static Text Label(Transform parent, string text, float height = 22f, int fontSize = FontSize)
    {
        var go = Child(parent, "Label");
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = LightText;
        label.alignment = TextAnchor.MiddleLeft;
        label.raycastTarget = false;
        label.rectTransform.sizeDelta = new Vector2(100f, height);
        return label;
    }

    /// <summary>
    /// The image on the button's own object takes the pointer; the caption is a child stretched
    /// over it that ignores the pointer, so it does not cover the button.
    /// </summary>
    public static Button Button(Transform parent, string text, Action onClick, float height = 30f)
    {
        var go = Child(parent, text);
        var image = go.AddComponent<Image>();
        image.color = ButtonColor;
        image.cornerRadius = 4f;
        image.rectTransform.sizeDelta = new Vector2(100f, height);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        var caption = Child(go.transform, "Text").AddComponent<Text>();
        caption.text = text;
        caption.fontSize = FontSize;
        caption.color = Color.White;
        caption.alignment = TextAnchor.MiddleCenter;
        caption.raycastTarget = false;
        caption.rectTransform.FillParent();
        return button;
    }

    /// <summary>Buttons side by side in one row, sharing its width.</summary>
    public static Transform Row(Transform parent, float height = 30f)
    {
        var go = Child(parent, "Row");
        var rect = go.AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(100f, height);
        var layout = go.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 6f;
        layout.childControlWidth = true;
        // Children take the row's height here, so a label or button placed in a row does not keep
        // the height it was built with.
        layout.childControlHeight = true;
        return go.transform;
    }

    /// <summary>
    /// Comes back without options or a listener; the caller supplies both.
    /// </summary>
    public static Dropdown Dropdown(Transform parent, float height = 30f)
    {
        var go = Child(parent, "Dropdown");
        var dropdown = go.AddComponent<Dropdown>();
        dropdown.fontSize = FontSize;
        dropdown.rectTransform.sizeDelta = new Vector2(100f, height);
        return dropdown;
    }

    public static Slider Slider(Transform parent, float min, float max, float value, float height = 22f)
    {
        var go = Child(parent, "Slider");
        var slider = go.AddComponent<Slider>();
        // The range goes in before the value, so that a start of 4 in 1 to 12 is not measured
        // against the range a new slider has.
        slider.minValue = min;
        slider.maxValue = max;
        slider.value = value;
        slider.rectTransform.sizeDelta = new Vector2(100f, height);
        return slider;
    }

    /// <summary>
    /// `text` is the starting content and `placeholder` the hint for an empty field, so the hint
    /// stays hidden until a prefilled field is cleared.
    /// </summary>
    public static InputField InputField(Transform parent, string text, string placeholder, float height = 30f)
    {
        var go = Child(parent, "Input");
        var field = go.AddComponent<InputField>();
        field.fontSize = FontSize;
        field.text = text;
        field.placeholder = placeholder;
        field.rectTransform.sizeDelta = new Vector2(100f, height);
        return field;
    }

    /// <summary>A text that shows <paramref name="phrase"/> in the current language and lets the pointer through.</summary>
    public static Text Words(Transform parent, string name, string phrase, int fontSize, TextAnchor alignment)
    {
        var go = Child(parent, name);
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = LightText;
        text.alignment = alignment;
        text.raycastTarget = false;
        // The wording comes through this component, so no text is assigned directly.
        go.AddComponent<LocalizedText>().SetPhrase(phrase);
        return text;
    }

    /// <summary>A line of text along the bottom edge of the window, on a dark strip.</summary>
    public static Text HelpLine(Transform canvas, string text)
    {
        var strip = Child(canvas, "Help");
        var image = strip.AddComponent<Image>();
        image.color = PanelColor;
        image.raycastTarget = false;
        var rect = image.rectTransform;
        // The anchors span the full width at y = 1, the bottom, as y grows downwards. A width
        // delta of 0 therefore means exactly the canvas width, and the pivot at y = 1 makes the 30
        // units rise from the edge instead of hanging below it.
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = new Vector2(1f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.sizeDelta = new Vector2(0f, 30f);
        rect.anchoredPosition = Vector2.Zero;
        var label = Child(strip.transform, "Text").AddComponent<Text>();
        label.text = text;
        label.fontSize = FontSize;
        label.color = LightText;
        label.alignment = TextAnchor.MiddleCenter;
        // Keeps the help on one line, as the strip has the height for only one.
        label.wordWrap = false;
        label.raycastTarget = false;
        label.rectTransform.FillParent();
        return label;
    }

    /// <summary>
    /// Parents with local values kept, so the new object takes on the canvas's scale instead of
    /// being adjusted to hold its world position and size.
    /// </summary>
    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
