using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Controls;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Audio;
using Shatterbox.Game.Platform.Localization;

namespace Shatterbox.Scenes;

/// <summary>The on-screen controls of touch play: a movement stick at the bottom left with the run button
/// beside it, the rest of the screen a look area, a fire button at the bottom right with the three throw
/// buttons in a column above it and the jump button to its upper left, clear of the tool in the hand. Semi-transparent circles with labels on a canvas laid out for
/// 1280×720 that scales with the window. They work with fingers, several at once, and with the mouse when
/// a desktop window runs in mobile mode. The stick, the look area, jump and run feed
/// <see cref="MobileInput"/>; the fire and throw buttons are handed to the tools.</summary>
internal static class MobileControls
{
    public const int SortingOrder = 50;

    public static readonly Color FireColor = new(0.9f, 0.22f, 0.18f, 0.55f);
    public static readonly Color ThrowColor = new(0.95f, 0.62f, 0.16f, 0.5f);
    public static readonly Color MoveColor = new(0.3f, 0.55f, 0.95f, 0.45f);
    public static readonly Color StickColor = new(1f, 1f, 1f, 0.18f);
    public static readonly Color KnobColor = new(1f, 1f, 1f, 0.5f);

    /// <param name="Root">The canvas object; hidden, it lets go of everything held.</param>
    public sealed record Controls(GameObject Root, VirtualStick Stick, LookArea Look, Button Fire, Button ThrowAxe, Button ThrowBomb,
        Button ThrowSticky, Button Jump, Button Run);

    public static Controls Build()
    {
        var root = new GameObject("Mobile Controls");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;

        // Everything not covered by another control turns the view; it is first, so the others lie above it.
        var lookObject = Child(root.transform, "Look Area");
        var lookRect = lookObject.AddComponent<UIRect>();
        lookRect.FillParent();
        lookObject.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var look = lookObject.AddComponent<LookArea>();
        var hint = Label(lookObject.transform, "DRAG TO LOOK", Phrases.TouchLook, 16, new Color(1f, 1f, 1f, 0.35f));
        hint.rectTransform.Place(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 16f), new Vector2(240f, 24f));
        hint.alignment = TextAnchor.MiddleRight;

        var stickObject = Child(root.transform, "Move Stick");
        Circle(stickObject, StickColor, new Vector2(0f, 1f), new Vector2(180f, -180f), 250f);
        var knobObject = Child(stickObject.transform, "Knob");
        Circle(knobObject, KnobColor, new Vector2(0.5f, 0.5f), Vector2.Zero, 104f).raycastTarget = false;
        var stick = stickObject.AddComponent<VirtualStick>();
        stick.knob = knobObject.GetComponent<UIRect>();
        stick.range = 95f;
        var moveLabel = Label(stickObject.transform, "MOVE", Phrases.TouchMove, 18, new Color(1f, 1f, 1f, 0.75f));
        moveLabel.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(120f, 24f));
        moveLabel.alignment = TextAnchor.MiddleCenter;

        var bottomRight = new Vector2(1f, 1f);
        var fire = RoundButton(root.transform, "FIRE", Phrases.TouchFire, FireColor, bottomRight, new Vector2(-160f, -160f), 176f, 30);
        var throwAxe = RoundButton(root.transform, "AXE", Phrases.TouchAxe, ThrowColor, bottomRight, new Vector2(-96f, -350f), 104f, 20);
        var throwBomb = RoundButton(root.transform, "BOMB", Phrases.TouchBomb, ThrowColor, bottomRight, new Vector2(-96f, -470f), 104f, 20);
        var throwSticky = RoundButton(root.transform, "STICKY", Phrases.TouchSticky, ThrowColor, bottomRight, new Vector2(-96f, -590f), 104f, 18);
        var jump = RoundButton(root.transform, "JUMP", Phrases.TouchJump, MoveColor, bottomRight, new Vector2(-290f, -330f), 112f, 20);
        var run = RoundButton(root.transform, "RUN", Phrases.TouchRun, MoveColor, new Vector2(0f, 1f), new Vector2(372f, -96f), 100f, 20);

        var jumpTrigger = jump.gameObject.AddComponent<EventTrigger>();
        jumpTrigger.Add(EventTriggerType.PointerDown, static _ => MobileInput.jumpPressed = true);
        var runTrigger = run.gameObject.AddComponent<EventTrigger>();
        runTrigger.Add(EventTriggerType.PointerDown, static _ => MobileInput.runHeld = true);
        runTrigger.Add(EventTriggerType.PointerUp, static _ => MobileInput.runHeld = false);
        run.gameObject.AddComponent<RunRelease>();

        return new Controls(root, stick, look, fire, throwAxe, throwBomb, throwSticky, jump, run);
    }

    /// <summary>Lets go of running when the run button is hidden while held.</summary>
    private sealed class RunRelease : Component
    {
        protected override void OnDisable() => MobileInput.runHeld = false;
    }

    /// <summary>A labelled circle at a point measured from a corner of the canvas; <paramref name="label"/>
    /// names the objects, <paramref name="phrase"/> is the caption in the current language.</summary>
    private static Button RoundButton(Transform parent, string label, string phrase, Color color, Vector2 corner, Vector2 position, float size, int fontSize)
    {
        var go = Child(parent, label);
        var image = Circle(go, color, corner, position, size);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        go.AddComponent<QuietButton>();
        // Pressed, the button lights up rather than darkening into the view behind it.
        button.colors = ColorBlock.defaultColorBlock with { pressedColor = new Color(1.4f, 1.4f, 1.4f, 1.5f) };
        var text = Label(go.transform, label, phrase, fontSize, Color.White);
        text.rectTransform.FillParent();
        text.alignment = TextAnchor.MiddleCenter;
        return button;
    }

    private static Image Circle(GameObject go, Color color, Vector2 anchor, Vector2 position, float size)
    {
        var rect = go.AddComponent<UIRect>();
        rect.Place(anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = size * 0.5f;
        return image;
    }

    private static Text Label(Transform parent, string text, string phrase, int fontSize, Color color)
    {
        var go = Child(parent, text + " label");
        go.AddComponent<UIRect>();
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.wordWrap = false;
        label.raycastTarget = false;
        go.AddComponent<LocalizedText>().SetPhrase(phrase);
        return label;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}
