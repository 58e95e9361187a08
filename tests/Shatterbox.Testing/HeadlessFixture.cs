using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Storage;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Xunit;

namespace Shatterbox.Testing;

/// <summary>A headless host for one test, with the modules it asks for on null backends. A test
/// class derives from it (xunit creates one per test and disposes it afterwards), a scene helper
/// derives from it, or a test opens one with <c>using</c>. The modules join in the order of the
/// Add calls, so a test that needs input read before the interface adds input first.
///
/// <para>Main thread only: the thread that creates the fixture runs its frames. The host exists from
/// the base constructor on; a derived class's field initializers run before that, so anything that
/// touches the scene or a module belongs in the derived constructor's body.</para></summary>
public class HeadlessFixture : IDisposable
{
    private readonly long liveAtStart = NativeMemoryTracker.LiveAllocations;
    private readonly bool checkLeaks;
    private bool ownsPreferences;
    private bool disposed;

    /// <param name="jobs">The host's job scheduler, owned by the host; null means inline jobs.</param>
    /// <param name="checkLeaks">Disposal fails when more native buffers are live than when the
    /// fixture was created.</param>
    public HeadlessFixture(JobScheduler? jobs = null, bool checkLeaks = false)
    {
        this.checkLeaks = checkLeaks;
        Host = new HeadlessHost(jobs);
    }

    public HeadlessHost Host { get; }

    /// <param name="threadCount">As for <see cref="PhysicsModule"/>: null picks the default count.</param>
    public PhysicsModule AddPhysics(int? threadCount = null)
    {
        var physics = new PhysicsModule(threadCount);
        Host.AddModule(physics);
        return physics;
    }

    /// <summary>Rendering into a null backend of the default screen size; the backend keeps the last frame.</summary>
    public NullRenderBackend AddRendering() => AddRendering(new NullRenderBackend());

    public NullRenderBackend AddRendering(int width, int height) => AddRendering(new NullRenderBackend(width, height));

    /// <summary>Audio on a silent backend that keeps time and records every start.</summary>
    public NullAudioBackend AddAudio()
    {
        var backend = new NullAudioBackend();
        Host.AddModule(new AudioModule(backend));
        return backend;
    }

    /// <summary>Input from scripted devices.</summary>
    public SimulatedInput AddInput()
    {
        var devices = new SimulatedInput();
        Host.AddModule(new InputModule(devices));
        return devices;
    }

    /// <summary>A click of the primary button at the middle of <paramref name="target"/>, as a player
    /// makes it: the pointer goes there, then press and release, each in a frame of its own of
    /// <paramref name="frame"/> seconds.</summary>
    public void Click(SimulatedInput devices, Selectable target, float frame = HeadlessHost.DefaultFrameTime)
    {
        var rect = target.rectTransform.GetScreenRect();
        devices.MoveMouseTo(new System.Numerics.Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        Host.Step(frame);
        devices.PressMouseButton(0);
        Host.Step(frame);
        devices.ReleaseMouseButton(0);
        Host.Step(frame);
    }

    /// <summary>The interface module drawing into a renderer that counts what it would draw.</summary>
    public NullUiRenderer AddUi()
    {
        var renderer = new NullUiRenderer();
        Host.AddModule(new UiModule(renderer));
        return renderer;
    }

    /// <summary>Opens an empty in-memory preference store; disposal closes it after the host.</summary>
    public void UseInMemoryPreferences()
    {
        Preferences.Use(PreferenceStore.InMemory());
        ownsPreferences = true;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Disposes the host, then closes the preference store if this fixture opened it, then
    /// runs the leak check. A derived class cleans up its own parts after calling this.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposed || !disposing) return;
        disposed = true;
        Host.Dispose();
        if (ownsPreferences) Preferences.Close();
        if (checkLeaks) Assert.Equal(liveAtStart, NativeMemoryTracker.LiveAllocations);
    }

    private NullRenderBackend AddRendering(NullRenderBackend backend)
    {
        Host.AddModule(new RenderModule(backend));
        return backend;
    }
}
