using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.UI;

/// <summary>Runs the interface in the host's frame. Add it after the input module: its
/// <see cref="ReadInput"/> lays out the canvases, hit-tests the pointer read that frame and delivers the
/// pointer, click, drag, value-change and text events, so they arrive before every Update and
/// <see cref="UIInput.IsPointerOverUI"/> answers for this frame. <see cref="RenderUI"/> lays out again
/// (Update may have changed the interface) and draws the root canvases in sorting order, then an open
/// drop-down list, over the 3D view. Without a window, use a <see cref="NullUiRenderer"/>: everything but
/// the drawing works the same. The module owns the renderer and disposes it on shutdown.</summary>
public sealed class UiModule : IEngineModule
{
    private readonly IUiRenderer renderer;

    public UiModule(IUiRenderer renderer)
    {
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        UiSystem.Reset();
    }

    public IUiRenderer Renderer => renderer;

    public void ReadInput() => UiSystem.ProcessInput();

    public void RenderUI() => UiSystem.Draw(renderer);

    public void Shutdown()
    {
        UiSystem.Reset();
        renderer.Dispose();
    }
}
