/*
 * Lays out the title card once and then leaves the scene to LocalizationSetting, the component
 * that moves the game on to the menu. Build creates the camera first, then the canvas with
 * backdrop, title, cubes and loading line, all placed relative to the canvas centre with Y growing
 * downwards. Words and Child are small helpers that create centred text and parented objects.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Platform.Localization;
using Shatterbox.Game.Settings;

namespace Shatterbox.Scenes;

/// <summary>The scene the game starts in: a title card (the name over a row of coloured cubes and a
/// loading line) while <see cref="LocalizationSetting"/> picks the interface language from the publishing
/// services and loads the menu in its place.</summary>
internal static class StartScene
{
    /// <summary>
    /// Used for both the camera's clear colour and the full-canvas image, so the two blend without
    /// a visible edge.
    /// </summary>
    private static readonly Color backdrop = new(0.07f, 0.09f, 0.14f, 1f);

    /// <summary>
    /// The number of colours also sets the number of cubes, and the row is centred from it.
    /// </summary>
    private static readonly Color[] cubes =
    [
        new(0.9f, 0.35f, 0.25f), new(0.95f, 0.62f, 0.2f), new(0.95f, 0.83f, 0.3f),
        new(0.42f, 0.72f, 0.36f), new(0.3f, 0.55f, 0.9f), new(0.55f, 0.38f, 0.8f),
    ];

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().backgroundColor = backdrop;

        var canvas = DemoUi.Canvas();
        var background = Child(canvas.transform, "Backdrop").AddComponent<Image>();
        background.color = backdrop;
        background.raycastTarget = false;
        background.rectTransform.FillParent();

        var title = Words(canvas.transform, "Title", Phrases.MenuTitle, 84, new Color(1f, 0.83f, 0.32f, 1f));
        title.rectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -70f), new Vector2(900f, 110f));

        const float side = 34f, gap = 10f;
        // Six cubes of 34 with five gaps of 10 make 254 units.
        float width = cubes.Length * side + (cubes.Length - 1) * gap;
        for (int i = 0; i < cubes.Length; i++)
        {
            var cube = Child(canvas.transform, $"Cube {i + 1}").AddComponent<Image>();
            cube.color = cubes[i];
            cube.cornerRadius = 4f;
            cube.raycastTarget = false;
            // A slight step makes the row read as tumbling blocks rather than a bar.
            float lift = i % 2 == 0 ? 0f : 8f;
            // The pivot is each cube's left edge, so the row starts at -127 and the sixth cube, at
            // 93, ends at 127. Odd cubes sit at 28 instead of 20, slightly lower.
            cube.rectTransform.Place(new Vector2(0.5f), new Vector2(0f, 0.5f), new Vector2(-width / 2 + i * (side + gap), 20f + lift), new Vector2(side, side));
        }

        var loading = Words(canvas.transform, "Loading", Phrases.Loading, 26, DemoUi.LightText);
        loading.rectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 100f), new Vector2(600f, 40f));

        // Created last, when the whole card is already in place to be seen while the language is
        // chosen.
        new GameObject("Localization Setting").AddComponent<LocalizationSetting>();
    }

    private static Text Words(Transform parent, string name, string phrase, int fontSize, Color color)
    {
        var text = DemoUi.Words(parent, name, phrase, fontSize, TextAnchor.MiddleCenter);
        text.color = color;
        return text;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        // Parenting without keeping the world position leaves the child's local transform at its
        // defaults under the canvas.
        return go;
    }
}
