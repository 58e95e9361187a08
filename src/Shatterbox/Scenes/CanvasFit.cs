using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Layout;

namespace Shatterbox.Scenes;

/// <summary>Scales a canvas so that its whole reference area is always on screen: by the height in a
/// window wider than the reference, by the width in a narrower one. Layouts placed in a centred frame of
/// the reference size then never leave the window. Main thread only.</summary>
internal sealed class CanvasFit : Component
{
    public CanvasScaler? scaler;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        if (scaler is not { isDestroyed: false } s || Screen.width <= 0 || Screen.height <= 0) return;
        var reference = s.referenceResolution;
        s.matchWidthOrHeight = (float)Screen.width / Screen.height >= reference.X / reference.Y ? 1f : 0f;
    }
}
