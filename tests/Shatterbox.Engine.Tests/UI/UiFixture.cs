/*
 * Gives interface tests a running host with simulated input, and short helpers to build elements
 * and drive the mouse. Static helpers create scene objects, while the instance methods change the
 * device state and then run a frame, so the interface has handled the input by the time they
 * return. The window size is global state that the constructor sets and Dispose changes again, so
 * a fixture must be disposed.
 */
using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Testing;

namespace Shatterbox.Engine.Tests.UI;

/// <summary>A headless host with simulated devices and the interface module drawing into a null renderer.</summary>
internal sealed class UiFixture : HeadlessFixture
{
    public readonly SimulatedInput Devices;
    public readonly NullUiRenderer Renderer;

    public UiFixture(int width = 800, int height = 600)
    {
        // The expected rectangles in the tests are worked out from the 800 by 600 default, so
        // changing it breaks their numbers.
        Resize(width, height);
        Devices = AddInput();
        Renderer = AddUi();
    }

    /// <summary>
    /// Changes the global screen size without running a frame.
    /// </summary>
    public static void Resize(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
    }

    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element fixed at one anchor point of its parent.</summary>
    public static UIRect Make(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        // The local values are kept here rather than the world position, as Place sets the final
        // layout relative to this parent.
        go.transform.SetParent(parent, false);
        var rect = go.AddComponent<UIRect>();
        rect.Place(anchor, pivot, position, size);
        return rect;
    }

    /// <summary>A panel with an image at the top-left of its parent.</summary>
    public static Image Panel(string name, Transform parent, float x, float y, float w, float h) =>
        Make(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h)).gameObject.AddComponent<Image>();

    public void Step() => Host.Step();

    public void MoveTo(float x, float y)
    {
        Devices.MoveMouseTo(new Vector2(x, y));
        Step();
    }

    public void Press()
    {
        Devices.PressMouseButton(0);
        Step();
    }

    public void Release()
    {
        Devices.ReleaseMouseButton(0);
        Step();
    }

    /// <summary>
    /// Takes three frames, so the pointer is over its target before the press, and press and
    /// release are seen separately. The pointer stays at x, y afterwards.
    /// </summary>
    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // The size is static and would otherwise carry over into whatever runs next in the
        // process.
        if (disposing) Resize(1280, 720);
    }
}
